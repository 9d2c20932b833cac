/*
 * Checks how a device's game state becomes a sync bundle and how that bundle is merged with the
 * account's record on an in-memory server. In the round-trip tests Save and Server build the
 * record, Launch reads the local slot, SyncNow runs a sync to its answer and OnServer decodes what
 * the server then holds. The game state is static, so a test creates its StateHost before touching
 * it, and disposing the host resets it. Where a test needs the device's own base, Launch has to
 * come before the first sync. Coins and races are chosen so that a gain lost or counted twice
 * changes the total.
 */
using Halvek.Cloud.API;
using Platform;
using Platform.Cloud;

namespace Tests.State;

public class SyncTests
{
    /// <summary>
    /// Asks for the state at each use, so an assertion after ResetState, LoadState or a restore
    /// reads the current one and not a reference taken earlier.
    /// </summary>
    static GAME_STATE S => AquaAPI.GetGameState();

    /// <summary>
    /// Park and track are compared as a pair, park first: 1/4 against 2/0 gives 2/0 although track
    /// 4 is the higher number, and only with equal parks does the track decide, as 3/6 against 3/5
    /// gives 3/6.
    /// </summary>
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
        Assert.Equal((major, minor), (b.major_progress, b.minor_progress));
        // The bundle carries the whole exported state, not only the progress numbers beside it.
        Assert.Equal(S.ExportJson(), b.jsonData);
    }

    /// <summary>
    /// Surrounding blanks and a sign are accepted. Whatever does not parse as an int counts as
    /// version 0, including 99999999999, which is past the int range and must not throw.
    /// </summary>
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
        // Has to follow the host's constructor, which installs a reader of its own; the host puts
        // the earlier reader back when disposed.
        ContentVersion.ReadSetting = () => setting;
        Assert.Equal(expected, AquaAPI.BuildSyncBundle().contentVersion);
    }

    /// <summary>
    /// Comparing the exact text fixes names, order and spacing at once. The save is a string inside
    /// the JSON, so its quotes are escaped, and writers and choiceTimes, unset here, leave no
    /// trace.
    /// </summary>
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
        halvekCloud.ResetForTests();
        // Replaces the host's in-memory client with a BackendClient component, which the next line
        // leaves with a newly made configuration.
        halvekCloud.ClientFactory = obj => obj.AddComponent<BackendClient>();
        BackendConfig.Current = new BackendConfig();
        AquaAPI.RewardCoins(3);
        var got = new List<SyncStatus>();
        AquaAPI.SyncCloud(got.Add);
        // The answer does not come from inside SyncCloud here; it needs frames, and two of them
        // must bring exactly one.
        Assert.Empty(got);
        h.T.Step(2);
        Assert.Equal([SyncStatus.SyncError], got);
        Assert.True(AquaAPI.IsDirty());
    }

    /// <summary>
    /// The progress numbers are passed separately from the save's own park and track, so a caller
    /// wanting a consistent record gives both, as in Server(3, 1, 0, Save(900, 3, 1)).
    /// </summary>
    static string Server(int major, int minor, int version, string save = "{}") =>
        new SYNC_DATA_BUNDLE { major_progress = major, minor_progress = minor, contentVersion = version, jsonData = save }.ExportJson();

    static string Save(int coins, int park = 0, int track = 0, int races = 0)
    {
        // Reading an empty object gives a state with the reader's defaults. The nickname marks
        // values that came from the server.
        var s = GAME_STATE.Read("{}", out _)!;
        (s.coins, s.park, s.track, s.races, s.nickName) = (coins, park, track, races, "Cloudy");
        return s.ExportJson();
    }

    /// <summary>The save game the server holds now.</summary>
    static GAME_STATE OnServer(StateHost h)
    {
        // Two layers are decoded, the record and then the save inside it. Each call yields a new
        // object, so changing it does not reach the server until it is exported back into
        // ServerSave.
        var b = new SYNC_DATA_BUNDLE();
        Assert.True(b.ImportJson(h.ServerSave));
        return GAME_STATE.Read(b.jsonData, out _)!;
    }

    /// <summary>A launch on this device: the slot is read, which is where the device's ledger starts from.</summary>
    static void Launch(StateHost h, string? slot = null)
    {
        // A null slot leaves the stored one as it is. A given slot must be stored before
        // LoadState, which reads it, and needs a host with a bridge.
        if (slot != null) h.Bridge!.SaveCache(slot);
        AquaAPI.LoadState();
    }

    static SyncStatus SyncNow(StateHost h)
    {
        var got = new List<SyncStatus>();
        AquaAPI.SyncCloud(got.Add);
        // StepUntil tests the condition before stepping, so an immediate answer costs no frame;
        // the limit is ten seconds of real time.
        Assert.True(h.T.StepUntil(() => got.Count > 0, 10));
        return Assert.Single(got);
    }

    [Fact]
    public void A_device_with_no_save_adopts_the_account_at_once_in_its_slot_and_writes_nothing()
    {
        using var h = new StateHost();
        h.ServerSave = Server(3, 1, 0, Save(900, 3, 1, races: 12));
        Launch(h);
        Assert.Equal(SyncStatus.SyncServerRestore, SyncNow(h));
        Assert.Equal((900, 3, 1, 12, "Cloudy"), (S.coins, S.park, S.track, S.races, S.nickName));
        Assert.False(AquaAPI.IsDirty());
        Assert.Empty(h.Backend.SingletonWrites);
        // the slot holds the account's save at once, not at the next change
        Assert.Equal(S.ExportJson(), h.Bridge!.LoadCache());

        // what this device earns from now on is added on top
        AquaAPI.RaceCompleted(new RACE_STATE { park = 3, track = 1, coins = 70, position = 2 });
        // The device now has 900 + 70 coins and 12 + 1 races while the server has nothing new to
        // give, so the result is a commit, not a restore.
        Assert.Equal(SyncStatus.SyncCommit, SyncNow(h));
        Assert.Equal((970, 13), (OnServer(h).coins, OnServer(h).races));
    }

    [Theory]
    [InlineData("")]                      // no save at all (a new installation)
    [InlineData("{\"coins\":")]           // a save that cannot be read (kept aside, the game starts fresh)
    public void A_fresh_or_unreadable_local_save_never_writes_over_the_account_even_with_an_old_base(string slot)
    {
        using var h = new StateHost();
        // this device synced before at 500 coins; the account has moved on since
        Launch(h, Save(500, races: 5));
        h.ServerSave = Server(0, 0, 0, Save(500, races: 5));
        Assert.Equal(SyncStatus.SyncCommit, SyncNow(h));
        h.ServerSave = Server(0, 2, 0, Save(650, 0, 2, races: 7));
        // Setting ServerSave changes only the text, so the version is moved by hand to make the
        // record look written by someone else.
        h.Backend.Versions["save_game"] = 5;

        AquaAPI.ResetState();
        if (slot.Length == 0) h.Bridge!.ClearCache(); else h.Bridge!.SaveCache(slot);
        AquaAPI.LoadState();
        Assert.Equal(SyncStatus.SyncServerRestore, SyncNow(h));
        // Measured against the old base, a fresh state would look like a loss of 500 coins and
        // pull the account down to 150. The expected 650 shows that the old base is not applied to
        // it.
        Assert.Equal((650, 2, 7), (S.coins, S.track, S.races));
        Assert.Equal((650, 7), (OnServer(h).coins, OnServer(h).races));
    }

    [Fact]
    public void A_change_made_while_a_sync_is_on_the_wire_stays_dirty_and_the_next_sync_pushes_it()
    {
        using var h = new StateHost();
        Launch(h);
        h.ServerSave = Server(0, 0, 0, Save(100, races: 1));
        h.Backend.Deferred = true;
        var got = new List<SyncStatus>();
        AquaAPI.SyncCloud(got.Add);
        // No frame is stepped since SyncCloud, so the deferred read is still unanswered when these
        // coins arrive.
        AquaAPI.RewardCoins(200);              // the shop paid a video while the read was on its way
        Assert.True(h.T.StepUntil(() => got.Count > 0, 10));
        Assert.Equal([SyncStatus.SyncServerRestore], got);
        Assert.Equal(300, S.coins);            // the account's 100 and the 200 earned meanwhile
        Assert.True(AquaAPI.IsDirty());
        Assert.Equal(S.ExportJson(), h.Bridge!.LoadCache());

        // Answers are still deferred, so this sync needs frames too; it carries the 200 coins the
        // first one did not write.
        Assert.Equal(SyncStatus.SyncCommit, SyncNow(h));
        Assert.False(AquaAPI.IsDirty());
        Assert.Equal(300, OnServer(h).coins);
    }

    [Fact]
    public void When_another_device_writes_between_the_read_and_the_write_the_sync_reads_and_merges_again()
    {
        using var h = new StateHost();
        Launch(h);
        h.ServerSave = Server(0, 0, 0, Save(100, races: 1));
        Assert.Equal(SyncStatus.SyncServerRestore, SyncNow(h));
        AquaAPI.RaceCompleted(new RACE_STATE { coins = 30, position = 1 });
        int others = 0;
        h.Backend.BeforeWrite = () =>
        {
            // twice in a row another device is quicker; the third attempt gets through
            if (others++ >= 2) return;
            var theirs = OnServer(h);
            theirs.coins += 50; theirs.races++;
            h.ServerSave = Server(0, 0, 0, theirs.ExportJson());
            // A record without an entry counts as version 1. Raising the number makes the write
            // about to happen stale, which forces another read and merge.
            h.Backend.Versions["save_game"] = h.Backend.Versions.GetValueOrDefault("save_game", 1) + 1;
        };
        Assert.Equal(SyncStatus.SyncServerRestore, SyncNow(h));
        // Coins are 100 + 30 from the race here + 2 × 50 from the other device, races 1 + 1 + 2.
        // Each retry must add the 30 only once, and track 1 comes from this device's win.
        Assert.Equal((230, 4, 1), (S.coins, S.races, S.track));
        Assert.Equal((230, 4, 1), (OnServer(h).coins, OnServer(h).races, OnServer(h).track));
        Assert.Equal(1 + 3, h.Backend.SingletonReads);   // the first sync, then one read per attempt
        Assert.False(AquaAPI.IsDirty());
    }

    [Fact]
    public void A_write_that_landed_but_whose_answer_was_lost_is_not_counted_again_even_after_a_restart()
    {
        using var h = new StateHost();
        Launch(h);
        h.ServerSave = Server(0, 0, 0, Save(100, races: 1));
        Assert.Equal(SyncStatus.SyncServerRestore, SyncNow(h));
        AquaAPI.RaceCompleted(new RACE_STATE { coins = 40, position = 2 });
        h.Backend.LoseWriteAnswers = 1;
        Assert.Equal(SyncStatus.SyncError, SyncNow(h));
        Assert.Equal(140, OnServer(h).coins);   // it landed
        Assert.True(AquaAPI.IsDirty());

        // the game is closed before it learns more; the next launch syncs after a further race
        AquaAPI.ResetState();
        // Only the memory was cleared; the unconfirmed 140 coins come back from the slot, and with
        // them the question whether the server already has the 40.
        AquaAPI.LoadState();
        AquaAPI.RaceCompleted(new RACE_STATE { coins = 10, position = 2 });
        Assert.Equal(SyncStatus.SyncCommit, SyncNow(h));
        // 140 on the server plus the new 10. Counting from the last confirmed base of 100 would
        // add 50 to the 140 and give 190 coins, and 4 races instead of 3.
        Assert.Equal((150, 3), (OnServer(h).coins, OnServer(h).races));
        Assert.Equal((150, 3), (S.coins, S.races));
    }

    [Fact]
    public void A_record_written_by_newer_content_is_neither_written_nor_adopted()
    {
        using var h = new StateHost();
        Launch(h);
        h.ServerSave = Server(0, 0, 0, Save(100));
        Assert.Equal(SyncStatus.SyncServerRestore, SyncNow(h));
        // Version 7 is above the device's 0, which the host's null setting yields. That decides
        // the outcome although the record is also further on in progress.
        h.ServerSave = Server(5, 5, 7, Save(999, 5, 5));
        AquaAPI.RewardCoins(1);
        Assert.Equal(SyncStatus.SyncVersionError, SyncNow(h));
        Assert.Equal(101, S.coins);
        // The earned coin stays marked as unsynced, since nothing was written.
        Assert.True(AquaAPI.IsDirty());
        Assert.Equal(999, OnServer(h).coins);
    }

    [Fact]
    public void The_written_record_says_which_device_wrote_it_and_when_its_choices_were_made_and_an_old_record_still_reads()
    {
        using var h = new StateHost();
        Launch(h);
        // a record an older client wrote: the four fields only
        h.ServerSave = Server(0, 1, 0, Save(80, 0, 1));
        Assert.Equal(SyncStatus.SyncServerRestore, SyncNow(h));
        AquaAPI.SetNickname("Wave");
        Assert.Equal(SyncStatus.SyncCommit, SyncNow(h));
        var b = new SYNC_DATA_BUNDLE();
        Assert.True(b.ImportJson(h.ServerSave));
        Assert.Equal((0, 1, 80, "Wave"), (b.major_progress, b.minor_progress, OnServer(h).coins, OnServer(h).nickName));
        // The old record named no writers, so the single entry belongs to this device.
        Assert.Equal(1, Assert.Single(b.writers!).Value);
        Assert.True(b.choiceTimes![SaveMerge.NICKNAME] > 0);
        // The four older fields stay in front in their old order; checking only the start leaves
        // room for the newer ones.
        Assert.StartsWith("{\"major_progress\":0,\"minor_progress\":1,\"contentVersion\":0,\"jsonData\":", h.ServerSave);
    }

    [Fact]
    public void Forced_sync_writes_without_reading_and_failures_report_error_once()
    {
        using var h = new StateHost();
        h.ServerSave = Server(9, 9, 0);
        var results = new List<SyncStatus>();
        var device = new SYNC_DATA_BUNDLE { jsonData = Save(1) };
        // The last argument forces the write: the server's 9/9 record is replaced by a device with
        // one coin and no progress, with no comparison made.
        h.Bridge!.Sync(device, r => results.Add(r.status), true);
        Assert.Equal(0, h.Backend.SingletonReads);
        Assert.Single(h.Backend.SingletonWrites);

        h.Backend.FailRead = true;
        h.Bridge.Sync(device, r => results.Add(r.status), false);
        h.Backend.FailRead = false; h.Backend.FailWrite = true; h.ServerSave = "";
        h.Bridge.Sync(device, r => results.Add(r.status), false);
        Assert.True(h.T.StepUntil(() => results.Count == 3, 10));   // the write goes out once the ledger is on disk
        // One list collects all three syncs, so its exact content also proves that neither failure
        // reported twice.
        Assert.Equal([SyncStatus.SyncCommit, SyncStatus.SyncError, SyncStatus.SyncError], results);
    }

    [Fact]
    public void A_restore_whose_save_game_cannot_be_read_keeps_the_state_and_reports_error()
    {
        using var h = new StateHost();
        AquaAPI.RewardCoins(10);
        // The record itself is valid JSON; only the save inside it is cut off, so the failure
        // comes after the read has succeeded.
        h.ServerSave = Server(5, 0, 0, "{\"coins\":");
        var got = new List<SyncStatus>();
        AquaAPI.SyncCloud(got.Add);
        // No frame is stepped here: the in-memory client answers at once, and the error arrives
        // before SyncCloud returns.
        Assert.Equal([SyncStatus.SyncError], got);
        Assert.Equal(10, S.coins);
        Assert.True(AquaAPI.IsDirty());
        Assert.Single(h.T.Log.Errors);
    }

    [Fact]
    public void Only_the_first_bridge_survives_and_it_outlives_scene_loads()
    {
        using var h = new StateHost();
        var second = new SceneObject("cloud2").AddComponent<OrionCloud>();
        // The duplicate is not checked until frames have run, which gives its removal time to take
        // effect.
        h.T.Step(2);
        Assert.True(second.IsDestroyed);
        Assert.Same(h.Bridge, OrionCloud.Instance);
        // The new scene contains no bridge, so the one found afterwards can only be the survivor.
        h.T.LoadJson("""{ "objects": [ { "name": "other" } ] }""", "other");
        h.T.Step();
        Assert.False(h.Bridge!.IsDestroyed);
        Assert.Same(h.Bridge, OrionCloud.Find());
    }
}
