/*
 * Times a launch from the boot scene to the race scene while roughly 20 MB of asset bundles come
 * from an embedded backend, either in a window or headless. RunBundleLaunch builds and publishes
 * the bundles in a temporary folder, then launches six times within this process on one data
 * directory, so the files a run leaves behind are what make the next one warm. RequestCounter
 * relays the traffic between game and backend; it is cleared before each launch and its summary is
 * printed after it.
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
        // A new folder per call, so the first launch finds no cache from an earlier benchmark.
        var root = Path.Combine(Path.GetTempPath(), "bench-bundles", Guid.NewGuid().ToString("N"));
        var served = Path.Combine(root, "served");
        var src = Path.Combine(root, "assets");
        // Works on a copy, because the noise pictures and the later change are written into this
        // tree.
        CopyTree(Path.Combine(Path.GetDirectoryName(Platform.Content.Resources.ContentRoot)!, "content-updates", "season", "assets"), src);
        // pictures that do not compress, so the download really is 20 MB
        var rng = new Random(7);
        Directory.CreateDirectory(Path.Combine(src, "textures", "bench"));
        for (int i = 0; i < 20; i++)
        {
            // 20 files of 1,048,576 bytes make 20,971,520 bytes of noise; the fixed seed gives the
            // same bytes each time.
            var bytes = new byte[1 << 20];
            rng.NextBytes(bytes);
            new byte[] { 0x89, 0x50, 0x4E, 0x47 }.CopyTo(bytes, 0);
            File.WriteAllBytes(Path.Combine(src, "textures", "bench", $"noise-{i}.png"), bytes);
        }
        // WriteAllText below does not create folders, so this one has to exist first.
        Directory.CreateDirectory(Path.Combine(served, "settings"));
        // published as an operator does, so the manifests name each version's own archive
        var publisher = new Backend.Bundles.BundlePublisher(served);
        var m = publisher.Publish(src, "season-assets", [], DateTimeOffset.UtcNow);
        var scene = Path.Combine(root, "scene");
        CopyTree(Path.Combine(Path.GetDirectoryName(Platform.Content.Resources.ContentRoot)!, "content-updates", "season", "scene"), scene);
        publisher.Publish(scene, "season-scene", ["season-assets"], DateTimeOffset.UtcNow);
        File.WriteAllText(Path.Combine(served, "settings", "desktop.xml"), "<settings><properties><prop name=\"halvek_privacy_consent\" value=\"false\"/></properties></settings>");
        Console.WriteLine($"dependency bundle: {m.Size / 1e6:0.0} MB");
        using var backend = EmbeddedBackend.StartAsync(Path.Combine(root, "backend"),
            new BackendOptions { AppId = "bench", AppSecret = "bench-" + Guid.NewGuid().ToString("N"), ContentDir = served }).GetAwaiter().GetResult();
        // every request to the bundle files passes a counter on its way
        using var counter = new RequestCounter(new Uri(backend.BaseUrl).Port);
        // Shared by the six launches on purpose: a folder per launch would make each of them cold.
        var data = Path.Combine(root, "data");
        // The order matters: cold fills the cache, the warm runs reuse it, changed publishes new
        // content over it, and the last warm run shows the cache after that change.
        foreach (var run in new[] { "cold", "warm", "warm", "warm", "changed", "warm" })
        {
            if (run == "changed")
            {
                // a new season under the same name: one of its 20 pictures differs
                var bytes = File.ReadAllBytes(Path.Combine(src, "textures", "bench", "noise-0.png"));
                // Flipping the bits of the last byte always changes the content while the length
                // stays the same.
                bytes[^1] ^= 0xFF;
                File.WriteAllBytes(Path.Combine(src, "textures", "bench", "noise-0.png"), bytes);
                publisher.Publish(src, "season-assets", [], DateTimeOffset.UtcNow);
            }
            counter.Clear();
            AppInfo.DataDirectory = data;
            Prefs.FilePath = Path.Combine(data, "prefs.json");
            // The launches share one process, so static state is reset before each host is
            // created; otherwise a run would start with what the previous one left in memory.
            HalvekApi.ResetProcessState();
            AquaAPI.ResetState();
            RaceUpdate.ResetProcessState();
            // Points at the relay and not at the backend itself, or no request would be counted.
            ServerAddress.Base = new Uri(counter.BaseUrl);
            // Started after publishing and resetting but before the host is created, so the total
            // includes opening the window or headless host.
            var wall = Stopwatch.StartNew();
            double longestBundleFrame = 0, bundleSeconds = 0;
            int bundleFrames = 0;
            IDisposable host = window ? new WindowHost(new WindowOptions { Audio = false }) : new HeadlessHost();
            Engine engine = host is WindowHost w ? w.Engine : ((HeadlessHost)host).Engine;
            void Step() { if (host is WindowHost wh) wh.Step(); else ((HeadlessHost)host).Step(); }
            if (host is WindowHost w2) w2.LoadScene("boot"); else ((HeadlessHost)host).LoadScene("boot");
            var frame = new Stopwatch();
            // A launch that never reaches the race leaves the loop after 120 s and still prints
            // its line.
            while (engine.Scenes.CurrentName != "game" && wall.Elapsed.TotalSeconds < 120)
            {
                var loader = engine.FindObjectOfType<BundleSceneLoader>();
                // Sampled before the step, so a frame counts by the state it starts in: the step
                // that begins the bundle loading is left out, the one that ends it is included.
                bool inBundles = loader != null && loader._loadingBundle >= 1 && !loader._loadingScene;
                frame.Restart();
                Step();
                frame.Stop();
                if (inBundles)
                {
                    bundleFrames++;
                    bundleSeconds += frame.Elapsed.TotalSeconds;
                    longestBundleFrame = Math.Max(longestBundleFrame, frame.Elapsed.TotalMilliseconds);
                    // Printed after the frame's watch has stopped, so the output adds to the wall
                    // time but not to the frame time.
                    if (Environment.GetEnvironmentVariable("BENCH_FRAMES") == "1") Console.Write($"{frame.Elapsed.TotalMilliseconds:0} ");
                }
            }
            // The loop ends once the game scene is current; this further step is the race frame
            // that the total includes.
            Step();
            double total = wall.Elapsed.TotalSeconds;
            bool updated = RaceUpdate.Owned.Count == 2;
            // A longest frame of 20 ms reads as 50 fps; the 0.001 floor avoids dividing by zero
            // when no bundle frame was seen.
            Console.WriteLine($"{run}: first race frame after {total:0.000} s (wall, {(window ? "window" : "headless")}), update in force: {updated}; " +
                $"{bundleFrames} frames while bundles loaded ({bundleSeconds:0.000} s), longest {longestBundleFrame:0.0} ms ({1000 / Math.Max(longestBundleFrame, 0.001):0} fps); " +
                $"bundle requests: {counter.Summary()}");
            host.Dispose();
            AnalyticsSink.StopUpload();
        }
        // Stopped before the delete, since its data and the served files lie under root.
        backend.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Folders are created only for the files in them, so empty ones are not copied; existing files
    /// are overwritten.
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

/// <summary>
/// A relay on loopback in front of the service that notes each request for a bundle file and the status of its
/// answer, to count what a launch asks of the server.
/// </summary>
sealed class RequestCounter : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseUrl can report only once the listener has
    /// started.
    /// </summary>
    readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly int _target;
    /// <summary>
    /// Also serves as its own lock: relay tasks add to it while the benchmark thread clears and
    /// reads it.
    /// </summary>
    readonly List<string> _seen = new();

    public string BaseUrl => $"http://127.0.0.1:{((System.Net.IPEndPoint)_listener.LocalEndpoint).Port}/";

    public RequestCounter(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                System.Net.Sockets.TcpClient c;
                // Cancelling or stopping the listener in Dispose makes the accept throw, which
                // ends this loop.
                try { c = await _listener.AcceptTcpClientAsync(_stop.Token); } catch (Exception) { return; }
                _ = Task.Run(() => Relay(c));
            }
        });
    }

    public void Clear() { lock (_seen) _seen.Clear(); }

    /// <summary>"N: 304 season-assets.manifest, …" for the bundle files asked for since the last clear.</summary>
    public string Summary()
    {
        lock (_seen) return $"{_seen.Count}" + (_seen.Count > 0 ? ": " + string.Join(", ", _seen) : "");
    }

    /// <summary>
    /// Pairs one client connection with one backend connection. HTTP/1.1 answers in request order
    /// on a connection, so a queue local to it matches each status to its name without mixing
    /// parallel connections.
    /// </summary>
    async Task Relay(System.Net.Sockets.TcpClient client)
    {
        using (client)
        using (var server = new System.Net.Sockets.TcpClient())
        {
            try
            {
                await server.ConnectAsync(System.Net.IPAddress.Loopback, _target, _stop.Token);
                var pending = new Queue<string>();
                // A request for /files/bundles/a.manifest?v=2 queues "a.manifest"; a 304 answer
                // then records "304 a.manifest".
                var up = Pump(client.GetStream(), server.GetStream(), text =>
                {
                    foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, @"GET /files/bundles/(\S+) HTTP"))
                        lock (pending) pending.Enqueue(m.Groups[1].Value.Split('?')[0]);
                });
                // A status that finds the queue empty belongs to some other request and is not
                // recorded.
                var down = Pump(server.GetStream(), client.GetStream(), text =>
                {
                    foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, @"HTTP/1\.1 (\d{3})"))
                        lock (pending)
                            if (pending.Count > 0) lock (_seen) _seen.Add($"{m.Groups[1].Value} {pending.Dequeue()}");
                });
                // Whichever side closes first ends the relay; leaving the using blocks then closes
                // both sockets, which also ends the other pump.
                await Task.WhenAny(up, down);
            }
            catch (Exception) { }
        }
    }

    /// <summary>
    /// Copies until the sender closes, when the read returns 0. The look callback runs before the
    /// write, so a name is queued before the backend can answer it.
    /// </summary>
    async Task Pump(Stream from, Stream to, Action<string> look)
    {
        var buf = new byte[64 * 1024];
        int n;
        while ((n = await from.ReadAsync(buf, _stop.Token)) > 0)
        {
            // headers only start a packet; a body's bytes never spell a status line in practice
            look(System.Text.Encoding.Latin1.GetString(buf, 0, Math.Min(n, 512)));
            await to.WriteAsync(buf.AsMemory(0, n), _stop.Token);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
