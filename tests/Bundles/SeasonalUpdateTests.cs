/*
 * Runs the game inside the test process with TestHost against an embedded backend and checks which
 * race scene opens when the served season is good, already cached, cut short or unable to build.
 * OpenRace plays one launch as far as the race, and HasSeasonalScenery then tells the season's
 * scene from the built-in one. RaceUpdate, ServerAddress, AquaAPI and TrackManager hold static
 * state that outlives a host, so RaceUpdate.ResetProcessState stands between simulated launches
 * and the launching tests put the rest back in a finally block. What one launch leaves for the
 * next lies on disk in a data directory they share. One test launches nothing and compares the
 * served scene's JSON with the shipped one.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Backend;
using Platform;
using Platform.Content;
using Tests.Framework;

namespace Tests.Bundles;

/// <summary>The shipped launcher with the seasonal update the backend serves from its own content folder.</summary>
public class SeasonalUpdateTests
{
    /// <summary>
    /// The backend's folder lies beside the game's content root: a root of /x/content gives
    /// /x/backend/content.
    /// </summary>
    static string ServedContent => Path.Combine(Path.GetDirectoryName(Resources.ContentRoot)!, "backend", "content");

    /// <summary>
    /// Loads the first scene in the list and steps until the scene called "game" is current. True
    /// means only that a race opened: the built-in race gives true as well, so callers ask
    /// HasSeasonalScenery which one it was.
    /// </summary>
    static bool OpenRace(TestHost t)
    {
        // Progress and the last park are static and would otherwise carry over from an earlier
        // launch or test.
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
        Assert.True(t.Engine.Scenes.LoadNow(t.Engine.Scenes.NameAt(0)!));
        bool opened = BundleLoaderTests.RunUntil(t, () => t.Engine.Scenes.CurrentName == "game");
        t.Step(5);
        return opened;
    }

    /// <summary>
    /// Looks for one object that the season's scene has and the built-in one lacks, so false also
    /// covers the case where no race opened.
    /// </summary>
    static bool HasSeasonalScenery(TestHost t) => t.Engine.FindByName("season-decor-lagoon") != null;

    [Fact]
    public async Task The_update_downloads_once_stays_for_every_race_and_opens_from_the_cache_offline()
    {
        // The new GUID gives an empty cache to start from. The directory outlives both of the
        // first two hosts, which is how the second finds what the first downloaded.
        var shared = Path.Combine(Path.GetTempPath(), "slide-tests", "season-" + Guid.NewGuid().ToString("N"));
        var backendData = Path.Combine(shared, "backend");
        await using var backend = await EmbeddedBackend.StartAsync(backendData,
            new BackendOptions { AppId = "test-app", AppSecret = "secret-" + Guid.NewGuid().ToString("N"), ContentDir = ServedContent });
        try
        {
            using (var t = new TestHost())
            {
                // Set after the host is built and before the race opens, so that this launch reads
                // and writes the shared directory and not the host's own.
                AppInfo.DataDirectory = shared;
                Prefs.FilePath = Path.Combine(shared, "prefs.json");
                ServerAddress.Base = new Uri(backend.BaseUrl);
                Assert.True(OpenRace(t));
                Assert.True(HasSeasonalScenery(t), "the downloaded race scene did not open");
                // Two bundles make up the season, season-assets and season-scene, and each has its
                // archive in the cache.
                Assert.Equal(2, RaceUpdate.Owned.Count);
                Assert.Equal(2, Directory.GetFiles(Path.Combine(shared, "bundles", "cache"), "*.bundle").Length);

                // the race reloads its scene after every race: the update stays in force
                Assert.True(t.Engine.Scenes.LoadNow("game"));
                t.Step(5);
                Assert.True(HasSeasonalScenery(t));
                Assert.Empty(t.Log.Errors);
            }
            // Ends the simulated process: whatever the next launch knows of the season must come
            // from the shared directory.
            RaceUpdate.ResetProcessState();
            await backend.StopAsync();

            // a later start without the server: the cached update still opens
            using (var t = new TestHost())
            {
                AppInfo.DataDirectory = shared;
                Prefs.FilePath = Path.Combine(shared, "prefs.json");
                ServerAddress.Base = new Uri($"http://127.0.0.1:{LoopbackServer.RefusedPort()}/");
                Assert.True(OpenRace(t));
                Assert.True(HasSeasonalScenery(t), "the cached update did not open offline");
            }
            RaceUpdate.ResetProcessState();

            // offline and nothing cached: the built-in race
            using (var t = new TestHost())
            {
                // DataDirectory is not pointed at the shared directory here, so the archives
                // cached there are out of this launch's reach.
                ServerAddress.Base = new Uri($"http://127.0.0.1:{LoopbackServer.RefusedPort()}/");
                Assert.True(OpenRace(t));
                Assert.False(HasSeasonalScenery(t));
                Assert.NotNull(t.Engine.FindByName("[custom-scenery]"));
                Assert.Contains(t.Log.Lines, l => l.Message.Contains("the built-in race opens"));
            }
        }
        finally
        {
            RaceUpdate.ResetProcessState();
            ServerAddress.Base = null;
            AquaAPI.ResetState();
            TrackManager.lastPark = -1;
            try { Directory.Delete(shared, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Takes the season's known changes back out of the served scene, node by node, and then
    /// requires it to equal the shipped one. A difference that Undo does not know about fails the
    /// test.
    /// </summary>
    [Fact]
    public void The_served_race_scene_is_the_shipped_one_plus_the_season_and_keeps_every_park()
    {
        JsonNode season;
        using (var zip = ZipFile.OpenRead(Path.Combine(ServedContent, "bundles", "season-scene")))
        using (var r = new StreamReader(zip.GetEntry("scenes/game.json")!.Open()))
            season = JsonNode.Parse(r.ReadToEnd())!;
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources.ContentRoot, "scenes", "game.json")))!;
        int decor = 0;
        // Walks both trees in step and edits the served one in place. Nodes are paired by
        // position, not by name, and original is null where the served scene has more nodes than
        // the shipped one.
        void Undo(JsonNode? node, JsonNode? original)
        {
            if (node is not JsonObject o) return;
            foreach (var c in o["components"]?.AsArray() ?? [])
                if (c!["staticInner"]?.GetValue<string>() is { } inner && inner.StartsWith("templates/season/", StringComparison.Ordinal))
                {
                    decor++;
                    // Puts back the staticInner of the SceneryGenerator at the same position in
                    // the shipped scene, or removes the key if there is none. The clone is needed
                    // because a JsonNode can have only one parent.
                    if (original?["components"]?.AsArray().FirstOrDefault(x => x!["type"]?.GetValue<string>() == "SceneryGenerator")?["staticInner"] is { } was)
                        c["staticInner"] = was.DeepClone();
                    else c.AsObject().Remove("staticInner");
                }
            // The season also changes this contender's character, so the shipped value goes back
            // before the comparison.
            if (o["name"]?.GetValue<string>() == "contender-3" && o["set"] is JsonObject set)
                set["SlideRiderPhysics.prefabCharacter"] = original?["set"]?["SlideRiderPhysics.prefabCharacter"]?.DeepClone();
            var kids = o["children"]?.AsArray();
            var originalKids = original?["children"]?.AsArray();
            // A child past the end of the shipped list is paired with null. It stays in the tree
            // and shows up as a difference, as does an extra object at the top level.
            for (int i = 0; kids != null && i < kids.Count; i++) Undo(kids[i], originalKids != null && i < originalKids.Count ? originalKids[i] : null);
        }
        var objects = season["objects"]!.AsArray();
        for (int i = 0; i < objects.Count; i++) Undo(objects[i], shipped["objects"]!.AsArray().ElementAtOrDefault(i));
        season.AsObject().Remove("comment");
        shipped.AsObject().Remove("comment");
        // Without this count, a served scene with no season in it at all would pass the
        // comparison.
        Assert.Equal(4, decor);
        // when this fails, content/scenes/game.json changed: run tools/make_season_bundles.sh
        Assert.True(JsonNode.DeepEquals(shipped, season), "the served race scene is not the shipped one plus the season");
    }

    /// <summary>
    /// Recreates each file's relative path under the target and overwrites what is there. Folders
    /// without files are not copied.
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

    /// <summary>
    /// Four launches on one device directory follow the failure count: 1 after the first, 2 after
    /// the second, no attempt on the third, and cleared once a mended season opens.
    /// </summary>
    [Fact]
    public async Task A_season_whose_scene_does_not_build_is_dropped_tried_once_more_then_held_back_until_the_server_changes()
    {
        var root = Path.Combine(Path.GetTempPath(), "slide-tests", "season-fails-" + Guid.NewGuid().ToString("N"));
        var served = Path.Combine(root, "served");
        var device = Path.Combine(root, "device");
        var updates = Path.Combine(Path.GetDirectoryName(Resources.ContentRoot)!, "content-updates", "season");
        var assets = Path.Combine(root, "assets");
        var scene = Path.Combine(root, "scene");
        CopyTree(Path.Combine(updates, "assets"), assets);
        CopyTree(Path.Combine(updates, "scene"), scene);
        // the season's race scene places one more template of the dependency bundle, and that template is broken
        var sceneFile = Path.Combine(scene, "scenes", "game.json");
        var sceneJson = JsonNode.Parse(File.ReadAllText(sceneFile))!;
        sceneJson["objects"]!.AsArray().Add(new JsonObject { ["name"] = "season-marker", ["template"] = "templates/season/marker" });
        File.WriteAllText(sceneFile, sceneJson.ToJsonString());
        var marker = Path.Combine(assets, "templates", "season", "marker.json");
        const string goodMarker = """{ "name": "marker", "components": [ { "type": "BoxCollider" } ] }""";
        // Only the component type's name is misspelt. The bundles still build and download, and
        // the fault comes to light when the scene is put together.
        File.WriteAllText(marker, goodMarker.Replace("BoxCollider", "BoxColider"));
        Directory.CreateDirectory(Path.Combine(served, "bundles"));
        Platform.Bundles.BundleFormat.Build(assets, Path.Combine(served, "bundles", "season-assets"));
        // The scene declares its dependency on season-assets, since the marker template it places
        // is in that bundle.
        Platform.Bundles.BundleFormat.Build(scene, Path.Combine(served, "bundles", "season-scene"), ["season-assets"]);
        await using var backend = await EmbeddedBackend.StartAsync(Path.Combine(root, "backend"),
            new BackendOptions { AppId = "test-app", AppSecret = "secret-" + Guid.NewGuid().ToString("N"), ContentDir = served });
        var failures = Path.Combine(device, "bundles", "failed-scenes.txt");
        (bool Seasonal, LogCapture Log) Launch()
        {
            // A fresh host for each launch on the same device directory, so the cache and the
            // failure record carry over while RaceUpdate's static state does not. The log is read
            // after the host is gone.
            using var t = new TestHost();
            AppInfo.DataDirectory = device;
            Prefs.FilePath = Path.Combine(device, "prefs.json");
            ServerAddress.Base = new Uri(backend.BaseUrl);
            try
            {
                Assert.True(OpenRace(t));
                return (HasSeasonalScenery(t), t.Log);
            }
            finally { RaceUpdate.ResetProcessState(); }
        }
        try
        {
            // the first launch downloads the season, its scene does not build: the built-in race, the copies dropped
            var (seasonal, log) = Launch();
            Assert.False(seasonal);
            // the error names the broken template's own file and bundle, after the scene that places it
            Assert.Contains(log.Errors, e => e.StartsWith("scene 'game' failed to load: scenes/game.json in bundle 'season-scene': object 'season-marker'", StringComparison.Ordinal)
                && e.Contains("templates/season/marker.json in bundle 'season-assets': object 'marker', field 'type': unknown component type 'BoxColider'"));
            // The assets go as well as the scene, which is why the next launch has to download the
            // whole season again.
            Assert.Empty(Directory.GetFiles(Path.Combine(device, "bundles", "cache"), "*.bundle"));
            // The spaces make the count a field of its own, so a 1 inside a longer word does not
            // match.
            Assert.Contains(" 1 ", File.ReadAllText(failures));

            // the next launch tries once more (it downloads and fails again)
            (seasonal, log) = Launch();
            Assert.False(seasonal);
            Assert.Contains(log.Errors, e => e.Contains("scene 'game' failed to load"));
            Assert.Contains(" 2 ", File.ReadAllText(failures));

            // then the same set is held back: nothing downloaded, nothing fails to build
            (seasonal, log) = Launch();
            Assert.False(seasonal);
            Assert.Empty(log.Errors);
            Assert.Contains(log.Warnings, w => w.Contains("not downloaded again until the server has another version"));
            // A cache folder that was never made and one that is empty both count as nothing
            // downloaded.
            Assert.False(Directory.Exists(Path.Combine(device, "bundles", "cache")) && Directory.GetFiles(Path.Combine(device, "bundles", "cache"), "*.bundle").Length > 0);

            // the server serves a mended season: the next launch races with it
            File.WriteAllText(marker, goodMarker);
            // Only the assets are rebuilt and the scene bundle stays as it was, so a change in
            // either one must be enough to end the holding back.
            Platform.Bundles.BundleFormat.Build(assets, Path.Combine(served, "bundles", "season-assets"));
            (seasonal, log) = Launch();
            Assert.True(seasonal, "the mended season did not open");
            Assert.Empty(log.Errors);
            // A season that opens also clears its failure record, so its earlier two failures no
            // longer count.
            Assert.Equal("", File.ReadAllText(failures).Trim());
        }
        finally
        {
            ServerAddress.Base = null;
            AquaAPI.ResetState();
            TrackManager.lastPark = -1;
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// One bundle of the pair is intact and the other is cut short, which shows that the season is
    /// used whole or not at all.
    /// </summary>
    [Fact]
    public async Task A_broken_update_on_the_server_falls_back_to_the_built_in_race_and_is_not_cached()
    {
        var served = Path.Combine(Path.GetTempPath(), "slide-tests", "served-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(served, "bundles"));
        File.Copy(Path.Combine(ServedContent, "bundles", "season-assets"), Path.Combine(served, "bundles", "season-assets"));
        var scene = File.ReadAllBytes(Path.Combine(ServedContent, "bundles", "season-scene"));
        // A zip archive keeps its directory at the end, so losing the last 40 bytes damages it
        // although most of the data is there.
        File.WriteAllBytes(Path.Combine(served, "bundles", "season-scene"), scene[..(scene.Length - 40)]);
        await using var backend = await EmbeddedBackend.StartAsync(Path.Combine(served, "data"),
            new BackendOptions { AppId = "test-app", AppSecret = "secret-" + Guid.NewGuid().ToString("N"), ContentDir = served });
        try
        {
            using var t = new TestHost();
            ServerAddress.Base = new Uri(backend.BaseUrl);
            Assert.True(OpenRace(t));
            Assert.False(HasSeasonalScenery(t));
            // Nothing is owned even though the assets arrived intact, because the scene that goes
            // with them did not.
            Assert.Empty(RaceUpdate.Owned);
            // One archive remains of the two: the damaged one is not kept, and the good one need
            // not be dropped with it.
            Assert.Single(Directory.GetFiles(Path.Combine(t.DataDir, "bundles", "cache"), "*.bundle"));
        }
        finally
        {
            RaceUpdate.ResetProcessState();
            ServerAddress.Base = null;
            AquaAPI.ResetState();
            TrackManager.lastPark = -1;
            try { Directory.Delete(served, true); } catch (IOException) { }
        }
    }
}
