namespace Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks on one timeline. <see cref="Append"/> places a tween after everything so
/// far, <see cref="Join"/> beside the last placed one, <see cref="Insert"/> at a time; callbacks run when
/// the timeline passes their time. A placed tween starts (captures its start value) when the timeline
/// reaches it, so a move appended after another starts where the first ended. The sequence dies with
/// the node of any tween in it. Build it in the frame it is created, before it starts playing.
/// Loops: a restarting loop first puts every tween back at its start; a yoyo loop plays the timeline
/// backwards, running callbacks as it passes them. The default ease of a sequence is linear.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public double Start;    // where the tween's own playing starts (its delay included)
        public Tween? Tween;
        public Action? Callback;
        public double End => Tween is null ? Start : Start + Tween.TotalDuration;
    }

    readonly List<Item> items = new();
    double duration;
    double lastPlaced;

    public Sequence() : base(Ease.Linear) { }

    internal override double CycleDuration => duration;

    public override Node? Target
    {
        get
        {
            if (link is not null) return link;
            foreach (var it in items)
                if (it.Tween?.Target is Node n) return n;
            return null;
        }
    }

    /// <summary>Places <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Place(tween, duration);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at the start of the tween, interval or callback placed last.</summary>
    public Sequence Join(Tween tween)
    {
        Place(tween, lastPlaced);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        Place(tween, Math.Max(0, time));
        return this;
    }

    /// <summary>Lengthens the timeline by <paramref name="seconds"/> of nothing.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        lastPlaced = duration;
        duration += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)duration, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        double at = Math.Max(0, time);
        AddSorted(new Item { Start = at, Callback = callback });
        lastPlaced = at;
        if (at > duration) duration = at;
        return this;
    }

    void Place(Tween tween, double at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.parent is not null) throw new InvalidOperationException("The tween is in a sequence already.");
        if (tween.started || !tween.IsActive) throw new InvalidOperationException("Only a tween that has not started playing can join a sequence.");
        if (tween.loops < 0)
        {
            Log.Error("An endless tween cannot play inside a sequence; it plays once.");
            tween.loops = 1;
        }
        tween.parent = this; // the runner drops it: this sequence plays it from now on
        tween.delayElapsed = tween.delay;
        var item = new Item { Start = at + tween.delay, Tween = tween };
        AddSorted(item);
        lastPlaced = at;
        if (item.End > duration) duration = item.End;
    }

    void AddSorted(Item item)
    {
        int i = items.Count;
        while (i > 0 && items[i - 1].Start > item.Start) i--;
        items.Insert(i, item);
    }

    void CheckOpen()
    {
        if (started) throw new InvalidOperationException("A sequence cannot change once it has started playing.");
        if (!IsActive) throw new InvalidOperationException("The sequence has been killed.");
    }

    internal override bool IsTargetDead
    {
        get
        {
            if (base.IsTargetDead) return true;
            foreach (var it in items)
                if (it.Tween is not null && it.Tween.IsTargetDead) return true;
            return false;
        }
    }

    internal override bool Concerns(Node node)
    {
        if (base.Concerns(node)) return true;
        foreach (var it in items)
            if (it.Tween is not null && it.Tween.Concerns(node)) return true;
        return false;
    }

    private protected override void Startup() { }

    private protected override void OnFinished()
    {
        foreach (var it in items) it.Tween?.Finish(runOnComplete: false, runOnKill: false);
    }

    internal override void Rewind()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var t = items[i].Tween;
            if (t is not null && t.started) { t.Rewind(); t.position = 0; }
        }
    }

    // previous is −1 before the first render: callbacks at time 0 run then.
    private protected override void Render(double previous, double position, bool callbacks)
    {
        double d = duration;
        if (d <= 0)
        {
            if (previous < 0) Pass(-1, 0, forward: true, callbacks);
            return;
        }
        if (position < previous)
        {
            // Played backwards by a yoyo parent: restore the state at the new position without callbacks.
            Rewind();
            Split(position, d, out long l, out double loc);
            Pass(-1, ToCycle(l, loc), forward: true, callbacks: false);
            return;
        }

        long oldLoop; double oldLocal;
        if (previous < 0) { oldLoop = 0; oldLocal = -1; }
        else Split(previous, d, out oldLoop, out oldLocal);
        Split(position, d, out long newLoop, out double newLocal);

        if (newLoop == oldLoop)
        {
            RenderLoop(oldLoop, oldLocal, newLocal, callbacks);
            return;
        }
        RenderLoop(oldLoop, oldLocal, d, callbacks);
        // A huge step over many short loops plays only the last few of them.
        long first = Math.Max(oldLoop + 1, newLoop - 8);
        for (long k = first; k <= newLoop; k++)
        {
            double from;
            if (loopType == LoopType.Restart) { Rewind(); from = -1; }
            else from = 0;
            RenderLoop(k, from, k == newLoop ? newLocal : d, callbacks);
        }
    }

    // Renders loop k from one loop-local time to a later one; a yoyo's odd loops run the timeline backwards.
    void RenderLoop(long k, double fromLocal, double toLocal, bool callbacks)
    {
        bool forward = !IsBackwardLoop(k);
        double from = fromLocal < 0 ? -1 : ToCycle(k, fromLocal);
        double to = ToCycle(k, toLocal);
        if (!forward && fromLocal < 0) from = duration;
        Pass(from, to, forward, callbacks);
    }

    // Loop-local time to timeline time, through the sequence's ease.
    double ToCycle(long k, double local)
    {
        double d = duration;
        double u = local / d;
        if (ease != Ease.Linear) u = Math.Clamp(Easing.Evaluate(ease, (float)u), 0, 1);
        double t = u * d;
        return IsBackwardLoop(k) ? d - t : t;
    }

    void Pass(double from, double to, bool forward, bool callbacks)
    {
        if (forward)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (!IsActive) return; // a callback killed the sequence
                if (it.Callback is not null)
                {
                    if (it.Start > from && it.Start <= to && callbacks) Invoke(it.Callback);
                    continue;
                }
                if (to < it.Start || (from >= it.End && it.Tween!.started)) continue;
                var t = it.Tween!;
                double span = t.TotalDuration;
                bool wasAtEnd = t.started && t.position >= span;
                double local = Math.Min(to - it.Start, span);
                t.GotoPosition(local, callbacks);
                if (!wasAtEnd && local >= span && callbacks) t.RunOnComplete();
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (!IsActive) return;
                if (it.Callback is not null)
                {
                    if (it.Start >= to && it.Start < from && callbacks) Invoke(it.Callback);
                    continue;
                }
                var t = it.Tween!;
                if (!t.started || from <= it.Start || to > it.End) continue;
                t.GotoPosition(Math.Max(0, to - it.Start), callbacks);
            }
        }
    }

    static void Invoke(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Error(e, "Error in a sequence callback"); }
    }
}
