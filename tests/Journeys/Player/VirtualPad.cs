/*
 * Feeds button, d-pad and stick events to the kernel through a file descriptor that a pad owns
 * from Create to Dispose. Create declares the buttons and the axes with their ranges, then the
 * identity, and only then creates the device. Set, DPad and LeftStick write through Emit and end
 * each change with Sync. PadPresses builds on them: it holds and releases for counted frames, and
 * PadFocusTo steers by screenshots until the focus frame holds the target.
 */
using System.Runtime.InteropServices;

namespace Journeys.Player;

/// <summary>
/// A gamepad made through /dev/uinput, as a player plugs one in: it announces itself as a wired Xbox 360
/// controller (buttons and axes in that pad's order), so the window library's built-in mapping knows its
/// layout. Only <see cref="PadJourneyAttribute"/> journeys use it; they skip where uinput cannot be written.
/// </summary>
public sealed class VirtualPad : IDisposable
{
    /// <summary>
    /// Create registers each member as a key the device can send, and Set writes its value as the
    /// event code, so a new member needs no other change here.
    /// </summary>
    public enum Button : ushort
    {
        A = 0x130, B = 0x131, X = 0x133, Y = 0x134, LeftShoulder = 0x136, RightShoulder = 0x137,
        Back = 0x13a, Start = 0x13b, Guide = 0x13c, LeftStick = 0x13d, RightStick = 0x13e,
    }

    const int O_WRONLY = 1, O_NONBLOCK = 0x800;
    const nuint UI_SET_EVBIT = 0x40045564, UI_SET_KEYBIT = 0x40045565, UI_SET_ABSBIT = 0x40045567;
    /// <summary>
    /// The setup requests carry the size of the struct they take: 0x5c is 92 bytes for UinputSetup
    /// (8 + 80 + 4) and 0x1c is 28 for UinputAbsSetup (2 + 2 + 24), so changing either layout
    /// breaks its call.
    /// </summary>
    const nuint UI_DEV_SETUP = 0x405c5503, UI_ABS_SETUP = 0x401c5504, UI_DEV_CREATE = 0x5501, UI_DEV_DESTROY = 0x5502;
    const ushort EV_SYN = 0, EV_KEY = 1, EV_ABS = 3, SYN_REPORT = 0;
    const ushort ABS_X = 0, ABS_Y = 1, ABS_Z = 2, ABS_RX = 3, ABS_RY = 4, ABS_RZ = 5, ABS_HAT0X = 0x10, ABS_HAT0Y = 0x11;

    [StructLayout(LayoutKind.Sequential)]
    struct InputId { public ushort bustype, vendor, product, version; }

    [StructLayout(LayoutKind.Sequential)]
    unsafe struct UinputSetup { public InputId id; public fixed byte name[80]; public uint ff_effects_max; }

    [StructLayout(LayoutKind.Sequential)]
    struct AbsInfo { public int value, minimum, maximum, fuzz, flat, resolution; }

    [StructLayout(LayoutKind.Sequential)]
    struct UinputAbsSetup { public ushort code; public ushort pad; public AbsInfo absinfo; }

    [StructLayout(LayoutKind.Sequential)]
    struct InputEvent { public long sec, usec; public ushort type, code; public int value; }

