using Journeys.Player;

namespace Journeys;

/// <summary>
/// What the game's screens look like to a player at 1280×720, and where their controls are: the few colours
/// and places a journey looks at to know which screen is up. When a screen's layout or colours change on
/// purpose, this is the one file to update.
/// </summary>
public static class Screens
{
    // ---- the start message of the first scene (terms, a notice, an update request) ----
    public static readonly Point MessageOk = new(490, 482), MessageMore = new(790, 482);
    static readonly Rgb MessageGreen = new(0x2E, 0xAA, 0x3A);

    /// <summary>The message box's white card across the middle with its green OK button low on it.</summary>
    public static bool StartMessageShown(Shot s) =>
        s.ShareNear(new Region(300, 200, 60, 120), DialogWhite, 24) > 0.8 && s.ShareNear(new Region(920, 200, 60, 120), DialogWhite, 24) > 0.8
        && s.ShareNear(new Region(400, 470, 180, 30), MessageGreen, 60) > 0.3;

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

    /// <summary>
    /// Nothing white on OPEN OPTIONS's face above its caption: where a second, smaller OPTIONS button drew its
    /// caption over it.
    /// </summary>
    public static bool OneOptionsButton(Shot s) => s.ShareNear(new Region(505, 200, 110, 14), new Rgb(0xFF, 0xFF, 0xFF), 30) < 0.05;

    /// <summary>An open menu window covers the start screen's cards on the right (the daily challenge's among them).</summary>
    public static bool WindowOverTheCards(Shot s) => s.ShareNear(new Region(1000, 240, 150, 40), PanelWhite, 24) > 0.9;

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

    /// <summary>The coin shop's header over its white card, which stands across the middle of the screen.</summary>
    public static bool CoinShopShown(Shot s) =>
        s.ShareNear(new Region(440, 75, 60, 20), ShopYellow, 40) > 0.6
        && s.ShareNear(new Region(310, 200, 30, 100), PanelWhite, 16) > 0.8 && s.ShareNear(new Region(940, 200, 30, 100), PanelWhite, 16) > 0.8;

    // ---- inside the characters and rides windows ----
    /// <summary>The Surfer's price (150 coins), then its SELECT once bought.</summary>
    public static readonly Point SurferButton = new(630, 197);
    /// <summary>The Red racer's price (250 coins), then its SELECT once bought.</summary>
    public static readonly Point RedRacerButton = new(513, 197);

    // ---- in the race ----
    /// <summary>The halo over the player's rider: an unlit warm yellow nothing else in the race wears.</summary>
    static readonly Rgb Halo = new(0xFF, 0xD6, 0x1A);

    /// <summary>Where across the screen the player's rider is (the halo's centre), or null when it cannot be seen.</summary>
    public static double? RiderX(Shot s)
    {
        long sum = 0; int n = 0;
        for (int y = 80; y < s.Height - 80; y += 2)
            for (int x = 0; x < s.Width; x += 2)
                if (s.Pixel(x, y).DistanceTo(Halo) <= 20) { sum += x; n++; }
        return n < 20 ? null : (double)sum / n;
    }

    // ---- the end of a race ----
    public static readonly Point Claim = new(640, 580);
    static readonly Rgb ClaimGreen = new(0x3C, 0xB5, 0x43);

    public static bool ClaimShown(Shot s) => s.ShareNear(new Region(470, 612, 340, 14), ClaimGreen, 30) > 0.6;

    // ---- the new park's card, after the claim of the race that completes a park ----
    static readonly Rgb RibbonGold = new(0xFF, 0xB6, 0x08), ParkCardWhite = new(0xF5, 0xFB, 0xFF);

    /// <summary>The white card with the gold NEW PARK! ribbon over its top edge; its CONTINUE is selected first.</summary>
    public static bool NewParkShown(Shot s) =>
        s.ShareNear(new Region(450, 182, 380, 10), RibbonGold, 30) > 0.7 && s.ShareNear(new Region(270, 250, 50, 120), ParkCardWhite, 24) > 0.8;

