namespace Journeys.Player;

/// <summary>
/// The app's window as the X server shows it: keys and mouse through XTest (the same path a real keyboard's
/// events take to the game), its pixels, and a count of the frames it has drawn. Every input is held for
/// frames the window has actually drawn, so a slow frame on a busy machine never swallows a key.
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    static GameWindow() => X11.Init();

    readonly IntPtr _dpy;
    readonly nuint _root;
    readonly nuint _damage;
    readonly int _damageEvent;
    public nuint Handle { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Frames to hold each key or button down and to wait after letting go.</summary>
    public int HoldFrames { get; set; } = 2;

    GameWindow(IntPtr dpy, nuint window, int damageEvent)
    {
        _dpy = dpy;
        _root = X11.XDefaultRootWindow(dpy);
        Handle = window;
        _damageEvent = damageEvent;
        _damage = X11.XDamageCreate(dpy, window, X11.DamageReportNonEmpty);
        RefreshSize();
        X11.XRaiseWindow(dpy, window);
        X11.XSetInputFocus(dpy, window, X11.RevertToParent, 0);
        X11.XSync(dpy, 0);
    }

    /// <summary>Waits for a mapped window whose title contains <paramref name="title"/> on the display.</summary>
    public static GameWindow Find(string display, string title, Func<bool> stillRunning, TimeSpan timeout)
    {
        var dpy = X11.XOpenDisplay(display);
        if (dpy == IntPtr.Zero) throw new InvalidOperationException($"cannot open X display {display}");
        if (X11.XTestQueryExtension(dpy, out _, out _, out _, out _) == 0 || X11.XDamageQueryExtension(dpy, out int ev, out _) == 0)
        {
            X11.XCloseDisplay(dpy);
            throw new InvalidOperationException($"the X display {display} lacks the XTEST or DAMAGE extension");
        }
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && stillRunning())
        {
            var w = FindByTitle(dpy, X11.XDefaultRootWindow(dpy), title);
            if (w != 0) return new GameWindow(dpy, w, ev + X11.XDamageNotify);
            Thread.Sleep(50);
        }
        X11.XCloseDisplay(dpy);
        throw new TimeoutException(stillRunning() ? $"no window titled '{title}' appeared within {timeout.TotalSeconds:0} s" : "the game ended before its window appeared");
    }

    static nuint FindByTitle(IntPtr dpy, nuint parent, string title)
    {
        if (X11.XQueryTree(dpy, parent, out _, out _, out var children, out uint n) == 0) return 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                nuint w = ((nuint*)children)[i];
                if (X11.XGetWindowAttributes(dpy, w, out var a) != 0 && a.map_state == X11.IsViewable &&
                    X11.XFetchName(dpy, w, out var name) != 0 && name != IntPtr.Zero)
                {
                    string? s = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(name);
                    X11.XFree(name);
                    if (s != null && s.Contains(title, StringComparison.Ordinal)) return w;
                }
                var deeper = FindByTitle(dpy, w, title);
                if (deeper != 0) return deeper;
            }
        }
        finally { if (children != IntPtr.Zero) X11.XFree(children); }
        return 0;
    }

    void RefreshSize()
    {
        if (X11.XGetWindowAttributes(_dpy, Handle, out var a) == 0) return;
        Width = a.width; Height = a.height;
    }

    /// <summary>
    /// Waits until the window has drawn <paramref name="frames"/> more frames. Each frame of the game ends
    /// in one put of its image, which the server reports as damage; the first report may belong to a frame
    /// already under way, so one more is awaited than asked for.
    /// </summary>
    public void WaitFrames(int frames, double? timeoutSeconds = null)
    {
        // a loaded machine draws a few frames a second: the bound grows with the count asked for
        double limit = timeoutSeconds ?? 60 + frames * 0.5;
        var until = DateTime.UtcNow.AddSeconds(limit);
        for (int seen = 0; seen <= frames; seen++)
        {
            X11.XDamageSubtract(_dpy, _damage, 0, 0);
            X11.XFlush(_dpy);
            AwaitDamage(until, seen, frames, limit);
        }
    }

    /// <summary>Takes events until a damage report is among them, or throws once <paramref name="until"/> has passed.</summary>
    void AwaitDamage(DateTime until, int seen, int frames, double limit)
    {
        while (true)
        {
            bool got = false;
            while (X11.XPending(_dpy) > 0)
            {
                X11.XNextEvent(_dpy, out var e);
                if (e.type == _damageEvent) got = true;
            }
            if (got) return;
            int left = (int)(until - DateTime.UtcNow).TotalMilliseconds;
            if (left <= 0) throw new TimeoutException($"the window drew {seen} of {frames + 1} frames in {limit:0} s: the game has stopped drawing");
            X11.WaitReadable(_dpy, Math.Min(left, 500));
        }
    }

    /// <summary>
    /// Waits until the window has drawn <paramref name="frames"/> frames that began after this call, and one
    /// more: the first drawing the server handles after the call may belong to a frame begun before it, and
    /// each later one belongs to a frame begun after the drawing before it. Unlike <see cref="WaitFrames"/>,
    /// no report of earlier drawing counts, so this tells what the game has done since a moment.
    /// </summary>
    public void WaitFramesBegunFromNow(int frames, double? timeoutSeconds = null)
    {
        double limit = timeoutSeconds ?? 60 + frames * 0.5;
        var until = DateTime.UtcNow.AddSeconds(limit);
        for (int seen = 0; seen <= frames; seen++)
        {
            X11.XDamageSubtract(_dpy, _damage, 0, 0);
            // once the server has handled the subtraction, every report still queued is of drawing before it
            X11.XSync(_dpy, 1);
            AwaitDamage(until, seen, frames, limit);
        }
    }

    static uint Keycode(IntPtr dpy, string keysym)
    {
        var sym = X11.XStringToKeysym(keysym);
        if (sym == 0) throw new ArgumentException($"'{keysym}' is no X key name (Return, Escape, Left, space, F9, a …)");
        uint code = X11.XKeysymToKeycode(dpy, sym);
        if (code == 0) throw new ArgumentException($"the display's keyboard has no key for '{keysym}'");
        return code;
    }

    /// <summary>Presses a key, keeps it down for <paramref name="frames"/> drawn frames, then lets go.</summary>
    public void Hold(string key, int frames)
    {
        uint code = Keycode(_dpy, key);
        X11.XTestFakeKeyEvent(_dpy, code, 1, 0);
        X11.XFlush(_dpy);
        WaitFrames(frames);
        X11.XTestFakeKeyEvent(_dpy, code, 0, 0);
        X11.XFlush(_dpy);
        WaitFrames(HoldFrames);
    }

    /// <summary>Presses and lets go of each key in turn, by X key name ("Return", "Escape", "Down", "space", "a").</summary>
    public void Press(params string[] keys)
    {
        foreach (var k in keys) Hold(k, HoldFrames);
    }

    /// <summary>
    /// A key held down for a player's length of time, however many frames that is (at least one): what a
    /// held key does in the game goes by time, so a hold of so many frames lasts far longer on a busy
    /// machine's long frames than the same hold at 60 frames a second.
    /// </summary>
    public void HoldFor(string key, TimeSpan time)
    {
        uint code = Keycode(_dpy, key);
        var held = System.Diagnostics.Stopwatch.StartNew();
        X11.XTestFakeKeyEvent(_dpy, code, 1, 0);
        X11.XFlush(_dpy);
        try
        {
            WaitFrames(1);
            var left = time - held.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(left);
        }
        finally
        {
            X11.XTestFakeKeyEvent(_dpy, code, 0, 0);
            X11.XFlush(_dpy);
        }
        WaitFrames(HoldFrames);
    }

    /// <summary>A key held down while <paramref name="during"/> runs (steering while watching the race, say).</summary>
    public void While(string key, Action during)
    {
        uint code = Keycode(_dpy, key);
        X11.XTestFakeKeyEvent(_dpy, code, 1, 0);
        X11.XFlush(_dpy);
        try { during(); }
        finally
        {
            X11.XTestFakeKeyEvent(_dpy, code, 0, 0);
            X11.XFlush(_dpy);
        }
    }

    /// <summary>Moves the pointer to a point of the window (pixels from its top left) and lets a frame see it there.</summary>
    public void MoveMouse(int x, int y)
    {
        X11.XTranslateCoordinates(_dpy, Handle, _root, x, y, out int rx, out int ry, out _);
        X11.XTestFakeMotionEvent(_dpy, -1, rx, ry, 0);
        X11.XFlush(_dpy);
        WaitFrames(HoldFrames);
    }

    /// <summary>Moves to the point and clicks the left button (1), or another (2 middle, 3 right).</summary>
    public void Click(int x, int y, uint button = 1)
    {
        MoveMouse(x, y);
        X11.XTestFakeButtonEvent(_dpy, button, 1, 0);
        X11.XFlush(_dpy);
        WaitFrames(HoldFrames);
        X11.XTestFakeButtonEvent(_dpy, button, 0, 0);
        X11.XFlush(_dpy);
        WaitFrames(HoldFrames);
    }

    /// <summary>Presses at one point, moves to another in <paramref name="steps"/> drawn steps, and lets go there.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY, int steps = 10, uint button = 1)
    {
        MoveMouse(fromX, fromY);
        X11.XTestFakeButtonEvent(_dpy, button, 1, 0);
        X11.XFlush(_dpy);
        WaitFrames(HoldFrames);
        for (int i = 1; i <= steps; i++)
            MoveMouse(fromX + (toX - fromX) * i / steps, fromY + (toY - fromY) * i / steps);
        X11.XTestFakeButtonEvent(_dpy, button, 0, 0);
        X11.XFlush(_dpy);
        WaitFrames(HoldFrames);
    }

    /// <summary>Asks the window to close, as a window manager does when the player clicks its close box.</summary>
    public void Close()
    {
        var ev = new X11.XClientMessageEvent
        {
            type = X11.ClientMessage, display = _dpy, window = Handle, format = 32,
            message_type = X11.XInternAtom(_dpy, "WM_PROTOCOLS", 0),
            l0 = (nint)X11.XInternAtom(_dpy, "WM_DELETE_WINDOW", 0),
        };
        X11.XSendEvent(_dpy, Handle, 0, 0, ref ev);
        X11.XFlush(_dpy);
    }

    /// <summary>What the window shows now.</summary>
    public Shot Screenshot()
    {
        RefreshSize();
        var img = X11.XGetImage(_dpy, Handle, 0, 0, (uint)Width, (uint)Height, ~(nuint)0, X11.ZPixmap);
        if (img == null) throw new InvalidOperationException("the window's pixels could not be read");
        try
        {
            if (img->bits_per_pixel != 32) throw new NotSupportedException($"a {img->bits_per_pixel}-bit window; the journeys read 24-bit colour in 32-bit pixels");
            int w = img->width, h = img->height, stride = img->bytes_per_line;
            var rgb = new byte[w * h * 3];
            var src = (byte*)img->data;
            for (int y = 0; y < h; y++)
            {
                var row = (uint*)(src + (long)y * stride);
                for (int x = 0; x < w; x++)
                {
                    uint p = row[x];
                    int o = (y * w + x) * 3;
                    rgb[o] = (byte)((p & img->red_mask) >> Shift(img->red_mask));
                    rgb[o + 1] = (byte)((p & img->green_mask) >> Shift(img->green_mask));
                    rgb[o + 2] = (byte)((p & img->blue_mask) >> Shift(img->blue_mask));
                }
            }
            return new Shot(w, h, rgb);
        }
        finally { X11.DestroyImage(img); }
    }

    static int Shift(nuint mask) => mask == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(mask);

    public void Dispose()
    {
        X11.XDamageDestroy(_dpy, _damage);
        X11.XCloseDisplay(_dpy);
    }
}
