namespace Engine;

/// <summary>
/// The engine's frame loop. <see cref="Tick"/> runs one frame in a fixed order (see <see cref="LoopPhase"/>):
/// input → component start and update → due waits and posted continuations → tweens → layout → fixed
/// steps → end-of-frame waits and destruction. The host calls it with real frame time, tests with a
/// virtual clock; game time (<see cref="Time"/>), never wall time, drives every wait.
/// One loop runs per process, on its main thread: the thread that created it, until <see cref="MoveToCurrentThread"/>
/// hands it to another (the desktop creates it on the boot worker and moves it to the window's thread).
/// </summary>
public sealed class EngineLoop : IDisposable
{
    static EngineLoop? current;

    /// <summary>The running loop, or null when none is running.</summary>
    public static EngineLoop? Current => current;

    /// <summary>The running loop; fails clearly when the engine has not been started.</summary>
    public static EngineLoop Require() =>
        current ?? throw new InvalidOperationException("The engine loop is not running: start it with EngineLoop.Create() (or a test host) first.");

    SynchronizationContext? previousContext;
    readonly List<ILoopSystem>[] systems;
    readonly PriorityQueue<TaskCompletionSource, (double Due, long Seq)> timedWaits = new();
    List<TaskCompletionSource> frameWaits = new(), frameWaitsRunning = new();
    List<TaskCompletionSource> fixedWaits = new(), fixedWaitsRunning = new();
    List<TaskCompletionSource> endOfFrameWaits = new(), endOfFrameWaitsRunning = new();
    long waitSeq;
    double fixedAccumulator;
    bool disposed;

    internal readonly ComponentRunner Components = new();
    internal readonly List<object> PendingDestroy = new();

    EngineLoop(float fixedDeltaTime)
    {
        FixedDeltaTime = fixedDeltaTime;
        Context = new MainThreadContext(Thread.CurrentThread);
        systems = new List<ILoopSystem>[Enum.GetValues<LoopPhase>().Length];
        for (int i = 0; i < systems.Length; i++) systems[i] = new List<ILoopSystem>();
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        current = this;
        Scenes = new SceneManager(this);
    }

    /// <summary>Creates the process's loop on the calling thread and installs its synchronization context.</summary>
    public static EngineLoop Create(float fixedDeltaTime = 0.02f)
    {
        if (current != null) throw new InvalidOperationException("An engine loop is already running in this process.");
        return new EngineLoop(fixedDeltaTime);
    }

    public MainThreadContext Context { get; }

    /// <summary>
    /// Hands the loop to the calling thread, which ticks it from now on. For a loop created, and perhaps
    /// ticked, on a thread that has finished with it (joined): the desktop boots the game on a worker while
    /// the window opens on the thread that owns the window. Waits and posted callbacks carry over. Not
    /// during a frame.
    /// </summary>
    public void MoveToCurrentThread()
    {
        if (disposed) throw new ObjectDisposedException(nameof(EngineLoop));
        if (InFrame) throw new InvalidOperationException("The engine loop cannot change threads during a frame.");
        if (IsMainThread) return;
        Context.MoveTo(Thread.CurrentThread);
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
    }
    public SceneManager Scenes { get; }

    /// <summary>Game time in seconds: the sum of every frame's delta time.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>Length of one fixed step in seconds (0.02 = 50 Hz).</summary>
    public float FixedDeltaTime { get; }
    public long FixedStepCount { get; private set; }
    /// <summary>True while <see cref="Tick"/> runs.</summary>
    public bool InFrame { get; private set; }
    /// <summary>The phase now running, valid while <see cref="InFrame"/>.</summary>
    public LoopPhase Phase { get; private set; }
    public bool IsMainThread => Context.IsMainThread;
    /// <summary>Set by <see cref="NotifyPause"/>; the host uses it to slow down while minimised.</summary>
    public bool IsPaused { get; private set; }
    /// <summary>Set once <see cref="NotifyQuit"/> ran; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    public void AddSystem(ILoopSystem system)
    {
        var list = systems[(int)system.Phase];
        if (list.Contains(system)) return;
        int i = 0;
        while (i < list.Count && list[i].Order <= system.Order) i++;
        list.Insert(i, system);
    }

    public void RemoveSystem(ILoopSystem system) => systems[(int)system.Phase].Remove(system);

