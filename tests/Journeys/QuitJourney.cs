using Journeys.Player;

namespace Journeys;

/// <summary>A game stopped from outside, by the session or a terminal, ends as a closed window does.</summary>
public class QuitJourney
{
    [Journey]
    public void A_stop_from_the_session_or_a_Ctrl_C_ends_the_game_with_its_service_and_keeps_what_the_player_chose()
    {
        foreach (var (signal, name) in new[] { (15, "SIGTERM"), (2, "SIGINT") })
        {
            using var game = Game.Start();
            game.WaitForScreen($"the consent dialog ({name})", Screens.ConsentShown, 120);
            game.WaitForLog("backend at");
            game.Window.Click(Screens.Agree);
            game.WaitForScreen("OK enabled by the ticked box", Screens.ConsentOkEnabled);
            game.Window.Click(Screens.ConsentOk);
            game.WaitForScreen("the start screen", Screens.StartScreen);

            int code = game.Signal(signal);
            Assert.True(code == 0, $"{name}: the game ended with exit code {code}");
            game.WaitForLog($"{name} received: the game ends", 5);
            game.WaitForLog("window run of 'boot' ended", 5);
            Assert.Equal("1", game.Pref("halvek.consent.basic"));
        }
    }
}
