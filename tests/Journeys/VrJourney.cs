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

    static void AgreeOnAFlatScreen(DataFolder data)
    {
        using var flat = Game.Start(data.Path);
        flat.WaitForScreen("the consent dialog", Screens.ConsentShown, 120);
        flat.Window.Click(Screens.Agree);
        flat.WaitForScreen("OK enabled by the ticked box", Screens.ConsentOkEnabled);
        flat.Window.Click(Screens.ConsentOk);
        flat.WaitForScreen("the start screen", Screens.StartScreen);
        Assert.Equal(0, flat.Quit());
    }

    [Journey]
    public void In_the_vr_emulator_a_look_at_start_shows_the_dwell_ring_over_it_and_starts_the_race()
    {
        using var data = new DataFolder();
        AgreeOnAFlatScreen(data);
        using var vr = Game.Start(data.Path, ["--vr", "emulator"]);
        vr.WaitForScreen("the start screen in both eyes", Screens.StartScreenInBothEyes, 120);
        // START lies a little below where the head looks at first
        vr.LookUntil("START", Screens.GazeOnStart, 0, -2);
        // the ring fills round the reticle, drawn over the panel in both eyes
        var ring = vr.WaitForScreen("the dwell ring over START", Screens.DwellRingInBothEyes, 10);
        Assert.True(Screens.GazeOnStart(ring), "the reticle left START while its ring filled");
        vr.Until("the race started by the dwell", () => vr.Events("level_start").Count > 0, 20);
        vr.WaitForScreen("START gone from both eyes", s => !Screens.StartScreenInBothEyes(s), 20);
    }

    [Journey]
    public void In_the_vr_emulator_the_coin_shop_opens_by_looking_at_the_coins()
    {
        using var data = new DataFolder();
        AgreeOnAFlatScreen(data);
        using var vr = Game.Start(data.Path, ["--vr", "emulator"]);
        vr.WaitForScreen("the start screen in both eyes", Screens.StartScreenInBothEyes, 120);
        // the coins counter is up and to the left, about 12° up and 18° across
        // (held there, the gaze's dwell may open the shop before a screenshot catches the ring round the counter)
        vr.LookUntil("the coins counter", s => Screens.GazeOnCoins(s) || Screens.CoinShopInBothEyes(s), 3, 2, aim: Screens.CoinsCounterInLeftEye);
        vr.WaitForScreen("the coin shop in both eyes", Screens.CoinShopInBothEyes, 15);
        // the shop opened under the reticle, on its video button: that is not looked at on purpose, no video starts
        vr.Window.WaitFrames(240);
        Assert.True(Screens.CoinShopInBothEyes(vr.Window.Screenshot()), "the coin shop went away");
        Assert.Empty(vr.Events("halvek.show-rwd-video"));
        Assert.Empty(vr.Events("level_start"));
    }

    [Journey]
    public void On_a_phone_without_sensors_the_split_view_shows_the_start_screen_to_both_eyes_and_turns_by_dragging()
    {
        using var data = new DataFolder();
        AgreeOnAFlatScreen(data);
        using var phone = Game.Start(data.Path, ["--device", "handheld", "--vr", "split"]);
        var before = phone.WaitForScreen("the start screen in both eyes", Screens.StartScreenInBothEyes, 120);
        // no sensors to read: the view stands still, it does not turn over frame after frame
        phone.Window.WaitFrames(10);
        Assert.True(phone.Window.Screenshot().ChangedFrom(before, Screens.LeftEye) < 0.15, "the view moved by itself");

        phone.Window.Drag(640, 360, 480, 360, 12);
        var turned = phone.WaitForScreen("the view turned by the drag in both eyes",
            s => s.ChangedFrom(before, Screens.LeftEye) > 0.3 && s.ChangedFrom(before, Screens.RightEye) > 0.3, 20);
        phone.Window.WaitFrames(10);
        Assert.True(phone.Window.Screenshot().ChangedFrom(turned, Screens.LeftEye) < 0.15, "the view did not stay where the drag left it");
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
