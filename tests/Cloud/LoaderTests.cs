/*
 * Runs the game's launch from the loader's ready message to the race scene on a StateHost, whose
 * backend records its calls and can fail, defer or hold an answer. Each test first prepares the
 * backend and any stored local save, then calls Launch, steps the engine with RunUntilRace or
 * RunSeconds, and checks phase, coins, log and recorded calls. Game state and preferences are
 * reached through static members, so every test creates its StateHost before touching them.
 */
using Platform;
using Tests.State;

namespace Tests.Cloud;

/// <summary>The launch sequence on a backend in memory: the loader's order of work and what the race scene finds.</summary>
public class LoaderTests
{
    /// <summary>
    /// The backend's answers and the stored save must be in place before this call: when it
    /// returns, the local save is already the game state and the sign-in has begun. With
    /// autoAuthenticate false the sign-in is left to the loader.
    /// </summary>
    static CloudLoader Launch(StateHost h, bool bridgeAuthenticatesItself = false)
    {
        new SceneObject("[cloud]").AddComponent<OrionCloud>().autoAuthenticate = bridgeAuthenticatesItself;
        new SceneObject("[sync]").AddComponent<SyncBackground>();
        var loader = new SceneObject("Loader").AddComponent<CloudLoader>();
        h.T.Step();
        Messages.Send(loader.SceneObject, "OnHalvekReady");
        return loader;
    }

    /// <summary>
    /// StepUntil returns false when the race never comes, and the whole log then becomes the
    /// failure text, showing how far the launch got.
    /// </summary>
    static void RunUntilRace(StateHost h) =>
        Assert.True(h.T.StepUntil(() => h.T.Engine.Scenes.CurrentName == CloudLoader.RACE_SCENE), string.Join("\n", h.T.Log.Lines));

    /// <summary>
    /// The save is JSON inside JSON: the exported state becomes the string jsonData of the bundle,
    /// which is exported in turn. Park and track go into both layers from the same arguments, so
    /// the two agree.
    /// </summary>
    static string ServerBundle(int park, int track, int coins)
    {
        var s = GAME_STATE.CreateDefault();
        s.park = park; s.track = track; s.coins = coins;
        return new SYNC_DATA_BUNDLE { major_progress = park, minor_progress = track, jsonData = s.ExportJson() }.ExportJson();
    }

    [Fact]
    public void With_the_server_ahead_its_save_is_in_the_game_state_before_the_race_loads()
    {
        using var h = new StateHost(withBridge: false);
        // Deferred answers arrive on later engine steps instead of inside the call, which is why
        // the phase is still SigningIn right after Launch.
        h.Backend.Deferred = true;
        var local = GAME_STATE.CreateDefault();
        local.coins = 40; local.track = 1;
        Prefs.SetString("save_game", local.ExportJson());
        h.ServerSave = ServerBundle(1, 2, 900);
        // The coins are captured at the moment of loading, because a check made afterwards would
        // also pass if the server's save arrived late. No save holds -1, so a handler that never
        // ran fails the test.
        int coinsWhenRaceLoaded = -1;
        h.T.Engine.Scenes.SceneLoaded += _ => coinsWhenRaceLoaded = AquaAPI.GetGameState().coins;

        var loader = Launch(h);
        Assert.Equal(40, AquaAPI.GetGameState().coins);   // the local save first
        Assert.Equal(LaunchPhase.SigningIn, loader.Phase);
        RunUntilRace(h);
        Assert.Equal(900, coinsWhenRaceLoaded);
        Assert.Equal((1, 2), (AquaAPI.GetGameState().park, AquaAPI.GetGameState().track));
        // Comparing the whole list also shows that the launch read the save once and wrote nothing
        // back.
        Assert.Equal(["auth anon-1 | p-1", "read-singleton save_game"], h.Backend.Calls);
        Assert.True(AdProxy.AreAdsEnabled());
    }

