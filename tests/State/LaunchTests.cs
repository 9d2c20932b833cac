using Platform;

namespace Tests.State;

public class LaunchTests
{
    [Fact]
    public void The_first_scene_loads_the_saved_progress_and_opens_the_race_and_a_finished_race_is_saved()
    {
        using var t = new TestHost();
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
        try
        {
            var saved = GAME_STATE.CreateDefault();
            saved.coins = 777; saved.track = 2;
            Prefs.SetString("save_game", saved.ExportJson());
            Assert.True(t.Engine.Scenes.LoadNow(t.Engine.Scenes.NameAt(0)!), string.Join("\n", t.Log.Errors));
            // the loader waits for the framework's start-up (without a backend: no settings fetch, then the 0.8 s wait), fails
            // to sign in, and opens the race with a load that reads the file off the main thread
            Assert.True(t.StepUntil(() => t.Engine.Scenes.CurrentName == "game"), string.Join("\n", t.Log.Lines));
            Assert.Equal(777, AquaAPI.GetGameState().coins);
            Assert.Equal(2, SceneObject.FindObjectOfType<TrackManager>()!.GetCurrentTrack()!.Transform.GetSiblingIndex());

            AquaAPI.RaceCompleted(new RACE_STATE { park = 0, track = 2, coins = 50, position = 2 });
            Prefs.Reload();
            Assert.Contains("\"coins\":827", Prefs.GetString("save_game"));
            Assert.Empty(t.Log.Errors);
        }
        finally
        {
            AquaAPI.ResetState();
            TrackManager.lastPark = -1;
        }
    }
}
