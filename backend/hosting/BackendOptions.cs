namespace Backend;

/// <summary>The settings of one deployment of the service (or of one embedded instance).</summary>
public sealed class BackendOptions
{
    /// <summary>Where Kestrel listens; the embedded host ignores it and takes a free loopback port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";
    /// <summary>SQLite file, mail outbox and the optional settings file live here.</summary>
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>A PostgreSQL connection string; null or empty keeps the data in SQLite inside <see cref="DataDir"/>.</summary>
    public string? Db { get; set; }
    public string AppId { get; set; } = "";
    public string AppSecret { get; set; } = "";
    /// <summary>The public files served under files/; null: the folder shipped beside the program.</summary>
    public string? ContentDir { get; set; }
    /// <summary>The experience-level table; null: the one shipped beside the program.</summary>
    public string? XpLevelsFile { get; set; }
    /// <summary>The leaderboard rules (order, impossible scores, day boards); null: the file shipped beside the program, if any.</summary>
    public string? LeaderboardRulesFile { get; set; }
    /// <summary>Scores one profile may post per calendar minute and per UTC day, over all boards.</summary>
    public int LeaderboardPostsPerMinute { get; set; } = 12;
    public int LeaderboardPostsPerDay { get; set; } = 300;
    /// <summary>Base of the links in mails; null: the first address the service listens on.</summary>
    public string? PublicUrl { get; set; }
    public string? SmtpHost { get; set; }
    public int SmtpPort { get; set; } = 587;
    public string? SmtpUser { get; set; }
    public string? SmtpPassword { get; set; }
    public string SmtpFrom { get; set; } = "noreply@waterslide.invalid";
    /// <summary>"starttls", "ssl" or "none".</summary>
    public string SmtpTls { get; set; } = "starttls";
    public int SessionTimeoutSeconds { get; set; } = 1200;
    /// <summary>Versions of each singleton record kept besides the current one.</summary>
    public int HistoryDepth { get; set; } = 20;
    public long MaxBodyBytes { get; set; } = 1024 * 1024;
    /// <summary>Singleton record types accepted; empty accepts any well-formed name.</summary>
    public List<string> RecordTypes { get; set; } = new();
    /// <summary>
    /// E-mail sign-ins tried within <see cref="LoginWindowSeconds"/>: per account from one address (then that pair
    /// waits <see cref="LoginLockSeconds"/>, doubling each time up to <see cref="LoginLongestLockSeconds"/>), and
    /// per address over all accounts.
    /// </summary>
    public int LoginTriesPerPair { get; set; } = 5;
    public int LoginTriesPerAddress { get; set; } = 20;
    public int LoginWindowSeconds { get; set; } = 600;
    public int LoginLockSeconds { get; set; } = 60;
    public int LoginLongestLockSeconds { get; set; } = 86_400;
    /// <summary>New profiles (first sign-ins of unknown devices) one network address may make within an hour.</summary>
    public int ProfilesPerAddressPerHour { get; set; } = 30;
    /// <summary>Reset mails allowed per e-mail address and per network address within an hour.</summary>
    public int ResetMailsPerAccount { get; set; } = 3;
    public int ResetMailsPerAddress { get; set; } = 10;
    public int ResetLinkLifetimeSeconds { get; set; } = 3600;
    /// <summary>Analytics batches taken per network address within a minute (the upload carries no credentials).</summary>
    public int AnalyticsBatchesPerMinute { get; set; } = 60;
    /// <summary>Bytes of analytics batches one network address may send within an hour.</summary>
    public long AnalyticsBytesPerHour { get; set; } = 16L * 1024 * 1024;
    /// <summary>Days analytics events are kept; older ones are pruned (hourly by the service, or <c>admin prune-events</c>).</summary>
    public int AnalyticsRetentionDays { get; set; } = 30;
    /// <summary>Ad fills one network address may ask for within a minute (each one is a stored row).</summary>
    public int AdFillsPerMinute { get; set; } = 30;

    /// <summary>Connections open at once: for the whole process, and from one network address (trusted proxies excepted).</summary>
    public int MaxConnections { get; set; } = 4096;
    public int MaxConnectionsPerAddress { get; set; } = 256;
    /// <summary>How long an idle keep-alive connection stays open.</summary>
    public int KeepAliveSeconds { get; set; } = 30;
    /// <summary>Requests within a minute, on every route: per network address, and per profile on the session routes.</summary>
    public int RequestsPerMinutePerAddress { get; set; } = 6000;
    public int RequestsPerMinutePerProfile { get; set; } = 600;

    /// <summary>What one profile may keep: global records (count and bytes of data), singleton types, leaderboards, statistics.</summary>
    public int RecordsPerProfile { get; set; } = 1000;
    public long RecordBytesPerProfile { get; set; } = 4L * 1024 * 1024;
    public int RecordTypesPerProfile { get; set; } = 8;
    public int BoardsPerProfile { get; set; } = 1000;
    public int StatisticsPerProfile { get; set; } = 200;
    /// <summary>Names of global statistics, over everyone (anyone may start one).</summary>
    public int GlobalStatistics { get; set; } = 1000;
    /// <summary>Sessions one device keeps; signing in again drops its oldest beyond these.</summary>
    public int SessionsPerDevice { get; set; } = 8;
    /// <summary>
    /// Addresses or networks (CIDR) of reverse proxies in front of the service. Only a request from one of them
    /// may name the client's address in X-Forwarded-For; every per-address limit counts that address then.
    /// Empty: the connection's own address counts and forwarded headers are ignored.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = new();
    /// <summary>The most one request may add to a global statistic (which every player shares).</summary>
    public int GlobalStatStep { get; set; } = 100;
    /// <summary>The SQLite write-ahead log is checkpointed completely and started over when it grows past this many MiB (0: after every group of writes).</summary>
    public int WalLimitMiB { get; set; } = 32;
    /// <summary>Structured request lines to the console (the standalone service); the embedded host stays quiet.</summary>
    public bool RequestLog { get; set; }
    /// <summary>The clock; tests move a manual one to expire sessions and links.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "waterslide-backend");

    internal string ResolvedContentDir => ContentDir ?? Path.Combine(AppContext.BaseDirectory, "backend-content");
    internal string ResolvedXpLevelsFile => XpLevelsFile ?? Path.Combine(AppContext.BaseDirectory, "backend-data", "xp_levels.json");
    internal string ResolvedLeaderboardRulesFile => LeaderboardRulesFile ?? Path.Combine(AppContext.BaseDirectory, "backend-data", "leaderboards.json");
    internal bool UsesPostgres => !string.IsNullOrWhiteSpace(Db);
    /// <summary>Never fewer than 20 earlier versions, whatever a deployment sets.</summary>
    internal int HistoryKept => Math.Max(20, HistoryDepth);
}
