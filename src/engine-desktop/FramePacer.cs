using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Input;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's clock and its waiting: sleeps precisely until a frame slot (a coarse sleep, then a short final
/// wait), and blocks in the window system's event wait until an event arrives or a deadline passes. The event
/// wait has no timeout of its own, so a waker thread sends the window an empty event at the deadline, or at
/// once when another thread asks (a quit signal, work posted to the loop). Where no waker can be made, the wait
/// sleeps in short slices and looks for events between them.
/// </summary>
internal sealed class FramePacer : IDisposable
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    IWindowWaker? waker; // set once by the waker thread, under the gate; dropped if the window system refuses a wake
    readonly object gate = new();
    readonly Thread thread;
    readonly Func<IWindowWaker?> findWaker;
    double? deadline;
    bool disposed;

    public FramePacer() : this(WindowWakers.TryCreate) { }

    /// <summary>A pacer whose waker thread makes its waker with <paramref name="findWaker"/> (tests hand in their own).</summary>
    internal FramePacer(Func<IWindowWaker?> findWaker)
    {
        this.findWaker = findWaker;
        thread = new Thread(WakeAtDeadlines) { Name = "window waker", IsBackground = true };
        thread.Start();
    }

    /// <summary>The game's X window, once the waker thread found it (0 until then, and off X11).</summary>
    public nuint X11Window { get { lock (gate) return (waker as X11Waker)?.Window ?? 0; } }

    /// <summary>Seconds since the pacer was made.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Sleeps until <see cref="Now"/> reaches <paramref name="time"/>: whole milliseconds first, leaving
    /// the last one or two to a finer wait, so the frame starts on time without spinning through it.</summary>
    public void SleepUntil(double time)
    {
        double left = time - Now;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Floor((left - 0.0015) * 1000)));
        while ((left = time - Now) > 0)
        {
            if (OperatingSystem.IsWindows()) Thread.Yield();
            else FineSleep(left);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = false)]
    static extern int NanoSleep(ref TimeSpec request, IntPtr remaining);

    static void FineSleep(double seconds)
    {
        var t = new TimeSpec { Seconds = (long)seconds, Nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
        // A sleep a signal interrupts returns early (-1, EINTR); the caller's loop sleeps what is left, so the
        // result needs no look. The request is always valid: positive, nanoseconds below a second.
        _ = NanoSleep(ref t, IntPtr.Zero);
    }

    /// <summary>
    /// Waits until the window gets an event or <see cref="Now"/> reaches <paramref name="until"/> (null: no limit).
    /// <paramref name="takeIn"/> runs once after every look at the events, the last one included: it takes them in
    /// and tells whether something came in (only the slice-sleeping fallback asks, to end its wait).
    /// </summary>
    public void WaitForEvents(double? until, Func<bool> takeIn)
    {
        bool canWake;
        lock (gate) canWake = waker is not null;
        if (canWake)
        {
            if (until is double u && u <= Now) { Raylib.PollInputEvents(); takeIn(); return; }
            lock (gate) { deadline = until; Monitor.Pulse(gate); }
            Raylib.EnableEventWaiting();
            try { Raylib.PollInputEvents(); }
            finally
            {
                Raylib.DisableEventWaiting();
                lock (gate) deadline = null;
            }
            takeIn();
            return;
        }
        while (true)
        {
            double slice = 0.008;
            if (until is double end) slice = Math.Min(slice, end - Now);
            if (slice > 0) SleepUntil(Now + slice);
            Raylib.PollInputEvents();
            if (takeIn() || (until is double e2 && Now >= e2)) return;
        }
    }

    /// <summary>Ends a wait in <see cref="WaitForEvents"/> now; from any thread.</summary>
    public void WakeNow()
    {
        lock (gate) { if (!disposed) Wake(); }
    }

    // Under the gate. A wake the window system refuses leaves the waker unused: the wait under way ends at the
    // window's next event, and the waits after it sleep in short slices.
    void Wake()
    {
        if (waker is null || waker.Wake()) return;
        Log.Warning("The window's event wait could not be woken; it sleeps in short slices from now on.");
        waker.Dispose();
        waker = null;
    }

    void WakeAtDeadlines()
    {
        // Found here rather than on the window's thread, which is drawing the first frame meanwhile: on X11 it is a
        // display connection of its own and a walk of the window tree. Until then waits sleep in short slices.
        var found = findWaker();
        lock (gate)
        {
            if (disposed || found is null) { found?.Dispose(); return; }
            waker = found;
            while (!disposed && waker is not null)
            {
                if (deadline is not double due) { Monitor.Wait(gate); continue; }
                double left = due - Now;
                if (left > 0) { Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Min(left, 1))); continue; }
                deadline = null;
                Wake();
            }
        }
    }

    public void Dispose()
    {
        lock (gate) { disposed = true; Monitor.PulseAll(gate); }
        thread.Join();
        waker?.Dispose();
    }
}

