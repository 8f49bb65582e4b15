using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// The single-threaded synchronization context of the engine loop. Every <c>await</c> on the main thread
/// continues here. Contract:
/// <list type="bullet">
/// <item><see cref="Post"/> never runs the callback inline: it queues it for the loop's continuation phase.</item>
/// <item>Callbacks run in the order they were posted.</item>
/// <item>A callback queued while the queue is being drained runs in the next frame, so a continuation that
/// keeps re-posting itself cannot stall a frame.</item>
/// <item>An exception thrown by a posted callback (an <c>async void</c> method, for instance) is logged and
/// kept for <see cref="TakeUnhandledErrors"/>; exceptions of awaited tasks reach the awaiting code through the task.</item>
/// </list>
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly object gate = new();
    Queue<(SendOrPostCallback Callback, object? State)> queue = new();
    Queue<(SendOrPostCallback Callback, object? State)> draining = new();
    readonly List<Exception> unhandled = new();

    volatile Thread mainThread;

    public MainThreadContext(Thread mainThread) => this.mainThread = mainThread;

    /// <summary>True on the loop's thread: the one that ticks the loop and runs every posted callback.</summary>
    public bool IsMainThread => Thread.CurrentThread == mainThread;

    internal void MoveTo(Thread thread) => mainThread = thread;

    /// <summary>Errors thrown by posted callbacks since the last call, which forgets them.</summary>
    public List<Exception> TakeUnhandledErrors()
    {
        lock (gate) { var copy = new List<Exception>(unhandled); unhandled.Clear(); return copy; }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate) queue.Enqueue((d, state));
        if (!IsMainThread) Posted?.Invoke();
    }

    /// <summary>True when callbacks wait for the next drain.</summary>
    public bool HasPending { get { lock (gate) return queue.Count > 0; } }

    /// <summary>Called after a callback was posted from another thread: a host that sleeps between frames wakes.</summary>
    public Action? Posted { get; set; }

    /// <summary>Runs inline on the main thread; from any other thread it queues and blocks until run.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        ExceptionDispatchInfo? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        }, null);
        done.Wait();
        error?.Throw();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the callbacks that were queued when the call started.</summary>
    internal void Drain()
    {
        lock (gate)
        {
            if (queue.Count == 0) return;
            (queue, draining) = (draining, queue);
        }
        while (draining.Count > 0)
        {
            var (callback, state) = draining.Dequeue();
            try { callback(state); }
            catch (Exception e)
            {
                lock (gate) unhandled.Add(e);
                Log.Error(e, "Unhandled error in a main-thread continuation");
            }
        }
    }
}
