using Journeys.Player;

namespace Journeys;

/// <summary>A start message from the online settings: it is read and confirmed before the race opens, and counted.</summary>
public class StartMessageJourney
{
    const string Terms = """
        <?xml version="1.0" encoding="utf-8"?>
        <settings><properties>
          <prop name="halvek_msg_text" value="Our terms of use changed. Please read them and confirm to go on playing." />
          <prop name="halvek_msg_moreurl" value="https://slide-splash.example/terms" />
          <prop name="halvek_msg_morelabel" value="Read the terms" />
        </properties></settings>
        """;

    [Journey]
    public void The_race_waits_until_the_player_confirms_the_start_message_with_the_keyboard()
    {
        using var settings = new LoggingServer(r => r.Route == "/desktop.xml"
            ? LoggingServer.Answer.Text(200, Terms, "text/xml") : LoggingServer.Answer.Text(404, ""));
        using var game = Game.Start(args: ["--settings-url", settings.Base + "desktop.xml"]);

        game.WaitForScreen("the start message", Screens.StartMessageShown, 120);
        Assert.True(Screens.Focus(game.Window.Screenshot())?.Contains(Screens.MessageOk) == true, "OK does not hold the focus");
        // the launch's sign-in and first sync are over, which is when it opens the race: the message stays
        game.WaitForLog("SYNC COMPLETED");
        game.Window.WaitFrames(300);
        Assert.True(Screens.StartMessageShown(game.Window.Screenshot()), "the message went away unconfirmed");
        Assert.Null(game.Pref("[halvek].msg-ok-count"));

        game.FocusTo(Screens.MessageMore, "the link to the terms");
        game.FocusTo(Screens.MessageOk, "OK");
        game.Window.Press("Return");
        game.WaitForScreen("the consent dialog of the race", Screens.ConsentShown, 120);
        Assert.Equal("1", game.Pref("[halvek].msg-ok-count"));
        Assert.True(settings.Count > 0, "the settings file was never fetched");
    }
}
