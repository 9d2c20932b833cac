using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Journeys.Seasons;

/// <summary>What a device's runs and cache show about the seasons it opened.</summary>
static partial class Device
{
    [GeneratedRegex(@"the seasonal update's bundles are in: season-assets (\w+), season-scene (\w+)")]
    private static partial Regex BundlesIn();

    /// <summary>The two versions a run's log says it raced with, or null when it raced with the built-in scene.</summary>
    public static (string, string)? Opened(string output) =>
        BundlesIn().Match(output) is { Success: true } m && !output.Contains("the seasonal update is not used") ? (m.Groups[1].Value, m.Groups[2].Value) : null;

    /// <summary>The versions in the device's cache, each checked to hold exactly the bytes the service keeps for that version.</summary>
    public static HashSet<string> Cached(string device, SeasonServer server)
    {
        var hashes = new HashSet<string>();
        var cache = Path.Combine(device, "bundles", "cache");
        foreach (var f in Directory.Exists(cache) ? Directory.GetFiles(cache, "*.bundle") : [])
        {
            var hash = Path.GetFileNameWithoutExtension(f).Split('-')[^1];
            var kept = new[] { "season-assets", "season-scene" }.Select(b => server.Kept(b, hash)).FirstOrDefault(File.Exists);
            Assert.True(kept != null && File.ReadAllBytes(kept).AsSpan().SequenceEqual(File.ReadAllBytes(f)), $"{f} is no version the service published");
            hashes.Add(hash);
        }
        return hashes;
    }
}

/// <summary>An operator publishes seasons with the admin command; the same player's device races each one.</summary>
public sealed class SeasonPublishingJourney : IAsyncLifetime
{
    SeasonServer _server = null!;
    string Device => Path.Combine(_server.Root, "device");

    public async Task InitializeAsync() => _server = await SeasonServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    async Task<string> Race()
    {
        using var run = GameRun.Start(["--headless", "--race-bot", "1", "--cloud", _server.BaseUrl, "--data-dir", Device]);
        var output = await run.Ended(TimeSpan.FromMinutes(2));
        Assert.Contains("race 1: park", output);
        return output;
    }

    [Fact]
    public async Task A_device_races_each_published_season_falls_back_from_a_broken_one_and_recovers_when_it_is_rolled_back()
    {
        var a = await _server.Publish(_server.Season("A"));
        Assert.Equal(a, Seasons.Device.Opened(await Race()));

        // a new season under the same names: the same device's next launch races with it and caches only it
        var b = await _server.Publish(_server.Season("B"));
        Assert.NotEqual(a.Assets, b.Assets);
        Assert.NotEqual(a.Scene, b.Scene);
        Assert.Equal(b, Seasons.Device.Opened(await Race()));
        Assert.Equal(new[] { b.Assets, b.Scene }.Order(), Seasons.Device.Cached(Device, _server).Order());

        // a season whose scene does not build: the built-in race this time
        await _server.Admin("publish-bundle", _server.Season("C", sceneBuilds: false).Scene, "season-scene", "--depends", "season-assets");
        var output = await Race();
        Assert.Contains("the seasonal update is not used (Failed to load scene (game)): the built-in race opens", output);
        Assert.Null(Seasons.Device.Opened(output));

        // taken back on the server: the next launch races with B again
        await _server.Admin("rollback-bundle", "season-scene");
        Assert.Equal(b, _server.Live());
        output = await Race();
        Assert.Equal(b, Seasons.Device.Opened(output));
        Assert.DoesNotContain("failed to load", output);
    }
}

/// <summary>The game killed while a new season downloads, then started again without the server.</summary>
public sealed class SeasonDownloadKillJourney : IAsyncLifetime
{
    SeasonServer _server = null!;
    string Device => Path.Combine(_server.Root, "device");

