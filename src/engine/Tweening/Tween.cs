namespace Engine.Tweening;

/// <summary>
/// An animation over game time, advanced by the <see cref="TweenRunner"/> of the running loop from the
/// moment it is created. After its delay it starts playing: it captures its start value then and plays
/// one loop in <see cref="Duration"/> seconds, as often as its loops say. A finished tween lands exactly on
/// its end value, runs OnComplete, then OnKill. A tween whose target node is destroyed is killed without
/// running any callback. A tween appended to a <see cref="Sequence"/> is played by that sequence instead.
/// Main thread only.
/// </summary>
public abstract class Tween
{
    internal Sequence? parent;
    internal Node? link;
    internal Ease ease;
    internal int loops = 1;
    internal LoopType loopType;
    internal double delay, delayElapsed;
    internal double position; // time played after the delay, across loops
    internal double lastTime; // loop time this tween was last advanced to
    internal bool started;
    bool active = true, paused, completed;
    Action? onComplete, onKill;
    TaskCompletionSource? completion;

    private protected Tween(Ease defaultEase)
    {
        ease = defaultEase;
        var loop = EngineLoop.Require();
        lastTime = loop.Time;
        TweenRunner.For(loop).Add(this);
    }

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => (float)CycleDuration;
    /// <summary>Seconds played since the delay ended, across loops.</summary>
    public float Elapsed => (float)position;
    public float Delay => (float)delay;
    /// <summary>Number of loops; −1 loops forever.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    /// <summary>Loops played to their end.</summary>
    public int CompletedLoops => CycleDuration <= 0 ? (completed ? 1 : 0) : (int)Math.Floor(position / CycleDuration + 1e-9);
    /// <summary>The node this tween animates (for a sequence: the node it was linked to, if any).</summary>
    public virtual Node? Target => link;
    /// <summary>False once the tween was killed or completed.</summary>
    public bool IsActive => active && (parent is null || parent.IsActive);
    /// <summary>Active, past its delay, not paused and not at its end.</summary>
    public bool IsPlaying => parent is not null
        ? parent.IsPlaying && started && position < TotalDuration
        : active && !paused && started && !completed;
    public bool IsComplete => completed;
    /// <summary>True for a tween played by a sequence.</summary>
    public bool IsNested => parent is not null;

    internal abstract double CycleDuration { get; }
    internal double TotalDuration
    {
        get
        {
            double d = CycleDuration;
            if (d <= 0) return 0;
            return loops < 0 ? double.PositiveInfinity : d * loops;
        }
    }

    /// <summary>Captures the start value; runs once, when the tween starts playing.</summary>
    private protected abstract void Startup();
    /// <summary>Shows the tween at <paramref name="position"/> (moving from <paramref name="previous"/>).</summary>
    private protected abstract void Render(double previous, double position, bool callbacks);
    /// <summary>Puts the target back where the tween started (a restarting sequence loop).</summary>
    internal abstract void Rewind();
    /// <summary>True when a node this tween belongs to has been destroyed.</summary>
    internal virtual bool IsTargetDead => link is not null && link.IsDestroyed;
    internal virtual bool Concerns(Node node) => ReferenceEquals(link, node);
    /// <summary>Runs when the tween stops, before its callbacks.</summary>
    private protected virtual void OnFinished() { }

    // ---- control ----

    /// <summary>Stops the tween. With <paramref name="complete"/> it first lands on its end as
    /// <see cref="Complete"/> does; otherwise only OnKill runs.</summary>
    public void Kill(bool complete = false)
    {
        if (!CheckTopLevel(nameof(Kill)) || !active) return;
        if (complete) { Complete(); return; }
        Finish(runOnComplete: false, runOnKill: true);
    }

    /// <summary>Jumps to the end (the end of the current loop for an endless tween), runs OnComplete and OnKill.</summary>
    public void Complete()
    {
        if (!CheckTopLevel(nameof(Complete)) || !active) return;
        double total = TotalDuration;
        if (double.IsInfinity(total))
        {
            double d = CycleDuration;
            total = (Math.Floor(position / d + 1e-9) + 1) * d;
        }
        delayElapsed = delay;
        GotoPosition(total, callbacks: true);
        Finish(runOnComplete: true, runOnKill: true);
    }

