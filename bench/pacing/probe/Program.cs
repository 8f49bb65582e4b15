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
//   PacingProbe home|hidden|board SECONDS [--data DIR] [--screenshot FILE]
//     home    the home screen, standing still (the sign-in dialog closed)
//     hidden  the home screen in a window that is then hidden
//     board   the first level's board, its tip line moving
if (args.Length < 2 || args[0] is not ("home" or "hidden" or "board"))
{
    Console.Error.WriteLine("usage: PacingProbe home|hidden|board SECONDS [--data DIR] [--screenshot FILE]");
    return 2;
}
string screen = args[0];
double seconds = double.Parse(args[1], CultureInfo.InvariantCulture);
string? Option(string name) { int i = Array.IndexOf(args, name); return i >= 2 && i + 1 < args.Length ? args[i + 1] : null; }
string data = Option("--data") is { } d ? Path.GetFullPath(d) : PlayContent.BuiltDataDir();
string? shot = Option("--screenshot");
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
    if (screen == "board")
    {
        foreach (var target in new[] { "MainView.m_StartGameBtn", "SessionView.m_Scroll.content[0]", "LevelView.m_Scroll.content[0]" })
        {
            session.Click(Targets.ResolveNode(target));
            session.Advance(1);
        }
        if (Targets.ResolveNode("GameView.m_GameCharItemList[0]") is null) throw new InvalidOperationException("the board did not open");
    }
    if (screen == "hidden") Raylib.SetWindowState(ConfigFlags.HiddenWindow);

    long ticksBefore = host.FramesTicked, presentedBefore = host.FramesPresented;
    double cpu0 = ProcessCpuSeconds(), wall0 = Environment.TickCount64 / 1000.0;
    host.Run(session.Loop);
    double cpu = ProcessCpuSeconds() - cpu0, wall = Environment.TickCount64 / 1000.0 - wall0;
    // What the window shows after the run: frames drawn only where they changed must add up to the whole picture.
    if (shot is not null) host.SaveScreenshot(shot);
    var inv = CultureInfo.InvariantCulture;
    Console.WriteLine("screen=" + screen);
    Console.WriteLine("seconds=" + wall.ToString("0.00", inv));
    Console.WriteLine("cpu-percent-of-one-core=" + (100 * cpu / wall).ToString("0.0", inv));
    Console.WriteLine("frames-ticked=" + (host.FramesTicked - ticksBefore));
    Console.WriteLine("frames-presented=" + (host.FramesPresented - presentedBefore));
    Console.WriteLine("frames-per-second=" + ((host.FramesTicked - ticksBefore) / wall).ToString("0.0", inv));
    Console.WriteLine("display-rate=" + host.FrameRateLimit.ToString("0.#", inv));
    return 0;
}
finally { PlayContent.TryDelete(save); }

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
