/*
 * Plays a first session on a TV device with key presses alone, from the consent dialog through a
 * window and a race back to the start screen. Steps depend on their order: each waits for its
 * screen before sending keys, and FocusTo brings the focus to a control before Return presses it.
 */
using Journeys.Player;

namespace Journeys;

/// <summary>A player on a TV box with its remote: the d-pad's arrows, OK (Return) and Back (Escape), nothing else.</summary>
public class TvJourney
{
    [Journey]
    public void A_new_player_on_a_tv_agrees_looks_at_a_window_races_steering_with_the_remote_and_claims()
    {
        using var game = Game.Start(args: ["--device", "tv"]);
        game.WaitForScreen("the consent dialog", Screens.ConsentShown, 120);
        game.FocusTo(Screens.Agree, "the agree box");
        game.Window.Press("Return");
        game.WaitForScreen("OK enabled by the ticked box", Screens.ConsentOkEnabled);
        game.FocusTo(Screens.ConsentOk, "OK");
        game.Window.Press("Return");

        game.WaitForScreen("the start screen", Screens.StartScreen);
        game.FocusTo(Screens.Characters, "CHARACTERS");
        game.Window.Press("Return");
        game.WaitForScreen("the characters window", Screens.WindowShown);
        game.Window.Press("Escape");   // the remote's Back
        game.WaitForScreen("the start screen after Back", Screens.StartScreen);
        // Without a pointer, a lost focus would leave the player stuck, so Back must return it to
        // the button that opened the window.
        var focus = Screens.Focus(game.Window.Screenshot());
        Assert.True(focus?.Contains(Screens.Characters) == true, $"after Back the focus is at {focus?.ToString() ?? "no visible place"}");

        game.FocusTo(Screens.Start, "START");
        game.Window.Press("Return");
        game.WaitForScreen("the race under way", Screens.Racing);
        game.Window.WaitFrames(30);
        double x0 = Screens.RiderX(game.WaitForScreen("the rider in the race", s => Screens.RiderX(s) != null))!.Value;
        game.Window.HoldFor("Right", TimeSpan.FromSeconds(8 / 60.0));
        // With x0 at 640 the rider must pass 700. A frame where no rider is found gives null,
        // which compares as false, so the wait goes on.
        game.WaitForScreen("the rider swung right by the remote", s => Screens.RiderX(s) > x0 + 60, 20);
        game.Window.HoldFor("Left", TimeSpan.FromSeconds(8 / 60.0));   // back down to the middle

        // A race may end with or without a claim to make, so both screens count as its end.
        var end = game.WaitForScreen("the end of the race", s => Screens.ClaimShown(s) || Screens.StartScreen(s), 300);
        if (Screens.ClaimShown(end))
        {
            game.FocusTo(Screens.Claim, "CLAIM");
            game.Window.Press("Return");
        }
        game.WaitForScreen("the start screen of the next race", Screens.StartScreen, 120);
        Assert.Equal(1, (int)game.Save()!["races"]!);
    }
}
