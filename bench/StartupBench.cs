using System.Diagnostics;
using Halvek;
using Platform;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterStartup()
    {
        Program.Register("launch", () => RunLaunch(window: false));
        Program.Register("launch-window", RunLaunchWindow);
        Program.Register("analytics", RunAnalytics);
    }

    /// <summary>A settings file on the loopback interface, as the embedded backend would serve it.</summary>
    static System.Net.HttpListener ServeSettings(out Uri baseAddress)
    {
        for (int attempt = 0; ; attempt++)
        {
            // Picks from 45536 to 65535: MaxPort is 65535 and Next(20000) gives 0 to 19999.
            int port = System.Net.IPEndPoint.MaxPort - Random.Shared.Next(20000);
            var listener = new System.Net.HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { listener.Start(); }
            catch (System.Net.HttpListenerException) when (attempt < 20) { continue; }
            baseAddress = new Uri($"http://127.0.0.1:{port}/");
            // Serves in the background while the caller owns the listener: disposing it makes the
            // pending GetContextAsync throw, which ends the loop.
            _ = Task.Run(async () =>
            {
                var body = System.Text.Encoding.UTF8.GetBytes("<settings><properties><prop name=\"content_version\" value=\"1\"/></properties></settings>");
                while (listener.IsListening)
                {
                    System.Net.HttpListenerContext ctx;
                    try { ctx = await listener.GetContextAsync(); } catch (Exception) { return; }
                    // GET receives the settings XML; any other method gets 204 with no body.
                    ctx.Response.StatusCode = ctx.Request.HttpMethod == "GET" ? 200 : 204;
                    if (ctx.Request.HttpMethod == "GET") await ctx.Response.OutputStream.WriteAsync(body);
                    ctx.Response.Close();
                }
            });
            return listener;
        }
    }

    /// <summary>
    /// From opening the first scene to the first frame of the race: the total in the host's own clock (wall
    /// time in a window, simulated time headless), the waits start-up must make, and the rest (our own work).
    /// Each run is a fresh engine and framework start; the settings file is served on the loopback interface.
    /// </summary>
    static void RunLaunch(bool window)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        App.Boot.RegisterAssemblies();
        using var server = ServeSettings(out var baseAddress);
        var rows = new List<(double Total, double Waits, double Wall)>();
        double readyAt = 0;
        // Dropping the first run leaves 3 windowed or 7 headless runs, both odd, so the median is
        // a real sample.
        for (int run = 0; run < (window ? 4 : 8); run++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "bench-launch", Guid.NewGuid().ToString("N"));
            AppInfo.DataDirectory = dir;
            Prefs.FilePath = Path.Combine(dir, "prefs.json");
            HalvekApi.ResetProcessState();
            AquaAPI.ResetState();
            ServerAddress.Base = baseAddress;
            var wall = Stopwatch.StartNew();
            // Subscribed before the scene loads, so a broadcast during start-up is caught and
            // timed on this run's stopwatch.
            HalvekApi.OnInitComplete += _ => readyAt = wall.Elapsed.TotalSeconds;
            double total, opened = 0;
            if (window)
            {
                using var host = new WindowHost(new WindowOptions { Audio = false });
                opened = wall.Elapsed.TotalSeconds;
                host.LoadScene("boot");
                while (host.Running && host.Engine.Scenes.CurrentName != "game") host.Step();
                // The loop stops as soon as the scene name changes; this extra step runs a frame
                // with "game" as the current scene.
                host.Step();
                total = wall.Elapsed.TotalSeconds;
            }
            else
            {
                using var host = new HeadlessHost();
                host.LoadScene("boot");
                while (host.Engine.Scenes.CurrentName != "game") host.Step();
                host.Step();
                // Read from the engine's clock while the host still exists, because headless steps
                // don't wait for real time.
                total = host.Engine.Time.RealTimeSinceStartup;
            }
            rows.Add((total, HalvekApi.PrescribedWaitSeconds, wall.Elapsed.TotalSeconds));
            Console.WriteLine($"  window open after {opened:0.000} s, ready broadcast at {readyAt:0.000} s, first race frame at {wall.Elapsed.TotalSeconds:0.000} s (wall)");
            AnalyticsSink.StopUpload();
            // Directory.Delete throws IOException for a file in use or a missing folder; neither
            // should end the benchmark, at worst a temporary folder stays behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        // the first run pays for loading code; the figures are of the runs after it
        var steady = rows.Skip(1).ToList();
        foreach (var (t, w, wl) in rows)
            Console.WriteLine($"launch to first race frame: {t:0.000} s ({(window ? "wall" : "simulated")}), prescribed waits {w:0.000} s, our own {t - w:0.000} s; wall clock {wl:0.000} s");
        double Med(IEnumerable<double> xs) { var a = xs.Order().ToArray(); return a[a.Length / 2]; }
        // The "own" figure is the median of each run's total minus waits, not the difference of
        // two medians.
        Console.WriteLine($"median after the first run: total {Med(steady.Select(r => r.Total)):0.000} s, own {Med(steady.Select(r => r.Total - r.Waits)):0.000} s, wall {Med(steady.Select(r => r.Wall)):0.000} s");
    }

    /// <summary>10,000 events raised in one frame through the framework's analytics, with the upload on.</summary>
    static void RunAnalytics()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        App.Boot.RegisterAssemblies();
        var dir = Path.Combine(Path.GetTempPath(), "bench-analytics", Guid.NewGuid().ToString("N"));
        AppInfo.DataDirectory = dir;
        Prefs.FilePath = Path.Combine(dir, "prefs.json");
        using var server = ServeSettings(out var baseAddress);
        ServerAddress.Base = baseAddress;
        HalvekApi.ResetProcessState();
        // Twelve runs of 10,000 make 120,000 events, so the limit holds them all even if none
        // leave the queue.
        Analytics.UploadOptions = new AnalyticsUploadOptions { MaxQueuedEvents = 200_000 };
        using var host = new HeadlessHost();
        new SceneObject("[halvek]").AddComponent<HalvekApi>().actionReady = ActionReady.Nothing;
        HalvekApi.Init();
        var analytics = HalvekApi.Analytics!;
        var frame = new Stopwatch();
        var frames = new List<double>();
        var written = new List<double>();
        // The generation 0 count also includes collections of higher generations, and both counts
        // span all twelve runs, warm-up included.
        int gcBefore = GC.CollectionCount(0), gen1Before = GC.CollectionCount(1);
        for (int run = 0; run < 12; run++)
        {
            frame.Restart();
            for (int i = 0; i < 10_000; i++) analytics.TrackEvent("bench.event", i);
            frame.Stop();
            frames.Add(frame.Elapsed.TotalMilliseconds);
            var sw = Stopwatch.StartNew();
            // Draining between runs keeps one run's backlog out of the next run's timing; the wait
            // is limited to 60 seconds.
            AnalyticsSink.Flush(TimeSpan.FromSeconds(60));
            written.Add(sw.Elapsed.TotalMilliseconds);
            host.Step();
        }
        Console.WriteLine($"collections during the runs: {GC.CollectionCount(0) - gcBefore} of generation 0, {GC.CollectionCount(1) - gen1Before} of generation 1");
        // Skip comes before Order, so the two earliest runs are dropped, not the two fastest. Of
        // the ten left, index 5 is the upper of the middle pair.
        var f = frames.Skip(2).Order().ToArray();
        var w = written.Skip(2).Order().ToArray();
        Console.WriteLine($"10,000 events in one frame: median {f[f.Length / 2]:0.00} ms, max {f[^1]:0.00} ms (10 runs after 2 warm-up)");
        Console.WriteLine($"then on the writer thread until on disk (log + queue): median {w[w.Length / 2]:0.0} ms");
        AnalyticsSink.StopUpload();
        // Disposed explicitly so that the engine is shut down before its data directory is
        // deleted; the using declaration would act only at the end of the method.
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The game's own launch in a window, as a player starts it: each run is a fresh process (the app's start
    /// path: the embedded backend, the window, the boot scene, the framework's start-up, the cloud loader, the
    /// race scene), timed from the process's start, all on one data folder: the first run is a new player's
    /// first launch, the others a returning player's (a save, an account, the seasonal bundles and the
    /// compilation profile kept from before). Prints per run when the window was open, when the embedded backend
    /// first answered (after it was started), the ready broadcast and the first race frame, then the medians of
    /// the returning launches. Options: --runs N (default 6). With BENCH_FRAMES=1 each run also prints the frames
    /// from the ready broadcast on (standard error).
    /// </summary>
    static void RunLaunchWindow()
    {
        if (Program.Option("launch-child") is { } childDir) { LaunchChild(childDir); return; }
        int runs = int.TryParse(Program.Option("runs"), out var r) && r > 1 ? r : 6;
        var rows = new List<Dictionary<string, double>>();
        var dir = Path.Combine(Path.GetTempPath(), $"bench-launch-{Environment.ProcessId}");
        for (int run = 0; run < runs; run++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                start.ArgumentList.Add(typeof(BenchRegistry).Assembly.Location);
            foreach (var a in new[] { "launch-window", "--launch-child", dir }) start.ArgumentList.Add(a);
            using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start a launch process");
            var errors = child.StandardError.ReadToEndAsync();
            Dictionary<string, double>? row = null;
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith("LAUNCH ", StringComparison.Ordinal)) continue;
                row = line[7..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('='))
                    .ToDictionary(kv => kv[0], kv => double.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
            }
            child.WaitForExit();
            if (Environment.GetEnvironmentVariable("BENCH_FRAMES") == "1") Console.Error.Write(errors.Result);
            if (row == null || child.ExitCode != 0)
            {
                Console.WriteLine($"  run {run + 1}: the launch did not reach the race (exit {child.ExitCode}): {errors.Result.Trim()}");
                continue;
            }
            if (run > 0) rows.Add(row);
            Console.WriteLine($"  {(run == 0 ? "first launch" : $"launch {run + 1}")}: {Describe(row)}");
        }
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (rows.Count == 0) return;
        double Med(string key) { var a = rows.Where(x => x.ContainsKey(key)).Select(x => x[key]).Order().ToArray(); return a.Length == 0 ? double.NaN : a[a.Length / 2]; }
        var median = rows.SelectMany(x => x.Keys).Distinct().ToDictionary(k => k, Med);
        Console.WriteLine($"median of the {rows.Count} returning launches: {Describe(median)}");
        Console.WriteLine($"first race frame {median["race"]:0.000} s after process start (goal ≤ 2.0 s); " +
                          $"embedded backend answered {median.GetValueOrDefault("backend", double.NaN) * 1000:0} ms after it was started (goal ≤ 300 ms)");
    }

    static string Describe(Dictionary<string, double> row) =>
        string.Join(", ", new[] { ("window", "window open"), ("boot", "boot scene loaded"), ("ready", "ready broadcast"), ("race", "first race frame") }
            .Where(k => row.ContainsKey(k.Item1)).Select(k => $"{k.Item2} {row[k.Item1]:0.000} s"))
        + (row.TryGetValue("backend", out var b) ? $", backend's first answer {b * 1000:0} ms after its start" : "");

    /// <summary>One launch in this process: the app's own start path, stopped once the first race frame is drawn.</summary>
    static void LaunchChild(string dir)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - started).TotalSeconds;
        var at = new Dictionary<string, double>();
        bool frames = Environment.GetEnvironmentVariable("BENCH_FRAMES") == "1";
        HostHooks.WindowOpened.Add(() => at.TryAdd("window", Since()));
        HostHooks.EngineCreated.Add((engine, headless) =>
        {
            if (headless) return;
            var inner = engine.InputPoller;
            engine.InputPoller = e =>
            {
                inner?.Invoke(e);
                if (!at.ContainsKey("boot") && e.Scenes.CurrentName is { Length: > 0 }) at["boot"] = Since();
                if (frames && at.ContainsKey("ready"))
                    Console.Error.WriteLine($"frame {e.Time.FrameCount} at {Since():0.000} s, scene {e.Scenes.CurrentName}, launch {SceneObject.FindObjectOfType<CloudLoader>()?.Phase}");
                // a frame that begins with the race scene current follows the first frame that drew it
                if (e.Scenes.CurrentName == CloudLoader.RACE_SCENE && !at.ContainsKey("race")) { at["race"] = Since(); AppInfo.Quit(); }
            };
        });
        HalvekApi.OnInitComplete += _ => at.TryAdd("ready", Since());
        int exit = App.Program.Run(App.Options.Parse(["--data-dir", dir]));
        if (App.CloudStart.FirstAnswerAfter is { } answered) at["backend"] = answered.TotalSeconds;
        if (!at.ContainsKey("race")) Environment.Exit(exit != 0 ? exit : 1);
        Console.WriteLine("LAUNCH " + string.Join(" ", at.Select(kv => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value:0.0000}"))));
    }
}
