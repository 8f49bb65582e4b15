using System.Globalization;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Text;
using Raylib_cs;
using Tessel.Play;

// Boots the game in its window, goes to one screen through the event system, then runs the window's own loop
// for SECONDS and prints the process's CPU time over that run (from /proc/self/stat: every thread, the graphics
// driver's included) and the frames the host ticked and presented.
//   PacingProbe CASE SECONDS [--data DIR] [--screenshot FILE]
//     home      the home screen, standing still (the sign-in dialog closed)
//     pointer   the home screen, the pointer moving over it at 60 moves a second (warped by an X client of the probe's own)
//     hidden    the home screen in a window that is then hidden
//     board     the first level's board, its tip line moving
//     explain   the board with the explanation page opened over it
//     unmapped  the board in a window unmapped by an X client of the probe's own (as a switch of workspace does)
//     bare      no game: a bare Raylib-cs window of the game's window's size presenting a cleared frame at 60 Hz
string[] cases = { "home", "pointer", "hidden", "board", "explain", "unmapped", "bare" };
// The pointer is moved from a process of its own, so its work is not counted as the game's.
if (args.Length == 4 && args[0] == "move-pointer")
{
    ProbeX.MovePointer(nuint.Parse(args[1], CultureInfo.InvariantCulture), double.Parse(args[2], CultureInfo.InvariantCulture), double.Parse(args[3], CultureInfo.InvariantCulture));
    return 0;
}
if (args.Length < 2 || !cases.Contains(args[0]))
{
    Console.Error.WriteLine("usage: PacingProbe " + string.Join('|', cases) + " SECONDS [--data DIR] [--screenshot FILE]");
    return 2;
}
string screen = args[0];
double seconds = double.Parse(args[1], CultureInfo.InvariantCulture);
string? Option(string name) { int i = Array.IndexOf(args, name); return i >= 2 && i + 1 < args.Length ? args[i + 1] : null; }
string data = Option("--data") is { } d ? Path.GetFullPath(d) : PlayContent.BuiltDataDir();
string? shot = Option("--screenshot");
var inv = CultureInfo.InvariantCulture;
if (screen == "bare") return Bare(seconds);
string save = Directory.CreateTempSubdirectory("tessel-pacing-").FullName;
try
{
    using var host = new DesktopHost(new DesktopOptions
    {
        BuildDrawList = DrawListBuilder.Build,
        ExitAfterSeconds = seconds,
        RenderScaleChanged = s => GlyphAtlas.RenderScale = s,
    });
    using var session = GameSession.Start(data, save, new HostFrames(host));
    session.Advance(1);
    session.Click(Targets.ResolveNode("SignView.m_CloseBtn"));
    session.Advance(1);
    if (screen is "board" or "explain" or "unmapped")
    {
        foreach (var target in new[] { "MainView.m_StartGameBtn", "SessionView.m_Scroll.content[0]", "LevelView.m_Scroll.content[0]" })
        {
            session.Click(Targets.ResolveNode(target));
            session.Advance(1);
        }
        if (Targets.ResolveNode("GameView.m_GameCharItemList[0]") is null) throw new InvalidOperationException("the board did not open");
    }
    if (screen == "explain")
    {
        session.Click(Targets.ResolveNode("GameView.m_ExplainBtn"));
        session.Advance(1);
    }
    if (screen == "hidden") Raylib.SetWindowState(ConfigFlags.HiddenWindow);
    using var x = screen is "pointer" or "unmapped" ? new ProbeX(host) : null;
    if (screen == "unmapped") x!.UnmapOwnWindow();
    using var mover = screen == "pointer"
        ? System.Diagnostics.Process.Start(Environment.ProcessPath!, new[] { "move-pointer", x!.Window.ToString(CultureInfo.InvariantCulture), "60", (seconds + 1).ToString(CultureInfo.InvariantCulture) })
        : null;

    long ticksBefore = host.FramesTicked, presentedBefore = host.FramesPresented;
    double cpu0 = ProcessCpuSeconds(), wall0 = Environment.TickCount64 / 1000.0;
    host.Run(session.Loop);
    if (mover is { HasExited: false }) { mover.Kill(); mover.WaitForExit(); }
    double cpu = ProcessCpuSeconds() - cpu0, wall = Environment.TickCount64 / 1000.0 - wall0;
    // What the window shows after the run: frames drawn only where they changed must add up to the whole picture.
    if (shot is not null) host.SaveScreenshot(shot);
    Console.WriteLine("screen=" + screen);
    Console.WriteLine("seconds=" + wall.ToString("0.00", inv));
    Console.WriteLine("cpu-percent-of-one-core=" + (100 * cpu / wall).ToString("0.0", inv));
    Console.WriteLine("frames-ticked=" + (host.FramesTicked - ticksBefore));
    Console.WriteLine("frames-presented=" + (host.FramesPresented - presentedBefore));
    Console.WriteLine("frames-per-second=" + ((host.FramesTicked - ticksBefore) / wall).ToString("0.0", inv));
    Console.WriteLine("frames-presented-in-part=" + host.PartialPresents);
    Console.WriteLine("display-rate=" + host.FrameRateLimit.ToString("0.#", inv));
    return 0;
}
finally { PlayContent.TryDelete(save); }

