using Journeys.Player;

namespace Journeys;

/// <summary>A new player with a mouse, from the first start to the second race.</summary>
public class MouseJourney
{
    [Journey]
    public void A_new_player_agrees_races_claims_and_starts_the_next_race_with_the_mouse()
    {
        using var game = Game.Start();

        game.WaitForScreen("the consent dialog", Screens.ConsentShown, 120);
        // a new player: nothing saved yet, or a save with nothing in it
        if (game.Save() is { } fresh) Assert.Equal((0, 0), ((int)fresh["races"]!, (int)fresh["coins"]!));
        game.Window.Click(Screens.Agree);
        game.WaitForScreen("OK enabled by the ticked box", Screens.ConsentOkEnabled);
        game.Window.Click(Screens.ConsentOk);

        game.WaitForScreen("the start screen", Screens.StartScreen);
        var consent = game.Prefs().Where(p => p.Key.StartsWith("halvek.consent.", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(consent);
        Assert.All(consent, p => Assert.Equal("1", p.Value));
        // a race can end in a wipe-out (no payout, the start screen again): then the player simply races again
        for (int attempt = 1; ; attempt++)
        {
            game.Window.Click(Screens.Start);
            game.WaitForScreen("the race under way", Screens.Racing);
            // a mouse player steers by sliding across the screen, this way and that
            game.Window.Drag(640, 400, 560, 400, steps: 4);
            game.Window.Drag(640, 400, 720, 400, steps: 4);
            var end = game.WaitForScreen("the end of the race", s => Screens.ClaimShown(s) || Screens.StartScreen(s), 300);
            if (Screens.ClaimShown(end)) break;
            Assert.True(attempt < 3, "three races in a row ended without the end-of-race figures");
        }

        var saved = game.WaitForSave("the race is booked", s => (int)s["races"]! >= 1);
        int coins = (int)saved["coins"]!;
        Assert.True(coins > 0, "a finished race pays coins");
        game.Window.Click(Screens.Claim);

        game.WaitForScreen("the start screen of the next race", Screens.StartScreen, 120);
        Assert.Equal(coins, (int)game.Save()!["coins"]!);
        Assert.False(Screens.ConsentShown(game.Window.Screenshot()), "the consent dialog came back");
        game.Window.Click(Screens.Start);
        game.WaitForScreen("the second race under way", Screens.Racing);
    }
}
