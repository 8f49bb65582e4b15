using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Brings the window of another running process to the front, where the platform allows it: on X11, the top-level
/// window whose <c>_NET_WM_PID</c> is that process is asked to be activated through the window manager
/// (<c>_NET_ACTIVE_WINDOW</c>, as a taskbar asks), or mapped and raised where no window manager runs. Elsewhere
/// nothing is done.
/// </summary>
public static unsafe class WindowActivation
{
    const string Lib = "libX11.so.6";
    [DllImport(Lib)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    // XFree, XMapRaised and XFlush always return 1: there is no result to read (a request that fails is reported
    // to the error handler later).
    [DllImport(Lib)] static extern void XFree(IntPtr data);
    [DllImport(Lib)] static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, byte* ev);
    [DllImport(Lib)] static extern void XMapRaised(IntPtr display, nuint window);
    [DllImport(Lib)] static extern void XFlush(IntPtr display);

    const nuint XA_CARDINAL = 6, XA_WINDOW = 33;
    const int ClientMessage = 33;
    const nint SubstructureNotifyMask = 1 << 19, SubstructureRedirectMask = 1 << 20;

    /// <summary>Asks for the window of process <paramref name="pid"/> to come to the front; true when one was found and asked.</summary>
    public static bool BringToFront(int pid)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var (display, _) = X11Display.Connection();
        if (display == IntPtr.Zero) return false;
        try
        {
            nuint root = XDefaultRootWindow(display);
            nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
            var managed = Windows(display, root, XInternAtom(display, "_NET_CLIENT_LIST", 0), XA_WINDOW);
            var candidates = managed.Count > 0 ? managed : TopLevel(display, root);
            foreach (var w in candidates)
            {
                var ids = Windows(display, w, pidAtom, XA_CARDINAL);
                if (ids.Count == 0 || ids[0] != (nuint)pid) continue;
                if (managed.Count > 0)
                {
                    if (!Activate(display, root, w, XInternAtom(display, "_NET_ACTIVE_WINDOW", 0))) return false;
                }
                else XMapRaised(display, w);
                XFlush(display);
                return true;
            }
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>The 32-bit list property <paramref name="property"/> of <paramref name="window"/> (Xlib hands format-32
    /// items over as C longs).</summary>
    static List<nuint> Windows(IntPtr display, nuint window, nuint property, nuint type)
    {
        var list = new List<nuint>();
        if (XGetWindowProperty(display, window, property, 0, 4096, 0, type, out _, out int format, out nuint count, out _, out IntPtr data) != 0) return list;
        try
        {
            if (format == 32 && data != IntPtr.Zero)
                for (nuint i = 0; i < count; i++) list.Add(((nuint*)data)[i]);
        }
        finally { if (data != IntPtr.Zero) XFree(data); }
        return list;
    }

    static List<nuint> TopLevel(IntPtr display, nuint root)
    {
        var list = new List<nuint>();
        if (XQueryTree(display, root, out _, out _, out IntPtr children, out uint count) == 0) return list;
        try { for (uint i = 0; i < count; i++) list.Add(((nuint*)children)[i]); }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return list;
    }

    /// <summary>Sends the window manager the request a taskbar sends to activate <paramref name="window"/>; false when
    /// the request could not be sent.</summary>
    static bool Activate(IntPtr display, nuint root, nuint window, nuint activeAtom)
    {
        // An XClientMessageEvent in an XEvent's 192 bytes: type, serial, send_event, display, window, message_type,
        // format, then five longs of data: source (2: a pager or taskbar, which window managers honour), time, 0.
        byte* ev = stackalloc byte[192];
        new Span<byte>(ev, 192).Clear();
        *(int*)ev = ClientMessage;
        *(int*)(ev + 16) = 1;
        *(IntPtr*)(ev + 24) = display;
        *(nuint*)(ev + 32) = window;
        *(nuint*)(ev + 40) = activeAtom;
        *(int*)(ev + 48) = 32;
        *(nint*)(ev + 56) = 2;
        return XSendEvent(display, root, 0, SubstructureNotifyMask | SubstructureRedirectMask, ev) != 0;
    }
}