// A bare window of the game's window's size (85 % of the screen's height at 9:16, as the game plans it) presenting a
// cleared frame 60 times a second: the floor a window that presents whole frames costs here.
int Bare(double runSeconds)
{
    var plan = WindowPlan.For(null);
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(plan.Width > 0 ? plan.Width : 405, plan.Height > 0 ? plan.Height : 720, "Bare");
    Raylib.SetTargetFPS(60);
    int frames = 0;
    double cpu0 = ProcessCpuSeconds(), wall0 = Environment.TickCount64 / 1000.0;
    while (Environment.TickCount64 / 1000.0 - wall0 < runSeconds && !Raylib.WindowShouldClose())
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(43, 38, 34, 255));
        Raylib.EndDrawing();
        frames++;
    }
    double cpu = ProcessCpuSeconds() - cpu0, wall = Environment.TickCount64 / 1000.0 - wall0;
    Console.WriteLine("screen=bare");
    Console.WriteLine("window=" + Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight());
    Console.WriteLine("seconds=" + wall.ToString("0.00", inv));
    Console.WriteLine("cpu-percent-of-one-core=" + (100 * cpu / wall).ToString("0.0", inv));
    Console.WriteLine("frames-ticked=" + frames);
    Console.WriteLine("frames-presented=" + frames);
    Console.WriteLine("frames-per-second=" + (frames / wall).ToString("0.0", inv));
    Console.WriteLine("frames-presented-in-part=0");
    Console.WriteLine("display-rate=60");
    Raylib.CloseWindow();
    return 0;
}

// utime + stime of every thread of the process, in seconds.
static double ProcessCpuSeconds()
{
    string stat = File.ReadAllText("/proc/self/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    return ticks / 100.0; // USER_HZ
}

/// <summary>The session's frames drawn in the probe's window before the measured run, each advanced by the window's
/// own frame time (the host sets no fixed step).</summary>
sealed class HostFrames : IFrameDriver
{
    readonly DesktopHost host;
    public HostFrames(DesktopHost host) => this.host = host;
    public bool HasWindow => true;
    public void Frame(EngineLoop loop) => host.Frame(loop);
    public void Screenshot(string path) => host.SaveScreenshot(path);
    public void Dispose() { }
}

/// <summary>An X client of the probe's own: unmaps the probe's window, or moves the pointer over it.</summary>
sealed unsafe class ProbeX : IDisposable
{
    const string Lib = "libX11.so.6";
    // The calls declared void return a constant in Xlib: a request that fails reaches the error handler, not the caller.
    [System.Runtime.InteropServices.DllImport(Lib)] static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport(Lib)] static extern void XCloseDisplay(IntPtr display);
    [System.Runtime.InteropServices.DllImport(Lib)] static extern void XUnmapWindow(IntPtr display, nuint window);
    [System.Runtime.InteropServices.DllImport(Lib)] static extern void XWarpPointer(IntPtr display, nuint src, nuint dest, int sx, int sy, uint sw, uint sh, int dx, int dy);
    [System.Runtime.InteropServices.DllImport(Lib)] static extern void XSync(IntPtr display, int discard);

    readonly IntPtr display = XOpenDisplay(IntPtr.Zero);
    readonly nuint window;
    public nuint Window => window;

    public ProbeX(DesktopHost host)
    {
        for (int i = 0; i < 200 && host.X11Window == 0; i++) Thread.Sleep(10);
        window = host.X11Window;
        if (window == 0) throw new InvalidOperationException("the game's X window was not found");
    }

    public void UnmapOwnWindow() { XUnmapWindow(display, window); XSync(display, 0); }

    /// <summary>Moves the pointer round a circle over <paramref name="window"/>'s middle, <paramref name="rate"/> moves a
    /// second, for <paramref name="seconds"/>.</summary>
    public static void MovePointer(nuint window, double rate, double seconds)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (long i = 0; clock.Elapsed.TotalSeconds < seconds; i++)
        {
            double a = i * 0.05;
            // Over the page between the title and the start button, where nothing changes under the pointer.
            XWarpPointer(display, 0, window, 0, 0, 0, 0, (int)(286 + 150 * Math.Cos(a)), (int)(440 + 25 * Math.Sin(a)));
            XSync(display, 0);
            int wait = (int)(((i + 1) / rate - clock.Elapsed.TotalSeconds) * 1000);
            if (wait > 0) Thread.Sleep(wait);
        }
        XCloseDisplay(display);
    }

    public void Dispose() => XCloseDisplay(display);
}
