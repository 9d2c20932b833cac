using System.Diagnostics;
using Platform;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterRaceWindow()
    {
        Program.Register("race-window", () => RunRaceWindow(false));
        Program.Register("race-window-stereo", () => RunRaceWindow(true));
    }

    sealed class TimedRenderer(IFrameRenderer inner) : IFrameRenderer
    {
        public double LastMs;
        public void Render(Engine engine)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.Render(engine);
            LastMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    /// <summary>
    /// One bot race in a window with no frame cap: frames per second while racing, frame-time percentiles, and
    /// per frame the CPU time of the simulation (everything but drawing) and of drawing (scene, UI and the
    /// flush to GL), with the triangles and meshes drawn. Options: --size WxH (1280x720), --park N (0), and
    /// --shots DIR to save the start, the middle of the race, the splash into the pool and the underwater
    /// finish as pictures; --wipe-out S stages a wipe-out S seconds into the race (a side force like a hard
    /// bump, through the rider's own command) and saves the slow motion that follows.
    /// Stereo starts from the first scene with the desktop VR emulator on: both eyes, lenses, the menus as
    /// panels in each eye and the comfort vignette.
    /// </summary>
    static void RunRaceWindow(bool stereo)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        App.Boot.RegisterAssemblies();
        AppInfo.DataDirectory = Path.Combine(Path.GetTempPath(), "bench-race-window-" + Environment.ProcessId);
        Prefs.FilePath = Path.Combine(AppInfo.DataDirectory, "prefs.json");
        var (w, h) = ParseSize(Program.Option("size") ?? "1280x720");
        int park = int.Parse(Program.Option("park") ?? "0", System.Globalization.CultureInfo.InvariantCulture);
        string? shots = Program.Option("shots");
        float wipeOutAt = float.TryParse(Program.Option("wipe-out"), System.Globalization.CultureInfo.InvariantCulture, out var wo) ? wo : -1;
        if (shots != null) Directory.CreateDirectory(shots);

        // measured with the cap lifted: no vsync, no frame-rate target
        Screen.VSync = false;
        using var host = new WindowHost(new WindowOptions { Audio = false, Width = w, Height = h, Resizable = false });
        Screen.TargetFrameRate = 0;
        if (stereo)
        {
            Halvek.VRSystem.useEmulator = true;
            Halvek.HalvekApi.OnOverrideOnlineSettings += st => { if (st.buildProfile != null) st.buildProfile.enableVRAtStart = true; };
            host.LoadScene("boot");
        }
        else
        {
            AquaAPI.ResetState();
            AquaAPI.GotoPark(park);
            // the park is raced as if it had been seen before, so no new-park preview holds up the start
            TrackManager.lastPark = park;
            host.LoadScene("game");
            // all scenery stays on, and the performance manager's frame-rate targets stay out of the measurement
            var pm = SceneObject.FindObjectOfType<PerformanceManager>();
            if (pm != null) pm.autoOptimize = false;
        }
        var bot = App.RaceBotSetup.Attach(1);
        var timed = new TimedRenderer(host.Engine.Renderer!);
        host.Engine.Renderer = timed;
        var stats = Platform.Rendering.RenderWorld.For(host.Engine).LastFrame;
        var frameMs = new List<double>(); var drawMs = new List<double>();
        var triangles = new List<long>(); var meshes = new List<int>(); var calls = new List<int>();
        var sw = new Stopwatch();
        (double Process, double Main) cpuStart = default, cpuEnd = default;
        var cpuAt = new List<(double Process, double Main)>();
        bool shotStart = false, shotTower = false, shotMid = false, shotUnder = false, shotSplash = false, shotWipe = false;
        float raceStart = -1, underAt = -1, finishAt = -1, flipAt = -1;
        float finishedAt = -1;
        while (host.Running && (bot.results.Count == 0 || (shots != null && !shotUnder && !shotWipe && (finishedAt < 0 || Time.RealTime - finishedAt < 30f))))
        {
            if (bot.results.Count > 0 && finishedAt < 0) finishedAt = Time.RealTime;
            // the performance manager aims at 60 and then 30 fps; the measurement keeps every cap lifted
            Screen.TargetFrameRate = 0;
            sw.Restart();
            host.Step();
            sw.Stop();
            var m = SceneObject.FindObjectOfType<SlideGameManager>();
            if (shots != null && m != null)
            {
                var player = m.GetPlayer();
                if (!shotStart && !m.IsRaceStarted() && Time.GameTime > 0.6f) { host.Frames.CaptureTo = Path.Combine(shots, $"park{park}-start.png"); shotStart = true; }
                if (m.IsRaceStarted() && raceStart < 0) raceStart = Time.GameTime;
                // the race's busiest view: the start at the top, every rider close by, most of the park below
                if (!shotTower && raceStart >= 0 && Time.GameTime - raceStart > 1.5f)
                { host.Frames.CaptureTo = Path.Combine(shots, $"park{park}-race-start.png"); shotTower = true; }
                if (!shotMid && raceStart >= 0 && Time.GameTime - raceStart > 22f && player != null && !player.IsFinished())
                { host.Frames.CaptureTo = Path.Combine(shots, $"park{park}-race.png"); shotMid = true; }
                if (player != null && wipeOutAt >= 0 && raceStart >= 0 && Time.GameTime - raceStart > wipeOutAt && !player.IsFlipped() && flipAt < 0)
                    player.AddSideForce(player.target!.Transform.LocalPosition.X < 0 ? -900f : 900f);
                // a finished rider lets go of its ride too: only a flip before the line is a wipe-out
                if (player != null && player.IsFlipped() && !player.IsFinished() && flipAt < 0) flipAt = Time.GameTime;
                if (!shotWipe && flipAt >= 0 && Time.GameTime - flipAt > 0.45f)
                { host.Frames.CaptureTo = Path.Combine(shots, $"park{park}-wipe-out.png"); shotWipe = true; }
                if (player != null && player.IsFinished() && finishAt < 0) finishAt = Time.GameTime;
                if (!shotSplash && finishAt >= 0 && (player!.IsInFinishWater() || Time.GameTime - finishAt > SplashAfter))
                { host.Frames.CaptureTo = Path.Combine(shots, $"park{park}-splash.png"); shotSplash = true; }
                if (player != null && player.IsInFinishWater() && underAt < 0) underAt = Time.RealTime;
                if (!shotUnder && underAt >= 0 && Time.RealTime - underAt > 1.2f)
                { host.Frames.CaptureTo = Path.Combine(shots, $"park{park}-underwater.png"); shotUnder = true; }
            }
            if (m == null || !m.IsRaceStarted() || m.IsRaceCompleted()) continue;
            if (frameMs.Count == 0) cpuStart = CpuNow();
            frameMs.Add(sw.Elapsed.TotalMilliseconds);
            cpuEnd = CpuNow();
            cpuAt.Add(cpuEnd);
            drawMs.Add(timed.LastMs);
            triangles.Add(stats.TrianglesDrawn);
            meshes.Add(stats.ObjectsDrawn);
            calls.Add(stats.DrawCalls);
        }
        if (host.Frames.CaptureTo != null) host.Step();     // the last picture asked for is taken at the next drawing
        if (shots != null && !shotUnder) Console.WriteLine("the player never reached the pool: no underwater picture");
        if (frameMs.Count == 0) { Console.WriteLine("no race frames"); return; }
        if (stereo && !Platform.XR.XRSettings.For(host.Engine).StereoActive) { Console.WriteLine("the race did not run in stereo"); return; }
        double total = frameMs.Sum();
        var frames = frameMs.Order().ToArray();
        var sim = frameMs.Zip(drawMs, (f, d) => f - d).Order().ToArray();
        var draw = drawMs.Order().ToArray();
        var tris = triangles.Order().ToArray();
        var objs = meshes.Order().ToArray();
        Console.WriteLine($"{w}x{h}, park {park}: race frames: {frameMs.Count} in {total / 1000:0.0} s: {frameMs.Count / (total / 1000):0.0} fps mean, " +
                          $"{1000 / frames[frames.Length / 2]:0.0} fps median; frame median {frames[frames.Length / 2]:0.00} ms, p95 {frames[(int)(frames.Length * 0.95)]:0.00} ms; " +
                          $"simulation median {sim[sim.Length / 2]:0.00} ms (p95 {sim[(int)(sim.Length * 0.95)]:0.00}), " +
                          $"drawing median {draw[draw.Length / 2]:0.00} ms (p95 {draw[(int)(draw.Length * 0.95)]:0.00}); " +
                          $"triangles drawn median {tris[tris.Length / 2]:N0} (p95 {tris[(int)(tris.Length * 0.95)]:N0}), " +
                          $"meshes drawn median {objs[objs.Length / 2]} (p95 {objs[(int)(objs.Length * 0.95)]}), " +
                          $"draw calls median {Median(calls)} (p95 {calls.Order().ElementAt((int)(calls.Count * 0.95))})");
        // CPU time is steadier than wall time on a shared machine: the work a change saves shows in it even when
        // other processes hold up the drawing threads (llvmpipe rasterises on as many threads as there are cores)
        int n = Math.Max(1, frameMs.Count - 1);
        Console.WriteLine($"CPU per race frame: {(cpuEnd.Process - cpuStart.Process) / n:0.00} ms in all threads, " +
                          $"{(cpuEnd.Main - cpuStart.Main) / n:0.00} ms on the main thread (GL calls, vertex work and triangle set-up included)");
        // where in the race the slow frames are: the frame-time median and p95 of each tenth of it
        var tenths = Enumerable.Range(0, 10).Select(i => frameMs.Skip(i * frameMs.Count / 10).Take(frameMs.Count / 10).Order().ToArray())
            .Where(t => t.Length > 0).Select(t => $"{t[t.Length / 2]:0.0}/{t[(int)(t.Length * 0.95)]:0.0}");
        Console.WriteLine("frame ms (median/p95) per tenth of the race: " + string.Join("  ", tenths));
        var cpuTenths = Enumerable.Range(0, 10).Select(i => (From: i * cpuAt.Count / 10, To: Math.Min(cpuAt.Count - 1, (i + 1) * cpuAt.Count / 10)))
            .Where(r => r.To > r.From)
            .Select(r => $"{(cpuAt[r.To].Process - cpuAt[r.From].Process) / (r.To - r.From):0}/{(cpuAt[r.To].Main - cpuAt[r.From].Main) / (r.To - r.From):0.0}" +
                         $" {triangles.Skip(r.From).Take(r.To - r.From).Order().ElementAt((r.To - r.From) / 2) / 1000}k" +
                         $" {drawMs.Skip(r.From).Take(r.To - r.From).Order().ElementAt((r.To - r.From) / 2):0.0}");
        Console.WriteLine("per tenth: CPU ms per frame (all/main), triangles median, drawing ms median: " + string.Join("  ", cpuTenths));
    }

    static readonly Process Self = Process.GetCurrentProcess();

    /// <summary>CPU milliseconds used so far by the whole process and by the calling thread (Linux; zeros elsewhere).</summary>
    static (double Process, double Main) CpuNow()
    {
        Self.Refresh();
        double process = Self.TotalProcessorTime.TotalMilliseconds;
        try
        {
            // fields 14 and 15 of the thread's stat line (after the name in brackets): user and system ticks of 10 ms
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (process, (long.Parse(f[11]) + long.Parse(f[12])) * 10.0);
        }
        catch (IOException) { return (process, 0); }
    }

    static int Median(List<int> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>Game seconds from the finish line to the splash picture (the slow-motion flight into the pool).</summary>
    static readonly float SplashAfter = float.TryParse(Environment.GetEnvironmentVariable("BENCH_SPLASH_AFTER"), System.Globalization.CultureInfo.InvariantCulture, out var a) ? a : 0.8f;

    static (int W, int H) ParseSize(string s)
    {
        var parts = s.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0) return (w, h);
        throw new ArgumentException($"--size is WIDTHxHEIGHT, not '{s}'");
    }
}