    [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true, EntryPoint = "ioctl")] static extern int IoctlInt(int fd, nuint request, nint value);
    [DllImport("libc", SetLastError = true, EntryPoint = "ioctl")] static extern int IoctlSetup(int fd, nuint request, ref UinputSetup value);
    [DllImport("libc", SetLastError = true, EntryPoint = "ioctl")] static extern int IoctlAbs(int fd, nuint request, ref UinputAbsSetup value);
    [DllImport("libc", SetLastError = true)] static extern nint write(int fd, ref InputEvent ev, nint count);

    readonly int _fd;

    VirtualPad(int fd) { _fd = fd; }

    /// <summary>Plugs the pad in; it exists until disposed. Throws where uinput refuses (the attribute skips first).</summary>
    public static unsafe VirtualPad Create()
    {
        int fd = open("/dev/uinput", O_WRONLY | O_NONBLOCK);
        if (fd < 0) throw new InvalidOperationException($"/dev/uinput could not be opened (errno {Marshal.GetLastPInvokeError()})");
        // Wrapped before the first request, so that the catch block can give the descriptor back
        // through Dispose when a step is refused.
        var pad = new VirtualPad(fd);
        try
        {
            // The kernel takes these declarations only before UI_DEV_CREATE, and drops events
            // whose type or code was not declared.
            Check(IoctlInt(fd, UI_SET_EVBIT, EV_KEY), "EV_KEY");
            Check(IoctlInt(fd, UI_SET_EVBIT, EV_ABS), "EV_ABS");
            foreach (var b in Enum.GetValues<Button>()) Check(IoctlInt(fd, UI_SET_KEYBIT, (nint)b), b.ToString());
            foreach (var (code, min, max) in new (ushort, int, int)[]
                     { (ABS_X, -32768, 32767), (ABS_Y, -32768, 32767), (ABS_Z, 0, 255), (ABS_RX, -32768, 32767), (ABS_RY, -32768, 32767),
                       (ABS_RZ, 0, 255), (ABS_HAT0X, -1, 1), (ABS_HAT0Y, -1, 1) })
            {
                Check(IoctlInt(fd, UI_SET_ABSBIT, code), "axis " + code);
                // Only the stick axes, whose maximum is 32767, get a flat zone of 128 round the
                // centre; the 0 to 255 axes and the hat get 0.
                var abs = new UinputAbsSetup { code = code, absinfo = new AbsInfo { minimum = min, maximum = max, flat = max > 255 ? 128 : 0 } };
                Check(IoctlAbs(fd, UI_ABS_SETUP, ref abs), "axis range " + code);
            }
            var setup = new UinputSetup { id = new InputId { bustype = 0x03, vendor = 0x045e, product = 0x028e, version = 0x0114 } };
            var name = "Xbox 360 Controller"u8;
            // The struct starts zeroed, so the 19 bytes copied into the 80-byte buffer are
            // followed by the zero that ends a C string.
            for (int i = 0; i < name.Length; i++) setup.name[i] = name[i];
            Check(IoctlSetup(fd, UI_DEV_SETUP, ref setup), "setup");
            Check(IoctlInt(fd, UI_DEV_CREATE, 0), "create");
            return pad;
        }
        catch
        {
            pad.Dispose();
            throw;
        }
    }

    static void Check(int result, string what)
    {
        if (result < 0) throw new InvalidOperationException($"uinput refused {what} (errno {Marshal.GetLastPInvokeError()})");
    }

    void Emit(ushort type, ushort code, int value)
    {
        var ev = new InputEvent { type = type, code = code, value = value };
        write(_fd, ref ev, Marshal.SizeOf<InputEvent>());
    }

    /// <summary>
    /// Readers take the events up to a SYN_REPORT as one change, so DPad sends both axes before it
    /// and a diagonal arrives whole.
    /// </summary>
    void Sync() => Emit(EV_SYN, SYN_REPORT, 0);

    public void Set(Button b, bool down) { Emit(EV_KEY, (ushort)b, down ? 1 : 0); Sync(); }

    /// <summary>The d-pad: x −1 (left) to +1 (right), y −1 (up) to +1 (down), 0 to let go.</summary>
    public void DPad(int x, int y) { Emit(EV_ABS, ABS_HAT0X, x); Emit(EV_ABS, ABS_HAT0Y, y); Sync(); }

    /// <summary>The left stick, each axis −1 to +1.</summary>
    public void LeftStick(double x, double y)
    {
        // Scaling by 32767 keeps both ends symmetric: 1 gives 32767, −1 gives −32767, and 2 is
        // clamped to 1 first.
        Emit(EV_ABS, ABS_X, (int)Math.Round(Math.Clamp(x, -1, 1) * 32767));
        Emit(EV_ABS, ABS_Y, (int)Math.Round(Math.Clamp(y, -1, 1) * 32767));
        Sync();
    }

    public void Dispose()
    {
        // Also runs after a failed Create, when there may be no device to destroy; the result is
        // ignored and the descriptor is closed either way.
        IoctlInt(_fd, UI_DEV_DESTROY, 0);
        close(_fd);
    }
}

/// <summary>Pad presses timed by the game's drawn frames, as keys are.</summary>
public static class PadPresses
{
    public static void Press(this Game game, VirtualPad pad, VirtualPad.Button b)
    {
        pad.Set(b, true);
        game.Window.WaitFrames(game.Window.HoldFrames);
        pad.Set(b, false);
        game.Window.WaitFrames(game.Window.HoldFrames);
    }

    public static void DPad(this Game game, VirtualPad pad, int x, int y)
    {
        pad.DPad(x, y);
        game.Window.WaitFrames(game.Window.HoldFrames);
        pad.DPad(0, 0);
        game.Window.WaitFrames(game.Window.HoldFrames);
    }

    /// <summary>The pad's d-pad toward a control until the focus frame is on it, looking between presses.</summary>
    public static void PadFocusTo(this Game game, VirtualPad pad, Point target, string what, int maxPresses = 12)
    {
        for (int i = 0; ; i++)
        {
            game.Window.WaitFrames(2);
            var focus = Screens.Focus(game.Window.Screenshot());
            if (focus == null) throw game.Failure($"no focus can be seen on the screen while moving to {what}");
            var f = focus.Value;
            if (f.Contains(target)) return;
            if (i == maxPresses) throw game.Failure($"{maxPresses} d-pad presses did not bring the focus to {what}; it is at {f}");
            int dx = target.X - (f.X + f.Width / 2), dy = target.Y - (f.Y + f.Height / 2);
            bool inColumn = target.X >= f.X && target.X < f.X + f.Width, inRow = target.Y >= f.Y && target.Y < f.Y + f.Height;
            // A 400×40 frame at (100, 100) has its centre at (300, 120). A target at (480, 200)
            // gives dx 180 and dy 80, yet lies within the frame's width, so the press goes down.
            // The chosen direction is never 0, since a target inside both spans has already
            // returned.
            bool sideways = inRow || (!inColumn && Math.Abs(dx) > Math.Abs(dy));
            if (sideways) game.DPad(pad, Math.Sign(dx), 0);
            else game.DPad(pad, 0, Math.Sign(dy));
        }
    }
}
