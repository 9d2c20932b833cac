using Journeys.Player;

namespace Journeys;

/// <summary>A reminder that came due while the game was closed, seen at the next start.</summary>
public class ToastJourney
{
    [Journey]
    public void A_notification_that_came_due_while_the_game_was_closed_shows_as_a_toast_at_the_next_start()
    {
        using var data = new DataFolder();
        File.WriteAllText(Path.Combine(data.Path, "notifications.json"),
            """{ "nextId": 2, "pending": [ { "id": 1, "due": 1000, "title": "Your coins are ready", "text": "Come back and claim them" } ] }""");
        // a player who answered the consent dialog before: it would dim the whole screen on a first start
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), """{ "halvek.consent.basic": { "int": 1 }, "halvek.consent.personalads": { "int": 1 } }""");

        // offline: the embedded backend's settings fetch would only make the start later; without a session
        // bus the game draws its own toast (a desktop session would show it through its notification service)
        using var game = Game.Start(data.Path, ["--offline"], environment: new() { ["DBUS_SESSION_BUS_ADDRESS"] = null });
        game.WaitForLog("notification 1 shown");
        // the toast's dark panel in the top right corner, where the boot scene shows only sky
        var shot = game.WaitForScreen("the toast in the top right corner", s =>
        {
            var p = s.Pixel(s.Width - 40, 30);
            return p.R < 51 && p.G < 64 && p.B < 89;
        });
        Assert.True(shot.Pixel(shot.Width / 2, 30).B > 178, $"the sky above the loading screen is {shot.Pixel(shot.Width / 2, 30)}");
        game.Until("the shown notification leaves the pending list",
            () => !File.ReadAllText(Path.Combine(data.Path, "notifications.json")).Contains("Your coins"));
    }
}
