using System.Diagnostics;
using System.Globalization;
using Tessel.Play;
using Varn;

namespace Tessel.Bench;

/// <summary>
/// Measurements that a benchmark harness cannot take in its own process: start-up from process start, frame
/// figures with percentiles, resident memory, and the large-table runs. Each prints <c>name=value</c> lines.
/// <code>
/// Tessel.Bench startup-headless [--data DIR]   process start to the home screen open, headless
/// Tessel.Bench frames [--data DIR]             per-frame CPU time and allocation on the busiest screens
/// Tessel.Bench memory [--data DIR]             resident memory after start-up and after every screen; glyph atlas
/// Tessel.Bench scale [--rows N] [--grades N] [--width W]
///                                              start-up and screen opening over a generated level table, on a
///                                              canvas W units wide (default the portrait 720; 2275 is 16:9)
/// </code>
/// </summary>
public static class Probes
{
    /// <summary>Taken as early as the process runs managed code.</summary>
    public static readonly long MainEntered = Stopwatch.GetTimestamp();

    public static readonly string[] Commands = { "startup-headless", "frames", "memory", "scale" };

    public static int Run(string[] args)
    {
        string? data = Option(args, "--data");
        switch (args[0])
        {
            case "startup-headless": return StartupHeadless(data);
            case "frames": return Frames(data);
            case "memory": return Memory(data);
            case "scale":
                if (Option(args, "--width") is { } width) Engine.Canvas.SetWidth(float.Parse(width, CultureInfo.InvariantCulture));
                Console.WriteLine($"canvas: {Engine.Canvas.Width:0} x {Engine.Canvas.Height:0}");
                return ScaleBench.Probe(int.Parse(Option(args, "--rows") ?? ScaleBench.Rows.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
                    int.Parse(Option(args, "--grades") ?? ScaleBench.Grades.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
            default: Console.Error.WriteLine("unknown probe " + args[0]); return 2;
        }
    }

    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Wall-clock time now in microseconds since the Unix epoch, for a script that noted when it
    /// started the process.</summary>
    public static long UnixMicros() => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;

    static double MsSinceMain() => Stopwatch.GetElapsedTime(MainEntered).TotalMilliseconds;

    static double MsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Boots the game headless and prints when the home screen is open.</summary>
    static int StartupHeadless(string? data)
    {
        string save = Directory.CreateTempSubdirectory("tessel-bench-save-").FullName;
        try
        {
            using var session = GameSession.Start(data ?? PlayContent.BuiltDataDir(), save);
            // The start sequence opens the home screen; tick until it is there (it is, once the root has started).
            while (UIMgr.S.GetLastView(nameof(ViewConst.MainView)) is null) session.Frame();
            long unix = UnixMicros();
            double sinceMain = MsSinceMain();
            Console.WriteLine("home-open-unix-us=" + unix);
            Console.WriteLine("home-open-since-main-ms=" + sinceMain.ToString("0.0", CultureInfo.InvariantCulture));
            Console.WriteLine("home-open-since-process-start-ms=" + MsSinceProcessStart().ToString("0", CultureInfo.InvariantCulture));
            Console.WriteLine("frames=" + session.Loop.FrameCount);
            Console.WriteLine("jit-methods=" + System.Runtime.JitInfo.GetCompiledMethodCount());
            Console.WriteLine("jit-ms=" + System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
            Console.WriteLine("gc-count=" + GC.CollectionCount(0));
            return 0;
        }
        finally { PlayContent.TryDelete(save); }
    }

    static int Frames(string? data)
    {
        using var game = GameBench.Boot(data);
        foreach (var screen in Enum.GetValues<BenchScreen>())
        {
            game.Open(screen);
            Action? keepTip = screen == BenchScreen.Board9Tip ? () => { if (!game.TipRunning) game.StartTip(); } : null;
            var stats = game.Measure(warm: 300, frames: 1200, keepTip);
            Console.WriteLine(screen + ": " + stats);
        }
        return 0;
    }

    static int Memory(string? data)
    {
        using var game = GameBench.Boot(data);
        game.Frames(10);
        Print("after-start-up", game);
        foreach (var screen in Enum.GetValues<BenchScreen>())
        {
            game.Open(screen);
            game.Frames(180);
        }
        // The other screens a player reaches: sign-in, skins, free coins, and every difficulty tab.
        foreach (var key in new[] { ViewConst.SignView, ViewConst.SkinView, ViewConst.GetCoinView })
        {
            UIMgr.S.OpenView(key);
            game.Frames(60);
            UIMgr.S.CloseView(key);
            game.Frames(2);
        }
        game.Open(BenchScreen.GradeList);
        var grades = UIMgr.S.GetView<SessionView>(ViewConst.SessionView)!;
        for (int t = 0; t < grades.m_ToggleList.Count; t++)
        {
            game.Session.Click(grades.m_ToggleList[t].Node);
            game.Frames(30);
        }
        game.Open(BenchScreen.Home);
        game.Frames(60);
        Print("after-every-screen", game);
        return 0;
    }

    static void Print(string when, GameBench game)
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        var (atlasBytes, pages, glyphs) = GameBench.AtlasSize();
        Console.WriteLine($"{when}: rss={Mib(self.WorkingSet64)} MiB, managed-heap={Mib(managed)} MiB, glyph-atlas={Mib(atlasBytes)} MiB ({pages} pages, {glyphs} glyphs), nodes={CountNodes()}");
    }

    static int CountNodes()
    {
        int n = 0;
        var roots = new List<Engine.Node>();
        Engine.EngineLoop.Require().Scenes.GetAllRoots(roots);
        foreach (var r in roots) n += Count(r);
        return n;

        static int Count(Engine.Node node)
        {
            int c = 1;
            for (int i = 0; i < node.ChildCount; i++) c += Count(node.GetChild(i));
            return c;
        }
    }

    static string Mib(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
}
