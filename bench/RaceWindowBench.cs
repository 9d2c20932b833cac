using System.Diagnostics;
using Platform;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterRaceWindow() => Program.Register("race-window", RunRaceWindow);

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
    /// </summary>
    static void RunRaceWindow()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        App.Boot.RegisterAssemblies();
        AppInfo.DataDirectory = Path.Combine(Path.GetTempPath(), "bench-race-window");
        Prefs.FilePath = Path.Combine(AppInfo.DataDirectory, "prefs.json");
        using var host = new WindowHost(new WindowOptions { Audio = false });
        Screen.TargetFrameRate = 0;
        host.LoadScene("game");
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
        double total = frameMs.Sum();
        var sim = frameMs.Zip(drawMs, (f, d) => f - d).Order().ToArray();
        var draw = drawMs.Order().ToArray();
        Console.WriteLine($"race frames: {frameMs.Count} in {total / 1000:0.0} s: {frameMs.Count / (total / 1000):0.0} fps mean; " +
                          $"simulation median {sim[sim.Length / 2]:0.00} ms (p95 {sim[(int)(sim.Length * 0.95)]:0.00}), " +
                          $"drawing median {draw[draw.Length / 2]:0.00} ms (p95 {draw[(int)(draw.Length * 0.95)]:0.00})");
    }
}
