/*
 * Exercises bundle loading end to end: folders are packed into archives, served by an embedded
 * backend on this machine, and loaded through halvekAssetBundles or BundleSceneLoader.
 * BundleServer owns the temporary folder and the backend; Booted starts a headless framework
 * pointed at that backend, so the server has to be running first. Loads answer through callbacks,
 * so a test stores the outcome in locals and RunUntil steps frames until one of them is set.
 * ServerAddress.Base, StreamingAssetsPath and the cache are reached through static members, so
 * they are shared state that tests set or clear themselves.
 */
using Backend;
using Halvek.AppUpdates.API;
using Halvek.AssetBundles.API;
using Halvek.AssetBundles.Behaviours;
using Platform;
using Platform.Bundles;
using Tests.Framework;

namespace Tests.Bundles;

/// <summary>Bundles served by the real backend from a content folder of its own.</summary>
public sealed class BundleServer : IAsyncDisposable
{
    /// <summary>
    /// Made by its initializer, which runs before the constructor body, because the constructor
    /// builds its paths from Files.Root.
    /// </summary>
    public BundleFiles Files { get; } = new();
    public string ContentDir { get; }
    public string BundleDir => Path.Combine(ContentDir, "bundles");
    /// <summary>
    /// Null until StartAsync assigns it. The constructor is private, so outside code gets an
    /// instance through StartAsync, with the backend already started.
    /// </summary>
    public EmbeddedBackend Service { get; private set; } = null!;

    BundleServer()
    {
        // Lies under Files.Root, so disposing Files removes the served content as well. It must be
        // set before BundleDir is used, since that property is computed from it.
        ContentDir = Path.Combine(Files.Root, "served");
        Directory.CreateDirectory(BundleDir);
        Directory.CreateDirectory(Path.Combine(ContentDir, "settings"));
    }

    public static async Task<BundleServer> StartAsync()
    {
        var s = new BundleServer();
        // The backend's own data goes beside the served folder under the same root, and both the
        // root and the secret carry a fresh Guid, so two servers do not share files or
        // credentials.
        s.Service = await EmbeddedBackend.StartAsync(Path.Combine(s.Files.Root, "backend-data"),
            new BackendOptions { AppId = "test-app", AppSecret = "secret-" + Guid.NewGuid().ToString("N"), ContentDir = s.ContentDir, RequestLog = false });
        return s;
    }

    /// <summary>
    /// Serving a name again rewrites its text files in the same source folder and packs it anew,
    /// which is how tests publish a new version. Files of the earlier call stay in that folder, and
    /// a ".png" entry served twice would throw, because File.Copy does not overwrite.
    /// </summary>
    public BundleManifest Serve(string name, params (string Path, string Text)[] files) =>
        Files.Pack(Files.Folder(name, files), BundleDir, name);

    /// <summary>
    /// Stops the backend before its folders are deleted. The offline tests have already stopped it
    /// by then, so StopAsync must tolerate a second call.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Service.StopAsync();
        Files.Dispose();
    }
}

/// <summary>
/// xUnit runs the tests of one class one after another, and these rely on it: they change static
/// state such as ServerAddress.Base that a parallel test would see.
/// </summary>
public class BundleLoaderTests
{
    /// <summary>Frames until done, within wall-clock seconds: the checks and unpacking run on other threads, which the headless clock does not wait for.</summary>
    internal static void RunUntil(FrameworkHost f, Func<bool> done, float seconds = 30) =>
        Assert.True(RunUntil(f.T, done, seconds), $"did not finish in {seconds} s (requests in flight: {HttpInFlight.Count}); the log: "
            + string.Join(" | ", f.Log.Lines.TakeLast(12).Select(l => l.Message)));

