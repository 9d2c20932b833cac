using Journeys.Player;

namespace Journeys;

/// <summary>The desktop VR emulator, started by a player who has played before.</summary>
public class VrJourney
{
    [Journey]
    public void A_returning_player_starting_in_the_vr_emulator_sees_the_start_screen_in_both_eyes()
    {
        using var data = new DataFolder();
        using (var flat = Game.Start(data.Path))
        {
            flat.WaitForScreen("the consent dialog", Screens.ConsentShown, 120);
            flat.Window.Click(Screens.Agree);
            flat.WaitForScreen("OK enabled by the ticked box", Screens.ConsentOkEnabled);
            flat.Window.Click(Screens.ConsentOk);
            flat.WaitForScreen("the start screen", Screens.StartScreen);
            Assert.Equal(0, flat.Quit());
        }

        using var vr = Game.Start(data.Path, ["--vr", "emulator"]);
        var both = vr.WaitForScreen("the start screen in both eyes", Screens.StartScreenInBothEyes, 120);
        Assert.False(Screens.StartScreen(both), "the flat start screen is drawn instead of the two eyes");
    }

    static bool Navy(Rgb c) => c.R < 64 && c.G < 89 && c.B > c.R + 38 && c.B > c.G && c.B < 153;

    /// <summary>The start screen's dark hint bar shows once in each eye, not split down the seam between them.</summary>
    static bool HintBarInEachEye(Shot s)
    {
        int left = 0, right = 0, middle = 0;
        for (int y = 0; y < s.Height; y += 2)
            for (int x = 0; x < s.Width; x += 2)
            {
                if (!Navy(s.Pixel(x, y))) continue;
                if (Math.Abs(x - s.Width / 2) < 12) middle++;
                else if (x < s.Width / 2) left++;
                else right++;
            }
        return left is >= 400 and <= 40000 && right >= left * 0.8 && right <= left * 1.25 && middle == 0;
    }

    [Journey]
    public void Offline_in_the_vr_emulator_each_eye_sees_the_whole_start_screen_and_nothing_on_the_seam()
    {
        using var data = new DataFolder();
        // a player who answered the consent dialog before: it would dim the start screen
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), """{ "halvek.consent.basic": { "int": 1 }, "halvek.consent.personalads": { "int": 1 } }""");
        using var vr = Game.Start(data.Path, ["--offline", "--vr", "emulator"]);
        vr.WaitForScreen("the start screen's hint bar once in each eye", HintBarInEachEye, 120);
    }
}
