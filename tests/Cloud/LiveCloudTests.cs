/*
 * Drives the cloud front, the save bridge and the game's sync calls over HTTP against one embedded
 * service that all the tests here share. A test takes a device on a fresh data folder, signs in
 * directly or through the bridge, then runs frames until an operation has called back. Records
 * outlive a device, so boards, record types and addresses carry a random part that keeps tests
 * apart. The cloud front and game state are static and are reset when a device is created or
 * disposed, so two devices must be used one after the other, never side by side.
 */
using Halvek.Cloud.API;
using Platform;
using Platform.Cloud;

namespace Tests.Cloud;

/// <summary>The cloud front and the save bridge against the real service over HTTP.</summary>
public class LiveCloudTests(LiveBackend backend) : IClassFixture<LiveBackend>
{
    /// <summary>
    /// No host is passed, so the device starts its own engine and data folder; that makes it a new
    /// user to the service. The caller must dispose it to stop that engine and restore the global
    /// settings.
    /// </summary>
    LiveDevice Device() => new(backend.ClientConfig());

    /// <summary>
    /// Returns the bundle as JSON with the save as a string inside it, so the save's quotes are
    /// escaped once more. The progress numbers are set apart from the save, which stays at its
    /// default park and track.
    /// </summary>
    static string Bundle(int major, int minor, int version, int coins = 0)
    {
        var s = GAME_STATE.CreateDefault();
        s.coins = coins;
        return new SYNC_DATA_BUNDLE { major_progress = major, minor_progress = minor, contentVersion = version, jsonData = s.ExportJson() }.ExportJson();
    }

    [Fact]
    public void A_device_resumes_its_profile_on_the_next_launch_and_reads_the_server_clock()
    {
        using var d = Device();
        var auth = d.Ok((ok, fail) => halvekCloud.Authenticate(ok, fail));
        string profile = halvekCloud.CloudUserId();
        Assert.Matches("^[0-9a-f]{32}$", profile);
        Assert.Contains(profile, auth.jsonData);
        // Both clocks are in milliseconds, so the allowed gap is one minute either way.
        Assert.InRange(halvekCloud.serverTime - halvekCloud.GetCurrentUnixTimestampMillis(), -60_000, 60_000);
        Assert.True(halvekCloud.IsAuthenticated());

        // a new launch on the same device: the stored ids bring the same profile back
        halvekCloud.ResetForTests();
        Prefs.Reload();
        // Shows that the reset really ended the session; without this, the equal profile id below
        // could simply be left over from the first sign-in.
        Assert.False(halvekCloud.IsAuthenticated());
        d.Ok((ok, fail) => halvekCloud.Authenticate(ok, fail));
        Assert.Equal(profile, halvekCloud.CloudUserId());
    }

    [Fact]
    public void A_user_without_a_record_reads_empty_and_a_forced_sync_writes_over_a_more_advanced_one()
    {
        using var d = Device();
        var bridge = d.AddBridge();
        d.Ok((ok, fail) => halvekCloud.Authenticate(ok, fail));
        var none = d.Ok((ok, fail) => halvekCloud.GetUserSingeltonData("save_game", ok, fail));
        // A missing user record is a success with an empty result; Ok would fail the test if it
        // came back as an error.
        Assert.Equal("", none.result);

        // Puts the server at 5/5 while the device offers 1/0, so progress alone would favour the
        // server. The true passed to Sync below forces the commit, and the read after it expects
        // the device's bundle back character for character.
        d.Ok((ok, fail) => halvekCloud.UpdateUserSingeltonData("save_game", Bundle(5, 5, 0), ok, fail));
        var device = new SYNC_DATA_BUNDLE { major_progress = 1, minor_progress = 0, jsonData = "{}" };
        Assert.Equal(SyncStatus.SyncCommit, d.Await<SYNC_RESULT>(done => bridge.Sync(device, done, true)).status);
        Assert.Equal(device.ExportJson(), d.Ok((ok, fail) => halvekCloud.GetUserSingeltonData("save_game", ok, fail)).result);
    }