    public void Pause() { if (CheckTopLevel(nameof(Pause))) paused = true; }
    public void Play() { if (CheckTopLevel(nameof(Play))) paused = false; }
    public bool IsPaused => paused;

    /// <summary>A task that completes when the tween completes or is killed (also when its target dies).</summary>
    public Task AsTask()
    {
        if (!active) return Task.CompletedTask;
        completion ??= new TaskCompletionSource();
        return completion.Task;
    }

    bool CheckTopLevel(string what)
    {
        if (parent is null) return true;
        Log.Error("Tween." + what + " was called on a tween that plays inside a sequence; control the sequence instead.");
        return false;
    }

    // ---- settings (through TweenSettings) ----

    internal void SetOnComplete(Action? action) => onComplete += action;
    internal void SetOnKill(Action? action) => onKill += action;

    // ---- playing ----

    /// <summary>Advances a top-level tween to the loop's time <paramref name="now"/>.</summary>
    internal void Tick(double now)
    {
        double dt = now - lastTime;
        lastTime = now;
        if (!active) return;
        if (IsTargetDead) { Finish(runOnComplete: false, runOnKill: false); return; }
        if (paused || dt < 0) return;
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        double total = TotalDuration;
        double p = Math.Min(position + dt, total);
        GotoPosition(p, callbacks: true);
        if (!active) return; // a callback killed it
        if (p >= total) Finish(runOnComplete: true, runOnKill: true);
    }

    /// <summary>Moves to <paramref name="p"/> (0..total), starting the tween first if it has not started.</summary>
    internal void GotoPosition(double p, bool callbacks)
    {
        bool first = !started;
        if (first) { started = true; Startup(); }
        double previous = first ? -1 : position;
        position = p;
        Render(previous, p, callbacks);
    }

    internal void RunOnComplete()
    {
        if (onComplete is null) return;
        try { onComplete(); }
        catch (Exception e) { Log.Error(e, "Error in a tween's OnComplete"); }
    }

    internal void Finish(bool runOnComplete, bool runOnKill)
    {
        if (!active) return;
        active = false;
        OnFinished();
        if (runOnComplete) { completed = true; RunOnComplete(); }
        if (runOnKill && onKill is not null)
        {
            try { onKill(); }
            catch (Exception e) { Log.Error(e, "Error in a tween's OnKill"); }
        }
        onComplete = null;
        onKill = null;
        completion?.TrySetResult();
    }

    // Splits a position into a loop index and the time inside that loop; a position on a loop boundary
    // is the end of the earlier loop, so the last loop ends on its own end value.
    internal static void Split(double p, double d, out long loop, out double local)
    {
        if (p <= 0) { loop = 0; local = 0; return; }
        loop = (long)Math.Ceiling(p / d - 1e-12) - 1;
        if (loop < 0) loop = 0;
        local = p - loop * d;
        if (local > d) local = d;
        if (local < 0) local = 0;
    }

    internal bool IsBackwardLoop(long loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;
}

/// <summary>Chainable settings of tweens and sequences.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.ease = ease; return tween; }

    /// <summary>Plays <paramref name="loops"/> times (−1: forever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.loopType = loopType;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> of game time before it starts playing (set before it starts).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.started) Log.Error("SetDelay on a tween that has started playing has no effect.");
        else tween.delay = Math.Max(0, seconds);
        return tween;
    }

    /// <summary>Runs once when the tween reaches its end (not when killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween { tween.SetOnComplete(action); return tween; }

    /// <summary>Runs once when the tween stops: after OnComplete, or when killed.</summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween { tween.SetOnKill(action); return tween; }

    /// <summary>Ties the tween's life to <paramref name="node"/> too: it is killed when the node is destroyed.</summary>
    public static T SetLink<T>(this T tween, Node node) where T : Tween { tween.link = node; return tween; }
}
