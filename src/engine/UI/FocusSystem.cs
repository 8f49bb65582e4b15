using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The root of a screen for the keyboard: the focus moves among the controls under the topmost scope that
/// has any, so a dialog keeps it while it is open, and the screen under it gets back the control it had.</summary>
public sealed class FocusScope : Component
{
    Selectable? primary;

    /// <summary>The control the focus starts on when nothing in this scope was focused before (the screen's primary
    /// button): the one set here, else the one a component of the scope's node names (<see cref="IFocusStart"/>).</summary>
    public Selectable? Primary
    {
        get
        {
            if (primary is { IsDestroyed: false }) return primary;
            var comps = Node.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IFocusStart start && start.FocusStart is { } s) return s;
            return null;
        }
        set => primary = value;
    }

    /// <summary>The control last focused in this scope.</summary>
    public Selectable? Remembered { get; internal set; }
}

/// <summary>A list or grid whose controls are one stop of Tab: Tab enters it at the control last focused in it,
/// and the arrows move among its controls before they leave it.</summary>
public sealed class FocusGroup : Component
{
    public Selectable? Remembered { get; internal set; }
}

/// <summary>Marks what the focus ring goes under (a guide's card drawn over the controls): the ring is drawn just
/// before the first such node drawn after the focused control, rather than over everything.</summary>
public sealed class FocusRingCover : Component { }

/// <summary>A screen's component that names the control its focus starts on.</summary>
public interface IFocusStart { Selectable? FocusStart { get; } }

/// <summary>A scrolling list the keyboard's focus moves through (a scroll area, a virtual list): where it shows
/// its content, and moving that content at once, kept within its ends.</summary>
public interface IScrollView
{
    /// <summary>The view's rectangle in world space.</summary>
    Rect ViewWorldRect { get; }
    /// <summary>True when it scrolls up and down (else left and right).</summary>
    bool ScrollsVertically { get; }
    /// <summary>Moves the content by <paramref name="worldDelta"/> (its motion stopped), kept within its ends; true when it moved.</summary>
    bool ScrollBy(Vector2 worldDelta);
    /// <summary>Shows the content's start (top, or left).</summary>
    void ScrollToStart();
    /// <summary>Shows the content's end (bottom, or right).</summary>
    void ScrollToEnd();
}

/// <summary>A control that takes keys itself while it has the focus (a slider's arrows); true when it used the key.</summary>
public interface IFocusKeys { bool OnFocusKey(in KeyEvent e); }

/// <summary>
/// The keyboard's focus over the controls of the topmost <see cref="FocusScope"/>. Tab and Shift+Tab go through its
/// stops in reading order (rows top to bottom, each left to right; a <see cref="FocusGroup"/> is one stop); the arrows
/// go to the nearest control in their direction, within the focused control's group first; Space and Enter press the
/// focused control through the event system, as a tap would; Page Up/Down and Home/End scroll the focused list.
/// The ring is drawn around the focused control while the keyboard is in use: a pointer press hides it (the focus
/// moves to the control it pressed, if any), and the next key shows it again there (that key does nothing else). A focused control inside a scroll area is scrolled
/// into view; where a list shows only some of its items, the arrows scroll it and follow on the next frame.
/// </summary>
public sealed class FocusSystem : ILoopSystem, IKeyHandler
{
    static FocusSystem? cached;
    static EngineLoop? cachedLoop;

    static FocusSystem() => ProcessReset.Register(static () => { cached = null; cachedLoop = null; });

    readonly List<Node> roots = new();
    readonly List<Selectable> candidates = new();
    readonly List<Selectable> stops = new();
    FocusScope? scope;
    Selectable? focused;
    int seenPresses;
    // A move that waits for a scrolled list to show its next items, or a page key's choice of the control to focus.
    Vector2? pendingMove;
    Key pendingPage;

    public LoopPhase Phase => LoopPhase.Input;
    public int Order => 20;

    /// <summary>Distance of the ring outside the control, its width, and the light halo on both its sides (so it
    /// stands out 3:1 against any background, dark or light).</summary>
    public const float RingGap = 4f, RingWidth = 3f, HaloWidth = 2f;
    public Color RingColor { get; set; } = Color.FromHex("#2B2622");
    public Color HaloColor { get; set; } = Color.FromHex("#F3EAD7");

