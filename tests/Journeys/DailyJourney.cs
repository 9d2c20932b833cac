using Journeys.Player;

namespace Journeys;

/// <summary>Where the daily challenge's controls and its leaderboard window are at 1280×720, and how they look.</summary>
static class DailyScreens
{
    public static readonly Point Daily = new(1043, 324), Boards = new(1185, 324);
    static readonly Rgb CardWhite = new(0xF0, 0xF9, 0xFF), RibbonGold = new(0xFF, 0xC0, 0x1F), TabGold = new(0xFF, 0xB3, 0x00);

    /// <summary>The window's white card over the start screen, its gold ribbon on top.</summary>
    public static bool BoardsShown(Shot s) =>
        s.ShareNear(new Region(300, 300, 680, 180), CardWhite, 16) > 0.9 && s.ShareNear(new Region(520, 62, 240, 14), RibbonGold, 40) > 0.5;

    /// <summary>The tab shown is gold (today 0, yesterday 1, then the parks).</summary>
    public static bool TabShown(Shot s, int tab) => s.ShareNear(new Region(186 + tab * 154, 120, 10, 16), TabGold, 40) > 0.8;

    /// <summary>A new player's consent, given at an earlier start: the journeys here begin at the start screen.</summary>
    public static void ConsentGiven(string dataDir) => File.WriteAllText(Path.Combine(dataDir, "prefs.json"),
        """{"halvek.consent.basic":{"int":1},"halvek.consent.personalads":{"int":1}}""");
}

/// <summary>The daily challenge and its leaderboards with the keyboard alone, from START.</summary>
public class DailyJourney
{
    [Journey]
    public void A_player_opens_the_leaderboards_with_the_keyboard_switches_boards_and_goes_back()
    {
        using var data = new DataFolder();
        DailyScreens.ConsentGiven(data.Path);
        using var game = Game.Start(data.Path, ["--utc-date", "2026-06-01"]);
        game.WaitForScreen("the start screen", Screens.StartScreen, 120);

        game.Window.Press("Right", "Up", "Return");                  // START → the promotion tile beside it → BOARDS above
        var open = game.WaitForScreen("the leaderboard window on today's board", s => DailyScreens.BoardsShown(s) && DailyScreens.TabShown(s, 0));
        Assert.False(Screens.StartScreen(open), "the start screen shows through the window");
        game.WaitForLog("leaderboard window shows daily-20260601: empty");

        game.Window.Press("Right", "Return");                        // YESTERDAY
        game.WaitForScreen("yesterday's board", s => DailyScreens.TabShown(s, 1) && !DailyScreens.TabShown(s, 0));
        game.WaitForLog("leaderboard window shows daily-20260531");

        game.Window.Press("Escape");
        game.WaitForScreen("the start screen again", s => Screens.StartScreen(s) && !DailyScreens.BoardsShown(s));
        game.Window.Press("Return");                                 // the selection is back on BOARDS
        game.WaitForScreen("the window opened again from BOARDS", DailyScreens.BoardsShown);
        game.Window.Press("Escape");
        game.WaitForScreen("the start screen after closing", Screens.StartScreen);
    }

    [Journey]
    public void A_player_races_the_daily_slide_with_the_keyboard_and_its_time_reaches_the_board()
    {
        using var data = new DataFolder();
        DailyScreens.ConsentGiven(data.Path);
        using var game = Game.Start(data.Path, ["--utc-date", "2026-06-01"]);
        game.WaitForScreen("the start screen", Screens.StartScreen, 120);

        game.Window.Press("Right", "Up", "Left", "Return");          // START → tile → BOARDS → DAILY
        game.WaitForLog("daily challenge 2026-06-01 in park 'lagoon'");
        game.WaitForScreen("the day's start screen", Screens.StartScreen, 120);
        game.Window.Press("Return");                                 // the selection is on START again
        game.WaitForScreen("the daily race under way", Screens.Racing);

        // nobody steers: the race ends at the finish, or in a wipe-out that books nothing
        var booked = game.WaitForLog(l => l.Contains("daily challenge 2026-06-01: "), "the daily race booked", 240);
        var save = game.WaitForSave("the race left progress where it was", s => (int)s["park"]! == 0 && (int)s["track"]! == 0);
        Assert.Equal(0, (int)save["races"]!);
        if (booked.Contains("wiped out"))
        {
            Assert.Equal(0, (int)(save["dailyPaid"] ?? 0));
            return;
        }
        game.WaitForSave("the day's coins paid", s => (int)s["dailyPaid"]! == 20260601 && (int)s["coins"]! > 0);
        game.WaitForLog("posted to daily-20260601");
        game.WaitForScreen("the end-of-race figures", Screens.ClaimShown, 60);
        game.Window.Press("Return");
        game.WaitForScreen("the park's own start screen after the claim", Screens.StartScreen, 120);
        Assert.Equal(1, game.CountLog("daily challenge 2026-06-01 in park"));

        game.Window.Press("Right", "Up", "Return");
        game.WaitForLog("leaderboard window shows daily-20260601: shown, 1 entries, you #1");
        game.WaitForScreen("the player's time on today's board", DailyScreens.BoardsShown);
    }
}
