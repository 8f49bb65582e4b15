using System.Runtime.ExceptionServices;

namespace Datacfg;

/// <summary>
/// Runs the parts of one piece of work side by side: the first on the calling thread, the others on the thread pool
/// (whatever scheduler the caller runs under: a game's boot runs under its main thread's, which would run them one
/// after another), and returns when all are done. For large tables read while the game starts.
/// </summary>
public static class InParts
{
    /// <summary>How many parts a piece of <paramref name="size"/> items is cut into: one per core, at most eight,
    /// none smaller than <paramref name="smallest"/> items.</summary>
    public static int CountFor(long size, long smallest) =>
        (int)Math.Clamp(size / Math.Max(1, smallest), 1, Math.Min(8, Environment.ProcessorCount));

    /// <summary>Runs <paramref name="part"/>(0) … <paramref name="part"/>(<paramref name="count"/> − 1); when parts
    /// fail, rethrows the first failure of the lowest part after all have ended.</summary>
    public static void Run(int count, Action<int> part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (count <= 0) return;
        var others = new Task[count - 1];
        for (int i = 1; i < count; i++)
        {
            int k = i;
            others[k - 1] = Task.Factory.StartNew(() => part(k), CancellationToken.None, TaskCreationOptions.None, TaskScheduler.Default);
        }
        Exception? first = null;
        try { part(0); }
        catch (Exception e) { first = e; }
        foreach (var t in others)
        {
            try { t.Wait(); }
            catch (AggregateException e) { first ??= e.InnerException ?? e; }
        }
        if (first is not null) ExceptionDispatchInfo.Capture(first).Throw();
    }
}
