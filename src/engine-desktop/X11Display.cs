using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The process's own connection to the X display (Linux), asked before the window library starts: whether a window
/// can open there at all (a display that answers, with OpenGL), the screen's size for the window's plan, and the
/// connection the window's waker sends its messages over. Its events are read by one reader only, the window's watch
/// (<see cref="X11WindowWatch"/>).
/// </summary>
internal static unsafe class X11Display
{
    const string Lib = "libX11.so.6";
    [DllImport(Lib)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] static extern int XInitThreads();
    [DllImport(Lib)] static extern int XDefaultScreen(IntPtr display);
    [DllImport(Lib)] static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(Lib)] static extern int XDisplayHeight(IntPtr display, int screen);

    /// <summary>On Linux, why no window can open on the X display (none named, the one named does not answer, or it
    /// has no OpenGL), else null with the size of its default screen; elsewhere null and 0 × 0.</summary>
    public static (string? Problem, int Width, int Height) Screen()
    {
        if (!OperatingSystem.IsLinux()) return (null, 0, 0);
        var (display, problem) = Connection();
        if (display == IntPtr.Zero) return (problem, 0, 0);
        if (GlProblem(display) is { } noGl) return (noGl, 0, 0);
        int screen = XDefaultScreen(display);
        return (null, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
    }

    // The libraries the window library looks for, in its order.
    static readonly string[] GlLibs = { "libGLX.so.0", "libGL.so.1", "libGL.so" };

    /// <summary>The first of the OpenGL libraries the window library looks for that loads and exports
    /// <paramref name="export"/>, with that export's address; zero (both) where none does.</summary>
    public static IntPtr GlLibrary(string export, out IntPtr address)
    {
        foreach (var name in GlLibs)
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, export, out address)) return gl;
        address = IntPtr.Zero;
        return IntPtr.Zero;
    }

    /// <summary>The default screen of <paramref name="display"/>, the only one the window library uses.</summary>
    public static int DefaultScreen(IntPtr display) => XDefaultScreen(display);

    /// <summary>Why the window's OpenGL context cannot be made on <paramref name="display"/> (no OpenGL library, or a
    /// display without the GLX extension), or null. The window library would crash the process there too.</summary>
    static string? GlProblem(IntPtr display)
    {
        // The window library loads the same library when it makes the context: loading it first costs nothing more.
        if (GlLibrary("glXQueryExtension", out var query) == IntPtr.Zero)
            return "no OpenGL library (" + string.Join(", ", GlLibs) + ") with GLX is installed; install the system's OpenGL (Mesa) packages";
        int errorBase, eventBase;
        var hasGlx = (delegate* unmanaged<IntPtr, int*, int*, int>)query;
        if (hasGlx(display, &errorBase, &eventBase) == 0)
            return "the display " + Environment.GetEnvironmentVariable("DISPLAY") + " does not support OpenGL (it has no GLX extension)";
        return null;
    }

    static readonly object connecting = new();
    static IntPtr connection;
    static bool shareable;

    /// <summary>Whether <see cref="Connection"/> may be used from more than one thread (the X11 client library was
    /// built with thread support, as every current one is).</summary>
    public static bool Shareable { get { lock (connecting) return shareable; } }

    /// <summary>
    /// The process's own connection to the X display, opened at the first call and kept until the process ends. Kept
    /// open on purpose: an X server that no other client uses (a virtual screen) resets itself when its last client
    /// leaves, and a window opened while it resets fails to open, so a connection closed just before the window
    /// library connects, or between two windows, can make the window's opening fail. A refused connection is
    /// tried again a few times for the same reason.
    /// </summary>
    public static (IntPtr Display, string? Problem) Connection()
    {
        lock (connecting)
        {
            if (connection != IntPtr.Zero) return (connection, null);
            string? name = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(name)) return (IntPtr.Zero, "there is no display to open the window on (DISPLAY is not set)");
            try
            {
                // Several threads use this connection (the waker's, and any that posts work); first Xlib call of the process.
                // Without thread support in the library the connection still serves the start's questions on one
                // thread, but not the waker's thread (see Shareable).
                shareable = XInitThreads() != 0;
                for (int attempt = 0; attempt < 5 && connection == IntPtr.Zero; attempt++)
                {
                    if (attempt > 0) Thread.Sleep(50);
                    connection = XOpenDisplay(IntPtr.Zero);
                }
            }
            catch (DllNotFoundException) { return (IntPtr.Zero, "the X11 client library (" + Lib + ") is not installed"); }
            return connection == IntPtr.Zero ? (IntPtr.Zero, "the display " + name + " does not answer") : (connection, null);
        }
    }

}
