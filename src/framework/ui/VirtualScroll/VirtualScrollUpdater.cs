using Engine;
using Engine.UI;

namespace Varn;

/// <summary>
/// Drives the virtual scroll views of the running loop in its layout phase. Before the toolkit's layout rebuild
/// the views queued for a rebuild refresh their cached data (<see cref="CanvasUpdate.Prelayout"/>); after it they
/// take the final rectangles (<see cref="CanvasUpdate.PostLayout"/>), then every active view takes its per-frame
/// step. Layouts the step dirtied (rows and items recycled) are rebuilt at once, so the frame is drawn with
/// every item in its new place.
/// </summary>
internal sealed class VirtualScrollUpdater : ILoopSystem
{
    static VirtualScrollUpdater? cached;
    static EngineLoop? cachedLoop;

    static VirtualScrollUpdater() => ProcessReset.Register(static () => { cached = null; cachedLoop = null; });

    readonly List<BaseVirtualScrollView> views = new();
    readonly List<BaseVirtualScrollView> stepRun = new();
    readonly List<BaseVirtualScrollView> rebuildQueue = new();
    readonly List<BaseVirtualScrollView> rebuildRun = new();
    readonly PrelayoutPass prelayout;

    VirtualScrollUpdater() => prelayout = new PrelayoutPass(this);

    public LoopPhase Phase => LoopPhase.Layout;
    /// <summary>After the toolkit's layout rebuilder (order 0).</summary>
    public int Order => 1;

    /// <summary>True while a rebuild pass runs.</summary>
    public bool IsRebuilding { get; private set; }

    /// <summary>The updater of the running loop, installed on first use; null when no loop runs.</summary>
    public static VirtualScrollUpdater? Current
    {
        get
        {
            var loop = EngineLoop.Current;
            if (loop == null) return null;
            if (ReferenceEquals(cachedLoop, loop) && cached != null) return cached;
            var u = loop.GetSystem<VirtualScrollUpdater>();
            if (u == null)
            {
                u = new VirtualScrollUpdater();
                _ = LayoutRebuilder.Current; // the toolkit's rebuild runs between the two passes
                loop.AddSystem(u.prelayout);
                loop.AddSystem(u);
            }
            cached = u; cachedLoop = loop;
            return u;
        }
    }

    public void Add(BaseVirtualScrollView view) { if (!views.Contains(view)) views.Add(view); }
    public void Remove(BaseVirtualScrollView view) => views.Remove(view);

    public void RegisterForRebuild(BaseVirtualScrollView view) { if (!rebuildQueue.Contains(view)) rebuildQueue.Add(view); }
    public void UnregisterForRebuild(BaseVirtualScrollView view) => rebuildQueue.Remove(view);

    /// <summary>Runs the whole rebuild now: the cached data pass, the toolkit's dirty layouts, the final pass.</summary>
    public void ForceUpdate()
    {
        if (IsRebuilding) return;
        RunPass(CanvasUpdate.Prelayout, keep: true);
        LayoutRebuilder.Current?.RebuildDirty();
        RunPass(CanvasUpdate.PostLayout, keep: false);
    }

    public void Run(EngineLoop loop)
    {
        RunPass(CanvasUpdate.PostLayout, keep: false);
        if (views.Count == 0) return;
        stepRun.Clear();
        stepRun.AddRange(views);
        float dt = loop.DeltaTime;
        for (int i = 0; i < stepRun.Count; i++)
        {
            var v = stepRun[i];
            if (!v.IsActive()) continue;
            try { v.Step(dt); }
            catch (Exception e) { Log.Error(e, "Error in the scroll step of " + v); }
        }
        stepRun.Clear();
        LayoutRebuilder.Current?.RebuildDirty();
    }

    void RunPass(CanvasUpdate pass, bool keep)
    {
        if (rebuildQueue.Count == 0) return;
        rebuildRun.Clear();
        rebuildRun.AddRange(rebuildQueue);
        if (!keep) rebuildQueue.Clear();
        IsRebuilding = true;
        try
        {
            for (int i = 0; i < rebuildRun.Count; i++)
            {
                var v = rebuildRun[i];
                if (v.IsDestroyed) continue;
                try { v.Rebuild(pass); }
                catch (Exception e) { Log.Error(e, "Error in the " + pass + " pass of " + v); }
            }
        }
        finally { IsRebuilding = false; rebuildRun.Clear(); }
    }

    /// <summary>The cached-data pass, before the toolkit's layout rebuild.</summary>
    sealed class PrelayoutPass : ILoopSystem
    {
        readonly VirtualScrollUpdater owner;
        public PrelayoutPass(VirtualScrollUpdater owner) => this.owner = owner;
        public LoopPhase Phase => LoopPhase.Layout;
        public int Order => -1;
        public void Run(EngineLoop loop) => owner.RunPass(CanvasUpdate.Prelayout, keep: true);
    }
}
