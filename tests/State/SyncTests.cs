/*
 * Checks how local progress meets the copy on the server. AquaAPI builds a bundle from the state,
 * and the OrionCloud bridge compares it with the server record, then either writes the device's
 * bundle or returns the server's, which is imported into the state. StateHost puts an in-memory
 * backend behind the bridge that answers at once, so results can be checked without stepping
 * frames; the offline test swaps in the ordinary client and does need them.
 */
using Halvek.Cloud.API;
using Platform;
using Platform.Cloud;

namespace Tests.State;

public class SyncTests
{
    static GAME_STATE S => AquaAPI.GetGameState();

    [Theory]
    // lastPark, lastTrack, park, track → major, minor: the further of the point reached and the current one
    [InlineData(2, 4, 0, 1, 2, 4)]
    [InlineData(0, 0, 0, 3, 0, 3)]
    [InlineData(0, 0, 1, 3, 1, 3)]
    [InlineData(3, 2, 3, 5, 3, 5)]
    [InlineData(3, 6, 3, 5, 3, 6)]
    [InlineData(1, 4, 2, 0, 2, 0)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Sync_bundle_progress(int lastPark, int lastTrack, int park, int track, int major, int minor)
    {
        using var h = new StateHost();
        S.lastParkReached = lastPark; S.lastTrackReached = lastTrack; S.park = park; S.track = track;
        var b = AquaAPI.BuildSyncBundle();
        // Park decides first and track only breaks a tie: (2, 0) beats (1, 4), and (3, 6) beats
        // (3, 5).
        Assert.Equal((major, minor), (b.major_progress, b.minor_progress));
        Assert.Equal(S.ExportJson(), b.jsonData);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("7", 7)]
    [InlineData(" 12 ", 12)]
    [InlineData("-3", -3)]
    [InlineData("1.5", 0)]
    [InlineData("v2", 0)]
    [InlineData("", 0)]
    [InlineData("99999999999", 0)]
    public void Content_version_parsing(string? setting, int expected)
    {
        using var h = new StateHost();
        // Has to follow the StateHost constructor, which sets this static hook to return null;
        // Dispose puts the earlier one back.
        ContentVersion.ReadSetting = () => setting;
        // Surrounding spaces and a minus sign are accepted; text that does not parse as an int,
        // including 99999999999 which overflows, counts as version 0.
        Assert.Equal(expected, AquaAPI.BuildSyncBundle().contentVersion);
    }

    [Fact]
    public void Sync_bundle_json_is_compact_in_field_order_with_the_save_game_as_a_string()
    {
        var b = new SYNC_DATA_BUNDLE { major_progress = 2, minor_progress = 4, contentVersion = 3, jsonData = "{\"coins\":1}" };
        Assert.Equal("{\"major_progress\":2,\"minor_progress\":4,\"contentVersion\":3,\"jsonData\":\"{\\\"coins\\\":1}\"}", b.ExportJson());
    }

    [Fact]
    public void With_a_bridge_but_an_offline_cloud_client_sync_reports_error_and_stays_dirty()
    {
        using var h = new StateHost();
        // Undoes the in-memory client that StateHost installed, so the ordinary client starts with
        // a configuration left at its defaults.
        halvekCloud.ResetForTests();
        halvekCloud.ClientFactory = obj => obj.AddComponent<BackendClient>();
        BackendConfig.Current = new BackendConfig();
        AquaAPI.RewardCoins(3);
        var got = new List<SyncStatus>();
        AquaAPI.SyncCloud(got.Add);
        Assert.Empty(got);
        h.T.Step(2);
        Assert.Equal([SyncStatus.SyncError], got);
        Assert.True(AquaAPI.IsDirty());
    }

    static string Server(int major, int minor, int version, string save = "{}") =>
        new SYNC_DATA_BUNDLE { major_progress = major, minor_progress = minor, contentVersion = version, jsonData = save }.ExportJson();

    /// <summary>
    /// Content version goes first: a device at (9, 9) is still refused when the server has version
    /// 5 and the app 4. After that, equal or greater device progress commits, as does an empty
    /// record, and less progress restores.
    /// </summary>
    public static TheoryData<int, int, string, string?, SyncStatus, bool> Decisions => new()
    {
        // device park, track, server record, app content version → status, device bundle written
        { 2, 3, Server(2, 3, 0), null, SyncStatus.SyncCommit, true },
        { 2, 3, Server(2, 4, 0), null, SyncStatus.SyncServerRestore, false },
        { 3, 0, Server(2, 9, 0), null, SyncStatus.SyncCommit, true },
        { 1, 0, "", null, SyncStatus.SyncCommit, true },
        { 9, 9, Server(0, 0, 5), "4", SyncStatus.SyncVersionError, false },
        { 9, 9, Server(0, 0, 1), "not a number", SyncStatus.SyncVersionError, false },
        { 2, 3, Server(2, 4, 4), "4", SyncStatus.SyncServerRestore, false },
        { 2, 3, "{broken", null, SyncStatus.SyncError, false },
    };

    [Theory, MemberData(nameof(Decisions))]
    public void Bridge_sync_decision(int park, int track, string server, string? appVersion, SyncStatus expected, bool written)
    {
        using var h = new StateHost();
        h.ServerSave = server;
        ContentVersion.ReadSetting = () => appVersion;
        // contentVersion is left at 0 here, so the row with version 4 on both sides passes only if
        // the bridge reads the app's version itself.
        var bundle = new SYNC_DATA_BUNDLE { major_progress = park, minor_progress = track, jsonData = "{}" };
        var results = new List<SYNC_RESULT>();
        h.Bridge!.Sync(bundle, results.Add, false);
        var r = Assert.Single(results);
        Assert.Equal(expected, r.status);
        Assert.Equal(written ? [bundle.ExportJson()] : [], h.Backend.SingletonWrites);
        // A commit hands back the very bundle passed in, a restore or version conflict the
        // server's, and an error none.
        if (expected == SyncStatus.SyncCommit) Assert.Same(bundle, r.bundle);
        else if (expected is SyncStatus.SyncServerRestore or SyncStatus.SyncVersionError) Assert.Equal(server, r.bundle!.ExportJson());
        else Assert.Null(r.bundle);
    }

    [Fact]
    public void Forced_sync_writes_without_reading_and_failures_report_error_once()
    {
        using var h = new StateHost();
        h.ServerSave = Server(9, 9, 0);
        var results = new List<SyncStatus>();
        h.Bridge!.Sync(new SYNC_DATA_BUNDLE(), r => results.Add(r.status), true);
        Assert.Equal(0, h.Backend.SingletonReads);
        Assert.Single(h.Backend.SingletonWrites);

        h.Backend.FailRead = true;
        h.Bridge.Sync(new SYNC_DATA_BUNDLE(), r => results.Add(r.status), false);
        // The record is emptied so that the decision is to commit; only then is the failing write
        // reached.
        h.Backend.FailRead = false; h.Backend.FailWrite = true; h.ServerSave = "";
        h.Bridge.Sync(new SYNC_DATA_BUNDLE(), r => results.Add(r.status), false);
        Assert.Equal([SyncStatus.SyncCommit, SyncStatus.SyncError, SyncStatus.SyncError], results);
    }

    [Fact]
    public void Server_restore_replaces_the_fields_present_and_clears_dirty()
    {
        using var h = new StateHost();
        AquaAPI.RewardCoins(10);
        S.track = 1;
        // (3, 1) is ahead of the device's (0, 1), so the server wins. The save leaves out the
        // character, which must therefore keep its default.
        h.ServerSave = Server(3, 1, 0, """{"coins":900,"park":3,"track":1,"nickName":"Cloudy","licenses":{"surf":"surf"}}""");
        var got = new List<SyncStatus>();
        AquaAPI.SyncCloud(got.Add);
        Assert.Equal([SyncStatus.SyncServerRestore], got);
        Assert.Equal((900, 3, 1, "Cloudy", "festival1"), (S.coins, S.park, S.track, S.nickName, S.character));
        Assert.True(AquaAPI.CheckLicense("surf") && AquaAPI.CheckLicense("fox1"));
        Assert.False(AquaAPI.IsDirty());
    }

    [Fact]
    public void Commit_clears_dirty_and_a_version_conflict_keeps_everything()
    {
        using var h = new StateHost();
        h.ServerSave = Server(0, 0, 0);
        AquaAPI.RewardCoins(10);
        AquaAPI.SyncCloud(s => Assert.Equal(SyncStatus.SyncCommit, s));
        Assert.False(AquaAPI.IsDirty());
        Assert.Equal(AquaAPI.BuildSyncBundle().ExportJson(), h.ServerSave);

        h.ServerSave = Server(5, 5, 7, """{"coins":1}""");
        AquaAPI.RewardCoins(1);
        AquaAPI.SyncCloud(s => Assert.Equal(SyncStatus.SyncVersionError, s));
        Assert.Equal(11, S.coins);
        Assert.True(AquaAPI.IsDirty());
    }

    [Fact]
    public void A_restore_whose_save_game_cannot_be_read_keeps_the_state_and_reports_error()
    {
        using var h = new StateHost();
        AquaAPI.RewardCoins(10);
        // The outer record parses and its progress wins; only the save inside is cut off, so the
        // failure comes at the import, after the bridge has already decided on a restore.
        h.ServerSave = Server(5, 0, 0, "{\"coins\":");
        var got = new List<SyncStatus>();
        AquaAPI.SyncCloud(got.Add);
        Assert.Equal([SyncStatus.SyncError], got);
        Assert.Equal(10, S.coins);
        Assert.True(AquaAPI.IsDirty());
        Assert.Single(h.T.Log.Errors);
    }

    [Fact]
    public void Only_the_first_bridge_survives_and_it_outlives_scene_loads()
    {
        using var h = new StateHost();
        // The bridge made by StateHost is already the Instance, so this newcomer must be destroyed
        // within the two frames below.
        var second = new SceneObject("cloud2").AddComponent<OrionCloud>();
        h.T.Step(2);
        Assert.True(second.IsDestroyed);
        Assert.Same(h.Bridge, OrionCloud.Instance);
        h.T.LoadJson("""{ "objects": [ { "name": "other" } ] }""", "other");
        h.T.Step();
        Assert.False(h.Bridge!.IsDestroyed);
        Assert.Same(h.Bridge, OrionCloud.Find());
    }
}
