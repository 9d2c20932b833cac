/*
 * Times the launch from the boot scene to the race scene while a large asset bundle is fetched
 * from a backend in this process. It first builds the served content in a temporary folder, then
 * launches three times against it, with one data folder shared by the launches so that only the
 * first starts with nothing cached. Each launch resets the static state, creates its own host and
 * steps it by hand, timing every frame spent loading bundles. The backend outlives all three
 * launches and is stopped before the folder is deleted.
 */
using System.Diagnostics;
using Backend;
using Halvek;
using Halvek.AssetBundles.Behaviours;
using Platform;
using Platform.Bundles;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterBundles()
    {
        Program.Register("bundle-window", () => RunBundleLaunch(window: true));
        Program.Register("bundle-launch", () => RunBundleLaunch(window: false));
    }

    /// <summary>
    /// The launch through the seasonal update with a 20 MB dependency bundle served by the embedded backend
    /// on loopback: the longest frame while the bundles download, are checked and unpacked (all off the main
    /// thread), and the time from the first scene to the first race frame with the cache cold and warm.
    /// </summary>
    static void RunBundleLaunch(bool window)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        App.Boot.RegisterAssemblies();
        var root = Path.Combine(Path.GetTempPath(), "bench-bundles", Guid.NewGuid().ToString("N"));
        var served = Path.Combine(root, "served");
        var shipped = Path.Combine(Path.GetDirectoryName(Platform.Content.Resources.ContentRoot)!, "backend", "content");
        var src = Path.Combine(root, "assets");
        CopyTree(Path.Combine(Path.GetDirectoryName(Platform.Content.Resources.ContentRoot)!, "content-updates", "season", "assets"), src);
        // pictures that do not compress, so the download really is 20 MB
        var rng = new Random(7);
        Directory.CreateDirectory(Path.Combine(src, "textures", "bench"));
        // Twenty files of 1 << 20 = 1,048,576 random bytes come to about 21 million bytes. The
        // fixed seed makes them the same in every run.
        for (int i = 0; i < 20; i++)
        {
            var bytes = new byte[1 << 20];
            rng.NextBytes(bytes);
            new byte[] { 0x89, 0x50, 0x4E, 0x47 }.CopyTo(bytes, 0);
            File.WriteAllBytes(Path.Combine(src, "textures", "bench", $"noise-{i}.png"), bytes);
        }
        Directory.CreateDirectory(Path.Combine(served, "bundles"));
        Directory.CreateDirectory(Path.Combine(served, "settings"));
        // Built after the noise files are written, as the bundle takes its content from this
        // folder. The scene bundle is served as shipped.
        var m = BundleFormat.Build(src, Path.Combine(served, "bundles", "season-assets"));
        File.Copy(Path.Combine(shipped, "bundles", "season-scene"), Path.Combine(served, "bundles", "season-scene"));
        File.WriteAllText(Path.Combine(served, "settings", "desktop.xml"), "<settings><properties><prop name=\"halvek_privacy_consent\" value=\"false\"/></properties></settings>");
        Console.WriteLine($"dependency bundle: {m.Size / 1e6:0.0} MB, {m.Assets.Count} files");
        using var backend = EmbeddedBackend.StartAsync(Path.Combine(root, "backend"),
            new BackendOptions { AppId = "bench", AppSecret = "bench-" + Guid.NewGuid().ToString("N"), ContentDir = served }).GetAwaiter().GetResult();
        // Declared outside the loop on purpose: a folder per run would make every launch a cold
        // one.
        var data = Path.Combine(root, "data");
        foreach (var run in new[] { "cold", "warm", "warm" })
        {
            AppInfo.DataDirectory = data;
            Prefs.FilePath = Path.Combine(data, "prefs.json");
            // These resets stand in for a new process. Without them the second and third launches
            // would carry over what the previous one left in static state, not just what it left
            // on disk.
            HalvekApi.ResetProcessState();
            AquaAPI.ResetState();
            RaceUpdate.ResetProcessState();
            ServerAddress.Base = new Uri(backend.BaseUrl);
            // Started before the host exists, so the total includes opening the window or creating
            // the headless host.
            var wall = Stopwatch.StartNew();
            double longestBundleFrame = 0, bundleSeconds = 0;
            int bundleFrames = 0;
            IDisposable host = window ? new WindowHost(new WindowOptions { Audio = false }) : new HeadlessHost();
            Engine engine = host is WindowHost w ? w.Engine : ((HeadlessHost)host).Engine;
            // The two hosts are held as IDisposable, so each call has to pick the concrete type.
            void Step() { if (host is WindowHost wh) wh.Step(); else ((HeadlessHost)host).Step(); }
            if (host is WindowHost w2) w2.LoadScene("boot"); else ((HeadlessHost)host).LoadScene("boot");
            var frame = new Stopwatch();
            // Gives up after 120 seconds, so a launch that never reaches the race cannot hang the
            // benchmark.
            while (engine.Scenes.CurrentName != "game" && wall.Elapsed.TotalSeconds < 120)
            {
                var loader = engine.FindObjectOfType<BundleSceneLoader>();
                // Read before the step, so a frame is counted by the state it began in, including
                // the frame that finishes the bundles. Looking up the loader stays outside the
                // frame's time.
                bool inBundles = loader != null && loader._loadingBundle >= 1 && !loader._loadingScene;
                frame.Restart();
                Step();
                frame.Stop();
                if (inBundles)
                {
                    bundleFrames++;
                    bundleSeconds += frame.Elapsed.TotalSeconds;
                    longestBundleFrame = Math.Max(longestBundleFrame, frame.Elapsed.TotalMilliseconds);
                    if (Environment.GetEnvironmentVariable("BENCH_FRAMES") == "1") Console.Write($"{frame.Elapsed.TotalMilliseconds:0} ");
                }
            }
            // The loop ends as soon as the race scene is current; one more step runs a frame of
            // it, which the total should include.
            Step();
            double total = wall.Elapsed.TotalSeconds;
            bool updated = RaceUpdate.Owned.Count == 2;
            // The frame rate comes from the longest frame: 20 ms gives 50 fps. The floor of 0.001
            // ms avoids dividing by zero when no bundle frame was seen.
            Console.WriteLine($"{run}: first race frame after {total:0.000} s (wall, {(window ? "window" : "headless")}), update in force: {updated}; " +
                $"{bundleFrames} frames while bundles loaded ({bundleSeconds:0.000} s), longest {longestBundleFrame:0.0} ms ({1000 / Math.Max(longestBundleFrame, 0.001):0} fps)");
            // The next launch uses the same data folder and static state, so this host has to be
            // shut down first.
            host.Dispose();
            AnalyticsSink.StopUpload();
        }
        backend.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Copies files with their relative paths and overwrites existing ones. Folders are created
    /// only for files, so empty ones are not carried over.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
    }
}
