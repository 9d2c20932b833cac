using Halvek.Cloud.API;
using Platform;
using Platform.Cloud;
using Tests.Framework;

namespace Tests.Cloud;

/// <summary>The shipped first scene against the real service: framework start-up, local save, sign-in, first sync, race.</summary>
public class LaunchFlowTests(LiveBackend backend) : IClassFixture<LiveBackend>
{
    static GAME_STATE Save(int park, int track, int coins)
    {
        var s = GAME_STATE.CreateDefault();
        s.park = park; s.track = track; s.coins = coins;
        return s;
    }

    /// <summary>Boots the build's first scene with the game pointed at <paramref name="baseUrl"/> and runs until the race scene is up.</summary>
    static void Launch(FrameworkHost f, string baseUrl)
    {
        ServerAddress.Base = new Uri(baseUrl);
        // a request that finds no one to answer it must end well inside the test's patience
        BackendConfig.Current = new BackendConfig { Timeout = TimeSpan.FromSeconds(5) };
        halvekCloud.ResetForTests();
        halvekCloud.ClientFactory = obj => obj.AddComponent<BackendClient>();
        Assert.True(f.Engine.Scenes.LoadNow(f.Engine.Scenes.NameAt(0)!));
        Assert.True(f.T.StepUntil(() => f.Engine.Scenes.CurrentName == CloudLoader.RACE_SCENE, 60), string.Join("\n", f.Log.Lines));
    }

    static void Cleanup()
    {
        halvekCloud.ResetForTests();
        BackendConfig.Current = new BackendConfig();
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
    }

    [Fact]
    public void With_the_server_ahead_its_save_is_loaded_before_the_race_scene()
    {
        try
        {
            using var f = new FrameworkHost();
            AquaAPI.ResetState();
            // an earlier session on this device wrote park 1, track 2 to the server; the local slot is behind
            using (var earlier = new LiveDevice(backend.ClientConfig(), f.T))
            {
                earlier.Ok((ok, fail) => halvekCloud.Authenticate(ok, fail));
                var ahead = Save(1, 2, 900);
                var bundle = new SYNC_DATA_BUNDLE { major_progress = 1, minor_progress = 2, jsonData = ahead.ExportJson() };
                earlier.Ok((ok, fail) => halvekCloud.UpdateUserSingeltonData("save_game", bundle.ExportJson(), ok, fail));
            }
            Prefs.SetString("save_game", Save(0, 3, 40).ExportJson());
            AquaAPI.ResetState();

            int coinsAtRaceLoad = -1;
            f.Engine.Scenes.SceneLoaded += name => { if (name == CloudLoader.RACE_SCENE) coinsAtRaceLoad = AquaAPI.GetGameState().coins; };
            Launch(f, backend.BaseUrl);
            Assert.Equal(900, coinsAtRaceLoad);
            Assert.Equal((1, 2), (AquaAPI.GetGameState().park, AquaAPI.GetGameState().track));
            Assert.True(f.Log.Contains("SYNC COMPLETED => SyncServerRestore"));
            Assert.Empty(f.Log.Errors);
        }
        finally { Cleanup(); }
    }

    [Fact]
    public void Launched_while_the_server_is_down_the_race_runs_on_the_local_save_and_syncs_after_the_first_finished_race()
    {
        try
        {
            using var relay = new FlakyRelay(backend.BaseUrl) { Down = true };
            using var f = new FrameworkHost();
            AquaAPI.ResetState();
            Prefs.SetString("save_game", Save(0, 1, 60).ExportJson());
            Launch(f, relay.BaseUrl);
            Assert.True(f.Log.Contains("Authentication failed: "));
            Assert.Equal(60, AquaAPI.GetGameState().coins);

            // the server comes back; the player finishes a race (the race manager books it and allows syncing)
            relay.Down = false;
            f.T.Host.RunSeconds(2);
            Assert.False(f.Log.Contains("SYNC COMPLETED"));
            AquaAPI.RaceCompleted(new RACE_STATE { park = 0, track = 1, coins = 30, position = 1 });
            OptionalParts.SetMember("SyncBackground", "syncAllowed", true);
            Assert.True(f.T.StepUntil(() => !AquaAPI.IsDirty()), string.Join("\n", f.Log.Lines));
            Assert.True(f.Log.Contains("SYNC COMPLETED => SyncCommit"));

            // the same device asks the server what it holds now
            using var check = new LiveDevice(backend.ClientConfig(), f.T);
            check.Ok((ok, fail) => halvekCloud.Authenticate(ok, fail));
            Assert.Contains("\\\"coins\\\":90", check.Ok((ok, fail) => halvekCloud.GetUserSingeltonData("save_game", ok, fail)).result);
        }
        finally { Cleanup(); }
    }
}
