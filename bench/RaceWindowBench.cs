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
    /// One bot race in a 1280×720 window with no frame cap: frames per second while racing, and per frame the
    /// CPU time of the simulation (everything but drawing) and of drawing (scene, UI and the flush to GL).
    /// Stereo starts from the first scene with the desktop VR emulator on: both eyes, lenses, the menus as
    /// panels in each eye and the comfort vignette.
    /// </summary>
    static void RunRaceWindow(bool stereo)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        App.Boot.RegisterAssemblies();
        AppInfo.DataDirectory = Path.Combine(Path.GetTempPath(), "bench-race-window");
        Prefs.FilePath = Path.Combine(AppInfo.DataDirectory, "prefs.json");
        using var host = new WindowHost(new WindowOptions { Audio = false });
        Screen.TargetFrameRate = 0;
        if (stereo)
        {
            Halvek.VRSystem.useEmulator = true;
            Halvek.HalvekApi.OnOverrideOnlineSettings += st => { if (st.buildProfile != null) st.buildProfile.enableVRAtStart = true; };
            host.LoadScene("boot");
        }
        else host.LoadScene("game");
        var bot = App.RaceBotSetup.Attach(1);
        var timed = new TimedRenderer(host.Engine.Renderer!);
        host.Engine.Renderer = timed;
        var frameMs = new List<double>(); var drawMs = new List<double>();
        var sw = new Stopwatch();
        while (host.Running && bot.results.Count == 0)
        {
            sw.Restart();
            host.Step();
            sw.Stop();
            var m = SceneObject.FindObjectOfType<SlideGameManager>();
            if (m == null || !m.IsRaceStarted() || m.IsRaceCompleted()) continue;
            frameMs.Add(sw.Elapsed.TotalMilliseconds);
            drawMs.Add(timed.LastMs);
        }
        if (frameMs.Count == 0) { Console.WriteLine("no race frames"); return; }
        if (stereo && !Platform.XR.XRSettings.For(host.Engine).StereoActive) { Console.WriteLine("the race did not run in stereo"); return; }
        double total = frameMs.Sum();
        var sim = frameMs.Zip(drawMs, (f, d) => f - d).Order().ToArray();
        var draw = drawMs.Order().ToArray();
        Console.WriteLine($"race frames: {frameMs.Count} in {total / 1000:0.0} s: {frameMs.Count / (total / 1000):0.0} fps mean; " +
                          $"simulation median {sim[sim.Length / 2]:0.00} ms (p95 {sim[(int)(sim.Length * 0.95)]:0.00}), " +
                          $"drawing median {draw[draw.Length / 2]:0.00} ms (p95 {draw[(int)(draw.Length * 0.95)]:0.00})");
    }
}
