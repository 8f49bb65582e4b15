using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Input;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

public sealed class DesktopOptions
{
    public string Title { get; init; } = "Tessel";
    /// <summary>Paper colour behind the letterboxed canvas.</summary>
    public Engine.Color Background { get; init; } = Engine.Color.FromHex("#2B2622");
    /// <summary>Exit after this many presented frames (start-up measurement, screenshots); null runs until closed.
    /// With it every frame is drawn and presented, still or not.</summary>
    public int? ExitAfterFrames { get; init; }
    /// <summary>Exit after this many seconds of running (measurements); null runs until closed.</summary>
    public double? ExitAfterSeconds { get; init; }
    /// <summary>Written after the last frame when set.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Fills the frame's draw list from the engine's tree.</summary>
    public required Action<EngineLoop, DrawList> BuildDrawList { get; init; }
    /// <summary>Called right after each frame was presented, with the number of frames presented so far.</summary>
    public Action<EngineLoop, int>? Presented { get; init; }
    /// <summary>When set, every frame advances game time by exactly this much instead of the real frame time
    /// (scripted runs in the window stay in step with their headless twins).</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Called when the render scale (pixels per canvas unit) changes, so text can be rasterised crisply.</summary>
    public Action<float>? RenderScaleChanged { get; init; }
    /// <summary>A PNG shown as the window's icon when the file exists, from just after the first frame presented.</summary>
    public string? IconPath { get; init; }
    /// <summary>Where the window's place, size and fullscreen state are kept across runs; null forgets them.</summary>
    public string? PlacementPath { get; init; }
    /// <summary>Called with the reason, just before the process exits with code 1, when the window library fails to
    /// open the window (it cannot go on without one); null writes the reason to standard error.</summary>
    public Action<string>? WindowFailed { get; init; }
    /// <summary>The size the window opens at, decided before it opens (<see cref="WindowPlan.For"/>); null plans it
    /// from <see cref="PlacementPath"/>.</summary>
    public WindowPlan? Plan { get; init; }
    /// <summary>The canvas's width follows the window's shape (<see cref="Canvas.WidthFor"/>); off, it stays portrait.</summary>
    public bool CanvasFollowsWindow { get; init; } = true;
}

/// <summary>The game's window cannot be opened here; the message says why, as the end of a sentence.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The desktop window. Opens one resizable window sized to about 85 % of the monitor's height at the
/// canvas's 9:16, runs the engine loop with real frame time, draws the tree, turns the mouse into
/// pointer events in canvas units and window events into the engine's notifications: focus lost or
/// minimised → pause, regained → resume, close / SIGINT / SIGTERM / SIGHUP → quit, delivered before the process exits.
/// </summary>
public sealed partial class DesktopHost : IDisposable
{
    readonly DesktopOptions options;
    readonly RaylibRenderer renderer = new();
    readonly DrawList drawList = new();
    RaylibAudio? audio;
    volatile bool signalQuit;
    bool closeAsked;
    readonly List<PosixSignalRegistration> signals = new();
    bool paused;
    readonly DesktopInput input = new();
    readonly List<ButtonTransition> transitions = new();
    readonly DesktopDisplay display;
    bool handCursor, cursorOnScreen;

    /// <summary>The window system's class / application id of the window (taken from the title it opens with).</summary>
    public const string WindowClass = "Tessel";
    public const int MinWidth = 270, MinHeight = 480;
    float lastRenderScale;
    readonly FramePacer pacer;
    readonly GlxSubBuffer? subBuffer;
    double lastFrameAt;
    readonly double refreshRate;
    string? iconPending;
    // The game's title last shown; the window opens with the options' title until the game names it.
    string? shownTitle;