    // ---- the focus a keyboard, pad or remote player follows ----

    /// <summary>The toolkit's focus frame, as the consent dialog draws it around its selected control.</summary>
    public static readonly Rgb FocusAmber = new(0xFF, 0xC1, 0x07);

    /// <summary>
    /// Where the focus frame is on the screen (its bounds), or null when no focus can be seen. Gold coins and
    /// badges share the frame's colour, so only a thin ring counts: a patch of that colour whose pixels fill
    /// little of its bounds.
    /// </summary>
    public static Region? Focus(Shot s) => Focus(s, s.Whole);

    /// <summary>The focus frame within one part of the screen (one eye of the stereo view).</summary>
    public static Region? Focus(Shot s, Region within)
    {
        const int step = 2;
        int gw = s.Width / step, gh = s.Height / step;
        var amber = new bool[gw * gh];
        for (int y = 0; y < gh; y++)
            for (int x = 0; x < gw; x++)
                amber[y * gw + x] = within.Contains(new Point(x * step, y * step)) && s.Pixel(x * step, y * step).DistanceTo(FocusAmber) <= 24;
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

    // ---- VR: the two eyes of the stereo view ----
    /// <summary>Where each eye looks straight ahead (the reticle), and the half of the window it fills.</summary>
    public static readonly Point LeftEyeCentre = new(322, 360), RightEyeCentre = new(957, 360);
    public static readonly Region LeftEye = new(0, 0, 640, 720), RightEye = new(640, 0, 640, 720);
    static readonly Rgb DwellCyan = new(0x3F, 0xE0, 0xFF), CoinsPlus = new(0x2E, 0xAA, 0x3A);

    /// <summary>The gaze's focus frame in the left eye round the control under the reticle, or null.</summary>
    public static Region? GazedInLeftEye(Shot s) => Focus(s, LeftEye) is { } f && f.Contains(LeftEyeCentre) ? f : null;

    /// <summary>
    /// The gaze's focus frame round the reticle of the left eye: how far it lies to the left, right, above and
    /// below the eye's centre (pixels), or null when the reticle rests on no control.
    /// </summary>
    public static (int Left, int Right, int Up, int Down)? GazeRing(Shot s)
    {
        var c = LeftEyeCentre;
        int Reach(int dx, int dy)
        {
            // the first pixel of the frame's colour out from the centre, a few rows or columns either side
            for (int d = 8; d < 260; d++)
                for (int off = -4; off <= 4; off += 2)
                {
                    int x = c.X + dx * d + (dx == 0 ? off : 0), y = c.Y + dy * d + (dy == 0 ? off : 0);
                    if (x < 0 || y < 0 || x >= 640 || y >= s.Height) return -1;
                    if (s.Pixel(x, y).DistanceTo(FocusAmber) <= 40) return d;
                }
            return -1;
        }
        int l = Reach(-1, 0), r = Reach(1, 0), u = Reach(0, -1), dn = Reach(0, 1);
        return l < 0 || r < 0 || u < 0 || dn < 0 ? null : (l, r, u, dn);
    }

    /// <summary>START is under the reticle: the frame round it is the start screen's widest.</summary>
    public static bool GazeOnStart(Shot s) => GazeRing(s) is { } g && g.Left + g.Right > 150 && g.Up + g.Down < 80;

    /// <summary>The coins counter is under the reticle: a framed control with the shop's green + inside it.</summary>
    public static bool GazeOnCoins(Shot s) => GazeRing(s) is { } g && g.Left + g.Right is > 50 and < 150
        && s.ShareNear(new Region(LeftEyeCentre.X - g.Left, LeftEyeCentre.Y - g.Up, g.Left + g.Right, g.Up + g.Down), CoinsPlus, 40) > 0.01;

    /// <summary>
    /// Where the left eye shows the coins counter (the shop's green + at its right end, less a little into its
    /// body), looked for up and to the left of the reticle, where it starts and where nothing else is that
    /// green; null while it is out of sight.
    /// </summary>
    public static Point? CoinsCounterInLeftEye(Shot s)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = 0; y < LeftEyeCentre.Y + 60; y += 2)
            for (int x = 0; x < LeftEyeCentre.X + 60; x += 2)
                if (s.Pixel(x, y).DistanceTo(CoinsPlus) <= 40) { sx += x; sy += y; n++; }
        return n < 4 ? null : new Point((int)(sx / n) - 25, (int)(sy / n));
    }

    /// <summary>The dwell ring fills round the reticle in both eyes.</summary>
    public static bool DwellRingInBothEyes(Shot s) =>
        s.ShareNear(new Region(LeftEyeCentre.X - 20, LeftEyeCentre.Y - 20, 40, 40), DwellCyan, 50) > 0.04
        && s.ShareNear(new Region(RightEyeCentre.X - 20, RightEyeCentre.Y - 20, 40, 40), DwellCyan, 50) > 0.04;

    /// <summary>The coin shop's yellow header over its white card, in each eye.</summary>
    public static bool CoinShopInBothEyes(Shot s)
    {
        // the panels came in front as the shop opened: its header lies above the eye's centre, its card's left
        // edge beside it
        bool In(Point c) => s.ShareNear(new Region(c.X - 80, c.Y - 130, 160, 30), ShopYellow, 40) > 0.2
                            && s.ShareNear(new Region(c.X - 140, c.Y - 40, 16, 80), PanelWhite, 30) > 0.4;
        return In(LeftEyeCentre) && In(RightEyeCentre);
    }

    public static bool Contains(this Region r, Point p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
}

