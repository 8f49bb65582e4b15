using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// Time stamps of the start's steps, for the start-up benchmark (bench/startup): with <c>TESSEL_STARTUP_TRACE=1</c>
/// in the environment each <see cref="Mark"/> keeps the moment and the thread, and <see cref="Write"/> prints them
/// as milliseconds since the process started. Off, a mark costs one branch.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "TESSEL_STARTUP_TRACE";
    static readonly bool on = Environment.GetEnvironmentVariable(Variable) == "1";
    static readonly ConcurrentQueue<(long At, string Step, string Thread, long Allocated)> marks = new();

    /// <summary>Notes that <paramref name="step"/> is done now, on this thread.</summary>
    public static void Mark(string step)
    {
        if (!on) return;
        marks.Enqueue((Stopwatch.GetTimestamp(), step, System.Threading.Thread.CurrentThread.Name ?? "main", GC.GetAllocatedBytesForCurrentThread()));
    }

    /// <summary>Prints every mark so far, one a line: <c>trace=MS THREAD STEP (MiB)</c>, MS since the process started,
    /// MiB what the thread allocated on the managed heap so far.</summary>
    public static void Write(TextWriter to)
    {
        if (on) WriteMarks(to);
    }

    // Apart, so a start without the trace (the start-up probe alone) never loads the process library it uses.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void WriteMarks(TextWriter to)
    {
        using var self = Process.GetCurrentProcess();
        double nowSinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds;
        long now = Stopwatch.GetTimestamp();
        foreach (var (at, step, thread, allocated) in marks.OrderBy(m => m.At))
        {
            double ms = nowSinceStart - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds;
            to.WriteLine(FormattableString.Invariant($"trace={ms,7:0.0} {thread,-14} {step} ({allocated / 1048576.0:0.0} MiB)"));
        }
        var gc = GC.GetGCMemoryInfo();
        to.WriteLine(FormattableString.Invariant(
            $"trace-jit=methods {System.Runtime.JitInfo.GetCompiledMethodCount()}, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0} ms"));
        to.WriteLine(FormattableString.Invariant(
            $"trace-memory=resident {self.WorkingSet64 >> 20} MiB, peak {self.PeakWorkingSet64 >> 20} MiB, managed heap {gc.HeapSizeBytes >> 20} MiB (committed {gc.TotalCommittedBytes >> 20} MiB), allocated {GC.GetTotalAllocatedBytes() >> 20} MiB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
    }
}
