using Journeys.Player;

namespace Journeys;

/// <summary>The first race of a session is never followed by an interstitial, even with no cooldown at all.</summary>
public class FirstRaceJourney
{
    const string NoCooldowns = """
        <?xml version="1.0" encoding="utf-8"?>
        <settings><properties>
          <prop name="halvek_ads_cooldown" value="0" profile="desktop" />
          <prop name="halvek_ads_startcooldown" value="0" profile="desktop" />
        </properties></settings>
        """;

    [Journey]
    public void A_new_player_who_takes_their_time_gets_no_interstitial_after_the_first_race()
    {
        using var settings = new LoggingServer(r => r.Route == "/desktop.xml"
            ? LoggingServer.Answer.Text(200, NoCooldowns, "text/xml") : LoggingServer.Answer.Text(404, ""));
        using var game = Game.Start(args: ["--settings-url", settings.Base + "desktop.xml"]);

        game.WaitForScreen("the consent dialog", Screens.ConsentShown, 120);
        game.Window.Click(Screens.Agree);
        game.WaitForScreen("OK enabled by the ticked box", Screens.ConsentOkEnabled);
        game.Window.Click(Screens.ConsentOk);
        game.WaitForScreen("the start screen", Screens.StartScreen);
        // an interstitial is ready long before the race ends: only the rule keeps it away
        game.WaitForLog("ad network: 'video' holds");
        game.Window.Click(Screens.Start);
        game.WaitForScreen("the race under way", Screens.Racing);
        // the player lets the rider go: the race ends at the finish, with the figures and CLAIM, or in a
        // wipe-out, which goes straight on to the next start screen
        var end = game.WaitForScreen("the end of the race", s => Screens.ClaimShown(s) || Screens.StartScreen(s), 300);
        if (Screens.ClaimShown(end)) game.Window.Click(Screens.Claim);

        // straight back to the start screen: no ad over it
        game.WaitForScreen("the start screen of the next race", Screens.StartScreen, 120);
        game.WaitForLog("no interstitial after the first race of the session");
        Assert.Empty(game.Events("halvek.show-ad"));
        Assert.True(settings.Count > 0, "the settings file was never fetched");
    }
}
