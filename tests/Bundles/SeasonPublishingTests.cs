using System.Diagnostics;
using System.IO.Hashing;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Platform.Bundles;
using Platform.Content;
using Tests.Backend;

namespace Tests.Bundles;

/// <summary>
/// Seasons published with the backend's own admin command to the backend run as its own process, and the game
/// run as its own process against it, the way an operator and a player meet them.
/// </summary>
public sealed partial class SeasonPublishingTests : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "slide-tests", "seasons-" + Guid.NewGuid().ToString("N"));
    ServiceProcess _service = null!;

    string Content => Path.Combine(_root, "served");
    string Device => Path.Combine(_root, "device");
    string DeviceCache => Path.Combine(Device, "bundles", "cache");
    static string Updates => Path.Combine(Path.GetDirectoryName(Resources.ContentRoot)!, "content-updates", "season");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Content);
        var (appId, secret) = App.CloudStart.Credentials();
        _service = await ServiceProcess.StartAsync(["--urls", "http://127.0.0.1:0", "--content-dir", Content, "--data-dir", Path.Combine(_root, "service"),
            "--app-id", appId, "--app-secret", secret, "--request-log", "false"]);
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The real season's sources, changed as a season of its own: a note, optionally filler pictures, optionally a scene that does not build.</summary>
    (string Assets, string Scene) Season(string name, int fillerMegabytes = 0, bool sceneBuilds = true, int sceneFillerMegabytes = 0)
    {
        var assets = Path.Combine(_root, "seasons", name, "assets");
        var scene = Path.Combine(_root, "seasons", name, "scene");
        Copy(Path.Combine(Updates, "assets"), assets);
        Copy(Path.Combine(Updates, "scene"), scene);
        Directory.CreateDirectory(Path.Combine(assets, "data"));
        File.WriteAllText(Path.Combine(assets, "data", "season-name.txt"), name);
        var rng = new Random(name.GetHashCode());
        void Filler(string folder, int megabytes, string prefix)
        {
            // pictures that do not compress, so the download really has this size
            Directory.CreateDirectory(Path.Combine(folder, "textures", "filler"));
            for (int i = 0; i < megabytes; i++)
            {
                var bytes = new byte[1 << 20];
                rng.NextBytes(bytes);
                new byte[] { 0x89, 0x50, 0x4E, 0x47 }.CopyTo(bytes, 0);
                File.WriteAllBytes(Path.Combine(folder, "textures", "filler", $"{prefix}{i}.png"), bytes);
            }
        }
        Filler(assets, fillerMegabytes, "a");
        Filler(scene, sceneFillerMegabytes, "s");
        var sceneFile = Path.Combine(scene, "scenes", "game.json");
        var json = JsonNode.Parse(File.ReadAllText(sceneFile))!;
        json["comment"] = $"season {name}";
        if (!sceneBuilds) json["objects"]!.AsArray().Add(new JsonObject { ["name"] = "broken", ["components"] = new JsonArray(new JsonObject { ["type"] = "NoSuchComponent" }) });
        File.WriteAllText(sceneFile, json.ToJsonString());
        return (assets, scene);
    }

    static void Copy(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
    }

    async Task Admin(params string[] args)
    {
        var (code, output, errors) = await ServiceProcess.RunToEndAsync(["--content-dir", Content, "--data-dir", Path.Combine(_root, "service"), "admin", .. args]);
        Assert.True(code == 0, $"admin {string.Join(' ', args)}: {code} {output} {errors}");
    }

    /// <summary>Publishes a season as an operator does (assets first, the scene that needs them after) and returns its two hashes.</summary>
    async Task<(string Assets, string Scene)> Publish((string Assets, string Scene) season)
    {
        await Admin("publish-bundle", season.Assets, "season-assets");
        await Admin("publish-bundle", season.Scene, "season-scene", "--depends", "season-assets");
        return Live();
    }

    (string Assets, string Scene) Live() =>
        (BundleManifest.Parse(File.ReadAllText(Path.Combine(Content, "bundles", "season-assets.manifest")))!.Hash,
         BundleManifest.Parse(File.ReadAllText(Path.Combine(Content, "bundles", "season-scene.manifest")))!.Hash);

    [GeneratedRegex(@"the seasonal update's bundles are in: season-assets (\w+), season-scene (\w+)")]
    private static partial Regex Opens();

    /// <summary>The two versions a run's log says it raced with, or null when it raced with the built-in scene.</summary>
    static (string, string)? Opened(string output) =>
        Opens().Match(output) is { Success: true } m && !output.Contains("the seasonal update is not used") ? (m.Groups[1].Value, m.Groups[2].Value) : null;

    /// <summary>Hashes of the archives in the device's cache, each checked to hold the bytes its name says.</summary>
    HashSet<string> Cached()
    {
        var hashes = new HashSet<string>();
        foreach (var f in Directory.Exists(DeviceCache) ? Directory.GetFiles(DeviceCache, "*.bundle") : [])
        {
            var hash = Path.GetFileNameWithoutExtension(f).Split('-')[^1];
            Assert.Equal(hash, Convert.ToHexStringLower(XxHash128.Hash(File.ReadAllBytes(f))));
            hashes.Add(hash);
        }
        return hashes;
    }

    async Task<string> Race(string baseUrl)
    {
        var run = await GameRun.Start(["--headless", "--race-bot", "1", "--cloud", baseUrl, "--data-dir", Device]);
        var output = await run.Ended(TimeSpan.FromMinutes(2));
        Assert.Contains("race 1: park", output);
        return output;
    }

    [Fact]
    public async Task A_device_races_each_published_season_falls_back_from_a_broken_one_and_recovers_when_it_is_rolled_back()
    {
        var a = await Publish(Season("A"));
        var output = await Race(_service.BaseUrl);
        Assert.Equal(a, Opened(output));

        // a new season under the same names: the same device's next launch races with it, and caches only it
        var b = await Publish(Season("B"));
        Assert.NotEqual(a.Assets, b.Assets);
        Assert.NotEqual(a.Scene, b.Scene);
        output = await Race(_service.BaseUrl);
        Assert.Equal(b, Opened(output));
        Assert.Equal(new[] { b.Assets, b.Scene }.Order(), Cached().Order());
        foreach (var (name, hash) in new[] { ("season-assets", b.Assets), ("season-scene", b.Scene) })
            Assert.Contains(Directory.GetFiles(DeviceCache, $"*{hash}.bundle"), f => File.ReadAllBytes(f).SequenceEqual(File.ReadAllBytes(Path.Combine(Content, "bundles", $"{name}.versions", hash))));

        // a season whose scene does not build: the built-in race this time
        await Admin("publish-bundle", Season("C", sceneBuilds: false).Scene, "season-scene", "--depends", "season-assets");
        output = await Race(_service.BaseUrl);
        Assert.Contains("the seasonal update is not used (Failed to load scene (game)): the built-in race opens", output);
        Assert.Null(Opened(output));

        // taken back on the server: the next launch races with B again
        await Admin("rollback-bundle", "season-scene");
        Assert.Equal(b, Live());
        output = await Race(_service.BaseUrl);
        Assert.Equal(b, Opened(output));
        Assert.DoesNotContain("failed to load", output);
    }

    [Fact]
    public async Task A_game_killed_at_random_moments_of_a_new_seasons_download_opens_the_old_or_the_new_one_whole_and_leaves_no_scratch()
    {
        var a = await Publish(Season("A"));
        var first = await GameRun.Start(["--headless", "--frames", "900", "--cloud", _service.BaseUrl, "--data-dir", Device]);
        Assert.Equal(a, Opened(await first.Ended(TimeSpan.FromMinutes(1))));
        first.Dispose();
        // every kill finds season A on the device and B on the server: once B made it in, the device goes back to A
        var withA = Device + "-with-a";
        Copy(Device, withA);

        // a new season large enough that its downloads take a while through a slow line: the scene bundle too, so
        // that kills also fall between the new assets being in and the new scene being in
        var b = await Publish(Season("B", fillerMegabytes: 4, sceneFillerMegabytes: 2));
        using var line = new SlowLine(new Uri(_service.BaseUrl).Port, bytesPerSecond: 4 << 20);
        // how long the switch takes through the line, from the first archive asked for to the set being in
        double window;
        using (var whole = await GameRun.Start(["--headless", "--frames", "100000", "--cloud", line.BaseUrl, "--data-dir", Device]))
        {
            Assert.True(await Task.Run(() => line.DownloadStarted.Wait(TimeSpan.FromSeconds(60))), "no archive was asked for");
            var clock = Stopwatch.StartNew();
            while (!whole.Output.Contains("bundles are in") && clock.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(10);
            window = clock.Elapsed.TotalSeconds * 1.2;
            Assert.Equal(b, Opened(whole.Output));
        }
        Directory.Delete(Device, true);
        Copy(withA, Device);
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        var moments = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            line.DownloadStarted.Reset();
            using (var run = await GameRun.Start(["--headless", "--frames", "100000", "--cloud", line.BaseUrl, "--data-dir", Device]))
            {
                // the moment an archive is asked for (or the set is in without one: what a kill left was whole), then
                // a random moment of the download, the checks, the unpacking and the switch
                var clock = Stopwatch.StartNew();
                bool started = false;
                while (clock.Elapsed < TimeSpan.FromSeconds(60) && !run.HasExited && !run.Output.Contains("bundles are in"))
                    if (started = line.DownloadStarted.Wait(TimeSpan.FromMilliseconds(20))) break;
                double at = rng.NextDouble() * window;
                await Task.Delay(TimeSpan.FromSeconds(at));
                moments.Add(started ? $"{at:0.00} s" : "before any download");
                run.Kill();
            }
            var offline = await GameRun.Start(["--headless", "--frames", "900", "--offline", "--data-dir", Device]);
            var output = await offline.Ended(TimeSpan.FromMinutes(1));
            offline.Dispose();
            var opened = Opened(output);
            string where = $"kill {i + 1} at {moments[^1]} (seed {seed}): {output}";
            Assert.True(opened == a || opened == b, where); 
            // nothing half-done is left: no partial files, no scratch copies, no unpacked folders, no third copy
            Assert.Empty(Directory.GetFiles(Path.Combine(Device, "bundles"), "*.part", SearchOption.AllDirectories));
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(Device, "bundles", "open")));
            var cached = Cached();
            Assert.True(cached.IsSubsetOf([a.Assets, a.Scene, b.Assets, b.Scene]) && cached.Count <= 4, where);
            if (opened == b)
            {
                Directory.Delete(Device, true);
                Copy(withA, Device);
            }
        }

        // a launch with the server at full speed ends on the new season, and only it is kept
        var last = await GameRun.Start(["--headless", "--frames", "900", "--cloud", _service.BaseUrl, "--data-dir", Device]);
        Assert.Equal(b, Opened(await last.Ended(TimeSpan.FromMinutes(1))));
        last.Dispose();
        Assert.Equal(new[] { b.Assets, b.Scene }.Order(), Cached().Order());
    }
}

