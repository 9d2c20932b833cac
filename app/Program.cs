/*
 * Turns the command line into a run of the game and an exit code. Main sends build-bundle to its
 * own command, otherwise parses the flags into an Options and passes it to Run. Run sets
 * process-wide state from it (random seed, data folder, log, content root, framework options,
 * backend) and then hands over to the headless loop, the window or the settings dump. That order
 * matters, because later steps read what earlier ones set. Flags that Parse or VrFlags refuse end
 * with 2 before Run is reached.
 */
using Platform;
using Platform.Content;

namespace App;

public static class Program
{
    /// <summary>
    /// Goes to standard output for --help and to the error stream after a parse error. It is kept
    /// in step by hand with Options.Parse and, for --vr and --size, with VrFlags and WindowRunner,
    /// which read those two from Options.Extra.
    /// </summary>
    public const string Usage = """
        usage: app [flags]
          --headless          run without a window or graphics (fixed 1/60 s frames)
          --scene NAME        start in this scene of the build instead of the first one
          --frames N          run N frames, then exit
          --seed N            seed the run's random numbers (tracks, contenders, nickname): with --headless the
                              same seed and flags give the same races and the same save
          --screenshot FILE   save a PNG of the window after the last frame (with --frames, default 120);
                              with --race-bot and no --frames: of the end-of-race figures before the claim
          --race-bot N        play N whole races of the race scene with a bot steering the player, one line per race
          --bot-style STYLE   how the bot plays: idle (never steers), casual or expert (the default)
          --bot-input keys    the bot steers with the arrow keys, as a keyboard player does (default: direct,
                              any steering amount straight into the rider)
          --daily             open the day's daily challenge; with --race-bot every race is the daily one
          --utc-date DATE     run as if the UTC date were DATE (YYYY-MM-DD): the daily challenge, and the clock
                              of the backend started inside the game
          --size WxH          open the window at this size in pixels (default 1280x720)
          --vr NAME           VR runtime: emulator (desktop stereo, look by dragging or W/A/S/D), or split,
                              cardboard, oculus, none as a build profile would (a desktop device gets none)
          --data-dir DIR      keep preferences, saves and logs under DIR (the embedded backend's data too)
          --content DIR       read content from DIR instead of the content folder found above the program
          --cloud URL         use the backend running at URL (cloud saves, online settings, analytics and the
                              other services) instead of starting one inside the game
          --offline           run without any backend: the progress stays on this device
          --settings-url URL  fetch the online settings from URL instead of the build profile's address
          --settings-dump     start the framework, print every merged settings variable as name=value, exit
          --device KIND       behave as a tv, handheld, desktop or console device
          --help              show this text
        app build-bundle FOLDER OUT [--depends NAME]…
                              pack a content folder into the bundle OUT and its manifest OUT.manifest
        Exit code: 0, or 1 when the scene failed to load, the data folder cannot be written or an error was
        logged (headless), 2 for bad flags.
        """;