    /// <summary>Opens the window. With <paramref name="boot"/> the sound device is the one its worker opens,
    /// taken over by <see cref="Run(BootAhead)"/>; without, the window opens its own.</summary>
    public DesktopHost(DesktopOptions options, BootAhead? boot = null)
    {
        this.options = options;
        var plan = options.Plan ?? WindowPlan.For(options.PlacementPath);
        // The window library crashes the process where it finds no display or no OpenGL to open the window with: asked first.
        if (plan.DisplayProblem is { } noDisplay) throw new WindowUnavailableException(noDisplay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: it doubled a frame's cost on a software renderer and smoothed nothing there; rounded
        // corners are drawn from coverage textures instead (RaylibRenderer).
        // Always-run: the window library's event poll otherwise blocks while the window is minimised, and a quit
        // signal or the time limit would wait for the window to be restored; the frame scheduler does its own waiting.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        MouseButtonHook.Prepare();
        // The window system names the window's class after the title it is created with; the title shown follows.
        StartupTrace.Mark("window opening");
        var (defaultWidth, defaultHeight) = plan.DefaultWindow;
        RaylibLog.Opening(() => Open(plan.Width > 0 ? plan.Width : defaultWidth, plan.Height > 0 ? plan.Height : defaultHeight, ref plan),
            options.WindowFailed ?? (reason => Console.Error.WriteLine(reason)),
            // A window that a saved placement made impossible opens once more at the default size, forgetting the placement.
            retry: plan.Saved is null ? null : () => { plan = plan with { Saved = null }; Open(defaultWidth, defaultHeight, ref plan); });
        StartupTrace.Mark("window open");
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("the window could not be opened (is a display available?)");
        Raylib.SetWindowTitle(options.Title);
        var placement = plan.Saved;
        if (placement is not null)
        {
            var fit = placement.Fit(WindowPlacement.Monitors(), MinWidth, MinHeight).Window;
            Resize(fit.Width, fit.Height);
            Raylib.SetWindowPosition(fit.X, fit.Y);
        }
        else
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mh = Raylib.GetMonitorHeight(monitor);
            if (mh > 0)
            {
                int mw = Raylib.GetMonitorWidth(monitor);
                var (w, h) = WindowPlan.DefaultSize(mw, mh);
                Resize(w, h);
                var mp = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)mp.X + Math.Max(0, (mw - w) / 2), (int)mp.Y + Math.Max(0, (mh - h) / 2));
            }
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        subBuffer = GlxSubBuffer.TryCreate();
        refreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        pacer = new FramePacer();
        Raylib.SetExitKey(KeyboardKey.Null);
        // The icon (a PNG read and decoded, about 2 ms) is set right after the first frame is shown: nothing is on
        // the screen before it, and the first frame need not wait for it.
        iconPending = options.IconPath;
        Clipboard.Backend = new RaylibClipboard();
        display = new DesktopDisplay(placement?.Fullscreen ?? false);
        Display.Backend = display;
        display.Apply();
        MouseButtonHook.TryInstall();
        if (boot is null)
        {
            audio = RaylibAudio.TryOpen();
            AudioDevice.Backend = audio;
        }