/// <summary>
/// A slow line to the service: a TCP relay on loopback that passes answers on at a fixed rate, and says when
/// a season archive's download is asked for.
/// </summary>
sealed class SlowLine : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly int _target;
    readonly int _rate;

    public ManualResetEventSlim DownloadStarted { get; } = new();
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public SlowLine(int targetPort, int bytesPerSecond)
    {
        _target = targetPort;
        _rate = bytesPerSecond;
        _listener.Start();
        _ = Task.Run(Accept);
    }

    async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Relay(client));
        }
    }

    async Task Relay(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
                var up = Pump(client.GetStream(), server.GetStream(), watch: true, throttle: false);
                var down = Pump(server.GetStream(), client.GetStream(), watch: false, throttle: true);
                await Task.WhenAny(up, down);
            }
            catch (Exception) { }
        }
    }

    async Task Pump(Stream from, Stream to, bool watch, bool throttle)
    {
        var buf = new byte[16 * 1024];
        var clock = Stopwatch.StartNew();
        // when the next chunk may go: an idle connection saves up no allowance for a burst later
        var next = TimeSpan.Zero;
        int n;
        while ((n = await from.ReadAsync(buf, _stop.Token)) > 0)
        {
            if (watch && Encoding.ASCII.GetString(buf, 0, n).Contains(".versions/")) DownloadStarted.Set();
            if (throttle)
            {
                next = TimeSpan.FromTicks(Math.Max(next.Ticks, clock.Elapsed.Ticks)) + TimeSpan.FromSeconds(n / (double)_rate);
                var due = next - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, _stop.Token);
            }
            await to.WriteAsync(buf.AsMemory(0, n), _stop.Token);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        DownloadStarted.Dispose();
    }
}

/// <summary>The app as its own process, its output collected; killed by its own id when asked.</summary>
sealed class GameRun : IDisposable
{
    readonly Process _p;
    readonly StringBuilder _out = new();

    GameRun(Process p) { _p = p; }

    public static Task<GameRun> Start(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(App.Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var run = new GameRun(new Process { StartInfo = psi });
        run._p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (run._out) run._out.Append(e.Data).Append('\n'); };
        run._p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run._out) run._out.Append(e.Data).Append('\n'); };
        run._p.Start();
        run._p.BeginOutputReadLine();
        run._p.BeginErrorReadLine();
        return Task.FromResult(run);
    }

    public string Output { get { lock (_out) return _out.ToString(); } }
    public bool HasExited => _p.HasExited;

    public async Task<string> Ended(TimeSpan within)
    {
        using var limit = new CancellationTokenSource(within);
        await _p.WaitForExitAsync(limit.Token);
        _p.WaitForExit();
        return Output;
    }

    public void Kill()
    {
        try { _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _p.WaitForExit();
    }

    public void Dispose()
    {
        if (!_p.HasExited) Kill();
        _p.Dispose();
    }
}
