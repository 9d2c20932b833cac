/*
 * Registers "promo-menu", which measures how much opening a menu of picture tiles disturbs the
 * frame times. RunPromoMenu starts a backend in a temporary folder, points the client at it and
 * waits for the feed before it measures anything. It then loads the same menu six times in one
 * host, stepping frames until the four tiles report their pictures, and finally stops the backend
 * and removes the folder.
 */
using System.Diagnostics;
using Backend;
using Halvek;
using Halvek.Internal;
using Platform;
using Platform.Promo;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterPromo() => Program.Register("promo-menu", RunPromoMenu);

    /// <summary>
    /// A menu with four tiles opened against the embedded backend (feed, pictures over loopback HTTP): the
    /// longest frame and the median frame while the tiles set up and their pictures arrive, with an empty
    /// picture cache each run; then the same menu opened again with the cache full. Also how long one picture
    /// takes to decode, the work kept off the main thread.
    /// </summary>
    static void RunPromoMenu()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        // This prefix does not match the pattern that Program clears at exit, so the finally block
        // below has to delete the folder itself.
        var dir = Directory.CreateTempSubdirectory("promo-bench-").FullName;
        var backend = EmbeddedBackend.StartAsync(dir, new BackendOptions { AppId = "bench", AppSecret = "bench-secret", RequestLog = false }).GetAwaiter().GetResult();
        try
        {
            AppInfo.DataDirectory = dir;
            Prefs.FilePath = Path.Combine(dir, "prefs.json");
            App.Boot.RegisterAssemblies();
            HalvekApi.ResetProcessState();
            // The address must be set before the boot scene creates the HalvekApi component, which
            // fetches the feed from it.
            ServerAddress.Base = new Uri(backend.BaseUrl);
            using var host = new HeadlessHost();
            host.Engine.Scenes.LoadJson("""{ "objects": [ { "name": "[halvek]", "components": [ { "type": "HalvekApi", "actionReady": "Nothing" } ] } ] }""", "boot");
            host.RunUntil(() => HalvekApi.IsInitDone() && CrossPromoData.entries.Count >= 4, 20);
            const string menu = """
                { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
                  { "template": "templates/ui/promo-tile" }, { "template": "templates/ui/promo-tile" },
                  { "template": "templates/ui/promo-tile" }, { "template": "templates/ui/promo-tile" } ] } ] }
                """;
            var picture = File.ReadAllBytes(Path.Combine(Platform.Content.Resources.ContentRoot, "..", "backend", "content", "promo", "img", "lava-lanes.png"));
            Measure.Median("decode one 360x240 tile picture (off the main thread)", 5, 30, () => PictureDecoder.Decode(picture));
            for (int run = 0; run < 6; run++)
            {
                // Runs 0 to 4 start with both picture collections emptied; run 5 keeps what run 4
                // left, which makes it the full-cache case.
                bool cold = run < 5;
                if (cold) { UITileAd.spriteCache.Clear(); UITileAd.spriteDownloading.Clear(); }
                CrossPromoData.currentEntry = 0;
                var frames = new List<double>();
                var sw = new Stopwatch();
                int loaded = 0;
                sw.Restart();
                host.Engine.Scenes.LoadJson(menu, "menu");
                // The listeners go on after the load but before the first step, and the stopwatch
                // is still running, so the first sample covers load, hook-up and one frame.
                foreach (var t in host.Engine.FindObjectsOfType<UITileAd>()) t.OnLoaded.AddListener(() => loaded++);
                host.Step();
                frames.Add(sw.Elapsed.TotalMilliseconds);
                var until = Stopwatch.StartNew();
                // The ten-second limit ends a run whose pictures do not all arrive; the printed
                // line then shows fewer than 4/4.
                while (loaded < 4 && until.Elapsed.TotalSeconds < 10)
                {
                    sw.Restart();
                    host.Step();
                    frames.Add(sw.Elapsed.TotalMilliseconds);
                }
                double load = frames[0];
                // If all four pictures arrive in the first frame, nothing is left after Skip; the
                // 0 put in keeps the indexing below from failing.
                var rest = frames.Skip(1).DefaultIfEmpty(0).OrderBy(x => x).ToList();
                Console.WriteLine($"{(cold ? "empty cache" : "full cache ")} run {run}: {loaded}/4 pictures in {until.Elapsed.TotalMilliseconds:0} ms; " +
                    $"the frame that loads the menu {load:0.00} ms, the {rest.Count} after it: longest {rest[^1]:0.00} ms, median {rest[rest.Count / 2]:0.000} ms");
            }
        }
        finally
        {
            // The host was declared inside the try, so it is already disposed here. The backend
            // stops next, before the folder it was started in is deleted.
            backend.StopAsync().GetAwaiter().GetResult();
            HalvekApi.ResetProcessState();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