/// <summary>Sends the game's window an event that wakes the window system's event wait.</summary>
internal interface IWindowWaker : IDisposable
{
    /// <summary>False when the window system refused the event (the wait it was for is not woken).</summary>
    bool Wake();
}

internal static class WindowWakers
{
    /// <summary>A waker for the open window, or null where none can be made here.</summary>
    public static IWindowWaker? TryCreate()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Win32Waker.TryCreate();
            if (OperatingSystem.IsLinux()) return X11Waker.TryCreate();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("The window's event wait cannot be woken here (" + e.Message + "); it sleeps in short slices instead.");
        }
        return null;
    }
}

/// <summary>Posts a null message to the window; its message wait returns.</summary>
internal sealed class Win32Waker : IWindowWaker
{
    readonly IntPtr window;
    Win32Waker(IntPtr window) => this.window = window;

    [DllImport("user32.dll", EntryPoint = "PostMessageW")]
    static extern bool PostMessage(IntPtr window, uint message, IntPtr w, IntPtr l);

    public static unsafe IWindowWaker? TryCreate()
    {
        var handle = (IntPtr)Raylib.GetWindowHandle();
        return handle == IntPtr.Zero ? null : new Win32Waker(handle);
    }

    // Refused when the window is gone or its message queue is full.
    public bool Wake() => PostMessage(window, 0 /* WM_NULL */, IntPtr.Zero, IntPtr.Zero);
    public void Dispose() { }
}

/// <summary>
/// Sends the window an empty client message over the process's own display connection (not the window library's).
/// The window is the top-level window whose _NET_WM_PID is this process (the window library sets it).
/// </summary>
internal sealed unsafe class X11Waker : IWindowWaker
{
    const string Lib = "libX11.so.6";
    [DllImport(Lib)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(Lib)] static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, byte* evt);
    // XFlush and XFree always return 1: there is no result to read (a failed request is reported to the error handler).
    [DllImport(Lib)] static extern void XFlush(IntPtr display);
    [DllImport(Lib)] static extern void XFree(void* data);

    readonly IntPtr display;
    readonly nuint window, wakeAtom;

    public nuint Window => window;

    X11Waker(IntPtr display, nuint window, nuint wakeAtom) { this.display = display; this.window = window; this.wakeAtom = wakeAtom; }

    public static IWindowWaker? TryCreate()
    {
        var (display, _) = X11Display.Connection();
        if (display == IntPtr.Zero) return null;
        if (!X11Display.Shareable)
        {
            Log.Info("The X11 client library has no thread support; the window's event wait sleeps in short slices instead.");
            return null;
        }
        nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        nuint window = pidAtom == 0 ? 0 : Find(display, XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, 3);
        if (window == 0)
        {
            Log.Info("The game's window was not found on the X display; its event wait sleeps in short slices instead.");
            return null;
        }
        return new X11Waker(display, window, XInternAtom(display, "TESSEL_WAKE", 0));
    }

    // Top-level windows are children of the root, or grandchildren under a window manager that frames them.
    static nuint Find(IntPtr display, nuint parent, nuint pidAtom, uint pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (PidOf(display, children[i], pidAtom) == pid) return children[i];
            if (depth > 1)
                for (uint i = 0; i < count; i++)
                    if (Find(display, children[i], pidAtom, pid, depth - 1) is var w and not 0) return w;
            return 0;
        }
        finally { if (children != null) XFree(children); }
    }

    static long PidOf(IntPtr display, nuint window, nuint pidAtom)
    {
        const nuint Cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out int format, out nuint items, out _, out var data) != 0) return -1;
        try { return format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1; } // 32-bit items come as C longs
        finally { if (data != IntPtr.Zero) XFree((void*)data); }
    }

    public bool Wake()
    {
        // XClientMessageEvent inside a 24-long XEvent: type, serial, send_event, display, window, message_type, format, data.
        byte* e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)e = 33; // ClientMessage
        *(nuint*)(e + 32) = window;
        *(nuint*)(e + 40) = wakeAtom;
        *(int*)(e + 48) = 32;
        // Zero when the event could not be turned into its wire form: nothing was sent.
        if (XSendEvent(display, window, 0, 0, e) == 0) return false;
        XFlush(display);
        return true;
    }

    // The connection is the process's, kept open (see X11Display.Connection).
    public void Dispose() { }
}

