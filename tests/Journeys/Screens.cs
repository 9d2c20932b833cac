using Journeys.Player;

namespace Journeys;

/// <summary>
/// What the game's screens look like to a player at 1280×720, and where their controls are: the few colours
/// and places a journey looks at to know which screen is up. When a screen's layout or colours change on
/// purpose, this is the one file to update.
/// </summary>
public static class Screens
{
    // ---- the consent dialog of a new player ----
    public static readonly Point Agree = new(365, 352), ConsentOk = new(640, 545);
    static readonly Rgb DialogWhite = new(0xF2, 0xFA, 0xFF), OkGreen = new(0x2E, 0xAA, 0x3A);

    public static bool ConsentShown(Shot s) =>
        s.ShareNear(new Region(225, 240, 60, 180), DialogWhite, 20) > 0.8 && s.ShareNear(new Region(995, 240, 60, 180), DialogWhite, 20) > 0.8;

    /// <summary>OK turns green once the box is ticked (grey and inert before).</summary>
    public static bool ConsentOkEnabled(Shot s) => s.ShareNear(new Region(520, 568, 240, 12), OkGreen, 40) > 0.5;

    // ---- the consent dialog's detailed screen (Choose…, or PRIVACY in the options) ----
    public static readonly Point Choose = new(913, 595), TopicStatistics = new(282, 230), TopicAds = new(282, 350), DetailOk = new(640, 545);
    /// <summary>Where the screen says what is kept whatever the choices.</summary>
    public static readonly Region DetailKept = new(266, 428, 748, 60);
    static readonly Rgb NoteText = new(0x46, 0x60, 0x7A);

    /// <summary>The card with a toggle per topic down its left side, and the note on what is kept below them.</summary>
    public static bool ConsentDetailShown(Shot s) =>
        s.ShareNear(new Region(995, 240, 60, 180), DialogWhite, 20) > 0.8 && s.ShareNear(new Region(258, 328, 48, 46), DialogWhite, 30) < 0.2
        && s.ShareNear(DetailKept, NoteText, 40) > 0.03;

    // ---- the options: the start screen's OPTIONS card, its OPEN OPTIONS, the options panel ----
    public static readonly Point OpenOptions = new(760, 240), Privacy = new(640, 190);
    static readonly Rgb OptionsBlue = new(0x12, 0x5B, 0xBA), OpenOptionsBlue = new(0x2A, 0x80, 0xD6);

    /// <summary>The OPTIONS card has slid down and its OPEN OPTIONS button is where a click finds it.</summary>
    public static bool OptionsCardShown(Shot s) => WindowShown(s) && s.ShareNear(new Region(780, 215, 50, 35), OpenOptionsBlue, 30) > 0.8;

    public static bool OptionsPanelShown(Shot s) => s.ShareNear(new Region(380, 270, 60, 60), OptionsBlue, 24) > 0.8;

    // ---- the start screen of the race scene ----
    public static readonly Point Start = new(640, 565);
    public static readonly Point Characters = new(145, 126), Rides = new(145, 200), Profile = new(145, 274),
        Sound = new(145, 348), Options = new(145, 422), CoinShop = new(239, 46);
    public static readonly Region StartButton = new(432, 512, 416, 112);
    static readonly Rgb StartOrange = new(0xF7, 0x87, 0x0E), MenuBlue = new(0x14, 0x41, 0x6A);

    /// <summary>START is lit and the menu column is there, nothing over them.</summary>
    public static bool StartScreen(Shot s) =>
        s.ShareNear(new Region(460, 595, 360, 12), StartOrange, 30) > 0.7 && s.ShareNear(new Region(30, 190, 50, 18), MenuBlue, 30) > 0.7;

    /// <summary>The race is on: START and the menus have left the screen.</summary>
    public static bool Racing(Shot s) =>
        s.ShareNear(new Region(460, 595, 360, 12), StartOrange, 30) < 0.2 && s.ShareNear(new Region(30, 190, 50, 18), MenuBlue, 30) < 0.2;

    // ---- windows over the start screen ----
    static readonly Rgb PanelWhite = new(0xFA, 0xFD, 0xFF), ShopYellow = new(0xFF, 0xC8, 0x3C);

    /// <summary>A menu window (characters, rides, profile, sound, options) covers the top of the screen.</summary>
    public static bool WindowShown(Shot s) => s.ShareNear(new Region(400, 20, 380, 25), PanelWhite, 16) > 0.9;

    /// <summary>The coin shop's header and its dimmed start screen.</summary>
    public static bool CoinShopShown(Shot s) =>
        s.ShareNear(new Region(440, 75, 60, 20), ShopYellow, 40) > 0.6 && s.ShareNear(new Region(30, 190, 50, 18), MenuBlue, 30) < 0.2;

    // ---- the end of a race ----
    public static readonly Point Claim = new(640, 580);
    static readonly Rgb ClaimGreen = new(0x3C, 0xB5, 0x43);

    public static bool ClaimShown(Shot s) => s.ShareNear(new Region(470, 612, 340, 14), ClaimGreen, 30) > 0.6;
}

public readonly record struct Point(int X, int Y);

public static class WindowPoints
{
    public static void Click(this GameWindow w, Point p) => w.Click(p.X, p.Y);
    public static void MoveMouse(this GameWindow w, Point p) => w.MoveMouse(p.X, p.Y);
}
