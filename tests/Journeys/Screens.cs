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

    /// <summary>
    /// In split-screen stereo each eye, a half of the window, shows the start screen smaller and bent by the
    /// lens: START's orange and the menu column's blue are both in each half, at about the same share.
    /// </summary>
    public static bool StartScreenInBothEyes(Shot s)
    {
        double Orange(int x0) => s.ShareNear(new Region(x0 + 160, 380, 320, 140), StartOrange, 40);
        double Blue(int x0) => s.ShareNear(new Region(x0 + 40, 200, 160, 240), MenuBlue, 30);
        double lo = Orange(0), ro = Orange(640), lb = Blue(0), rb = Blue(640);
        return lo > 0.04 && ro > 0.04 && lb > 0.04 && rb > 0.04 && Math.Abs(lo - ro) < 0.5 * Math.Max(lo, ro);
    }

    // ---- windows over the start screen ----
    static readonly Rgb PanelWhite = new(0xFA, 0xFD, 0xFF), ShopYellow = new(0xFF, 0xDA, 0x62);

    /// <summary>A menu window (characters, rides, profile, sound, options) covers the top of the screen.</summary>
    public static bool WindowShown(Shot s) => s.ShareNear(new Region(400, 20, 380, 25), PanelWhite, 16) > 0.9;

    /// <summary>The coin shop's header and its dimmed start screen.</summary>
    public static bool CoinShopShown(Shot s) =>
        s.ShareNear(new Region(440, 75, 60, 20), ShopYellow, 40) > 0.6 && s.ShareNear(new Region(30, 190, 50, 18), MenuBlue, 30) < 0.2;

    // ---- inside the characters and rides windows ----
    /// <summary>The Surfer's price (150 coins), then its SELECT once bought.</summary>
    public static readonly Point SurferButton = new(630, 197);
    /// <summary>The Red racer's price (250 coins), then its SELECT once bought.</summary>
    public static readonly Point RedRacerButton = new(513, 197);

    // ---- the end of a race ----
    public static readonly Point Claim = new(640, 580);
    static readonly Rgb ClaimGreen = new(0x3C, 0xB5, 0x43);

    public static bool ClaimShown(Shot s) => s.ShareNear(new Region(470, 612, 340, 14), ClaimGreen, 30) > 0.6;

    // ---- the focus a keyboard, pad or remote player follows ----

    /// <summary>The toolkit's focus frame, as the consent dialog draws it around its selected control.</summary>
    public static readonly Rgb FocusAmber = new(0xFF, 0xC1, 0x07);

    /// <summary>
    /// Where the focus frame is on the screen (its bounds), or null when no focus can be seen. Gold coins and
    /// badges share the frame's colour, so only a thin ring counts: a patch of that colour whose pixels fill
    /// little of its bounds.
    /// </summary>
    public static Region? Focus(Shot s)
    {
        const int step = 2;
        int gw = s.Width / step, gh = s.Height / step;
        var amber = new bool[gw * gh];
        for (int y = 0; y < gh; y++)
            for (int x = 0; x < gw; x++)
                amber[y * gw + x] = s.Pixel(x * step, y * step).DistanceTo(FocusAmber) <= 24;
        var seen = new bool[gw * gh];
        var queue = new Queue<int>();
        Region? best = null;
        int bestArea = 0;
        for (int start = 0; start < amber.Length; start++)
        {
            if (!amber[start] || seen[start]) continue;
            int n = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            seen[start] = true;
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                int i = queue.Dequeue(), x = i % gw, y = i / gw;
                n++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                foreach (int j in new[] { i - 1, i + 1, i - gw, i + gw })
                    if (j >= 0 && j < amber.Length && Math.Abs(j % gw - x) <= 1 && amber[j] && !seen[j]) { seen[j] = true; queue.Enqueue(j); }
            }
            int w = x1 - x0 + 1, h = y1 - y0 + 1;
            // a frame round a control: at least 40×20 pixels, and a ring, not a filled shape
            if (w * step < 40 || h * step < 20 || n > 0.35 * w * h) continue;
            if (w * h > bestArea) { bestArea = w * h; best = new Region(x0 * step, y0 * step, w * step, h * step); }
        }
        return best;
    }

    public static bool Contains(this Region r, Point p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
}

public readonly record struct Point(int X, int Y);

public static class WindowPoints
{
    public static void Click(this GameWindow w, Point p) => w.Click(p.X, p.Y);
    public static void MoveMouse(this GameWindow w, Point p) => w.MoveMouse(p.X, p.Y);

    /// <summary>
    /// Moves the focus onto the control at <paramref name="target"/> with the arrow keys, as a player does:
    /// look where the focus is, press the arrow toward the control, look again.
    /// </summary>
    public static void FocusTo(this Game game, Point target, string what, int maxPresses = 12)
    {
        for (int i = 0; ; i++)
        {
            game.Window.WaitFrames(2);
            var focus = Screens.Focus(game.Window.Screenshot());
            if (focus == null) throw game.Failure($"no focus can be seen on the screen while moving to {what}");
            if (focus.Value.Contains(target)) return;
            if (i == maxPresses) throw game.Failure($"{maxPresses} arrow presses did not bring the focus to {what}; it is at {focus}");
            int dx = target.X - (focus.Value.X + focus.Value.Width / 2), dy = target.Y - (focus.Value.Y + focus.Value.Height / 2);
            game.Window.Press(Math.Abs(dx) > Math.Abs(dy) ? (dx < 0 ? "Left" : "Right") : (dy < 0 ? "Up" : "Down"));
        }
    }
}