    [Fact]
    public void Without_a_network_the_race_loads_with_the_local_save_and_syncs_once_a_race_is_finished_and_the_server_is_back()
    {
        using var h = new StateHost(withBridge: false);
        h.Backend.Deferred = true;
        // This answer stays until its entry is removed, so each sign-in before that fails.
        h.Backend.Answers["auth"] = _ => (null, Platform.Cloud.BackendReasons.NETWORK_ERROR, "{\"reason_code\":90001}");
        var local = GAME_STATE.CreateDefault();
        local.coins = 40;
        Prefs.SetString("save_game", local.ExportJson());
        var loader = Launch(h);
        RunUntilRace(h);
        Assert.Equal(LaunchPhase.Offline, loader.Phase);
        Assert.True(h.T.Log.Contains("Authentication failed: {\"reason_code\":90001}"));
        Assert.Equal(40, AquaAPI.GetGameState().coins);

        // The coin gives the device something to push (40 + 1 = 41), yet nothing is read in three
        // seconds because syncAllowed is not set yet.
        AquaAPI.RewardCoins(1);
        h.T.RunSeconds(3);
        Assert.Equal(0, h.Backend.SingletonReads);
        SyncBackground.Find()!.syncAllowed = true;
        h.T.RunSeconds(1.1f);
        // still no network: the loop signs in again before each attempt and reads nothing
        Assert.Equal(2, h.Backend.Calls.Count(c => c.StartsWith("auth ")));
        Assert.Equal(0, h.Backend.SingletonReads);

        h.Backend.Answers.Remove("auth");
        h.T.RunSeconds(3.1f);
        Assert.Equal(1, h.Backend.SingletonReads);
        // the write waits for the sync ledger to reach the disk on the pool, which a busy machine may take its time over
        Assert.True(h.T.StepUntil(() => !SyncBackground.Find()!.IsSyncing()), "the sync never ended");
        // The save is a string within the bundle's JSON, so its quotes appear escaped.
        Assert.Contains("\\\"coins\\\":41", h.ServerSave);
        Assert.False(AquaAPI.IsDirty());
    }

    [Fact]
    public void A_bridge_still_signing_in_by_itself_makes_the_loader_skip_the_first_sync()
    {
        using var h = new StateHost(withBridge: false);
        h.Backend.Deferred = true;
        Launch(h, bridgeAuthenticatesItself: true);
        RunUntilRace(h);
        Assert.True(h.T.Log.Contains("Authentication failed: Busy"));
        Assert.Equal(0, h.Backend.SingletonReads);
        // The single call is the bridge's own; the loader's attempt was answered Busy without
        // reaching the backend.
        Assert.Equal(1, h.Backend.Calls.Count(c => c.StartsWith("auth ")));
    }

    [Theory]
    // what hangs → when the race opens offline (the launch limit is 4 s), what the log says
    [InlineData("auth", 3.0, "the sign-in has not answered in 3 s: the race opens offline, the sign-in goes on")]
    [InlineData("read-singleton", 4.0, "the launch took longer than 4 s: the race opens offline")]
    public void A_server_that_never_answers_opens_the_race_offline_and_its_late_answer_is_merged_in_the_background(string silent, double opensAt, string logged)
    {
        using var h = new StateHost(withBridge: false);
        h.Backend.Deferred = true;
        h.Backend.Held.Add(silent);
        var local = GAME_STATE.CreateDefault();
        local.coins = 40;
        Prefs.SetString("save_game", local.ExportJson());
        h.ServerSave = ServerBundle(1, 2, 900);
        var loader = Launch(h);
        loader.launchTimeLimit = 4;
        double start = h.T.Engine.Time.RealTimeSinceStartup;
        bool raceLoaded = false;
        h.T.Engine.Scenes.SceneLoaded += name => raceLoaded |= name == CloudLoader.RACE_SCENE;

        // Stops half a second early, at 2.5 s or 3.5 s, to catch a race that opens too soon.
        h.T.RunSeconds((float)opensAt - 0.5f);
        Assert.False(raceLoaded, "the race opened before the time limit");
        Assert.NotEqual(LaunchPhase.Offline, loader.Phase);
        RunUntilRace(h);
        Assert.InRange(h.T.Engine.Time.RealTimeSinceStartup - start, opensAt, opensAt + 0.2);
        Assert.Equal(LaunchPhase.Offline, loader.Phase);
        Assert.True(h.T.Log.Contains(logged));
        Assert.Equal(40, AquaAPI.GetGameState().coins);

        // the answer turns up after all: the race goes on, and the sync it belongs to merges the account in
        h.Backend.ReleaseHeld();
        // The merge gives 900, not 940: the local 40 coins are not added to the account's.
        Assert.True(h.T.StepUntil(() => AquaAPI.GetGameState().coins == 900, 10), string.Join("\n", h.T.Log.Lines));
        Assert.Equal(CloudLoader.RACE_SCENE, h.T.Engine.Scenes.CurrentName);
        Assert.Equal((1, 2), (AquaAPI.GetGameState().park, AquaAPI.GetGameState().track));
        Assert.Empty(h.T.Log.Errors);
    }
}
