using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Watches the game's window over the process's own X connection (not the window library's, which reports neither):
/// exposures, where the X server lost part of what the window showed (another window moved off it, on a desktop
/// without a compositor) and the picture must be presented again; and whether the window is mapped (unmapped: hidden
/// by the desktop, as on a switch of workspace, or never shown for want of a window manager).
/// </summary>
internal sealed unsafe class X11WindowWatch
{
    const string Lib = "libX11.so.6";
    // XSelectInput, XNextEvent and XSync return a constant (1, 0, 1): there is no result to read (a request that
    // fails is reported to the error handler).
    [DllImport(Lib)] static extern void XSelectInput(IntPtr display, nuint window, nint mask);
    [DllImport(Lib)] static extern int XGetWindowAttributes(IntPtr display, nuint window, byte* attributes);
    [DllImport(Lib)] static extern int XPending(IntPtr display);
    [DllImport(Lib)] static extern void XNextEvent(IntPtr display, byte* evt);
    [DllImport(Lib)] static extern void XSync(IntPtr display, int discard);

    const nint ExposureMask = 1 << 15, StructureNotifyMask = 1 << 17;
    const int Expose = 12, UnmapNotify = 18, MapNotify = 19;

    readonly IntPtr display;
    readonly nuint window;

    X11WindowWatch(IntPtr display, nuint window, bool mapped)
    {
        this.display = display;
        this.window = window;
        Unmapped = !mapped;
    }

    /// <summary>Starts watching <paramref name="window"/> on <paramref name="display"/>; null when its attributes cannot be read.</summary>
    public static X11WindowWatch? TryCreate(IntPtr display, nuint window)
    {
        // Events still queued are of an earlier window (its unmapping as it was destroyed), whose id this one may reuse.
        XSync(display, 1);
        // Any number of clients may select these events on a window; the window library's own selection is untouched.
        XSelectInput(display, window, ExposureMask | StructureNotifyMask);
        // XWindowAttributes is 136 bytes on 64-bit; map_state (IsUnmapped 0, IsUnviewable 1, IsViewable 2) at 92.
        byte* attributes = stackalloc byte[256];
        if (XGetWindowAttributes(display, window, attributes) == 0) return null;
        return new X11WindowWatch(display, window, *(int*)(attributes + 92) != 0);
    }

    /// <summary>Counts exposures taken in (the last event of each burst of them).</summary>
    public int Exposures { get; private set; }
    /// <summary>The window is unmapped.</summary>
    public bool Unmapped { get; private set; }

    /// <summary>Takes in the events that reached this connection. With <paramref name="sync"/>, first makes sure every
    /// event the server sent before now is among them (one round trip): after the window library's wait woke on an
    /// event, the same event may not have been read here yet.</summary>
    public void Take(bool sync)
    {
        if (sync) XSync(display, 0);
        byte* e = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, e);
            int type = *(int*)e;
            // XExposeEvent: count at 56 (0 on the last of a burst); XMapEvent / XUnmapEvent: the window at 40.
            if (type == Expose && *(int*)(e + 56) == 0) Exposures++;
            else if ((type == MapNotify || type == UnmapNotify) && *(nuint*)(e + 40) == window) Unmapped = type == UnmapNotify;
        }
    }
}