public sealed partial class DesktopHost
{
    /// <summary>The window as the frame scheduler sees it: the pacer's clock and waits, Raylib's events, the
    /// renderer. Every look at the events (a poll, a wait, the one inside presenting) is followed by taking
    /// them in, so no press or release between two looks is lost.</summary>
    sealed class SchedulerWindow : IFrameHost
    {
        readonly DesktopHost host;
        readonly EngineLoop loop;
        int surfaceVersion, renderWidth, renderHeight;
        bool wasHidden, drawAgain;
        int mipmapsMade;
        X11WindowWatch? watch;
        bool watchTried;
        int exposures;

        public SchedulerWindow(DesktopHost host, EngineLoop loop)
        {
            this.host = host;
            this.loop = loop;
        }

        public double Now => host.pacer.Now;
        public bool Hidden => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || watch is { Unmapped: true };
        // Sound voices to follow, and pictures drawn small waiting for their mipmaps (one is made a frame).
        public bool NeedsFrames => (host.audio?.HasPlayingVoices ?? false) || host.renderer.MipmapsPending;
        public int SurfaceVersion => surfaceVersion;

        public void SleepUntil(double time) => host.pacer.SleepUntil(time);

        public void PollEvents()
        {
            Raylib.PollInputEvents();
            TakeIn();
        }

        public void WaitForEvents(double? until)
        {
            int before = surfaceVersion;
            bool hidden = Hidden;
            // Taken in once after each look: a second take-in after the same look would deliver its presses, key
            // releases and wheel turns again (the window library's per-poll state still shows them).
            host.pacer.WaitForEvents(until, () =>
            {
                TakeIn(afterWait: true);
                return InputQueues.AnyPending || surfaceVersion != before || Hidden != hidden
                       || host.QuitAsked || loop.Context.HasPending;
            });
        }

        public void Present(DrawList list, Rect? changed)
        {
            host.Present(loop, changed);
            // The first frame presented at a new size may still show at the old one (a software driver takes in
            // the window's size late): the frame after it is drawn whole again.
            if (drawAgain) { drawAgain = false; surfaceVersion++; }
            // A picture given mipmaps after this frame looks different from now on: the next frame draws it anew.
            if (host.renderer.MipmapsMade != mipmapsMade) { mipmapsMade = host.renderer.MipmapsMade; surfaceVersion++; }
            TakeIn();
        }

        void TakeIn(bool afterWait = false)
        {
            host.TakeInEvents(loop);
            host.audio?.Pump();
            WatchWindow(afterWait);
            // A new size (the renderer's scale follows from it), or shown again after hiding: what the window
            // showed must be drawn anew.
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            bool hidden = Hidden;
            if (w != renderWidth || h != renderHeight || (wasHidden && !hidden))
            {
                renderWidth = w;
                renderHeight = h;
                surfaceVersion++;
                drawAgain = true;
            }
            wasHidden = hidden;
        }

        /// <summary>Exposures and the window's mapping, on X11 once the waker found the window: an exposed window
        /// shows its picture again at the next frame (the server lost those pixels), an unmapped one is hidden.</summary>
        void WatchWindow(bool afterWait)
        {
            if (!watchTried && host.pacer.X11Window is var window and not 0)
            {
                watchTried = true;
                watch = X11WindowWatch.TryCreate(X11Display.Connection().Display, window);
            }
            if (watch is null) return;
            watch.Take(sync: afterWait);
            if (watch.Exposures != exposures)
            {
                exposures = watch.Exposures;
                surfaceVersion++;
            }
        }
    }
}