public readonly record struct Point(int X, int Y);

public static class WindowPoints
{
    public static void Click(this GameWindow w, Point p) => w.Click(p.X, p.Y);
    public static void MoveMouse(this GameWindow w, Point p) => w.MoveMouse(p.X, p.Y);

    /// <summary>
    /// Turns the VR emulator's head by small drags of the mouse (the view follows the drag as if the world were
    /// grabbed: drag up to look down), looking at the screen after each, until <paramref name="there"/> holds.
    /// </summary>
    /// <remarks>
    /// With <paramref name="aim"/>, which finds the target on the screen while it is in sight, each turn heads for
    /// it instead (up to the same few pixels): a turn is a drag's length times the frame's time, so on a busy
    /// machine's long frames blind turns of a fixed drag stride past a small target.
    /// </remarks>
    public static Shot LookUntil(this Game game, string what, Func<Shot, bool> there, int dragX, int dragY, int maxSteps = 300,
        Func<Shot, Point?>? aim = null)
    {
        var centre = Screens.LeftEyeCentre;
        for (int i = 0; ; i++)
        {
            game.Window.WaitFrames(2);
            var shot = game.Window.Screenshot();
            if (there(shot)) return shot;
            if (i == maxSteps) throw game.Failure($"{maxSteps} small turns of the head did not bring {what} under the reticle");
            int dx = dragX, dy = dragY;
            if (aim?.Invoke(shot) is { } p)
            {
                // the world follows the drag: dragging away from the target brings it toward the reticle
                int limit = Math.Max(Math.Abs(dragX), Math.Abs(dragY));
                dx = Math.Clamp((centre.X - p.X) / 6, -limit, limit);
                dy = Math.Clamp((centre.Y - p.Y) / 6, -limit, limit);
                if (dx == 0 && dy == 0) continue;
            }
            game.Window.Drag(640, 360, 640 + dx, 360 + dy, 2);
        }
    }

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
            // a target straight above or below the focused control (within its width) is reached up or down,
            // one beside it left or right, whatever the distances from the centre say
            var f = focus.Value;
            bool inColumn = target.X >= f.X && target.X < f.X + f.Width, inRow = target.Y >= f.Y && target.Y < f.Y + f.Height;
            bool sideways = inRow || (!inColumn && Math.Abs(dx) > Math.Abs(dy));
            game.Window.Press(sideways ? (dx < 0 ? "Left" : "Right") : (dy < 0 ? "Up" : "Down"));
        }
    }
}