    public async Task InitializeAsync() => _server = await SeasonServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_game_killed_at_random_moments_of_a_new_seasons_download_opens_the_old_or_the_new_one_whole_and_leaves_no_scratch()
    {
        var a = await _server.Publish(_server.Season("A"));
        using (var first = GameRun.Start(["--headless", "--frames", "900", "--cloud", _server.BaseUrl, "--data-dir", Device]))
            Assert.Equal(a, Seasons.Device.Opened(await first.Ended(TimeSpan.FromMinutes(1))));
        // every kill finds season A on the device and B on the server: once B made it in, the device goes back to A
        var withA = Device + "-with-a";
        SeasonServer.Copy(Device, withA);

        // a new season whose downloads take a while through a slow line: the scene bundle's too, so that kills
        // also fall between the new assets being in and the new scene being in
        var b = await _server.Publish(_server.Season("B", fillerMegabytes: 4, sceneFillerMegabytes: 2));
        using var line = new SlowLine(new Uri(_server.BaseUrl).Port, bytesPerSecond: 4 << 20);
        // how long the switch takes through the line, from the first archive asked for to the set being in
        double window;
        using (var whole = GameRun.Start(["--headless", "--frames", "100000", "--cloud", line.BaseUrl, "--data-dir", Device]))
        {
            Assert.True(await Task.Run(() => line.DownloadStarted.Wait(TimeSpan.FromSeconds(60))), "no archive was asked for");
            var clock = Stopwatch.StartNew();
            while (!whole.Output.Contains("bundles are in") && clock.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(10);
            window = clock.Elapsed.TotalSeconds * 1.2;
            Assert.Equal(b, Seasons.Device.Opened(whole.Output));
        }
        Directory.Delete(Device, true);
        SeasonServer.Copy(withA, Device);

        int seed = Environment.TickCount;
        var rng = new Random(seed);
        for (int i = 0; i < 10; i++)
        {
            line.DownloadStarted.Reset();
            string moment;
            using (var run = GameRun.Start(["--headless", "--frames", "100000", "--cloud", line.BaseUrl, "--data-dir", Device]))
            {
                // the moment an archive is asked for (or the set is in without one: what a kill left was whole), then
                // a random moment of the download, the checks, the unpacking and the switch
                var clock = Stopwatch.StartNew();
                bool started = false;
                while (clock.Elapsed < TimeSpan.FromSeconds(60) && !run.HasExited && !run.Output.Contains("bundles are in"))
                    if (started = line.DownloadStarted.Wait(TimeSpan.FromMilliseconds(20))) break;
                double at = rng.NextDouble() * window;
                await Task.Delay(TimeSpan.FromSeconds(at));
                moment = started ? $"{at:0.00} s into the download" : "with no download";
                run.Kill();
            }
            string output;
            using (var offline = GameRun.Start(["--headless", "--frames", "900", "--offline", "--data-dir", Device]))
                output = await offline.Ended(TimeSpan.FromMinutes(1));
            var opened = Seasons.Device.Opened(output);
            string where = $"kill {i + 1} {moment} (seed {seed}): {output}";
            Assert.True(opened == a || opened == b, where);
            // nothing half-done is left: no partial files, no scratch copies, no unpacked folders, no third copy
            Assert.Empty(Directory.GetFiles(Path.Combine(Device, "bundles"), "*.part", SearchOption.AllDirectories));
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(Device, "bundles", "open")));
            var cached = Seasons.Device.Cached(Device, _server);
            Assert.True(cached.IsSubsetOf([a.Assets, a.Scene, b.Assets, b.Scene]) && cached.Count <= 4, where);
            if (opened == b)
            {
                Directory.Delete(Device, true);
                SeasonServer.Copy(withA, Device);
            }
        }

        // a launch with the server at full speed ends on the new season, and only it is kept
        using (var last = GameRun.Start(["--headless", "--frames", "900", "--cloud", _server.BaseUrl, "--data-dir", Device]))
            Assert.Equal(b, Seasons.Device.Opened(await last.Ended(TimeSpan.FromMinutes(1))));
        Assert.Equal(new[] { b.Assets, b.Scene }.Order(), Seasons.Device.Cached(Device, _server).Order());
    }
}