    /// <summary>
    /// Reports the outcome instead of failing, for callers without a FrameworkHost. The condition
    /// is evaluated before a step and once more at the end, so one that turns true during the last
    /// step still counts, and it must be harmless to evaluate repeatedly.
    /// </summary>
    internal static bool RunUntil(TestHost t, Func<bool> done, float seconds = 30)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && wall.Elapsed.TotalSeconds < seconds)
        {
            t.Step();
            // Yields real time to the worker threads; without it the loop would spin through
            // frames while they are still busy.
            Thread.Sleep(1);
        }
        return done();
    }

    static FrameworkHost Booted(BundleServer server)
    {
        var f = new FrameworkHost();
        // Set before Boot, so that requests made while starting up already go to this test's
        // server.
        ServerAddress.Base = new Uri(server.Service.BaseUrl);
        f.Boot();
        f.RunUntilReady();
        return f;
    }

    [Fact]
    public async Task A_download_fills_the_cache_and_a_later_load_takes_it_from_there_even_offline()
    {
        await using var server = await BundleServer.StartAsync();
        // The text of a ".png" entry is ignored, since BundleFiles copies a real picture in its
        // place.
        var m = server.Serve("park-extra", ("textures/extra-sand.png", ""));
        using var f = Booted(server);

        Assert.False(halvekAssetBundles.IsBundleCached("park-extra"));
        AssetBundle? got = null; string? err = null;
        var p = halvekAssetBundles.LoadRemoteBundle("park-extra", m.Crc, b => got = b, e => err = e);
        RunUntil(f, () => got != null || err != null);
        Assert.Null(err);
        Assert.Equal(1, p.GetProgress());
        Assert.True(halvekAssetBundles.IsBundleCached("park-extra"));
        got!.Unload(true);

        // the server is gone: the cached copy still loads
        await server.Service.StopAsync();
        ServerAddress.Base = new Uri($"http://127.0.0.1:{LoopbackServer.RefusedPort()}/");
        // Has to be cleared, or the condition below would be true at once from the first load and
        // the test would check nothing.
        got = null;
        halvekAssetBundles.LoadRemoteBundle("park-extra", b => got = b, e => err = e);
        RunUntil(f, () => got != null || err != null);
        Assert.Null(err);
        // Shows that the content is reachable and not merely reported as loaded: the path has no
        // extension, and the lookup completes it from the list.
        Assert.NotNull(Platform.Content.Resources.FindFile("textures/extra-sand", [".png"]));
        got!.Unload(true);

        // not cached and offline: the request's own error text
        halvekAssetBundles.LoadRemoteBundle("never-cached", null, e => err = e);
        // err is still null here, as asserted above, so it can be reused. The load was given no
        // success callback, so an unexpected success would end in the timeout.
        RunUntil(f, () => err != null);
        // ERROR_REMOTE is what the other tests get for a missing or faulty bundle; a server that
        // cannot be reached must stay distinguishable from that.
        Assert.NotEqual(halvekAssetBundles.ERROR_REMOTE, err);
    }

    [Fact]
    public async Task What_a_killed_download_leaves_is_swept_and_never_taken_for_a_bundle()
    {
        await using var server = await BundleServer.StartAsync();
        var m = server.Serve("park-extra", ("textures/extra-sand.png", ""));
        // The archive's exact bytes serve twice: as raw material for the truncated leftovers and
        // as the reference for what the cache must hold at the end.
        var good = File.ReadAllBytes(Path.Combine(server.BundleDir, "park-extra"));
        using var f = Booted(server);

        // a kill can leave an unfinished download, the scratch copy a download is checked in, a half-unpacked
        // folder, the copy a new version was replacing, and (on a disk that lies about flushing) the new copy
        // cut short under its final name
        var address = halvekAssetBundles.PatchURL("park-extra");
        uint version = halvekAssetBundles.GetCacheVersion();
        var bundles = Path.GetDirectoryName(BundleCache.Folder)!;
        // Nothing has been downloaded yet, so the cache folder is created by hand before files are
        // planted in it.
        Directory.CreateDirectory(BundleCache.Folder);
        Directory.CreateDirectory(Path.Combine(bundles, "open", "dead.unpacking", "textures"));
        File.WriteAllBytes(Path.Combine(bundles, "open", "dead.unpacking", "textures", "x.png"), good[..10]);
        File.WriteAllBytes(Path.Combine(bundles, "open", "0123abcd.check"), good[..100]);
        File.WriteAllBytes(BundleCache.FileFor(address, version, m.Hash) + ".1234abcd.part", good[..100]);
        File.WriteAllText(Path.Combine(bundles, "failed-scenes.txt.1234abcd.part"), "x");
        // Without a hash FileFor gives a different name from the one with m.Hash, so this complete
        // copy and the truncated one below lie side by side under the same address and version.
        var replaced = BundleCache.FileFor(address, version);
        File.WriteAllBytes(replaced, good);
        // Dated a day back so that it is older than the truncated copy written next, as a version
        // being replaced would be.
        File.SetLastWriteTimeUtc(replaced, DateTime.UtcNow.AddDays(-1));
        // Half an archive under the proper final name: the name alone looks valid, so the load has
        // to notice the damage from the content.
        File.WriteAllBytes(BundleCache.FileFor(address, version, m.Hash), good[..(good.Length / 2)]);
        // Comes after the leftovers are in place, because the load that follows is expected to
        // clear them although the framework has already booted.
        BundleCache.ForgetSweep();

        AssetBundle? got = null; string? err = null;
        halvekAssetBundles.LoadRemoteBundle("park-extra", m.Crc, b => got = b, e => err = e);
        RunUntil(f, () => got != null || err != null);
        Assert.Null(err);
        // Equality with the full archive proves that the truncated file was replaced by a fresh
        // download and not accepted.
        Assert.Equal(good, File.ReadAllBytes(BundleCache.Find(address, version)!.File));
        Assert.Contains(f.Log.Lines, l => l.Message.Contains("is damaged"));
        // nothing but the one bundle and the manifest it was checked against; only the loaded copy is unpacked
        Assert.Equal([Path.GetFileName(BundleCache.FileFor(address, version, m.Hash)), Path.GetFileName(BundleCache.FileFor(address, version, m.Hash)) + ".manifest"],
            Directory.GetFiles(BundleCache.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal([got!.Folder], Directory.GetFileSystemEntries(Path.Combine(bundles, "open")));
        // The planted failed-scenes leftover lies one level above the cache folder, so the listing
        // of that folder would not have shown it.
        Assert.Empty(Directory.GetFiles(bundles, "*.part"));
        got.Unload(true);
    }

    /// <summary>
    /// Reads the unpacked file from disk, so it is called while the bundle is still loaded.
    /// </summary>
    static string Note(AssetBundle b) => File.ReadAllText(Path.Combine(b.Folder, "data", "note.txt"));

    /// <summary>
    /// Loads without an expected CRC and waits for either callback. On failure it returns null with
    /// error set; if neither callback comes, RunUntil fails the test. The local err is needed
    /// because a lambda cannot capture an out parameter.
    /// </summary>
    static AssetBundle? Load(FrameworkHost f, string url, out string? error)
    {
        AssetBundle? got = null; string? err = null;
        halvekAssetBundles.LoadRemoteBundle(url, b => got = b, e => err = e);
        RunUntil(f, () => got != null || err != null);
        error = err;
        return got;
    }

    [Fact]
    public async Task The_cache_follows_the_servers_manifest_an_unchanged_one_costs_no_download()
    {
        await using var server = await BundleServer.StartAsync();
        var one = server.Serve("notes", ("data/note.txt", "one"));
        using var f = Booted(server);
        var address = halvekAssetBundles.PatchURL("notes");
        uint version = halvekAssetBundles.GetCacheVersion();

        var b = Load(f, "notes", out _)!;
        Assert.Equal("one", Note(b));
        Assert.Equal(one.Hash, b.Hash);
        b.Unload(true);

        // the manifest's entity tag came with the cached copy: asking again is answered 304, without a body
        var ask = new BundleManifestRequest(server.Service.BaseUrl + "files/bundles/notes.manifest", address, version);
        RunUntil(f, () => ask.IsDone);
        Assert.True(ask.NotModified);
        // A 304 has no body, so the manifest given here must come from the cached copy; its hash
        // has to be that of version one.
        Assert.Equal(one.Hash, ask.Served!.Hash);
        // and the cached copy opens without the archive being fetched: it is gone from the server now
        File.Move(Path.Combine(server.BundleDir, "notes"), Path.Combine(server.BundleDir, "notes.away"));
        b = Load(f, "notes", out var err)!;
        Assert.Null(err);
        Assert.Equal("one", Note(b));
        b.Unload(true);

        // a new version under the same name, a later launch: downloaded, and the only copy kept
        var two = server.Serve("notes", ("data/note.txt", "two"));
        Assert.NotEqual(one.Hash, two.Hash);
        b = Load(f, "notes", out _)!;
        Assert.Equal("two", Note(b));
        Assert.Equal(two.Hash, BundleCache.Find(address, version)!.Hash);
        // The pattern leaves out the ".manifest" file stored next to the archive, so exactly one
        // match means version one is gone.
        Assert.Single(Directory.GetFiles(BundleCache.Folder, "*.bundle"));
        b.Unload(true);

        // offline: the cached copy as it is
        await server.Service.StopAsync();
        ServerAddress.Base = new Uri($"http://127.0.0.1:{LoopbackServer.RefusedPort()}/");
        b = Load(f, "notes", out _)!;
        Assert.Equal("two", Note(b));
        b.Unload(true);
    }

    /// <summary>
    /// Version one is cached, then version two is published with one fault per row. The load must
    /// fall back to version one, and with the cache emptied the same fault must end in an error.
    /// </summary>
    [Theory]
    [InlineData("archive cut short")]
    [InlineData("manifest size wrong")]
    [InlineData("manifest CRC wrong")]
    [InlineData("archive missing")]
    public async Task A_new_version_that_does_not_match_its_manifest_never_replaces_the_cached_copy(string fault)
    {
        await using var server = await BundleServer.StartAsync();
        server.Serve("notes", ("data/note.txt", "one"));
        using var f = Booted(server);
        var address = halvekAssetBundles.PatchURL("notes");
        Load(f, "notes", out _)!.Unload(true);
        var cached = File.ReadAllBytes(BundleCache.Find(address, halvekAssetBundles.GetCacheVersion())!.File);

        var two = server.Serve("notes", ("data/note.txt", "two"));
        var archive = Path.Combine(server.BundleDir, "notes");
        var manifest = archive + ".manifest";
        switch (fault)
        {
            // The manifest still states the full size, so an archive of 300 bytes would arrive as
            // 150 against an announced 300.
            case "archive cut short": File.WriteAllBytes(archive, File.ReadAllBytes(archive)[..(int)(two.Size / 2)]); break;
            case "manifest size wrong": File.WriteAllText(manifest, File.ReadAllText(manifest).Replace($"Size: {two.Size}", $"Size: {two.Size + 1}")); break;
            // Flipping the lowest bit gives a different number whatever the CRC is, for example 12
            // becomes 13. Should the text to replace not be found, the manifest would stay correct
            // and the load would give "two", failing the test below.
            case "manifest CRC wrong": File.WriteAllText(manifest, File.ReadAllText(manifest).Replace($"CRC: {two.Crc}", $"CRC: {two.Crc ^ 1}")); break;
            case "archive missing": File.Delete(archive); break;
        }
        var b = Load(f, "notes", out var err);
        // With a cached copy to fall back on, a bad new version is no error to the caller; it
        // shows up as a warning in the log.
        Assert.Null(err);
        Assert.Equal("one", Note(b!));
        Assert.Equal(cached, File.ReadAllBytes(BundleCache.Find(address, halvekAssetBundles.GetCacheVersion())!.File));
        Assert.Contains(f.Log.Warnings, w => w.Contains("the new version of the bundle 'notes' is not taken"));
        b!.Unload(true);

        // a device without a cached copy takes nothing either
        BundleCache.Clear();
        // The fault is still on the server and there is no older copy left, so the same request
        // now fails.
        Assert.Null(Load(f, "notes", out err));
        Assert.Equal(halvekAssetBundles.ERROR_REMOTE, err);
        Assert.False(halvekAssetBundles.IsBundleCached("notes"));
    }

    [Fact]
    public async Task A_new_cache_version_from_the_online_settings_starts_a_fresh_cache()
    {
        await using var server = await BundleServer.StartAsync();
        server.Serve("notes", ("data/note.txt", "one"));
        using var f = Booted(server);
        Load(f, "notes", out _)!.Unload(true);
        var archive = Path.Combine(server.BundleDir, "notes");
        // The manifest stays on the server while the archive is gone, so a load can succeed only
        // from the cache.
        File.Move(archive, archive + ".away");
        // the same version with its archive gone from the server: the cached copy is enough
        Load(f, "notes", out var err)!.Unload(true);
        Assert.Null(err);

        // Raises the cache version while the archive is still away. The copy stored under the
        // earlier version no longer counts, so the next load needs a download and fails until the
        // archive is put back.
        Halvek.HalvekApi.ApplyOnlineSettings("""<settings><properties><prop name="halvek_bundles_cacheversion" value="2"/></properties></settings>""",
            Halvek.HalvekApi.Settings!.CoreSettings);
        Assert.Equal(2u, halvekAssetBundles.GetCacheVersion());
        Assert.False(halvekAssetBundles.IsBundleCached("notes"));
        Assert.Null(Load(f, "notes", out err));
        Assert.Equal(halvekAssetBundles.ERROR_REMOTE, err);
        File.Move(archive + ".away", archive);
        Assert.Equal("one", Note(Load(f, "notes", out _)!));
        // the copy of the earlier version went when the new one came
        Assert.Contains("-v2-", Path.GetFileName(Assert.Single(Directory.GetFiles(BundleCache.Folder, "*.bundle"))));
    }

    [Fact]
    public async Task Cache_version_below_zero_bypasses_the_cache_and_only_the_low_32_bits_count()
    {
        await using var server = await BundleServer.StartAsync();
        server.Serve("park-extra", ("textures/extra-sand.png", ""));
        using var f = Booted(server);
        var profile = Halvek.HalvekApi.Settings!.BuildProfile!;
        // This is 4294967303, which does not fit in 32 bits; dropping the upper half leaves 7.
        profile.cacheWithVersion = (1L << 32) + 7;
        Assert.Equal(7u, halvekAssetBundles.GetCacheVersion());
        // Plain truncation would turn -1 into 4294967295. The expected 0 shows that negative
        // values are handled apart.
        profile.cacheWithVersion = -1;
        Assert.Equal(0u, halvekAssetBundles.GetCacheVersion());

        // The second round would reveal a copy left by the first; both must download and leave
        // nothing cached.
        for (int i = 0; i < 2; i++)
        {
            AssetBundle? got = null; string? err = null;
            halvekAssetBundles.LoadRemoteBundle("park-extra", b => got = b, e => err = e);
            RunUntil(f, () => got != null || err != null);
            Assert.Null(err);
            got!.Unload(true);
            Assert.False(halvekAssetBundles.IsBundleCached("park-extra"));
        }
        // Existence is tested first because enumerating a missing folder throws, and a cache
        // folder that was never created is also a pass.
        Assert.False(Directory.Exists(BundleCache.Folder) && Directory.EnumerateFiles(BundleCache.Folder).Any());
    }

    [Fact]
    public async Task A_bundle_in_the_streaming_folder_loads_and_a_name_leaving_it_does_not()
    {
        await using var server = await BundleServer.StartAsync();
        using var f = Booted(server);
        var streaming = Path.Combine(server.Files.Root, "streaming");
        server.Files.Pack(server.Files.Folder("local", ("data/local-note.txt", "hi")), streaming, "local");
        // Packed one level above the streaming folder, so "../outside" names a bundle that really
        // exists. If the name were followed, the load would succeed and hit Assert.Fail.
        server.Files.Pack(server.Files.Folder("outside", ("data/outside-note.txt", "hi")), server.Files.Root, "outside");
        halvekAssetBundles.StreamingAssetsPath = streaming;
        try
        {
            AssetBundle? got = null;
            var p = halvekAssetBundles.LoadLocalBundle("local", b => got = b, e => Assert.Fail(e));
            RunUntil(f, () => got != null);
            Assert.Equal(1, p.GetProgress());
            Assert.Equal(["data/local-note.txt"], got!.Files);

            // A step upwards, an absolute path (which Path.Combine would take in place of the
            // folder) and a plain name with no file must end in the same error.
            foreach (var name in new[] { "../outside", "/etc/passwd", "missing" })
            {
                string? err = null;
                halvekAssetBundles.LoadLocalBundle(name, _ => Assert.Fail(name), e => err = e);
                RunUntil(f, () => err != null);
                Assert.Equal(halvekAssetBundles.ERROR_LOCAL, err);
            }
        }
        finally { halvekAssetBundles.StreamingAssetsPath = null; }
    }

    [Fact]
    public async Task Missing_broken_or_wrongly_checked_downloads_end_in_the_bundle_error_and_are_not_cached()
    {
        await using var server = await BundleServer.StartAsync();
        var m = server.Serve("good", ("scenes/extra.json", BundleFiles.SceneJson));
        File.WriteAllText(Path.Combine(server.BundleDir, "broken"), "this is no archive");
        using var f = Booted(server);

        // The first two pass 0 as the CRC and fail for other reasons: no file, and a file that is
        // no archive. The third is a sound archive with the top bit of its expected CRC flipped,
        // for example 0x00000001 to 0x80000001, so the check alone must reject it.
        foreach (var (url, crc) in new[] { ("missing", 0u), ("broken", 0u), ("good", m.Crc ^ 0x80000000u) })
        {
            string? err = null;
            halvekAssetBundles.LoadRemoteBundle(url, crc, _ => Assert.Fail("loaded " + url), e => err = e);
            RunUntil(f, () => err != null);
            Assert.Equal(halvekAssetBundles.ERROR_REMOTE, err);
            Assert.False(halvekAssetBundles.IsBundleCached(url), url);
        }
        Assert.False(Directory.Exists(BundleCache.Folder) && Directory.EnumerateFiles(BundleCache.Folder).Any());
    }

    /// <summary>
    /// An empty error text marks a row that must succeed. 3735928559 exceeds int.MaxValue, so the
    /// number must be read as unsigned; the second row has the CRC after another line; the last has
    /// a CRC line without a number, and the 1 on the following line must not be taken for it.
    /// </summary>
    [Theory]
    [InlineData("CRC: 3735928559\nHashes:\n", "", 3735928559u)]
    [InlineData("ManifestFileVersion: 0\nCRC: 12\n", "", 12u)]
    [InlineData("Hashes:\n  Hash: abc\n", "Failed to parse CRC", 0u)]
    [InlineData("CRC:\nHash: 1\n", "Failed to parse CRC", 0u)]
    public async Task Remote_bundle_info_reads_the_crc_from_the_manifest(string manifest, string error, uint crc)
    {
        await using var server = await BundleServer.StartAsync();
        // No archive "x" is put on the server, so the information has to come from the manifest
        // alone.
        File.WriteAllText(Path.Combine(server.BundleDir, "x.manifest"), manifest);
        using var f = Booted(server);
        RemoteBundleInfo? info = null; string? err = null;
        halvekAssetBundles.LoadRemoteBundleInfo("x", i => info = i, e => err = e);
        RunUntil(f, () => info != null || err != null);
        if (error.Length > 0) Assert.Equal(error, err);
        else
        {
            Assert.Equal(crc, info!.Value.crc);
            Assert.Equal("files/bundles/x", info.Value.url);
        }
    }

    [Fact]
    public async Task Two_dependencies_then_the_scene_bundle_then_the_scene_with_shared_progress_and_unload_on_leave()
    {
        await using var server = await BundleServer.StartAsync();
        server.Serve("dep-a", ("textures/a-sand.png", ""));
        server.Serve("dep-b", ("data/b-note.txt", "hello"));
        server.Serve("scene", ("scenes/bundled.json", BundleFiles.SceneJson));
        using var f = Booted(server);

        var obj = new SceneObject("[loader]");
        var loader = obj.AddComponent<BundleSceneLoader>();
        // Keeps the loader from starting by itself, so the fields and handlers below are in place
        // before LoadScene is called.
        loader.loadOnStart = false;
        loader.sceneName = "bundled";
        loader.bundleURL = "scene";
        loader.bundleDependeciesURL = ["dep-a", "dep-b"];
        var events = new List<string>();
        var progressAtLoaded = new List<float>();
        loader.onLoading += () => events.Add("loading");
        loader.onLoadingBundles += () => events.Add("bundles");
        // Records the progress at the moment of the event, since it has moved on by the time the
        // test can look.
        loader.onLoadedBundle += b => { events.Add("bundle " + b.Name); progressAtLoaded.Add(loader.progress); };
        loader.onLoadingScene += () => events.Add("scene");
        loader.onFailed += m => events.Add("failed " + m);
        loader.LoadScene();
        float last = 0;
        RunUntil(f, () =>
        {
            // Checked on each frame. The tolerance of 0.0001 absorbs float rounding, and progress
            // is not compared once the loader is destroyed.
            Assert.True(loader.IsDestroyed || loader.progress >= last - 1e-4f, $"progress went back from {last} to {loader.progress} after {string.Join(",", events)}");
            if (!loader.IsDestroyed) last = loader.progress;
            return f.Engine.Scenes.CurrentName == "bundled";
        });
        Assert.Equal(["loading", "bundles", "bundle dep-a", "bundle dep-b", "bundle scene", "scene"], events);
        // Two dependencies, the scene bundle and the scene itself make four equal parts, so the
        // three bundles end at 1/4, 2/4 and 3/4 and the scene fills the rest.
        Assert.Equal([0.25f, 0.5f, 0.75f], progressAtLoaded);
        Assert.Equal(1f, loader.progress);
        Assert.Equal(2, BundleSceneLoader.lastLoadedDependencies.Count);
        Assert.Equal("scene", BundleSceneLoader.lastLoadedSceneBundle!.Name);
        Assert.NotNull(f.Engine.FindByName("FromBundle"));

        // leaving another scene keeps the bundles; leaving the bundled scene unloads them and the loader
        f.Engine.Scenes.LoadJson("""{ "objects": [] }""", "elsewhere");
        // Gives the scene change and the clean-up that follows it frames to run in before the
        // result is checked.
        f.T.Step(2);
        Assert.Empty(AssetBundle.AllLoaded);
        Assert.True(loader.IsDestroyed);
    }

    [Fact]
    public async Task A_failing_second_dependency_stops_the_sequence_and_asks_the_update_check()
    {
        await using var server = await BundleServer.StartAsync();
        server.Serve("dep-a", ("textures/a-sand.png", ""));
        server.Serve("scene", ("scenes/bundled.json", BundleFiles.SceneJson));
        // Demands at least version 9.0, which the running app does not meet, so the check made
        // after the failure answers UpdateRequired.
        File.WriteAllText(Path.Combine(server.ContentDir, "settings", "desktop.xml"), """
            <settings><versions><version version="9.0" min_version="9.0" store_url="https://store.invalid/x" /></versions></settings>
            """);
        using var f = Booted(server);
        var loader = new SceneObject("[loader]").AddComponent<BundleSceneLoader>();
        loader.loadOnStart = false;
        loader.sceneName = "bundled";
        loader.bundleURL = "scene";
        // "dep-missing" is not served while the scene bundle is, so the scene bundle's absence
        // from the events shows that the sequence stopped and did not merely fail again.
        loader.bundleDependeciesURL = ["dep-a", "dep-missing"];
        loader.checkAppUpdateOnFail = true;
        var events = new List<string>();
        loader.onLoadedBundle += b => events.Add("bundle " + b.Name);
        loader.onFailed += m => events.Add("failed " + m);
        loader.onAppUpdateRequired += () => events.Add("update required");
        loader.LoadScene();
        // Waits for the last of the expected events, so the list is complete when it is compared.
        RunUntil(f, () => events.Contains("update required"));
        Assert.Equal(["bundle dep-a", "failed Failed to load bundle (dep-missing)", "update required"], events);
        Assert.Equal(UpdateStatus.UpdateRequired, halvekAppUpdates.latestUpdateStatus);
        Assert.Single(loader.loadedAssetBundles);
        Assert.Null(BundleSceneLoader.lastLoadedSceneBundle);
        // The dependency that did load stays loaded after the failure. AllLoaded is static, so it
        // is emptied here by hand.
        foreach (var b in AssetBundle.AllLoaded) b.Unload(true);
    }

    [Fact]
    public async Task A_local_scene_is_preferred_and_a_missing_local_bundle_is_downloaded()
    {
        await using var server = await BundleServer.StartAsync();
        server.Serve("scene", ("scenes/bundled.json", BundleFiles.SceneJson));
        using var f = Booted(server);
        // This folder is not created, so the local attempt further down finds no bundle and has to
        // go on to the download.
        halvekAssetBundles.StreamingAssetsPath = Path.Combine(server.Files.Root, "streaming-empty");

        var localObj = new SceneObject("[local]");
        // Loading "boot" changes the scene, and this loader's progress is still read afterwards,
        // so its object must survive the change.
        SceneObject.KeepAcrossScenes(localObj);
        var local = localObj.AddComponent<BundleSceneLoader>();
        local.loadOnStart = false;
        local.firstTryLocalScene = true;
        local.sceneName = "boot";
        local.bundleURL = "scene";
        var events = new List<string>();
        local.onLoadingBundles += () => events.Add("bundles");
        local.onLoadingScene += () => events.Add("scene");
        local.LoadScene();
        // Compared straight after the call, without a frame in between: the scene event is raised
        // inside LoadScene, and no bundle stage comes before it although bundleURL is set.
        Assert.Equal(["scene"], events);
        RunUntil(f, () => local.progress >= 1);
        Assert.Empty(AssetBundle.AllLoaded);

        var remote = new SceneObject("[remote]").AddComponent<BundleSceneLoader>();
        remote.loadOnStart = false;
        remote.firstTryLocalBundle = true;
        remote.sceneName = "bundled";
        remote.bundleURL = "scene";
        string? failed = null;
        remote.onFailed += m => failed = m;
        remote.LoadScene();
        // Also stops on a failure, so that a broken download is reported by its message and not by
        // the timeout.
        RunUntil(f, () => f.Engine.Scenes.CurrentName == "bundled" || failed != null);
        Assert.Null(failed);
        halvekAssetBundles.StreamingAssetsPath = null;
    }
}
