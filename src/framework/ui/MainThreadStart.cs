using Engine;

namespace Varn;

/// <summary>
/// Starts fire-and-forget work with the engine loop's context as the current one, so that every await in it
/// resumes on the main thread inside the frame loop even when the caller runs under another context (a
/// test runner's, for one). A failure of the work is written to the error log.
/// </summary>
public static class MainThreadStart
{
    public static void Run(Func<Task> work, string what)
    {
        var context = EngineLoop.Require().Context;
        var previous = SynchronizationContext.Current;
        if (previous != context) SynchronizationContext.SetSynchronizationContext(context);
        try { _ = Report(work, what); }
        finally
        {
            if (previous != context) SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Watches work that was started and is not awaited: its failure is written to the error log.</summary>
    public static void Observe(Task work, string what) => _ = Report(() => work, what);

    static async Task Report(Func<Task> work, string what)
    {
        try { await work(); }
        catch (Exception e) { Log.Error(e, "Error while " + what); }
    }
}