    [Fact]
    public void Leaderboards_statistics_and_levels_read_what_the_service_keeps()
    {
        string board = "splash-" + Guid.NewGuid().ToString("N")[..8];
        string first;
        // Device a must be gone before b is created, since both work through the same static
        // front. Its profile id is copied out first, because CloudUserId answers for b later.
        using (var a = Device())
        {
            a.Ok((ok, fail) => halvekCloud.Authenticate(ok, fail));
            first = halvekCloud.CloudUserId();
            // This score is far above the 32-bit limit of 2,147,483,647, so it comes back intact
            // only if every step carries it as a 64-bit number.
            a.Ok((ok, fail) => halvekCloud.PostToLeaderboard(board, 9_876_543_210_123, "{\"ride\":\"surf\"}", ok, fail));
        }
        using var b = Device();
        b.Ok((ok, fail) => halvekCloud.Authenticate(ok, fail));
        b.Ok((ok, fail) => halvekCloud.PostToLeaderboard(board, 77, "{}", ok, fail));
        var page = b.Call<CloudResultLeaderboard>((ok, fail) => halvekCloud.GetLeaderboardList(board, 0, 9, ok, fail)).result!;
        // The higher score comes first and ranks count from 1, although the requested range starts
        // at 0.
        Assert.Equal([(first, 9_876_543_210_123L, 1, "{\"ride\":\"surf\"}"), (halvekCloud.CloudUserId(), 77L, 2, "{}")],
            page.leaderboard.Select(e => (e.owner, e.score, e.rank, e.data)));
        Assert.Equal(-1, page.timeBeforeReset);

        // Uses Call, not Ok, because a failure is the expected answer here.
        var missing = b.Call<CloudResultLeaderboard>((ok, fail) => halvekCloud.GetLeaderboardList("nobody-posted-" + board, 0, 9, ok, fail));
        Assert.Equal(CloudErrorCodes.LEADERBOARD_DOESNOT_EXIST, missing.failure!.errorCode);

        // Cuts off the seven characters of "splash-" and keeps the eight random ones, giving a
        // name like races_1a2b3c4d. An unused name is what lets the user's count be exactly 1,
        // then 2.
        string stat = "races_" + board[7..];
        Assert.Equal(1, b.Ok((ok, fail) => halvekCloud.IncrementUserStat(stat, ok, fail)).resultValue);
        Assert.Equal(2, b.Ok((ok, fail) => halvekCloud.IncrementUserStat(stat, ok, fail)).resultValue);
        long global = b.Ok((ok, fail) => halvekCloud.IncrementGlobalStat(stat, ok, fail)).resultValue;
        Assert.True(global >= 1);

        var levels = b.Call<CloudResultXPLevels>((ok, fail) => halvekCloud.GetXpLevelsMetaData(ok, fail)).result!.levels;
        Assert.Null(levels[0].rewards);
        Assert.Equal(50, levels[1].rewards!.currencies["coins"]);
        Assert.Equal("Splasher", levels[1].name);
    }

    [Fact]
    public void Attributes_pass_through_the_bridge_which_signs_in_first()
    {
        using var d = Device();
        var bridge = d.AddBridge();
        Assert.False(bridge.IsAuthenticated());
        // Nothing has signed in yet, so the bridge has to do it before sending. Both callbacks end
        // the wait; the read that follows shows whether the value arrived.
        d.Await<bool>(done => bridge.UpdateUserAttribute("gift-coins", "250", () => done(true), _ => done(false)));
        var attrs = d.Await<Dictionary<string, string>?>(done => bridge.GetUserAttributes(done, _ => done(null)));
        Assert.Equal("250", attrs!["gift-coins"]);
        Assert.True(bridge.IsAuthenticated());
    }