    public static int Main(string[] args)
    {
        // Recognised only as the first argument, and ahead of Options.Parse, which would refuse
        // the bare word as an unknown flag.
        if (args.Length > 0 && args[0] == "build-bundle") return BundleCommand.Run(args[1..]);
        AppInfo.SetCommandLine(args);
        Options opts;
        try { opts = Options.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"app: {ex.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Parsing has already succeeded here, so --help beside a flag that Parse refuses still
        // ends with 2.
        if (opts.Help) { Console.WriteLine(Usage); return 0; }
        // Lives until Main returns, so the first Ctrl+C is also held back while Run's finally
        // block flushes and saves.
        using var signals = QuitSignals.Register();
        // Parse puts --vr into Extra without looking at its value, so a bad runtime name is first
        // noticed here.
        if (VrFlags.Validate(opts) is { } bad)
        {
            Console.Error.WriteLine($"app: {bad}");
            return 2;
        }
        return Run(opts);
    }

    /// <summary>
    /// Expects options that passed VrFlags.Validate: VrFlags.Apply looks the runtime name up in a
    /// dictionary and throws for one it does not hold.
    /// </summary>
    public static int Run(Options opts)
    {
        // Seeded ahead of the other steps, so that whatever they draw already comes from the
        // seeded sequence.
        if (opts.Seed is { } seed) Rng.InitState(seed);
        if (opts.DataDir != null) AppInfo.DataDirectory = opts.DataDir;
        // Checked before the log file is opened inside this folder, which is why the problem is
        // written to the error stream and not to the log.
        if (DataDirectoryProblem(AppInfo.DataDirectory) is { } problem)
        {
            Console.Error.WriteLine($"app: cannot use the data folder {AppInfo.DataDirectory}: {problem}");
            return 1;
        }
        // The logs folder exists by now, because DataDirectoryProblem creates it.
        Log.SetFile(Path.Combine(AppInfo.DataDirectory, "logs", "app.log"));
        // headless runs (tests, benchmarks, seeded runs) keep the runtime's own compilation timing
        if (!opts.Headless) StartJitProfile();
        // Has to precede CloudStart.Start, which loads the app id and secret through Resources.
        if (opts.ContentDir != null) Resources.ContentRoot = opts.ContentDir;
        Boot.RegisterAssemblies();
        // Sets the --cloud address; CloudStart.Start relies on that and only logs it.
        Boot.ApplyStartOptions(opts);
        // Must run before CloudStart.Start: with --utc-date this shifts DailyDay.Clock, and
        // Boot.BackendClock derives the embedded backend's clock from it.
        Boot.InstallGameServices(opts);
        // Subscribes to the framework's start-up events, so it has to come before a scene is
        // loaded and the framework starts.
        VrFlags.Apply(opts);
        // Null with --offline, with --cloud or when the embedded service failed to start; the
        // finally block then has no service to stop.
        var backend = CloudStart.Start(opts);
        try
        {
            // Wins over --headless and the window when several are given.
            if (opts.SettingsDump) return SettingsDump.Run(opts);
            return opts.Headless ? RunHeadless(opts) : WindowRunner.Run(opts);
        }
        catch (ContentException ex)
        {
            // a content file the game cannot start without (the scene list, the first scene's templates)
            Log.Error($"content error: {ex.Message}");
            // Only a ContentException becomes an exit code here; other exceptions carry on to the
            // caller.
            return 1;
        }
        finally
        {
            // The clean-up order counts: analytics are flushed while an embedded backend is still
            // up, and the log file is let go last, so messages from the steps before can still
            // reach it.
            AnalyticsSink.Flush();
            // the unpacked copies of the session's bundles; a killed process leaves them to the next start's sweep
            Platform.Bundles.AssetBundle.UnloadAll();
            backend?.Dispose();
            Prefs.Save();
            Log.SetFile(null);
        }
    }

    static int RunHeadless(Options opts)
    {
        // The exit code looks at the error count, so errors logged during Run's set-up do not fail
        // a headless run.
        Log.ResetErrorCount();
        // nobody watches a headless run: an ad on screen is sat through as a patient player would
        Platform.Ads.AdNetwork.Viewer ??= Platform.Ads.AdViewers.SitThrough;
        using var host = new HeadlessHost();
        string scene = opts.Scene ?? host.Engine.Scenes.NameAt(0) ?? "";
        if (!host.LoadScene(scene)) return 1;
        // a built-in scene that does not load leaves the run where it was for good (a bundled one falls back
        // to the built-in scene): end at once instead of running out the frames on the scene before it
        SceneLoadFailure? deadEnd = null;
        // Keeps the first failure only. The first scene is not covered, as LoadScene above has
        // already reported on it through its result.
        host.Engine.Scenes.SceneLoadFailed += f => { if (!f.FromBundle) deadEnd ??= f; };
        // --seed is not passed on: it seeds Rng in Run, while the bot keeps Attach's default seed
        // of 1.
        if (opts.RaceBots is { } races) RaceBotSetup.Attach(races, style: opts.BotStyle, daily: opts.Daily, input: opts.BotInput);
        // a bot run ends when its races are done; the cap only stops a run that never ends
        int frames = opts.Frames ?? (opts.RaceBots is { } n ? 60 * 60 * 5 * Math.Max(1, n) : 600);
        // With --race-bot 3 and no --frames the cap is 60 * 60 * 5 * 3 = 54,000 frames, 15 minutes
        // of game time at 1/60 s; without a bot it is 600 frames, or 10 s. A quit request or a
        // dead end is noticed between frames, so the current one finishes.
        for (int i = 0; i < frames && !AppInfo.QuitRequested && deadEnd == null; i++) host.Step();
        if (deadEnd != null)
        {
            Log.Info($"headless run ended after {host.Engine.Time.FrameCount} frames: scene '{deadEnd.Name}' failed to load");
            return 1;
        }
        Log.Info($"headless run of '{scene}' ended after {host.Engine.Time.FrameCount} frames, {host.Engine.Time.Time:0.00} s of game time");
        // A run that got through its frames still fails if an error was logged on the way.
        return Log.ErrorCount > 0 ? 1 : 0;
    }

    /// <summary>
    /// Records which methods this run compiles, and compiles the ones the last run recorded on a spare core ahead of
    /// their first call: a launch is mostly first-time compilation (the boot scene, the backend, the race scene),
    /// so a player's later launches reach the race sooner. The profile lives in the data folder; a missing or
    /// stale one only costs that help.
    /// </summary>
    static void StartJitProfile()
    {
        try
        {
            var dir = Path.Combine(AppInfo.DataDirectory, "jit");
            Directory.CreateDirectory(dir);
            // The root must be set before StartProfile, which takes its file name relative to it.
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile("launch.jitprofile");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Debug($"no compilation profile: {ex.Message}"); }
    }

    /// <summary>Why preferences, saves and logs cannot be kept in the folder (made when missing), or null when they can.</summary>
    public static string? DataDirectoryProblem(string dir)
    {
        try
        {
            // Succeeds on a folder that already exists, even one that cannot be written to, hence
            // the test file below.
            Directory.CreateDirectory(dir);
            Directory.CreateDirectory(Path.Combine(dir, "logs"));
            // The process id keeps two games started on the same folder from using one another's
            // test file.
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            // Deleting is part of the test: a folder that takes new files but does not let them go
            // is reported as well.
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // ArgumentException covers paths that cannot name a folder, such as an empty one.
            return ex.Message;
        }
    }
}

/// <summary>
/// The parsed flags, as plain fields. For the nullable ones null means the flag was not given,
/// which is not the same as a zero: Frames = 0 runs no frames, while null lets the runner choose.
/// </summary>
public sealed class Options
{
    public bool Headless, Help, SettingsDump, Offline;
    public string? Scene, Screenshot, DataDir, ContentDir, Cloud, SettingsUrl;
    /// <summary>
    /// Stays untouched by --device tv, which sets DeviceTv instead. Boot applies the two
    /// separately, so --device handheld followed by --device tv gives a handheld with the
    /// television interface.
    /// </summary>
    public Platform.DeviceClass? Device;
    public bool DeviceTv;
    public int? Frames;
    public int? RaceBots;
    public BotStyle BotStyle = BotStyle.Expert;
    public BotInput BotInput = BotInput.Direct;
    /// <summary>
    /// Flags that other classes read, keyed without the dashes: --size 800x600 is kept as "size"
    /// with the value "800x600".
    /// </summary>
    public readonly Dictionary<string, string> Extra = new();
    public int? Seed;
    public bool Daily;
    public DateOnly? UtcDate;