        StartupTrace.Mark("window ready");
        ListenForQuitSignals();
    }

    [DllImport("libc", EntryPoint = "signal")] static extern IntPtr SetSignalAction(int signal, IntPtr action);
    [DllImport("libc", EntryPoint = "sigaction")] static extern unsafe int GetSignalAction(int signal, IntPtr action, void* old);

    /// <summary>A shell starts a background job with interrupts ignored, and the runtime leaves a signal it finds
    /// ignored at its start ignored: called first thing in Main, before the runtime's signal handling starts, this
    /// takes the interrupt back, so an interrupt quits a game started that way too (through its quit path, once the
    /// window listens). A hang-up ignored on purpose (nohup) stays ignored.</summary>
    public static void TakeBackInterrupt()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        const int SigInt = 2;
        if (IsIgnored(SigInt)) SetSignalAction(SigInt, IntPtr.Zero /* SIG_DFL */);
    }

    static unsafe bool IsIgnored(int signal)
    {
        // The first field of struct sigaction is the handler on both systems; 256 bytes hold the whole struct.
        byte* old = stackalloc byte[256];
        return GetSignalAction(signal, IntPtr.Zero, old) == 0 && *(IntPtr*)old == (IntPtr)1 /* SIG_IGN */;
    }

    /// <summary>Ctrl+C or an interrupt from elsewhere, a service manager's stop, the launching terminal closed: each
    /// ends the game through its quit path (the save, the window's placement) instead of killing it.</summary>
    void ListenForQuitSignals()
    {
        bool hangUpIgnored = (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && IsIgnored(1 /* SIGHUP */);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            if (signal == PosixSignal.SIGHUP && hangUpIgnored) continue;
            try { signals.Add(PosixSignalRegistration.Create(signal, OnQuitSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    void OnQuitSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        signalQuit = true;
        pacer.WakeNow();
    }

    /// <summary>
    /// Opens the window at <paramref name="width"/> × <paramref name="height"/>. A window manager may cut a window down
    /// as it maps it (one as tall as the screen leaves no room for its title bar); the picture of a window cut down
    /// that way stays shifted by the cut in it (a band at one edge, the other cut) whatever is resized later, so
    /// such a window is opened again, once, at the size it was given, and the plan's saved size follows.
    /// </summary>
    static void Open(int width, int height, ref WindowPlan plan)
    {
        Raylib.InitWindow(width, height, WindowClass);
        if (!Raylib.IsWindowReady()) return;
        // The window manager's answer to the mapping is queued by the time the window library has shown the window.
        Raylib.PollInputEvents();
        int gw = Raylib.GetScreenWidth(), gh = Raylib.GetScreenHeight();
        if ((gw >= width && gh >= height) || gw <= 0 || gh <= 0) return;
        Log.Info("The window manager cut the window down from " + width + " × " + height + " to " + gw + " × " + gh + " as it opened; opening it again at that size.");
        Raylib.CloseWindow();
        Raylib.InitWindow(gw, gh, WindowClass);
        if (plan.Saved is { } saved) plan = plan with { Saved = saved with { Window = saved.Window with { Width = gw, Height = gh } } };
    }

    // The window opened at the planned size: resizing it to that size again would only cost a round trip.
    static void Resize(int width, int height)
    {
        if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height) Raylib.SetWindowSize(width, height);
    }

    /// <summary>Shows the PNG at <paramref name="path"/> as the window's icon; no file, no icon. A file that does
    /// not load is logged and leaves the window without one.</summary>
    static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        // Read as every file of the game is: only a regular file of a sane size (a pipe in its place would block).
        byte[] png;
        try { png = RegularFile.ReadAll(path, 16L << 20); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("The window icon " + path + " could not be read: " + e.Message);
            return;
        }
        var image = Raylib.LoadImageFromMemory(".png", png);
        unsafe
        {
            if (image.Data == null) { Log.Warning("The window icon " + path + " could not be loaded."); return; }
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public int FramesPresented { get; private set; }
    /// <summary>The window's X11 id once it was found after opening (0 before, and off X11).</summary>
    public nuint X11Window => pacer.X11Window;
    /// <summary>The window can present a part of itself and keep the rest (<see cref="GlxSubBuffer"/>).</summary>
    public bool PresentsPartially => subBuffer is not null;
    /// <summary>Of <see cref="FramesPresented"/>, those that showed only the part of the window that changed.</summary>
    public int PartialPresents { get; private set; }
    /// <summary>The most frames a second <see cref="Run(EngineLoop)"/> shows: the display's refresh rate, 60 when unknown.</summary>
    public double FrameRateLimit => refreshRate > 0 ? refreshRate : 60;
    /// <summary>Frames the loop was ticked in by <see cref="Run(EngineLoop)"/>, drawn or not.</summary>
    public long FramesTicked { get; private set; }

    /// <summary>Waits for <paramref name="boot"/> (started before the window opened), takes over its loop and
    /// sound device, then runs as <see cref="Run(EngineLoop)"/>.</summary>
    public void Run(BootAhead boot)
    {
        var loop = boot.Join();
        StartupTrace.Mark("boot joined");
        audio ??= boot.TakeAudio();
        Run(loop);
    }

    /// <summary>Runs until the window closes, a quit arrives, or the frame or time limit is reached. Frames
    /// come at most at the display's refresh rate; a still screen is not drawn again, and while nothing moves
    /// the loop waits for the next event or timed wait (see <see cref="FrameScheduler"/>).</summary>
    public void Run(EngineLoop loop)
    {
        var scheduler = new FrameScheduler(loop, new SchedulerWindow(this, loop), (l, list) => { AfterTick(l); options.BuildDrawList(l, list); }, drawList, refreshRate)
        {
            FixedFrameTime = options.FixedFrameTime,
            PresentEveryFrame = options.ExitAfterFrames is not null,
        };
        double? endAt = options.ExitAfterSeconds is double seconds ? pacer.Now + seconds : null;
        loop.Context.Posted = pacer.WakeNow;
        try
        {
            while (true)
            {
                bool close = QuitAsked || (endAt is double end && pacer.Now >= end);
                if (close || loop.QuitRequested)
                {
                    loop.NotifyQuit();
                    break;
                }
                scheduler.Step(endAt);
                FramesTicked = scheduler.Ticks;
                if (options.ExitAfterFrames is int n && FramesPresented >= n)
                {
                    if (options.ScreenshotPath is { } path) SaveScreenshot(path);
                    loop.NotifyQuit();
                    break;
                }
            }
        }
        finally { loop.Context.Posted = null; }
    }

    /// <summary>Runs one frame: input, engine tick, drawing, present.</summary>
    public void Frame(EngineLoop loop)
    {
        // The window was resized after it opened; take in that event first, or the first frame is drawn at the old size.
        if (FramesPresented == 0) Raylib.PollInputEvents();
        TakeInEvents(loop);

        // Timed by the host's own clock: a partial present does not go through the window library's frame timing.
        double now = pacer.Now;
        float dt = options.FixedFrameTime ?? (float)Math.Min(now - lastFrameAt, 0.1);
        lastFrameAt = now;
        loop.Tick(FramesPresented == 0 ? 1f / 60f : dt);
        audio?.Pump();
        AfterTick(loop);

        drawList.Clear();
        options.BuildDrawList(loop, drawList);
        Present(loop);
    }

    /// <summary>Draws the frame's draw list and presents it; presenting also looks at the window's events, which the
    /// caller takes in after (<see cref="TakeInEvents"/>). <paramref name="changed"/>: where it differs from the frame
    /// before (null: everywhere).</summary>
    void Present(EngineLoop loop, Rect? changed = null)
    {
        Raylib.BeginDrawing();
        var drawn = DrawFrame(changed, partial: subBuffer is not null);
        if (FramesPresented == 0) StartupTrace.Mark("first frame drawn");
        if (drawn is Rectangle part)
        {
            // Only the changed part goes to the screen; the window keeps the rest. Presenting looks at the events
            // as the full present does.
            Rlgl.DrawRenderBatchActive();
            subBuffer!.Present((int)part.X, (int)part.Y, (int)part.Width, (int)part.Height, Raylib.GetRenderHeight());
            Raylib.PollInputEvents();
            PartialPresents++;
        }
        else Raylib.EndDrawing();
        FramesPresented++;
        if (FramesPresented == 1) StartupTrace.Mark("first present");
        options.Presented?.Invoke(loop, FramesPresented);
        // A window about to close (a quit asked for by then) is shown no icon: reading and decoding it would only
        // delay the exit.
        if (iconPending is { } icon && !loop.QuitRequested && !QuitAsked)
        {
            iconPending = null;
            SetIcon(icon);
        }
    }

    /// <summary>The window was asked to close (its close button, a taskbar's close) or a quit signal came.</summary>
    bool QuitAsked => closeAsked || signalQuit;

    /// <summary>What the last look at the window's events brought: its size, state, the mouse and the keys.</summary>
    void TakeInEvents(EngineLoop loop)
    {
        // The window library keeps a close request until its next poll only, and a round polls more than once
        // (waiting, presenting): it is kept here until the loop acts on it.
        if (Raylib.WindowShouldClose()) closeAsked = true;
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        // The canvas takes the window's shape before the frame is laid out, so a resize re-lays it in that frame.
        if (options.CanvasFollowsWindow) Canvas.SetWidth(Canvas.WidthFor(rw, rh));
        renderer.Fit(rw, rh);
        if (MathF.Abs(renderer.Scale - lastRenderScale) > 0.01f)
        {
            lastRenderScale = renderer.Scale;
            options.RenderScaleChanged?.Invoke(renderer.Scale);
        }
        PollWindowState(loop);
        PollMouse();
        // Keys are queued only for a loop that delivers them; otherwise the window library's own queue drops them.
        // Read at every look at the events: the window library empties its key queues at each poll.
        if (loop.GetSystem<Engine.UI.KeyboardSystem>() is not null) DesktopInput.PollKeys();
    }

    void PollWindowState(EngineLoop loop)
    {
        // A window under a virtual screen may never get focus: only a change after the first frame counts.
        bool nowPaused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
        if (FramesPresented == 0) { paused = nowPaused; return; }
        if (nowPaused != paused)
        {
            paused = nowPaused;
            loop.NotifyPause(paused);
        }
    }

    /// <summary>The mouse position in canvas units (y up).</summary>
    public Vector2 MouseCanvasPosition()
    {
        // Mouse coordinates are in window units; the render target may be larger on high-DPI screens.
        var m = Raylib.GetMousePosition();
        float sx = Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1f;
        float sy = Raylib.GetScreenHeight() > 0 ? Raylib.GetRenderHeight() / (float)Raylib.GetScreenHeight() : 1f;
        var px = new Vector2(m.X * sx, m.Y * sy);
        return new Vector2((px.X - renderer.Offset.X) / renderer.Scale, Canvas.Height - (px.Y - renderer.Offset.Y) / renderer.Scale);
    }

    void PollMouse()
    {
        var p = MouseCanvasPosition();
        // A press in the letterbox bars is not a press on the game: controls slid off the canvas stay out of reach.
        bool onCanvas = p.X >= 0 && p.X <= Canvas.Width && p.Y >= 0 && p.Y <= Canvas.Height;
        if (MouseButtonHook.Installed) MouseButtonHook.Take(transitions);
        else
        {
            // Without the hook only the state at each poll is known: a press and release inside one poll are lost.
            transitions.Clear();
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) transitions.Add(ButtonTransition.Press);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) transitions.Add(ButtonTransition.Release);
        }
        bool onScreen = Raylib.IsCursorOnScreen();
        if (!onScreen && cursorOnScreen) PointerInput.Leave();
        cursorOnScreen = onScreen;
        input.Translate(new PointerFrame(p, onCanvas, transitions, Raylib.GetMouseWheelMove()));
    }

    /// <summary>The hand cursor over anything that takes a press, the arrow elsewhere.</summary>
    void UpdateCursor(EngineLoop loop)
    {
        bool hand = cursorOnScreen && loop.GetSystem<Engine.UI.EventSystem>() is { HoverTakesPress: true };
        if (hand == handCursor) return;
        handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>What follows every tick of the loop, before its draw list is built: the cursor over what the
    /// pointer is on, the fullscreen state and the title the game asked for.</summary>
    void AfterTick(EngineLoop loop)
    {
        UpdateCursor(loop);
        display.Apply();
        if (Display.Title is { Length: > 0 } title && !ReferenceEquals(title, shownTitle))
        {
            shownTitle = title;
            Raylib.SetWindowTitle(title);
        }
    }

    /// <summary>The window's place and size as a window, and whether it is fullscreen now.</summary>
    public WindowPlacement Placement => new(display.Windowed, DesktopDisplay.IsFullscreenNow);

    Rectangle? DrawFrame(Rect? changed, bool partial = false) =>
        renderer.DrawFrame(drawList, changed, RaylibRenderer.ToRl(options.Background), Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), partial);

    /// <summary>Writes what the window shows now as a PNG. After a present the back buffer holds nothing
    /// reliable (often the frame before), so the last frame is copied into it again and read from there,
    /// without presenting it; the next frame covers it.</summary>
    public void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Raylib.BeginDrawing();
        DrawFrame(default(Rect));
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, Path.GetFullPath(path)))
                throw new IOException("The screenshot could not be written to " + path);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        foreach (var s in signals) s.Dispose();
        signals.Clear();
        if (Raylib.IsWindowReady() && options.PlacementPath is { } placementPath) Placement.Save(placementPath);
        renderer.Dispose();
        if (Clipboard.Backend is RaylibClipboard) Clipboard.Backend = null;
        if (ReferenceEquals(Display.Backend, display)) Display.Backend = null;
        MouseButtonHook.Reset();
        pacer.Dispose();
        if (audio != null) { AudioDevice.Backend = null; audio.Dispose(); audio = null; }
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
