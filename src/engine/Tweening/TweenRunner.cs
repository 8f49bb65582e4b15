namespace Engine.Tweening;

/// <summary>
/// Advances every top-level tween once per frame in the loop's Tweens phase, by game time. Added to the
/// running loop when the first tween is created. A tween created before this phase of a frame starts
/// playing in it from time 0; one created later in the frame, or between frames, has its first advance
/// in the next frame. A tween whose target the last frame drew under a cover over the whole canvas (a dialog's dim,
/// a screen on top; <see cref="EngineLoop.IsCovered"/>) holds still: it is not advanced, and resumes where it
/// stood once uncovered. Steady frames allocate nothing.
/// </summary>
public sealed class TweenRunner : ILoopSystem, IAnimatingSystem
{
    static TweenRunner? cached;

    readonly List<Tween> tweens = new();
    EngineLoop? owner;

    public LoopPhase Phase => LoopPhase.Tweens;
    public int Order => 0;

    /// <summary>Top-level tweens still running (killed ones leave at the end of the next pass).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++) if (tweens[i].parent is null && tweens[i].IsActive) n++;
            return n;
        }
    }

    /// <summary>True while a top-level tween still runs, not held by a cover.</summary>
    public bool IsAnimating
    {
        get
        {
            for (int i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                if (t.parent is null && t.IsActive && !Held(t)) return true;
            }
            return false;
        }
    }

    /// <summary>The tween's target was drawn under a cover in the last frame (and is alive).</summary>
    bool Held(Tween t) => owner is not null && t.Target is { IsDestroyed: false } target && owner.IsCovered(target);

    /// <summary>The runner of <paramref name="loop"/>, added to it when it has none.</summary>
    public static TweenRunner For(EngineLoop loop)
    {
        if (cached is not null && ReferenceEquals(cached.owner, loop)) return cached;
        var runner = loop.GetSystem<TweenRunner>();
        if (runner is null)
        {
            runner = new TweenRunner();
            loop.AddSystem(runner);
        }
        runner.owner = loop;
        cached = runner;
        return runner;
    }

    internal void Add(Tween tween) => tweens.Add(tween);

    public void Run(EngineLoop loop)
    {
        owner = loop;
        double now = loop.Time;
        // Tweens created by callbacks during this pass join it (their first advance is 0 s).
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.parent is not null || !t.IsActive) continue;
            // Held: the time under the cover is not played.
            if (Held(t)) { t.lastTime = now; continue; }
            try { t.Tick(now); }
            catch (Exception e)
            {
                Log.Error(e, "Error while playing a tween; it is killed");
                t.Finish(runOnComplete: false, runOnKill: false);
            }
        }
        Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.parent is null && t.IsActive) tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    /// <summary>Kills the top-level tweens that animate <paramref name="target"/> (or hold a tween that does).</summary>
    internal int Kill(Node target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.parent is null && t.IsActive && t.Concerns(target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    internal int KillAll(bool complete)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.parent is null && t.IsActive) { t.Kill(complete); n++; }
        }
        return n;
    }
}