    /// <summary>The focus system of the running loop, installed on first use.</summary>
    public static FocusSystem Current
    {
        get
        {
            var loop = EngineLoop.Current ?? throw new InvalidOperationException("The focus system needs a running engine loop.");
            if (ReferenceEquals(cachedLoop, loop) && cached != null) return cached;
            return Install(loop);
        }
    }

    public static FocusSystem Install(EngineLoop loop)
    {
        var fs = loop.GetSystem<FocusSystem>();
        if (fs == null) { fs = new FocusSystem(); loop.AddSystem(fs); }
        if (ReferenceEquals(loop, EngineLoop.Current)) { cached = fs; cachedLoop = loop; }
        return fs;
    }

    /// <summary>The focused control, or null.</summary>
    public Selectable? Focused => focused is { IsDestroyed: false } ? focused : null;

    /// <summary>True while the ring shows (the keyboard is in use).</summary>
    public bool RingVisible { get; private set; }

    /// <summary>The scope the focus is in.</summary>
    public FocusScope? Scope => scope is { IsDestroyed: false } ? scope : null;

    /// <summary>True when <paramref name="s"/> has the focus and the ring shows on it.</summary>
    public bool Shows(Selectable s) => RingVisible && ReferenceEquals(Focused, s);

    public void Run(EngineLoop loop)
    {
        // A closed screen is let go at once: neither its scope, its focused control nor the controls last gathered
        // from it (scratch, filled again before each use) hold it until the next key or press.
        if (scope is { IsDestroyed: true }) { scope = null; focused = null; }
        if (focused is { IsDestroyed: true }) focused = null;
        candidates.Clear();
        stops.Clear();
        var es = loop.GetSystem<EventSystem>();
        if (es is not null && es.PointerPresses != seenPresses)
        {
            seenPresses = es.PointerPresses;
            RingVisible = false;
            pendingMove = null;
            pendingPage = Key.None;
            // The focus follows the pointer to the control it pressed, so the keys go on from there.
            if (es.LastPressed?.GetComponentInParent<Selectable>() is { } pressed)
            {
                Sync();
                // Not scrolled into view: the list must not move under a pointer that is still down.
                if (IsCandidate(pressed)) SetFocus(pressed, reveal: false);
            }
        }
        if (!RingVisible) return;
        Sync();
        if (pendingMove is Vector2 d) { pendingMove = null; Move(d, mayScroll: false); }
        if (pendingPage != Key.None) { var k = pendingPage; pendingPage = Key.None; FocusAfterPage(k); }
    }

    public bool OnKey(in KeyEvent e)
    {
        if (e.Kind is not (KeyEventKind.Down or KeyEventKind.Repeat)) return false;
        bool shift = (e.Modifiers & KeyModifiers.Shift) != 0;
        var key = e.Key;
        switch (e.Key)
        {
            case Key.Tab: return Navigate(e, () => MoveInOrder(shift ? -1 : 1));
            case Key.Left: return Navigate(e, () => Move(new Vector2(-1, 0), true));
            case Key.Right: return Navigate(e, () => Move(new Vector2(1, 0), true));
            case Key.Up: return Navigate(e, () => Move(new Vector2(0, 1), true));
            case Key.Down: return Navigate(e, () => Move(new Vector2(0, -1), true));
            case Key.PageUp or Key.PageDown or Key.Home or Key.End: return Navigate(e, () => Page(key));
            case Key.Space or Key.Enter or Key.KeypadEnter:
                if ((e.Modifiers & KeyModifiers.Alt) != 0 || !RingVisible || e.Kind == KeyEventKind.Repeat) return false;
                Sync();
                return Focused is { } f && Press(f);
            default: return false;
        }
    }

    // The first key after a pointer press only shows the ring; later ones act (the focused control may take them first).
    bool Navigate(in KeyEvent e, Action act)
    {
        Sync();
        if (Focused is not { } f) return false;
        if (!RingVisible)
        {
            RingVisible = true;
            Reveal(f);
            return true;
        }
        if (f is IFocusKeys own && own.OnFocusKey(e)) return true;
        act();
        return true;
    }

    /// <summary>Brings the focus up to date with the screens open now (a dialog that opened or closed in this frame).</summary>
    public void Refresh() => Sync();

