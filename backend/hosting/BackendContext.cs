using Backend.Api;
using Backend.Boards;
using Backend.Mail;
using Backend.Storage;

namespace Backend;

/// <summary>Everything the endpoints share, made once per running service.</summary>
public sealed class BackendContext : IAsyncDisposable
{
    public BackendOptions Options { get; }
    public Database Db { get; }
    public ProfileStore Profiles { get; }
    public RecordStore Records { get; }
    public EntityStore Entities { get; }
    public LeaderboardStore Leaderboards { get; }
    public BoardRules BoardRules { get; }
    public BoardStore Boards { get; }
    public PostLimits PostLimits { get; }
    public StatStore Stats { get; }
    public EventStore Events { get; }
    public Analytics.AnalyticsIntake Analytics { get; }
    public Ads.AdStore Ads { get; }
    public ResetStore Resets { get; }
    public LoginGuardStore LoginGuard { get; }
    public CounterStore Counters { get; }
    public LoginRules LoginRules => new(Options.LoginTriesPerPair, Options.LoginTriesPerAddress, Options.LoginWindowSeconds * 1000L,
        Options.LoginLockSeconds * 1000L, Options.LoginLongestLockSeconds * 1000L);
    public Sessions Sessions { get; }
    public RequestRates Rates { get; }
    /// <summary>The connection caps of the service's Kestrel (made before the store is open, so set by <see cref="BackendApp"/>).</summary>
    public ConnectionLimits? Connections { get; internal set; }
    Maintenance? _maintenance;
    public Passwords Passwords { get; } = new();
    public IMailSender Mail { get; }
    public TimeProvider Time => Options.Time;
    public long Now => Options.Time.GetUtcNow().ToUnixTimeMilliseconds();
    /// <summary>Base of links in mails; set once the service knows where it listens.</summary>
    public string PublicUrl { get; set; } = "";

    BackendContext(BackendOptions options, Database db)
    {
        Options = options;
        Db = db;
        Profiles = new ProfileStore(db);
        Records = new RecordStore(db, options.HistoryKept, options.RecordTypesPerProfile);
        Entities = new EntityStore(db);
        Leaderboards = new LeaderboardStore(db, options.BoardsPerProfile);
        BoardRules = Backend.Boards.BoardRules.ForOptions(options);
        Boards = new BoardStore(db);
        PostLimits = new PostLimits(db, options.LeaderboardPostsPerMinute, options.LeaderboardPostsPerDay);
        Stats = new StatStore(db, options.StatisticsPerProfile, options.GlobalStatistics);
        Events = new EventStore(db);
        // batch ids are kept as long as the events they brought, so no repeat within it is stored twice
        Analytics = new Analytics.AnalyticsIntake(db, TimeSpan.FromDays(options.AnalyticsRetentionDays));
        Ads = new Ads.AdStore(db);
        Resets = new ResetStore(db);
        LoginGuard = new LoginGuardStore(db);
        Counters = new CounterStore(db);
        Sessions = new Sessions(Profiles, options.Time, options.SessionTimeoutSeconds, options.SessionsPerDevice);
        Rates = new RequestRates(db, options.Time);
        Mail = MailSenders.For(options);
    }

    /// <summary>Opens (and creates or upgrades) the store the options name.</summary>
    public static async Task<BackendContext> OpenAsync(BackendOptions options)
    {
        var db = await OpenStoreAsync(options);
        try { return new BackendContext(options, db); }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    /// <summary>The store, created or upgraded; a store that cannot be opened is a <see cref="BackendStartException"/> saying why.</summary>
    public static async Task<Database> OpenStoreAsync(BackendOptions options)
    {
        Database db;
        try { db = OpenDatabase(options); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BackendStartException($"could not open the SQLite store in {options.DataDir}: {e.Message}", e);
        }
        try
        {
            await Schema.UpgradeAsync(db);
            await BoardBuckets.PrepareAsync(db);
            return db;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException or TimeoutException)
        {
            await db.DisposeAsync();
            throw new BackendStartException(options.UsesPostgres
                ? $"could not open the PostgreSQL database (--db): {e.Message}"
                : $"could not open the SQLite store in {options.DataDir}: {e.Message}", e);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    public static Database OpenDatabase(BackendOptions options) =>
        options.UsesPostgres ? Database.OpenPostgres(options.Db!) : Database.OpenSqlite(Path.Combine(options.DataDir, "backend.db"), options.WalLimitMiB * 1024L * 1024);

    /// <summary>Starts the clean-up rounds (the service does; admin commands and the store tests do not).</summary>
    public void StartMaintenance() => _maintenance ??= new Maintenance(this);

    public async ValueTask DisposeAsync()
    {
        if (_maintenance != null) await _maintenance.DisposeAsync();
        await Rates.DisposeAsync();
        await Db.DisposeAsync();
    }
}
