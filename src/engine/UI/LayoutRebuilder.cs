namespace Engine.UI;

/// <summary>
/// Rebuilds dirty layouts once per frame in the layout phase. Marking a node finds its layout root (the
/// topmost ancestor reached through a chain of layout groups; the node itself when it has a controller and no
/// group above it) and queues that root once. A rebuild runs four passes over the root's subtree: horizontal
/// sizes (children before parents), horizontal placement (parents before children), then the same vertically,
/// so widths are known before heights that depend on them. Marks made while a rebuild runs are dropped: the
/// passes already reach everything below the root. After layout the scroll areas take their per-frame step.
/// </summary>
public sealed class LayoutRebuilder : ILoopSystem
{
    static LayoutRebuilder? cached;
    static EngineLoop? cachedLoop;

    readonly List<Node> dirty = new();
    readonly HashSet<Node> dirtySet = new();
    readonly List<Node> running = new();
    readonly List<ScrollRect> scrollRects = new();
    readonly List<ScrollRect> scrollRun = new();
    bool rebuilding;

    static LayoutRebuilder() => ProcessReset.Register(static () => { cached = null; cachedLoop = null; });

    public LoopPhase Phase => LoopPhase.Layout;
    public int Order => 0;

    /// <summary>The rebuilder of the running loop, installed on first use; null when no loop runs.</summary>
    public static LayoutRebuilder? Current
    {
        get
        {
            var loop = EngineLoop.Current;
            if (loop == null) return null;
            if (ReferenceEquals(cachedLoop, loop) && cached != null) return cached;
            var r = loop.GetSystem<LayoutRebuilder>();
            if (r == null) { r = new LayoutRebuilder(); loop.AddSystem(r); }
            cached = r; cachedLoop = loop;
            return r;
        }
    }

    /// <summary>Layout roots waiting for the next rebuild.</summary>
    public int PendingCount => dirty.Count;

    /// <summary>Queues the layout that <paramref name="node"/> takes part in for this frame's rebuild.</summary>
    public static void MarkLayoutForRebuild(Node? node)
    {
        if (node is null || node.IsDestroyed) return;
        var r = Current;
        if (r == null || r.rebuilding) return;
        var root = node;
        while (true)
        {
            var parent = root.Parent;
            if (parent is null || !HasLiveGroup(parent)) break;
            root = parent;
        }
        if (ReferenceEquals(root, node) && !HasLiveController(node)) return;
        if (r.dirtySet.Add(root)) r.dirty.Add(root);
    }

    /// <summary>Rebuilds the layout of <paramref name="node"/>'s subtree now, with the node as the root.</summary>
    public static void ForceRebuildLayoutImmediate(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var r = Current;
        bool was = r?.rebuilding ?? false;
        if (r != null) r.rebuilding = true;
        try { Rebuild(node); }
        finally { if (r != null) r.rebuilding = was; }
    }

    /// <summary>Rebuilds every queued layout now (the layout phase does this each frame).</summary>
    public void RebuildDirty()
    {
        if (dirty.Count == 0 || rebuilding) return;
        running.Clear();
        running.AddRange(dirty);
        dirty.Clear();
        dirtySet.Clear();
        // Shallow roots first: a nested root placed by an outer rebuild then starts from its final rectangle.
        if (running.Count > 1) running.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        rebuilding = true;
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                var root = running[i];
                if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
                try { Rebuild(root); }
                catch (Exception e) { Log.Error(e, "Error while rebuilding the layout of " + root.Path); }
            }
        }
        finally { rebuilding = false; running.Clear(); }
    }

    public void Run(EngineLoop loop)
    {
        RebuildDirty();
        if (scrollRects.Count == 0) return;
        scrollRun.Clear();
        scrollRun.AddRange(scrollRects);
        float dt = loop.DeltaTime;
        for (int i = 0; i < scrollRun.Count; i++)
        {
            var s = scrollRun[i];
            if (!s.IsActiveAndEnabled) continue;
            try { s.LateStep(dt); }
            catch (Exception e) { Log.Error(e, "Error in the scroll step of " + s); }
        }
        scrollRun.Clear();
    }

    internal void Register(ScrollRect s) { if (!scrollRects.Contains(s)) scrollRects.Add(s); }
    internal void Unregister(ScrollRect s) => scrollRects.Remove(s);

    static int Depth(Node n) { int d = 0; for (var p = n.Parent; p is not null; p = p.Parent) d++; return d; }

    static void Rebuild(Node root)
    {
        Calculate(root, 0);
        Control(root, 0);
        Calculate(root, 1);
        Control(root, 1);
    }

    // Children before parents: a parent's sizes come from its children's.
    static void Calculate(Node n, int axis)
    {
        if (!n.ActiveInHierarchy) return;
        var comps = n.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ILayoutElement && comps[i].IsActiveAndEnabled) { any = true; break; }
        if (!any) return;
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Calculate(children[i], axis);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutCalculator calc || !comps[i].IsActiveAndEnabled) continue;
            if (axis == 0) calc.CalculateLayoutInputHorizontal(); else calc.CalculateLayoutInputVertical();
        }
    }

    // Parents before children, self-sizing before placing children; a node without controllers ends the walk
    // (deeper controllers are layout roots of their own).
    static void Control(Node n, int axis)
    {
        if (!n.ActiveInHierarchy) return;
        var comps = n.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutSelfController c || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutController c || c is ILayoutSelfController || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
        }
        if (!any) return;
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Control(children[i], axis);
    }

    static bool HasLiveGroup(Node n)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ILayoutGroup && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    static bool HasLiveController(Node n)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ILayoutController && comps[i].IsActiveAndEnabled) return true;
        return false;
    }
}