    /// <summary>Moves the focus to <paramref name="s"/> (in its scope) and shows the ring there.</summary>
    public void Focus(Selectable s)
    {
        Sync();
        if (!IsCandidate(s)) return;
        SetFocus(s);
        RingVisible = true;
    }

    // Follows the topmost scope: a new one gets back what it remembered, else its primary control, else its first.
    void Sync()
    {
        var top = FindTopScope();
        if (!ReferenceEquals(top, scope)) { scope = top; focused = null; }
        if (scope is null) { focused = null; return; }
        if (focused is not null && IsCandidate(focused)) return;
        var pick = Valid(scope.Remembered) ?? Valid(scope.Primary);
        if (pick is null)
        {
            Collect(scope, candidates);
            pick = candidates.Count == 0 ? null : ReadingOrder(candidates)[0];
        }
        // A list is scrolled to the focus only while the ring shows: a hidden ring never moves what the pointer uses.
        if (pick is null) focused = null;
        else SetFocus(pick, reveal: RingVisible);
    }

    Selectable? Valid(Selectable? s) => s is not null && IsCandidate(s) ? s : null;

    void SetFocus(Selectable s, bool reveal = true)
    {
        focused = s;
        if (scope is not null) scope.Remembered = s;
        if (GroupOf(s) is { } g) g.Remembered = s;
        if (reveal) Reveal(s);
    }

    static void Reveal(Selectable s)
    {
        if (s.Node.GetComponentInParent<IScrollView>() is { } sv) Reveal(sv, s.Node.WorldRect);
    }

    /// <summary>Moves <paramref name="view"/>'s content by the least that shows <paramref name="world"/> inside it (its
    /// start when it is larger than the view); returns whether it moved.</summary>
    public static bool Reveal(IScrollView view, Rect world)
    {
        var v = view.ViewWorldRect;
        var d = Vector2.Zero;
        if (world.YMax > v.YMax || world.Height > v.Height) d.Y = v.YMax - world.YMax;
        else if (world.Y < v.Y) d.Y = v.Y - world.Y;
        if (world.X < v.X || world.Width > v.Width) d.X = v.X - world.X;
        else if (world.XMax > v.XMax) d.X = v.XMax - world.XMax;
        return d != Vector2.Zero && view.ScrollBy(d);
    }

    bool IsCandidate(Selectable s) =>
        !s.IsDestroyed && s.Focusable && s.IsInteractable() && s.Node.ActiveInHierarchy && scope is not null
        && ReferenceEquals(s.Node.GetComponentInParent<FocusScope>(), scope) && !Empty(s.Node.WorldRect);

    static bool Empty(Rect r) => r.Width <= 0 || r.Height <= 0;

    FocusScope? FindTopScope()
    {
        var loop = EngineLoop.Current;
        if (loop is null) return null;
        roots.Clear();
        loop.Scenes.GetAllRoots(roots);
        FocusScope? top = null;
        for (int i = 0; i < roots.Count; i++) FindScopes(roots[i], ref top);
        roots.Clear();
        return top;
    }

