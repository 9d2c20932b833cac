/*
 * Plays from the first scene into the race with a pad as the only input, checking that focus moves
 * between START and the window openers and that the stick reaches the player. Button sends each
 * press and Selected reads the focused control's path, so every step depends on where the one
 * before left the selection. Game state, saved consent and the last park are shared beyond this
 * test, so the state is reset on both sides of it.
 */
using Platform;
using Platform.UI;
using Tests.Framework;

namespace Tests.Menus;

/// <summary>The shipped first scene and race with a pad alone: d-pad to move, South to press, East to go back, stick to steer.</summary>
public class PadMenuTests
{
    static void Button(FrameworkHost f, PadButton b)
    {
        // Press and release are each held for two steps, so the menus see both changes before the
        // next button arrives.
        var pad = f.T.Host.Input.Pads[0];
        pad.SetButton(b, true); f.T.Step(2);
        pad.SetButton(b, false); f.T.Step(2);
    }

    static string Selected() => EventSystem.Current?.currentSelectedGameObject?.Path ?? "nothing";

    [Fact]
    public void A_pad_reaches_a_window_closes_it_with_back_and_starts_the_race()
    {
        using var f = new FrameworkHost();
        AquaAPI.ResetState();
        try
        {
            // With both consents stored, the consent dialog does not open and take the selection
            // away from START.
            Prefs.SetInt("halvek.consent.basic", 1);
            Prefs.SetInt("halvek.consent.personalads", 1);
            f.T.Host.Input.Pads[0].Connected = true;
            // Only the first scene is loaded by the test; it moves on to the race scene by itself,
            // and the three seconds after that let the start screen settle.
            Assert.True(f.Engine.Scenes.LoadNow(f.Engine.Scenes.NameAt(0)!));
            Assert.True(f.T.StepUntil(() => f.Engine.Scenes.CurrentName == CloudLoader.RACE_SCENE, 60));
            f.T.RunSeconds(3);
            Assert.EndsWith("StartButton/button", Selected());
            Button(f, PadButton.DpadUp);
            Assert.EndsWith("Openers/open-options", Selected());
            Button(f, PadButton.South);
            var panel = f.Engine.FindObjectOfType<UIMenuGroupManager>()!;
            Assert.True(panel.IsExpanded());
            Button(f, PadButton.East);
            Assert.False(panel.IsExpanded());
            Assert.EndsWith("Openers/open-options", Selected());
            Button(f, PadButton.DpadRight);
            Assert.EndsWith("StartButton/button", Selected());
            Button(f, PadButton.South);
            var manager = f.Engine.FindObjectOfType<SlideGameManager>()!;
            Assert.True(manager.IsRaceStarted());

            // the stick steers through the same action as the keys
            f.T.RunSeconds(1);
            var player = manager.GetPlayer()!;
            // Axis 0 pushed fully to one side must give a positive hInput and set bInput within
            // three steps.
            f.T.Host.Input.Pads[0].SetAxis(0, 1);
            f.T.Step(3);
            Assert.True(player.hInput > 0 && player.bInput, $"the stick gave {player.hInput}");
            f.T.Host.Input.Pads[0].SetAxis(0, 0);
        }
        finally
        {
            // Runs even when an assertion fails, so that a connected pad, changed progress or a
            // remembered park does not leak into later tests.
            f.T.Host.Input.Pads[0].Connected = false;
            AquaAPI.ResetState();
            TrackManager.lastPark = -1;
        }
    }
}
