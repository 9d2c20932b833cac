using Platform;
using Platform.Rendering;
using Xunit.Abstractions;

namespace Tests.Framework;

public class ToastWindowTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_notification_that_came_due_while_the_game_was_closed_shows_as_a_toast_at_the_next_start()
    {
        var why = WindowHost.WhyNoDisplay();
        if (why != null) { output.WriteLine($"skipped: {why}"); return; }
        // a desktop session would show it through its own notification service instead
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) { output.WriteLine("skipped: a session bus runs"); return; }
        var dir = Path.Combine(Path.GetTempPath(), "slide-toast", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "notifications.json"),
                """{ "nextId": 2, "pending": [ { "id": 1, "due": 1000, "title": "Your coins are ready", "text": "Come back and claim them" } ] }""");
            // a player who answered the consent dialog before: it would dim the whole screen on a first start
            File.WriteAllText(Path.Combine(dir, "prefs.json"), """{ "halvek.consent.basic": { "int": 1 }, "halvek.consent.personalads": { "int": 1 } }""");
            var shot = Path.Combine(dir, "shot.png");
            // offline: with the embedded backend the start-up waits for its settings file, later than these 90 frames
            var (code, outText, err) = await AppProcess.Run("--offline", "--frames", "90", "--screenshot", shot, "--data-dir", dir);
            Assert.True(code == 0, $"app exited with {code}: {outText}\n{err}");
            Assert.Contains("notification 1 shown", outText);
            var image = TextureFiles.Load(shot);
            // the toast's dark panel in the top right corner, where the boot scene shows only sky
            var panel = image.GetPixel(image.Width - 40, 30);
            Assert.True(panel.R < 0.2f && panel.G < 0.25f && panel.B < 0.35f, $"toast panel colour {panel}");
            var sky = image.GetPixel(image.Width / 2, 30);
            Assert.True(sky.B > 0.7f, $"sky colour {sky}");
            Assert.False(File.ReadAllText(Path.Combine(dir, "notifications.json")).Contains("Your coins"), "the shown notification is still pending");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
