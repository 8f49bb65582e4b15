using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>An X client of the test's own on a display: finds a process's top-level window and does to it what a
/// window manager or a desktop does (asks it to close through WM_DELETE_WINDOW, iconifies, unmaps and maps it),
/// and puts a window of its own over it.</summary>
public sealed unsafe class X11Client : IDisposable
{
    const string Lib = "libX11.so.6";
    // The calls declared void return a constant in Xlib (a request that fails reaches the error handler, not the
    // caller); the others say whether they did what was asked, and a helper that could not fails its test.
    [DllImport(Lib)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] static extern void XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern int XDefaultScreen(IntPtr display);
    [DllImport(Lib)] static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(Lib)] static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, byte* evt);
    [DllImport(Lib)] static extern int XIconifyWindow(IntPtr display, nuint window, int screen);
    [DllImport(Lib)] static extern void XUnmapWindow(IntPtr display, nuint window);
    [DllImport(Lib)] static extern void XMapRaised(IntPtr display, nuint window);
    [DllImport(Lib)] static extern void XDestroyWindow(IntPtr display, nuint window);
    [DllImport(Lib)] static extern nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColor, nuint background);
    [DllImport(Lib)] static extern void XSync(IntPtr display, int discard);
    [DllImport(Lib)] static extern void XFree(void* data);
    [DllImport(Lib)] static extern IntPtr XCreateGC(IntPtr display, nuint drawable, nuint mask, IntPtr values);
    [DllImport(Lib)] static extern void XFreeGC(IntPtr display, IntPtr gc);
    [DllImport(Lib)] static extern void XSetForeground(IntPtr display, IntPtr gc, nuint pixel);
    [DllImport(Lib)] static extern void XFillRectangle(IntPtr display, nuint drawable, IntPtr gc, int x, int y, uint width, uint height);
    [DllImport(Lib)] static extern byte* XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport(Lib)] static extern int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Lib)] static extern int XTranslateCoordinates(IntPtr display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    readonly IntPtr display;

    public X11Client(string displayName)
    {
        display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the display " + displayName + " does not answer");
    }

    /// <summary>The top-level window whose _NET_WM_PID is <paramref name="pid"/> (framed or not), waiting for it up
    /// to <paramref name="timeout"/>; 0 when none appeared.</summary>
    public nuint WaitForWindow(int pid, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
        while (DateTime.UtcNow < until)
        {
            if (Find(XDefaultRootWindow(display), pidAtom, pid, 3) is var w and not 0) return w;
            Thread.Sleep(50);
        }
        return 0;
    }

    nuint Find(nuint parent, nuint pidAtom, int pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (Cardinal(children[i], pidAtom) == pid) return children[i];
            if (depth > 1)
                for (uint i = 0; i < count; i++)
                    if (Find(children[i], pidAtom, pid, depth - 1) is var w and not 0) return w;
            return 0;
        }
        finally { if (children != null) XFree(children); }
    }

    long Cardinal(nuint window, nuint property)
    {
        if (XGetWindowProperty(display, window, property, 0, 1, 0, 0 /* AnyPropertyType */, out _, out int format, out nuint items, out _, out var data) != 0) return -1;
        try { return format == 32 && items >= 1 ? Marshal.ReadInt64(data) : -1; }
        finally { if (data != IntPtr.Zero) XFree((void*)data); }
    }

    /// <summary>Asks the window to close as a window manager does for its close button: a WM_PROTOCOLS client
    /// message carrying WM_DELETE_WINDOW, sent to the window's own client.</summary>
    public void RequestClose(nuint window)
    {
        byte* e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)e = 33; // ClientMessage
        *(nuint*)(e + 32) = window;
        *(nuint*)(e + 40) = XInternAtom(display, "WM_PROTOCOLS", 0);
        *(int*)(e + 48) = 32;
        *(nuint*)(e + 56) = XInternAtom(display, "WM_DELETE_WINDOW", 0);
        *(nuint*)(e + 64) = 0; // CurrentTime
        if (XSendEvent(display, window, 0, 0, e) == 0) throw new InvalidOperationException("the close request could not be sent");
        XSync(display, 0);
    }

    /// <summary>Asks the window manager to minimise the window.</summary>
    public void Iconify(nuint window)
    {
        if (XIconifyWindow(display, window, XDefaultScreen(display)) == 0) throw new InvalidOperationException("the minimise request could not be sent");
        XSync(display, 0);
    }

    /// <summary>True once the window's WM_STATE says iconic (set by the window manager).</summary>
    public bool IsIconic(nuint window) => Cardinal(window, XInternAtom(display, "WM_STATE", 0)) == 3;

    public void Unmap(nuint window) { XUnmapWindow(display, window); XSync(display, 0); }
    public void Map(nuint window) { XMapRaised(display, window); XSync(display, 0); }

    /// <summary>Maps a plain window of this client's own at the given place (display pixels), over what is there.</summary>
    public nuint Cover(int x, int y, int width, int height)
    {
        var w = XCreateSimpleWindow(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, 0, 0, 0x00FF00);
        // Override-redirect would need the attributes call; with no window manager a plain map places it as asked.
        XMapRaised(display, w);
        XSync(display, 0);
        return w;
    }

    /// <summary>The colour the X server holds for the window's pixel at (x, y) (window pixels from its top-left corner).</summary>
    public (int R, int G, int B) Pixel(nuint window, int x, int y)
    {
        byte* image = XGetImage(display, window, x, y, 1, 1, ~(nuint)0, 2 /* ZPixmap */);
        if (image == null) throw new InvalidOperationException("the window's pixels could not be read");
        // XImage: data at 16, bits_per_pixel at 48; a 24-bit screen keeps a pixel in 32 bits as 0x00RRGGBB.
        byte* data = *(byte**)(image + 16);
        uint p = *(uint*)data;
        XFree(data);
        XFree(image);
        return ((int)(p >> 16) & 255, (int)(p >> 8) & 255, (int)p & 255);
    }

    /// <summary>Paints a rectangle of <paramref name="rgb"/> (0xRRGGBB) straight into the window's pixels on the
    /// server, behind its program's back: it stays until the program presents over it.</summary>
    public void Paint(nuint window, int x, int y, int width, int height, uint rgb)
    {
        var gc = XCreateGC(display, window, 0, IntPtr.Zero);
        XSetForeground(display, gc, rgb);
        XFillRectangle(display, window, gc, x, y, (uint)width, (uint)height);
        XFreeGC(display, gc);
        XSync(display, 0);
    }

    /// <summary>What the screen shows at (x, y).</summary>
    public (int R, int G, int B) ScreenPixel(int x, int y) => Pixel(XDefaultRootWindow(display), x, y);

    /// <summary>The window's size and its place on the screen.</summary>
    public (int X, int Y, int Width, int Height) Geometry(nuint window)
    {
        if (XGetGeometry(display, window, out var root, out _, out _, out uint w, out uint h, out _, out _) == 0)
            throw new InvalidOperationException("the window's geometry could not be read");
        if (XTranslateCoordinates(display, window, root, 0, 0, out int x, out int y, out _) == 0)
            throw new InvalidOperationException("the window's place on the screen could not be read");
        return (x, y, (int)w, (int)h);
    }

    public void Destroy(nuint window) { XDestroyWindow(display, window); XSync(display, 0); }

    public void Dispose() => XCloseDisplay(display);
}
