using Halvek;
using Platform;
using Platform.UI;


namespace Tests.Framework;

/// <summary>The shipped first scene with a start message from the online settings, offline.</summary>
public class StartMessageTests
{
    [Fact]
    public void The_race_waits_for_the_player_to_confirm_the_start_message_and_the_confirmation_is_counted()
    {
        using var f = new FrameworkHost();
        AquaAPI.ResetState();
        try
        {
            HalvekApi.OnOverrideOnlineSettings += s =>
            {
                Halvek.Settings.onlineSettings["halvek_msg_text"] = "Our terms changed.";
                Halvek.Settings.onlineSettings["halvek_msg_moreurl"] = "https://slide-splash.example/terms";
            };
            Assert.True(f.Engine.Scenes.LoadNow(f.Engine.Scenes.NameAt(0)!));
            f.RunUntilReady();
            var ui = f.Engine.FindObjectOfType<Halvek.StartupUI>()!;
            // long after the offline launch would have opened the race, the message is still up
            f.T.RunSeconds(12);
            Assert.Equal("boot", f.Engine.Scenes.CurrentName);
            Assert.True(ui.IsShowingMessage());
            Assert.Equal("OK", EventSystem.Current?.currentSelectedGameObject?.Name);

            // Right reaches the link, Left comes back, Enter confirms
            Press(f, Key.Right);
            Assert.Equal("More", EventSystem.Current?.currentSelectedGameObject?.Name);
            Press(f, Key.Left);
            Press(f, Key.Enter);
            Assert.True(f.T.StepUntil(() => f.Engine.Scenes.CurrentName == CloudLoader.RACE_SCENE, 20), string.Join("\n", f.Log.Lines));
            Assert.Equal(1, Prefs.GetInt(Halvek.StartupUI.MSG_OK_COUNT));
        }
        finally
        {
            AquaAPI.ResetState();
            TrackManager.lastPark = -1;
        }
    }

    static void Press(FrameworkHost f, Key k)
    {
        f.T.Host.Input.PressKey(k);
        f.T.Step();
        f.T.Host.Input.ReleaseKey(k);
        f.T.Step();
    }
}
