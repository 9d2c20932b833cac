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