    [Fact]
    public void Linking_on_one_device_and_restoring_on_another_brings_the_first_devices_progress()
    {
        string email = $"ana-{Guid.NewGuid():N}@example.org";
        using (var a = Device())
        {
            var bridge = a.AddBridge();
            a.Await<bool>(done => bridge.Authenticate(() => done(true), _ => done(false)));
            AquaAPI.GotoPark(2);
            // The race leaves track unset, so it counts as track 0 of park 2 and finishing it
            // moves the save to track 1 with 340 coins.
            AquaAPI.RaceCompleted(new RACE_STATE { park = 2, coins = 340, position = 1 });
            Assert.Equal(SyncStatus.SyncCommit, a.Await<SyncStatus>(AquaAPI.SyncCloud));
            a.Await<bool>(done => bridge.LinkEmailAccount(email, "secret-pw-1", () => done(true), _ => done(false)));
            Assert.Equal(email, bridge.GetCachedLinkedEmailAccount());
        }
        using var b = Device();
        var bridgeB = b.AddBridge();
        b.Await<bool>(done => bridgeB.Authenticate(() => done(true), _ => done(false)));
        // device B's own progress: equal park and track would win a plain sync (a tie goes to the device)
        AquaAPI.GotoPark(2);
        AquaAPI.RaceCompleted(new RACE_STATE { park = 2, coins = 5, position = 1 });
        // A failure is turned into status -1, so it ends the wait and shows up in the comparison
        // below instead of as a time-out.
        var status = b.Await<SyncStatus>(done => AquaAPI.RestoreEmailAccount(email, "secret-pw-1", done, _ => done((SyncStatus)(-1))));
        Assert.Equal(SyncStatus.SyncServerRestore, status);
        var s = AquaAPI.GetGameState();
        // Device B also stood at park 2, track 1, but with 5 coins; the 340 is what proves that
        // A's save replaced it.
        Assert.Equal((2, 1, 340), (s.park, s.track, s.coins));
        Assert.False(AquaAPI.IsDirty());
        Assert.Equal(email, bridgeB.GetCachedLinkedEmailAccount());
        // The cache holds the save itself, with plain quotes. The server holds it as a string
        // within a bundle, which is why the next check looks for escaped ones.
        Assert.Contains("\"coins\":340", bridgeB.LoadCache());
        // the account's save on the server is still device A's
        Assert.Contains("\\\"coins\\\":340", b.Ok((ok, fail) => halvekCloud.GetUserSingeltonData("save_game", ok, fail)).result);

        // a wrong password is the service's refusal, passed on unchanged
        var wrong = b.Await<CloudResult?>(done => bridgeB.RestoreEmailAccount(email, "not-the-pw", () => done(null), done));
        // Success would have delivered null, so a wrongly accepted password fails here too.
        Assert.Equal(CloudErrorCodes.INVALID_PASSWORD, wrong!.errorCode);
    }

    [Fact]
    public void The_bridges_own_restore_clears_the_local_save_and_remembers_the_address()
    {
        string email = $"bo-{Guid.NewGuid():N}@example.org";
        using var d = Device();
        var bridge = d.AddBridge();
        d.Await<bool>(done => bridge.LinkEmailAccount(email, "secret-pw-2", () => done(true), _ => done(false)));
        // Gives the restore something to clear; otherwise the empty cache checked below would
        // prove nothing.
        bridge.SaveCache("{\"coins\":3}");
        d.Await<bool>(done => bridge.RestoreEmailAccount(email, "secret-pw-2", () => done(true), _ => done(false)));
        Assert.Equal("", bridge.LoadCache());
        Assert.Equal(email, bridge.GetCachedLinkedEmailAccount());
    }

