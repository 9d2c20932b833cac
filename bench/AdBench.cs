using System.Diagnostics;
using Platform;
using Platform.Ads;
using Platform.UI;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterAds() => Program.Register("ads", AdBench.Headless);
}

/// <summary>
/// What showing and closing a house ad costs the main thread: the show call (the player's objects are
/// built), the first frame with the ad, a frame while it plays, and the frame that closes it, each against
/// a frame of the same scene without an ad. The ad comes from the real backend on a loopback port; the
/// frames include building the UI's draw lists (the CPU half of drawing), headless.
/// </summary>
static class AdBench
{
    const int Runs = 40;

    public static void Headless()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ad-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        AppInfo.DataDirectory = dir;
        Prefs.FilePath = Path.Combine(dir, "prefs.json");
        Log.ConsoleEnabled = false;
        App.Boot.RegisterAssemblies();
        string content = Path.Combine(Platform.Content.Resources.ContentRoot, "..", "backend", "content");
        using var backend = Backend.EmbeddedBackend.StartAsync(Path.Combine(dir, "backend"),
            new Backend.BackendOptions { AppId = "bench", AppSecret = "bench", ContentDir = content }).GetAwaiter().GetResult();
        using var host = new HeadlessHost();
        host.Engine.Scenes.LoadNow("ui-sample");
        AdNetwork.Initialize("7300145", new AdNetworkOptions { ServerUrl = backend.BaseUrl, Placements = new() { ["video"] = false } });
        var ui = UiSystem.For(host.Engine);
        void Frame() { host.Step(); ui.BuildRenderLists(); }
        double Time(Action a) { var sw = Stopwatch.StartNew(); a(); return sw.Elapsed.TotalMilliseconds; }

        var show = new List<double>(); var first = new List<double>(); var playing = new List<double>(); var closing = new List<double>(); var plain = new List<double>(); var closingNext = new List<double>();
        for (int run = 0; run < Runs + 3; run++)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!AdNetwork.IsReady() && DateTime.UtcNow < deadline) { Frame(); Thread.Sleep(1); }
            if (!AdNetwork.IsReady()) throw new InvalidOperationException("no ad arrived from the backend");
            for (int i = 0; i < 5; i++) Frame();
            double p = Time(Frame);
            AdNetwork.Viewer = null;
            double s = Time(AdNetwork.Show);
            double f = Time(Frame);
            for (int i = 0; i < 60; i++) Frame();
            double pl = Time(Frame);
            while (!AdNetwork.Screen!.CanClose) Frame();
            AdNetwork.Viewer = AdViewers.Impatient;
            double c = Time(Frame);
            if (AdNetwork.IsShowing) throw new InvalidOperationException("the ad did not close");
            int g0 = GC.CollectionCount(0), g2 = GC.CollectionCount(2);
            double after = Time(Frame);
            if (run >= 3 && after > 2) Console.WriteLine($"slow frame after closing: {after:0.00} ms, collections gen0 {GC.CollectionCount(0) - g0}, gen2 {GC.CollectionCount(2) - g2}, pending main-thread work {MainThread.Pending}");
            if (run < 3) continue;   // compiling and first uploads
            plain.Add(p); show.Add(s); first.Add(f); playing.Add(pl); closing.Add(c); closingNext.Add(after);
        }
        Report("frame without an ad", plain);
        Report("Show() call", show);
        Report("first frame with the ad", first);
        Report("a frame while it plays", playing);
        Report("closing frame", closing);
        Report("the frame after", closingNext);
        AdNetwork.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static void Report(string what, List<double> ms)
    {
        ms.Sort();
        Console.WriteLine($"{what}: median {ms[ms.Count / 2]:0.000} ms, p90 {ms[(int)(ms.Count * 0.9)]:0.000} ms, max {ms[^1]:0.000} ms ({ms.Count} runs)");
    }
}