    void FindScopes(Node n, ref FocusScope? top)
    {
        if (!n.ActiveInHierarchy || n.IsDestroyed) return;
        if (n.GetComponent<FocusScope>() is { IsActiveAndEnabled: true } s && HasCandidate(n, s)) top = s;
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) FindScopes(children[i], ref top);
    }

    static bool HasCandidate(Node n, FocusScope s)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable sel && sel.Focusable && sel.IsInteractable() && !Empty(n.WorldRect)) return true;
        var children = n.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy || c.IsDestroyed || c.GetComponent<FocusScope>() is { IsActiveAndEnabled: true }) continue;
            if (HasCandidate(c, s)) return true;
        }
        return false;
    }

    /// <summary>The controls that can take the focus in <paramref name="s"/>, in tree order (nested scopes left out).</summary>
    static void Collect(FocusScope s, List<Selectable> into)
    {
        into.Clear();
        CollectUnder(s.Node, into, true);
    }

    static void CollectUnder(Node n, List<Selectable> into, bool isRoot)
    {
        if (!n.ActiveInHierarchy || n.IsDestroyed) return;
        if (!isRoot && n.GetComponent<FocusScope>() is { IsActiveAndEnabled: true }) return;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable sel && sel.Focusable && sel.IsInteractable() && !Empty(n.WorldRect)) { into.Add(sel); break; }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) CollectUnder(children[i], into, false);
    }

    static FocusGroup? GroupOf(Selectable s) => s.Node.GetComponentInParent<FocusGroup>();

    /// <summary>Sorts <paramref name="items"/> in reading order: rows from the top (a control joins a row when its
    /// middle lies within the row's first control's height), each row from the left.</summary>
    public static List<Selectable> ReadingOrder(List<Selectable> items)
    {
        var sorted = items.OrderByDescending(s => s.Node.WorldRect.YMax).ToList();
        var result = new List<Selectable>(sorted.Count);
        int start = 0;
        while (start < sorted.Count)
        {
            var first = sorted[start].Node.WorldRect;
            int end = start + 1;
            while (end < sorted.Count && sorted[end].Node.WorldRect.Center.Y >= first.Y) end++;
            result.AddRange(sorted.Skip(start).Take(end - start).OrderBy(s => s.Node.WorldRect.X));
            start = end;
        }
        return result;
    }

    void MoveInOrder(int dir)
    {
        if (scope is null || focused is null) return;
        Collect(scope, candidates);
        stops.Clear();
        var groups = new List<FocusGroup>();
        var ordered = ReadingOrder(candidates);
        foreach (var c in ordered)
        {
            var g = GroupOf(c);
            if (g is null) { stops.Add(c); continue; }
            if (groups.Contains(g)) continue;
            groups.Add(g);
            stops.Add(EntryOf(g, ordered));
        }
        var fg = GroupOf(focused);
        int at = stops.FindIndex(s => ReferenceEquals(s, focused) || fg is not null && ReferenceEquals(GroupOf(s), fg));
        int next = at < 0 ? 0 : ((at + dir) % stops.Count + stops.Count) % stops.Count;
        SetFocus(stops[next]);
    }

    // Where Tab enters a group: the control last focused in it, else its first one in view, else its first.
    Selectable EntryOf(FocusGroup g, List<Selectable> ordered)
    {
        if (Valid(g.Remembered) is { } r) return r;
        Selectable? first = null;
        foreach (var c in ordered)
        {
            if (!ReferenceEquals(GroupOf(c), g)) continue;
            first ??= c;
            var sr = c.Node.GetComponentInParent<IScrollView>();
            if (sr is null || c.Node.WorldRect.IsWithin(sr.ViewWorldRect)) return c;
        }
        return first!;
    }

    // The nearest control in direction d (unit vector), within the focused control's group first. With mayScroll, a
    // group inside a scroll area that has nothing further that way is scrolled a step, and the move tried again next frame.
    void Move(Vector2 d, bool mayScroll)
    {
        if (scope is null || focused is null) return;
        Collect(scope, candidates);
        var from = focused.Node.WorldRect;
        var group = GroupOf(focused);
        Selectable? best = null;
        if (group is not null) best = Nearest(from, d, c => ReferenceEquals(GroupOf(c), group));
        if (best is null && group is not null && mayScroll && focused.Node.GetComponentInParent<IScrollView>() is { } sr)
        {
            float step = MathF.Abs(d.X) > 0 ? from.Width : from.Height;
            if (sr.ScrollBy(-d * step)) { pendingMove = d; return; }
        }
        best ??= Nearest(from, d, _ => true);
        if (best is not null) SetFocus(best);
    }

    Selectable? Nearest(Rect from, Vector2 d, Func<Selectable, bool> allowed)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        var c0 = from.Center;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c, focused) || !allowed(c)) continue;
            var r = c.Node.WorldRect;
            var v = r.Center - c0;
            float along = Vector2.Dot(v, d);
            // Beyond the focused control's edge on that side, so controls in the same row or column come first.
            float edge = MathF.Abs(d.X) > 0 ? (from.Width + r.Width) * 0.25f : (from.Height + r.Height) * 0.25f;
            if (along < edge) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    void Page(Key key)
    {
        if (scope is null || focused is null) return;
        var sr = focused.Node.GetComponentInParent<IScrollView>() ?? scope.Node.GetComponentInChildren<IScrollView>();
        if (sr is null) return;
        var view = sr.ViewWorldRect;
        bool vertical = sr.ScrollsVertically;
        float page = vertical ? view.Height : view.Width;
        // Moving the content up (positive y) shows what lies further down the list.
        Vector2 toEnd = vertical ? new Vector2(0, 1) : new Vector2(-1, 0);
        switch (key)
        {
            case Key.PageDown: sr.ScrollBy(toEnd * page); break;
            case Key.PageUp: sr.ScrollBy(-toEnd * page); break;
            case Key.End: sr.ScrollToEnd(); break;
            case Key.Home: sr.ScrollToStart(); break;
        }
        pendingPage = key;
        FocusAfterPage(key);
    }

    // After a page key: the first control fully in view of the scrolled list (the last one for Page Down and End).
    void FocusAfterPage(Key key)
    {
        if (scope is null || focused is null) return;
        var sr = focused.Node.GetComponentInParent<IScrollView>() ?? scope.Node.GetComponentInChildren<IScrollView>();
        if (sr is null) return;
        Collect(scope, candidates);
        var view = sr.ViewWorldRect;
        var inView = ReadingOrder(candidates.Where(c => ReferenceEquals(c.Node.GetComponentInParent<IScrollView>(), sr)
                                                        && c.Node.WorldRect.IsWithin(view)).ToList());
        if (inView.Count == 0) return;
        var pick = key is Key.PageDown or Key.End ? inView[^1] : inView[0];
        focused = pick;
        scope.Remembered = pick;
        if (GroupOf(pick) is { } g) g.Remembered = pick;
    }

    /// <summary>Draws the ring around the focused control while it shows: a light halo, the ink ring, a light halo,
    /// rounded like the control, over everything else.</summary>
    public void DrawRing(DrawList list)
    {
        if (!RingVisible) return;
        Sync();
        if (Focused is not { } f || !f.IsActiveAndEnabled || !f.Node.ActiveInHierarchy) return;
        var r = f.Node.WorldRect;
        if (Empty(r)) return;
        float radius = f.TargetGraphic?.CornerRadius ?? 0;
        list.AddOutline(Grow(r, RingGap + RingWidth + HaloWidth), HaloColor, HaloWidth, radius + RingGap + RingWidth + HaloWidth);
        list.AddOutline(Grow(r, RingGap + RingWidth), RingColor, RingWidth, radius + RingGap + RingWidth);
        list.AddOutline(Grow(r, RingGap), HaloColor, HaloWidth, radius + RingGap);
    }

    /// <summary>The rectangle the ring's outer edge follows for <paramref name="s"/>.</summary>
    public static Rect RingRect(Selectable s) => Grow(s.Node.WorldRect, RingGap + RingWidth + HaloWidth);

    static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>Presses and releases <paramref name="s"/> through the event system when it takes a press and a pointer
    /// can reach it (so the sound, the press animation and the state change are those of a tap); returns whether it did.</summary>
    public static bool Press(Selectable s)
    {
        if (!s || s.IsDestroyed || !s.IsInteractable()) return false;
        if (ReachablePoint(s.Node) is not Vector2 p) return false;
        PointerInput.Enqueue(new PointerEvent(PointerEventKind.Down, p, PointerInput.KeyPointerId));
        PointerInput.Enqueue(new PointerEvent(PointerEventKind.Up, p, PointerInput.KeyPointerId));
        return true;
    }

    /// <summary>The centre of <paramref name="node"/> when the topmost hit there is the node or inside it, else the
    /// first such point of a 5×5 grid over it (a control partly covered); null when nothing of it can be reached.</summary>
    public static Vector2? ReachablePoint(Node node)
    {
        LayoutRebuilder.Current?.RebuildDirty();
        var es = EventSystem.Current;
        var r = node.WorldRect;
        if (Reaches(es, r.Center, node)) return r.Center;
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 5; x++)
            {
                var p = new Vector2(r.X + r.Width * (x + 0.5f) / 5, r.Y + r.Height * (y + 0.5f) / 5);
                if (Reaches(es, p, node)) return p;
            }
        return null;
    }

    static bool Reaches(EventSystem es, Vector2 p, Node node)
    {
        for (Node? n = es.RaycastTop(p); n is not null; n = n.Parent)
            if (ReferenceEquals(n, node)) return true;
        return false;
    }
}