    [Fact]
    public void Global_records_scripts_currencies_and_identities_go_over_the_wire_as_the_service_expects()
    {
        using var d = Device();
        d.Ok((ok, fail) => halvekCloud.Authenticate(ok, fail));
        string type = "race-" + Guid.NewGuid().ToString("N")[..8];
        string id = d.Ok((ok, fail) => halvekCloud.CreateGlobalData(type, "{\"time\":41.5}", ok, fail)).result;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal("{\"time\":41.5}", d.Ok((ok, fail) => halvekCloud.GetGlobalData(id, ok, fail)).result);
        Assert.Equal(id, d.Ok((ok, fail) => halvekCloud.UpdateGlobalData(id, "{\"time\":39}", ok, fail)).result);
        var byType = d.Call<CloudResultList>((ok, fail) => halvekCloud.GetGlobalDataListByType(type, 10, ok, fail)).result!;
        // A single entry with the new time shows that the update replaced the record and did not
        // add a second one.
        Assert.Equal(["{\"time\":39}"], byType.resultList!);
        // An empty owner stands for the signed-in user.
        var mine = d.Call<CloudResultList>((ok, fail) => halvekCloud.GetGlobalDataListByOwnerType("", type, 10, ok, fail)).result!;
        Assert.Equal(["{\"time\":39}"], mine.resultList!);
        // An unknown owner or index gives a successful empty list, unlike an unknown leaderboard,
        // which is an error.
        Assert.Empty(d.Call<CloudResultList>((ok, fail) => halvekCloud.GetGlobalDataListByOwner("someone-else", 10, ok, fail)).result!.resultList!);
        Assert.Empty(d.Call<CloudResultList>((ok, fail) => halvekCloud.GetGlobalDataListByIndex("no-such-index", 10, ok, fail)).result!.resultList!);
        d.Ok((ok, fail) => halvekCloud.DeleteGlobalData(id, ok, fail));
        Assert.Equal(CloudErrorCodes.MISSING_RECORD, d.Call<CloudResult>((ok, fail) => halvekCloud.GetGlobalData(id, ok, fail)).failure!.errorCode);

        var echo = d.Ok((ok, fail) => halvekCloud.RunServerScript("echo", new Dictionary<string, object?> { ["a"] = 1, ["b"] = "x" }, ok, fail));
        Assert.Contains("\"b\":\"x\"", echo.jsonData);
        Assert.NotNull(d.Call<CloudResultCurrencies>((ok, fail) => halvekCloud.GetVirtualCurrencies(ok, fail)).result);

        var ids = d.Await<AccountIdentities?>(done => halvekCloud.GetAccountIdentities(done, _ => done(null)));
        Assert.Equal(halvekCloud.CloudUserId(), ids!.profileId);
        // The device has only signed in anonymously, so no email identity is attached yet.
        Assert.False(ids.HasAccount(new AccountEmailPassword()));
        Assert.Contains(ids.accountServices, s => s.Equals("anonymous", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_device_that_lost_its_local_save_gets_the_first_parks_progress_back_instead_of_writing_over_it()
    {
        using var d = Device();
        var bridge = d.AddBridge();
        d.Ok((ok, fail) => halvekCloud.Authenticate(ok, fail));
        // Finishing tracks 0 and 1 brings the save to track 2 with 270 + 10 = 280 coins. The park
        // stays 0, so after the reset only the track can show that the server is ahead.
        AquaAPI.RaceCompleted(new RACE_STATE { track = 0, coins = 270, position = 1 });
        AquaAPI.RaceCompleted(new RACE_STATE { track = 1, coins = 10, position = 1 });
        Assert.Equal(SyncStatus.SyncCommit, d.Await<SyncStatus>(AquaAPI.SyncCloud));

        // the same profile, a fresh state (the local slot was lost or set aside): the server is ahead
        AquaAPI.ResetState();
        Assert.Equal(SyncStatus.SyncServerRestore, d.Await<SyncStatus>(AquaAPI.SyncCloud));
        Assert.Equal((0, 2, 280), (AquaAPI.GetGameState().park, AquaAPI.GetGameState().track, AquaAPI.GetGameState().coins));
    }
}
