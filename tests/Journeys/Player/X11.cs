/*
 * Binds the native X libraries for input, window lookup, pixel capture and damage events, and adds
 * a few helpers around them. Init has to run before the other calls, since it readies Xlib for
 * threads and installs the error handler for the whole process. The dpy arguments expect the
 * pointer from XOpenDisplay; requests wait in its buffer until a flush, a sync or a call that
 * needs a reply. The struct layouts follow the C ones field by field, because native code reads
 * and writes them directly.
 */
using System.Runtime.InteropServices;

namespace Journeys.Player;

/// <summary>
/// The few Xlib, XTest and XDamage calls the journeys need: input as the X server delivers it to any client,
/// a window's pixels, and a note each time the app draws (so a journey can wait for frames, not for time).
/// </summary>
static unsafe partial class X11
{
    const string Lib = "libX11.so.6", Tst = "libXtst.so.6", Dmg = "libXdamage.so.1";

    public const int ZPixmap = 2;
    public const int IsViewable = 2;
    public const int RevertToParent = 2;
    /// <summary>
    /// At this level one event comes when the damage goes from empty to non-empty, and the next
    /// only after XDamageSubtract has emptied it again.
    /// </summary>
    public const int DamageReportNonEmpty = 3;
    /// <summary>
    /// An offset, not a full event type: it is added to the eventBase from XDamageQueryExtension
    /// before comparing with XEvent.type.
    /// </summary>
    public const int XDamageNotify = 0;

    /// <summary>
    /// XGetImage returns a pointer to native memory that is read through this layout, and
    /// DestroyImage takes its function from destroy_image, so a field moved or resized here would
    /// make it call a wrong address.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XImage
    {
        public int width, height, xoffset, format;
        public IntPtr data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        public nuint red_mask, green_mask, blue_mask;
        public IntPtr obdata;
        public IntPtr create_image, destroy_image, get_pixel, put_pixel, sub_image, add_pixel;
    }

    /// <summary>
    /// XGetWindowAttributes fills the whole struct, so even unread fields have to stay. map_state
    /// is the one to compare with IsViewable.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual;
        public nuint root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public nuint backing_planes, backing_pixel;
        public int save_under;
        public nuint colormap;
        public int map_installed, map_state;
        public nint all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    /// <summary>XEvent is a union of 24 longs; only its type is read here.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    public struct XEvent { public int type; }