    /// <summary>The last draw-list build of this loop's tree (<see cref="Rendering.DrawListBuilder"/>): its number, and
    /// the position in its order of the last node that drew a cover over the whole canvas (-1: none).</summary>
    internal long DrawBuild;
    internal int CoverAt = -1;

    /// <summary>True when the last draw-list build drew the whole subtree of <paramref name="node"/> before a cover
    /// over the whole canvas (an opaque screen or a dialog's dim): what it shows is hidden or dimmed under the cover.</summary>
    public bool IsCovered(Node node) => node.drawBuild == DrawBuild && DrawBuild != 0 && node.drawEnd <= CoverAt;

    /// <summary>
    /// True when the next frame has work of its own even if no input arrives: a frame, fixed-step or
    /// end-of-frame wait, a posted callback, a component to start or an object to destroy, or a system that
    /// animates (<see cref="IAnimatingSystem"/>: running tweens). A host may stop ticking while this is false,
    /// no input is pending and the last frame drew nothing new; timed waits say when to tick again
    /// (<see cref="NextWaitDue"/>). Work done in <see cref="Component"/> updates is seen through what it draws.
    /// </summary>
    public bool HasWorkNextFrame
    {
        get
        {
            if (frameWaits.Count > 0 || fixedWaits.Count > 0 || endOfFrameWaits.Count > 0) return true;
            if (Context.HasPending || Components.HasPendingStart || PendingDestroy.Count > 0) return true;
            foreach (var list in systems)
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is IAnimatingSystem { IsAnimating: true }) return true;
            return false;
        }
    }

    /// <summary>The game time at which the earliest pending timed wait falls due, or null when none is pending.</summary>
    public double? NextWaitDue => timedWaits.TryPeek(out _, out var key) ? key.Due : null;

    public T? GetSystem<T>() where T : class, ILoopSystem
    {
        foreach (var list in systems)
            foreach (var s in list)
                if (s is T t) return t;
        return null;
    }

    /// <summary>Runs one frame that lasted <paramref name="dt"/> seconds of game time.</summary>
    public void Tick(float dt)
    {
        if (disposed) throw new ObjectDisposedException(nameof(EngineLoop));
        if (!IsMainThread) throw new InvalidOperationException("EngineLoop.Tick must run on the main thread.");
        if (InFrame) throw new InvalidOperationException("EngineLoop.Tick cannot be called from inside a frame.");
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        var previous = SynchronizationContext.Current;
        if (previous != Context) SynchronizationContext.SetSynchronizationContext(Context);
        InFrame = true;
        try
        {
            DeltaTime = dt;
            Time += dt;
            FrameCount++;

            RunPhase(LoopPhase.Input);

            Phase = LoopPhase.Update;
            Components.StartPending();
            Components.UpdateAll();
            RunSystems(LoopPhase.Update);

            Phase = LoopPhase.Continuations;
            CompleteFrameWaits();
            CompleteTimedWaits();
            Context.Drain();
            RunSystems(LoopPhase.Continuations);

            RunPhase(LoopPhase.Tweens);
            RunPhase(LoopPhase.Layout);

            Phase = LoopPhase.Fixed;
            fixedAccumulator += dt;
            // Bound the catch-up after a long stall so a hitch never turns into a spiral of steps.
            if (fixedAccumulator > FixedDeltaTime * 10) fixedAccumulator = FixedDeltaTime * 10;
            while (fixedAccumulator >= FixedDeltaTime)
            {
                fixedAccumulator -= FixedDeltaTime;
                FixedStepCount++;
                CompleteFixedWaits();
                RunSystems(LoopPhase.Fixed);
            }

            Phase = LoopPhase.EndOfFrame;
            CompleteEndOfFrameWaits();
            RunSystems(LoopPhase.EndOfFrame);
            DestroyPending();
        }
        finally
        {
            InFrame = false;
            if (previous != Context) SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    void RunPhase(LoopPhase phase)
    {
        Phase = phase;
        RunSystems(phase);
    }

    void RunSystems(LoopPhase phase)
    {
        var list = systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Run(this); }
            catch (Exception e) { Log.Error(e, "Error in the " + phase + " phase of " + list[i].GetType().Name); }
        }
    }

    // ---- waits ----

    internal Task WaitSeconds(double seconds)
    {
        if (seconds <= 0) return Task.CompletedTask;
        var tcs = new TaskCompletionSource();
        timedWaits.Enqueue(tcs, (Time + seconds, waitSeq++));
        return tcs.Task;
    }

    internal Task WaitNextFrame() => Add(frameWaits);
    internal Task WaitFixedStep() => Add(fixedWaits);
    internal Task WaitEndOfFrame() => Add(endOfFrameWaits);

    static Task Add(List<TaskCompletionSource> list)
    {
        var tcs = new TaskCompletionSource();
        list.Add(tcs);
        return tcs.Task;
    }

    void CompleteTimedWaits()
    {
        // Due waits complete in due order; continuations run inline on this thread.
        while (timedWaits.TryPeek(out var tcs, out var key) && key.Due <= Time + 1e-9)
        {
            timedWaits.Dequeue();
            tcs.TrySetResult();
        }
    }

    void CompleteFrameWaits() => CompleteList(ref frameWaits, ref frameWaitsRunning);
    void CompleteFixedWaits() => CompleteList(ref fixedWaits, ref fixedWaitsRunning);
    void CompleteEndOfFrameWaits() => CompleteList(ref endOfFrameWaits, ref endOfFrameWaitsRunning);

    // Waits registered while completing go to the next round (the swapped-in list).
    static void CompleteList(ref List<TaskCompletionSource> pending, ref List<TaskCompletionSource> running)
    {
        if (pending.Count == 0) return;
        (pending, running) = (running, pending);
        for (int i = 0; i < running.Count; i++) running[i].TrySetResult();
        running.Clear();
    }

    // ---- destruction ----

    internal void RequestDestroy(object target)
    {
        PendingDestroy.Add(target);
    }

    void DestroyPending()
    {
        // Destroying may request more destruction (OnDestroy hooks); those go in the same pass.
        for (int i = 0; i < PendingDestroy.Count; i++)
        {
            try
            {
                switch (PendingDestroy[i])
                {
                    case Node n: n.DestroyNow(); break;
                    case Component c: c.DestroyNow(); break;
                }
            }
            catch (Exception e) { Log.Error(e, "Error while destroying an object"); }
        }
        PendingDestroy.Clear();
        Components.Compact();
    }

    // ---- application notifications ----

    /// <summary>The application lost or regained focus / was minimised or restored.</summary>
    public void NotifyPause(bool paused)
    {
        IsPaused = paused;
        foreach (var c in Scenes.LiveComponents())
        {
            try { c.OnApplicationPause(paused); }
            catch (Exception e) { Log.Error(e, "Error in OnApplicationPause of " + c.GetType().Name); }
        }
    }

    /// <summary>The application is about to quit: every live component hears it once.</summary>
    public void NotifyQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var c in Scenes.LiveComponents())
        {
            try { c.OnApplicationQuit(); }
            catch (Exception e) { Log.Error(e, "Error in OnApplicationQuit of " + c.GetType().Name); }
        }
    }

    /// <summary>Stops the loop: destroys every node, drops pending waits and restores the previous context.</summary>
    public void Dispose()
    {
        if (disposed) return;
        try { Scenes.DestroyAll(); } catch (Exception e) { Log.Error(e, "Error while shutting the engine down"); }
        disposed = true;
        timedWaits.Clear();
        frameWaits.Clear(); fixedWaits.Clear(); endOfFrameWaits.Clear();
        if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(previousContext);
        if (current == this) current = null;
    }
}

/// <summary>Waits that complete by game time, on the main thread, inside <see cref="EngineLoop.Tick"/>.</summary>
public static class Wait
{
    /// <summary>Completes in the first frame whose game time reaches now + <paramref name="seconds"/>; at once for 0 or less.</summary>
    public static Task Seconds(double seconds) => EngineLoop.Require().WaitSeconds(seconds);
    /// <summary>Completes in the continuation phase of the next frame, or of this one when awaited before that phase
    /// (in a component's Start or Update): it waits for the frame's updates, not for a frame to be shown. To let the
    /// first frames be drawn first, wait by time (<see cref="Seconds"/>).</summary>
    public static Task NextFrame() => EngineLoop.Require().WaitNextFrame();
    /// <summary>Completes at the next fixed step.</summary>
    public static Task FixedStep() => EngineLoop.Require().WaitFixedStep();
    /// <summary>Completes at the end of the current frame (or of the next one when called after it ended).</summary>
    public static Task EndOfFrame() => EngineLoop.Require().WaitEndOfFrame();
}
