using Journeys.Player;

namespace Journeys;

/// <summary>A game stopped from outside, by the session, ends as a closed window does.</summary>
public class QuitJourney
{
    const int SIGTERM = 15;

    // SIGTERM: a Ctrl+C (SIGINT) is handled the same way, yet a test run started in the background has it
    // ignored from birth, as a shell does for its background jobs, and the game rightly keeps that
    [Journey]
    public void A_stop_from_the_session_ends_the_game_with_its_service_and_keeps_what_the_player_chose()
    {
        using var game = Game.Start();
        game.WaitForScreen("the consent dialog", Screens.ConsentShown, 120);
        game.WaitForLog("backend at");
        game.Window.Click(Screens.Agree);
        game.WaitForScreen("OK enabled by the ticked box", Screens.ConsentOkEnabled);
        game.Window.Click(Screens.ConsentOk);
        game.WaitForScreen("the start screen", Screens.StartScreen);

        int code = game.Signal(SIGTERM);
        Assert.True(code == 0, $"the game ended with exit code {code}");
        game.WaitForLog("SIGTERM received: the game ends", 5);
        game.WaitForLog("window run of 'boot' ended", 5);
        Assert.Equal("1", game.Pref("halvek.consent.basic"));
    }
}
