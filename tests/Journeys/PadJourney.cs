/*
 * Plays from a fresh data folder's consent dialog through one race to the next start screen, with
 * the virtual pad as the only input; the window is used just to count frames and take screenshots.
 * Each step waits for its screen before the next input, since a press sent earlier could land on
 * the wrong screen.
 */
using Journeys.Player;

namespace Journeys;

/// <summary>A player with a gamepad and nothing else: the d-pad moves, A presses, B goes back, the stick steers.</summary>
public class PadJourney
{
    [PadJourney]
    public void A_new_player_on_a_pad_agrees_looks_at_a_window_races_steering_with_the_stick_and_claims()
    {
        // Declared before the game, so it is disposed after it: the pad stays there until the game
        // has ended.
        using var pad = VirtualPad.Create();
        using var game = Game.Start();
        game.WaitForScreen("the consent dialog", Screens.ConsentShown, 120);
        game.PadFocusTo(pad, Screens.Agree, "the agree box");
        game.Press(pad, VirtualPad.Button.A);
        game.WaitForScreen("OK enabled by the ticked box", Screens.ConsentOkEnabled);
        game.PadFocusTo(pad, Screens.ConsentOk, "OK");
        game.Press(pad, VirtualPad.Button.A);

        game.WaitForScreen("the start screen", Screens.StartScreen);
        game.PadFocusTo(pad, Screens.Options, "OPTIONS");
        game.Press(pad, VirtualPad.Button.A);
        game.WaitForScreen("the options window", Screens.WindowShown);
        game.Press(pad, VirtualPad.Button.B);
        game.WaitForScreen("the start screen after B", Screens.StartScreen);
        Assert.True(Screens.Focus(game.Window.Screenshot())?.Contains(Screens.Options) == true, "B did not bring the focus back to OPTIONS");

        game.PadFocusTo(pad, Screens.Start, "START");
        game.Press(pad, VirtualPad.Button.A);
        game.WaitForScreen("the race under way", Screens.Racing);
        game.Window.WaitFrames(30);
        // The rider's place before steering is the baseline: from x0 = 640, the swing counts only
        // beyond 700. A shot without a visible rider gives null, which compares as false, so the
        // wait goes on.
        double x0 = Screens.RiderX(game.WaitForScreen("the rider in the race", s => Screens.RiderX(s) != null))!.Value;
        pad.LeftStick(1, 0);
        game.Window.WaitFrames(8);
        pad.LeftStick(0, 0);
        game.WaitForScreen("the rider swung right by the stick", s => Screens.RiderX(s) > x0 + 60, 20);
        pad.LeftStick(-1, 0);
        game.Window.WaitFrames(8);
        pad.LeftStick(0, 0);

        // A wipe-out skips the figures and leads straight to the start screen, so there is nothing
        // to claim and the last wait passes at once.
        var end = game.WaitForScreen("the end of the race", s => Screens.ClaimShown(s) || Screens.StartScreen(s), 300);
        if (Screens.ClaimShown(end))
        {
            game.PadFocusTo(pad, Screens.Claim, "CLAIM");
            game.Press(pad, VirtualPad.Button.A);
        }
        game.WaitForScreen("the start screen of the next race", Screens.StartScreen, 120);
    }
}