    [LibraryImport(Lib)] public static partial int XInitThreads();
    [LibraryImport(Lib)] public static partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(Lib)] public static partial int XCloseDisplay(IntPtr dpy);
    [LibraryImport(Lib)] public static partial nuint XDefaultRootWindow(IntPtr dpy);
    [LibraryImport(Lib)] public static partial int XConnectionNumber(IntPtr dpy);
    [LibraryImport(Lib)] public static partial int XFlush(IntPtr dpy);
    [LibraryImport(Lib)] public static partial int XSync(IntPtr dpy, int discard);
    [LibraryImport(Lib)] public static partial int XPending(IntPtr dpy);
    [LibraryImport(Lib)] public static partial int XNextEvent(IntPtr dpy, out XEvent ev);
    [LibraryImport(Lib)] public static partial int XFree(IntPtr data);
    /// <summary>
    /// children is an array of count window ids that Xlib allocated; the caller releases it with
    /// XFree, as it does the name from XFetchName.
    /// </summary>
    [LibraryImport(Lib)] public static partial int XQueryTree(IntPtr dpy, nuint w, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [LibraryImport(Lib)] public static partial int XFetchName(IntPtr dpy, nuint w, out IntPtr name);
    [LibraryImport(Lib)] public static partial int XGetWindowAttributes(IntPtr dpy, nuint w, out XWindowAttributes attrs);
    [LibraryImport(Lib)] public static partial int XTranslateCoordinates(IntPtr dpy, nuint src, nuint dst, int x, int y, out int dx, out int dy, out nuint child);
    [LibraryImport(Lib)] public static partial int XSetInputFocus(IntPtr dpy, nuint w, int revertTo, nuint time);
    [LibraryImport(Lib)] public static partial int XRaiseWindow(IntPtr dpy, nuint w);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial nuint XInternAtom(IntPtr dpy, string name, int onlyIfExists);
    [LibraryImport(Lib)] public static partial int XSendEvent(IntPtr dpy, nuint w, int propagate, nint mask, ref XClientMessageEvent ev);

    public const int ClientMessage = 33;

    [StructLayout(LayoutKind.Sequential)]
    public struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint window;
        public nuint message_type;
        public int format;
        public nint l0, l1, l2, l3, l4;
    }
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial nuint XStringToKeysym(string name);
    /// <summary>
    /// Gives 0 when no key carries the keysym; otherwise the result is the keycode
    /// XTestFakeKeyEvent takes.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte XKeysymToKeycode(IntPtr dpy, nuint keysym);
    /// <summary>
    /// Returns null on failure, such as a window that has closed; an image that did come back is
    /// released with DestroyImage, pixels included.
    /// </summary>
    [LibraryImport(Lib)] public static partial XImage* XGetImage(IntPtr dpy, nuint d, int x, int y, uint w, uint h, nuint planes, int format);

    [LibraryImport(Tst)] public static partial int XTestQueryExtension(IntPtr dpy, out int ev, out int err, out int major, out int minor);
    [LibraryImport(Tst)] public static partial int XTestFakeKeyEvent(IntPtr dpy, uint keycode, int press, nuint delay);
    [LibraryImport(Tst)] public static partial int XTestFakeButtonEvent(IntPtr dpy, uint button, int press, nuint delay);
    [LibraryImport(Tst)] public static partial int XTestFakeMotionEvent(IntPtr dpy, int screen, int x, int y, nuint delay);

    [LibraryImport(Dmg)] public static partial int XDamageQueryExtension(IntPtr dpy, out int eventBase, out int errorBase);
    [LibraryImport(Dmg)] public static partial nuint XDamageCreate(IntPtr dpy, nuint drawable, int level);
    [LibraryImport(Dmg)] public static partial void XDamageDestroy(IntPtr dpy, nuint damage);
    /// <summary>
    /// Passing 0 for both repair and parts clears all the damage, which arms the next
    /// DamageReportNonEmpty event.
    /// </summary>
    [LibraryImport(Dmg)] public static partial void XDamageSubtract(IntPtr dpy, nuint damage, nuint repair, nuint parts);

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd { public int fd; public short events, revents; }
    [LibraryImport("libc", SetLastError = true)] private static partial int poll(ref PollFd fds, nuint n, int timeoutMs);

    /// <summary>Waits until the connection has something to read, at most <paramref name="ms"/>.</summary>
    public static bool WaitReadable(IntPtr dpy, int ms)
    {
        // Looks only at the socket: events Xlib has already read into its own queue do not count,
        // so XPending has to be checked first. The 1 in events is POLLIN, data to read.
        var p = new PollFd { fd = XConnectionNumber(dpy), events = 1 };
        // A timeout gives 0 and a failed or interrupted poll gives −1; both return false.
        return poll(ref p, 1, ms) > 0;
    }

    /// <summary>
    /// Xlib's own handler ends the process on any protocol error, and a window that closed between two calls
    /// (the game quit) is one: the call's result says enough.
    /// </summary>
    [UnmanagedCallersOnly]
    static int IgnoreError(IntPtr dpy, IntPtr ev) => 0;

    public static void Init()
    {
        // Goes ahead of the handler because XInitThreads has to come before other Xlib calls. The
        // handler is a pointer to a static method, so no delegate has to be kept alive for native
        // code.
        XInitThreads();
        XSetErrorHandler(&IgnoreError);
    }

    /// <summary>XDestroyImage is a macro over the image's own function table.</summary>
    public static void DestroyImage(XImage* img)
    {
        var destroy = (delegate* unmanaged<XImage*, int>)img->destroy_image;
        destroy(img);
    }
}
