using Engine;

namespace Tessel.Desktop;

/// <summary>
/// Start-up measurement (bench/startup/run.sh): with <c>TESSEL_STARTUP_PROBE=1</c> in the environment the
/// executable prints, right after the first presented frame that shows the home screen, the wall-clock time
/// (microseconds since the Unix epoch, for the script that noted when it launched the process) and the frame's
/// number, then quits as if the window were closed; with <c>TESSEL_STARTUP_TRACE=1</c> too, the time-stamped
/// steps of the start (<see cref="StartupTrace"/>).
/// </summary>
static class StartupProbe
{
    public const string Variable = "TESSEL_STARTUP_PROBE";

    /// <summary>The window's after-present hook when the probe is asked for, else null.</summary>
    public static Action<EngineLoop, int>? FromEnvironment()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") return null;
        var roots = new List<Node>();
        bool done = false;
        return (loop, frames) =>
        {
            if (done || !HomeShown(loop, roots)) return;
            done = true;
            long unixMicros = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
            // The time stamp and the quit at once, as the bare window it is measured against prints and exits.
            Console.WriteLine("home-frame-unix-us=" + unixMicros + "\nhome-frame-number=" + frames);
            StartupTrace.Write(Console.Out);
            loop.NotifyQuit();
        };
    }

    // Looked up in the scene tree rather than through the UI manager, which the probe must not create early.
    static bool HomeShown(EngineLoop loop, List<Node> roots)
    {
        roots.Clear();
        loop.Scenes.GetAllRoots(roots);
        foreach (var root in roots)
            if (root.GetComponentInChildren<MainView>() is { } home && home.Node.ActiveInHierarchy) return true;
        return false;
    }
}