    /// <summary>
    /// Reads left to right, so a repeated flag overwrites its earlier value. Each ArgumentException
    /// message is shown to the player by Main.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index forward, so the value is not read again as a flag. It
            // takes the next argument whatever it looks like, which is what lets --seed -5
            // through.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--content": o.ContentDir = Value(); break;
                case "--settings-dump": o.SettingsDump = true; break;
                case "--offline": o.Offline = true; break;
                case "--daily": o.Daily = true; break;
                case "--utc-date":
                    if (!DateOnly.TryParseExact(Value(), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var date))
                        throw new ArgumentException("--utc-date needs a date as YYYY-MM-DD");
                    o.UtcDate = date; break;
                case "--cloud":
                    o.Cloud = Value();
                    // The scheme is checked too, because a bare name:port can parse as an absolute
                    // URI with the name as its scheme.
                    if (!Uri.TryCreate(o.Cloud, UriKind.Absolute, out var cu) || cu.Scheme is not ("http" or "https"))
                        throw new ArgumentException($"--cloud needs an http or https address, not '{o.Cloud}'");
                    break;
                case "--settings-url":
                    o.SettingsUrl = Value();
                    if (!Uri.TryCreate(o.SettingsUrl, UriKind.Absolute, out var su) || su.Scheme is not ("http" or "https"))
                        throw new ArgumentException($"--settings-url needs an http or https address, not '{o.SettingsUrl}'");
                    break;
                case "--device":
                    switch (Value())
                    {
                        case "tv": o.DeviceTv = true; break;
                        case "handheld": o.Device = Platform.DeviceClass.Handheld; break;
                        case "desktop": o.Device = Platform.DeviceClass.Desktop; break;
                        case "console": o.Device = Platform.DeviceClass.Console; break;
                        default: throw new ArgumentException("--device needs tv, handheld, desktop or console");
                    }
                    break;
                case "--race-bot":
                    if (!int.TryParse(Value(), out var r) || r < 1) throw new ArgumentException("--race-bot needs a number of races, 1 or more");
                    o.RaceBots = r; break;
                case "--bot-style":
                    string style = Value();
                    // TryParse ignores case but also accepts numbers. IsDefined refuses numbers
                    // without a member, and int.TryParse refuses the rest, so a style can only be
                    // given by name.
                    if (!Enum.TryParse<BotStyle>(style, true, out var bs) || !Enum.IsDefined(bs) || int.TryParse(style, out _))
                        throw new ArgumentException($"--bot-style is idle, casual or expert, not '{style}'");
                    o.BotStyle = bs; break;
                case "--bot-input":
                    string how = Value();
                    if (!Enum.TryParse<BotInput>(how, true, out var bi) || !Enum.IsDefined(bi) || int.TryParse(how, out _))
                        throw new ArgumentException($"--bot-input is keys or direct, not '{how}'");
                    o.BotInput = bi; break;
                case "--frames":
                    if (!int.TryParse(Value(), out var f) || f < 0) throw new ArgumentException("--frames needs a whole number of frames, 0 or more");
                    o.Frames = f; break;
                case "--seed":
                    if (!int.TryParse(Value(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var seed))
                        throw new ArgumentException("--seed needs a whole number");
                    o.Seed = seed; break;
                default:
                    // An unlisted flag is kept only when a value follows that does not itself
                    // start with "--". At the end of the line, or before another flag, it is an
                    // error, as is a bare word.
                    if (a.StartsWith("--") && i + 1 < args.Length && !args[i + 1].StartsWith("--")) { o.Extra[a[2..]] = args[++i]; break; }
                    throw new ArgumentException($"unknown flag '{a}'");
            }
        }
        // Checked after the loop, so the order of the two flags makes no difference.
        // CloudStart.Start tests Offline first and would otherwise ignore the address without a
        // word.
        if (o.Offline && o.Cloud != null) throw new ArgumentException("--offline and --cloud exclude each other");
        return o;
    }
}
