/*
 * Runs the backend as a process and turns its settings into a BackendOptions. RunAsync first calls
 * Settings.Read, which returns the options and the arguments it did not consume; leftovers
 * starting with "admin" go to the admin commands, any others end the run, and none means the
 * service is built, started and awaited until shutdown. Read gathers text values by setting name,
 * and only then does Apply convert and check them. Bad settings surface as ArgumentException and
 * give exit code 2, failures after that give 1.
 */
using System.Globalization;
using System.Text.Json;
using Backend.Admin;

namespace Backend;

/// <summary>The command line: run the service, or an admin command on its store.</summary>
public static class BackendProgram
{
    public static async Task<int> RunAsync(string[] args)
    {
        BackendOptions options;
        List<string> rest;
        try { (options, rest) = Settings.Read(args, Environment.GetEnvironmentVariables()); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // A mistyped option such as --ulrs lands here too, because Read leaves unknown names in
        // the leftovers. After "admin" they are passed on instead of refused.
        if (rest.Count > 0 && rest[0] != "admin")
        {
            Console.Error.WriteLine($"unknown argument '{rest[0]}'; see backend/README.md");
            return 2;
        }
        try
        {
            // Runs inside the try, so an admin command that throws is reported and mapped to exit
            // code 1 like a failed start; otherwise its own result becomes the exit code.
            if (rest.Count > 0) return await AdminCommands.RunAsync(options, rest.Skip(1).ToList(), Console.Out, Console.Error);
            var (app, ctx) = await BackendApp.CreateAsync(options, loopbackFreePort: false);
            ctx.StartMaintenance();
            // Disposal runs in reverse, app first and ctx second, so the web application is gone
            // before the state its requests use.
            await using (ctx)
            await using (app)
            {
                await app.StartAsync();
                string listening = BackendApp.BaseUrlOf(app);
                // Set after StartAsync because the fallback is the address read from the running
                // app. Links sent to clients, such as the native-ad banners, are built on it.
                ctx.PublicUrl = options.PublicUrl ?? listening;
                if (options.PublicUrl == null && !BackendApp.ListensOnLoopbackOnly(app))
                    Console.Error.WriteLine($"warning: no --public-url: links in mails and native ads name {listening}, which other machines may not reach");
                Console.WriteLine($"backend listening on {listening} ({(options.UsesPostgres ? "PostgreSQL" : "SQLite in " + options.DataDir)})");
                await app.WaitForShutdownAsync();
            }
            return 0;
        }
        catch (BackendStartException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException || e.Message.Contains("bind", StringComparison.OrdinalIgnoreCase))
        {
            // Reached only for an IOException that wraps a socket error or mentions "bind"; other
            // I/O failures fall through to the general handler below.
            Console.Error.WriteLine($"could not listen on {options.Urls} (--urls): {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            // nothing else is expected here; say what it was rather than dying with an unhandled exception
            Console.Error.WriteLine($"the service stopped at start: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e);
            return 1;
        }
    }
}

/// <summary>
/// Deployment settings from the command line (--name value), the environment (BACKEND_NAME) and backend.json
/// in the data folder, in that order of precedence.
/// </summary>
public static class Settings
{
    /// <summary>
    /// The accepted names for all three sources. A new one also needs a case in Apply, whose switch
    /// has no default: without it the value would be accepted and silently ignored.
    /// </summary>
    static readonly string[] Names =
    {
        "urls", "data-dir", "db", "app-id", "app-secret", "content-dir", "xp-levels", "public-url", "smtp-host", "smtp-port", "smtp-user",
        "smtp-password", "smtp-from", "smtp-tls", "session-timeout", "history-depth", "max-body", "record-types", "request-log",
        "leaderboard-rules", "leaderboard-posts-per-minute", "leaderboard-posts-per-day",
        "trusted-proxies", "max-connections", "max-connections-per-address", "requests-per-minute", "requests-per-minute-per-address",
        "profiles-per-hour", "analytics-batches-per-minute", "analytics-mib-per-hour", "analytics-retention-days", "ad-fills-per-minute",
        "wal-limit-mib",
    };

    /// <summary>
    /// Precedence comes from the order of filling: arguments are stored first, and the environment
    /// and then the file only add names still absent. With --smtp-port 25 and BACKEND_SMTP_PORT=587
    /// the port is 25.
    /// </summary>
    public static (BackendOptions, List<string>) Read(string[] args, System.Collections.IDictionary env)
    {
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal) && Names.Contains(a[2..]))
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                // The next argument is taken as the value whatever it looks like, even if it
                // starts with "--". A repeated option keeps its last value.
                given[a[2..]] = args[++i];
            }
            else rest.Add(a);
        }
        foreach (string n in Names)
        {
            // For example, smtp-host is looked up as BACKEND_SMTP_HOST. An empty variable counts
            // as not set, so the file can still supply the value.
            string key = "BACKEND_" + n.ToUpperInvariant().Replace('-', '_');
            if (!given.ContainsKey(n) && env[key] is string v && v.Length > 0) given[n] = v;
        }
        var o = new BackendOptions { RequestLog = true };
        // Needed ahead of the other settings, since the data folder decides where backend.json is
        // looked for.
        if (given.TryGetValue("data-dir", out var dir)) o.DataDir = dir;
        string file = Path.Combine(o.DataDir, "backend.json");
        if (File.Exists(file))
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(File.ReadAllText(file)); }
            catch (JsonException e) { throw new ArgumentException($"{file} is not valid JSON: {e.Message}"); }
            using var _ = doc;
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException($"{file} must hold one JSON object of settings");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!Names.Contains(p.Name)) throw new ArgumentException($"{file}: unknown setting '{p.Name}'");
                // Strings lose their quotes and other values keep their JSON text, so 587 and
                // "587" both become 587 and the literal false becomes the text "false".
                if (!given.ContainsKey(p.Name)) given[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
        }
        // Values from every source are checked here, so an error names the --option even when the
        // value came from the environment or the file.
        foreach (var (name, value) in given) Apply(o, name, value);
        return (o, rest);
    }

    static void Apply(BackendOptions o, string name, string v)
    {
        switch (name)
        {
            case "urls": o.Urls = v; break;
            case "data-dir": o.DataDir = v; break;
            case "db": o.Db = v; break;
            case "app-id": o.AppId = v; break;
            case "app-secret": o.AppSecret = v; break;
            case "content-dir": o.ContentDir = v; break;
            case "xp-levels": o.XpLevelsFile = v; break;
            case "public-url":
                // A query or fragment is refused because paths are appended to this address, and
                // they would end up behind it.
                if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https") || u.Query.Length > 0 || u.Fragment.Length > 0)
                    throw new ArgumentException("--public-url must be an absolute http or https address, e.g. https://slide.example.com/");
                o.PublicUrl = v;
                break;
            case "smtp-host": o.SmtpHost = v; break;
            case "smtp-port": o.SmtpPort = Int(name, v, 1, 65535); break;
            case "smtp-user": o.SmtpUser = v; break;
            case "smtp-password": o.SmtpPassword = v; break;
            case "smtp-from": o.SmtpFrom = v; break;
            case "smtp-tls": o.SmtpTls = v; break;
            case "session-timeout": o.SessionTimeoutSeconds = Int(name, v, 1, 86400 * 30); break;
            case "history-depth": o.HistoryDepth = Int(name, v, 20, 10000); break;
            case "max-body": o.MaxBodyBytes = Int(name, v, 1024, int.MaxValue); break;
            // Only the exact text "false" turns the log off; Read starts with it on.
            case "request-log": o.RequestLog = v != "false"; break;
            case "leaderboard-rules": o.LeaderboardRulesFile = v; break;
            case "leaderboard-posts-per-minute": o.LeaderboardPostsPerMinute = Int(name, v, 1, 100_000); break;
            case "leaderboard-posts-per-day": o.LeaderboardPostsPerDay = Int(name, v, 1, 10_000_000); break;
            case "max-connections": o.MaxConnections = Int(name, v, 16, 1_000_000); break;
            case "max-connections-per-address": o.MaxConnectionsPerAddress = Int(name, v, 1, 1_000_000); break;
            case "requests-per-minute": o.RequestsPerMinutePerProfile = Int(name, v, 1, int.MaxValue); break;
            case "requests-per-minute-per-address": o.RequestsPerMinutePerAddress = Int(name, v, 1, int.MaxValue); break;
            case "profiles-per-hour": o.ProfilesPerAddressPerHour = Int(name, v, 1, int.MaxValue); break;
            case "analytics-batches-per-minute": o.AnalyticsBatchesPerMinute = Int(name, v, 1, int.MaxValue); break;
            // The long factor keeps the product out of int arithmetic, which would already
            // overflow at 2048 MiB (2,147,483,648 bytes).
            case "analytics-mib-per-hour": o.AnalyticsBytesPerHour = Int(name, v, 1, 1_000_000) * 1024L * 1024; break;
            case "analytics-retention-days": o.AnalyticsRetentionDays = Int(name, v, 1, 36_500); break;
            case "ad-fills-per-minute": o.AdFillsPerMinute = Int(name, v, 1, int.MaxValue); break;
            case "wal-limit-mib": o.WalLimitMiB = Int(name, v, 0, 1_000_000); break;
            case "trusted-proxies":
                o.TrustedProxies = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
                // Checked at startup because ConnectionLimits later parses each entry that is not
                // an address as a network, and that parse throws on anything else.
                foreach (var p in o.TrustedProxies)
                    if (!System.Net.IPAddress.TryParse(p, out _) && !System.Net.IPNetwork.TryParse(p, out _))
                        throw new ArgumentException($"--trusted-proxies: '{p}' is neither an address nor a network like 10.0.0.0/8");
                break;
            case "record-types": o.RecordTypes = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList(); break;
        }
    }

    /// <summary>
    /// Both bounds are inclusive, and the invariant culture makes parsing independent of the
    /// machine's locale. For smtp-port, 65535 passes, while 0, 65536 and "25x" throw.
    /// </summary>
    static int Int(string name, string v, int min, int max) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? n : throw new ArgumentException($"--{name} must be a whole number from {min} to {max}");
}
