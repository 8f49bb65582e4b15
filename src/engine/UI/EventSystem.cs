using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Turns the raw pointer queue into UI events, in the input phase of each frame. A press raycasts the tree
/// (<see cref="RaycastAll(Vector2, List{Node})"/>) and goes to the nearest node upwards from the topmost hit that
/// handles presses (or clicks); the nearest node that handles drags is told a drag may follow. Once the
/// pointer has moved <see cref="DragThreshold"/> canvas units from the press, the drag begins on that node;
/// when it is not the pressed node, the press is cancelled (pointer up, no click). A release sends pointer up
/// to the pressed node and clicks it when the release hits the same node and no drag began. The wheel goes to
/// the nearest scroll handler above the hit.
/// </summary>
public sealed class EventSystem : ILoopSystem
{
    static EventSystem? cached;
    static EngineLoop? cachedLoop;

    readonly List<PointerEventData> pointers = new();
    readonly List<Node> hits = new();
    readonly List<Node> roots = new();
    readonly List<Component> handlerScratch = new();
    readonly PointerEventData wheelData = new();
    readonly PointerEventData hoverData = new();
    Vector2? hoverPosition;
    Node? hovered;
    // The click being delivered, and the click that changed the screen, whose repeat (the second click of a
    // double click) is swallowed.
    PointerEventData? clicking;
    (int Id, Vector2 Position, double Time)? repeatGuard;

    // A reset also drops raw events a previous run left queued, so they never reach the next loop.
    static EventSystem() => ProcessReset.Register(static () => { cached = null; cachedLoop = null; PointerInput.Clear(); });

    public LoopPhase Phase => LoopPhase.Input;
    public int Order => 0;

    /// <summary>Distance in canvas units the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Seconds within which a second press at the place of a click makes a double click.</summary>
    public const double DoubleClickSeconds = 0.5;
    /// <summary>Canvas units within which a second press counts as at the place of the first.</summary>
    public const float DoubleClickDistance = 24f;

    /// <summary>
    /// Called while a click changes the screen (a screen opens or closes): the press that repeats this click
    /// within <see cref="DoubleClickSeconds"/> and <see cref="DoubleClickDistance"/> (the second click of a double
    /// click) is swallowed with its release, so it does not reach what the first click brought up. Outside a
    /// click, and for the presses keys make, it does nothing.
    /// </summary>
    public void SwallowRepeatOfClick()
    {
        // A key's press is never a double click: two Escapes in a row are meant as two.
        if (clicking is null || clicking.PointerId == PointerInput.KeyPointerId) return;
        repeatGuard = (clicking.PointerId, clicking.Position, EngineLoop.Current?.Time ?? 0);
    }

    /// <summary>Canvas units of scroll per unit of wheel movement reported by the backend (one notch is 1).</summary>
    public float WheelScale { get; set; } = 40f;

    /// <summary>The event system of the running loop, installed on first use.</summary>
    public static EventSystem Current
    {
        get
        {
            var loop = EngineLoop.Current ?? throw new InvalidOperationException("The event system needs a running engine loop.");
            if (ReferenceEquals(cachedLoop, loop) && cached != null) return cached;
            return Install(loop);
        }
    }

    /// <summary>Adds an event system to <paramref name="loop"/> unless it has one; returns the loop's.</summary>
    public static EventSystem Install(EngineLoop loop)
    {
        var es = loop.GetSystem<EventSystem>();
        if (es == null) { es = new EventSystem(); loop.AddSystem(es); }
        if (ReferenceEquals(loop, EngineLoop.Current)) { cached = es; cachedLoop = loop; }
        return es;
    }

    /// <summary>Installs the event system when a loop runs; components that take pointer input call it.</summary>
    internal static void EnsureInstalled()
    {
        var loop = EngineLoop.Current;
        if (loop != null && !(ReferenceEquals(cachedLoop, loop) && cached != null)) Install(loop);
    }

    public void Run(EngineLoop loop)
    {
        if (lastPressed is { IsDestroyed: true }) lastPressed = null; // a closed screen's control is not held
        while (PointerInput.TryDequeue(out var e))
        {
            try { Process(e); }
            catch (Exception ex) { Log.Error(ex, "Error while delivering a pointer event"); }
        }
        try { UpdateHover(); }
        catch (Exception ex) { Log.Error(ex, "Error while updating the hovered control"); }
    }

    /// <summary>The node under the mouse that handles hovering (a control), or null.</summary>
    public Node? Hovered => hovered is { IsDestroyed: false } ? hovered : null;

    /// <summary>True while the mouse is over something that takes a press now (a live, interactable control):
    /// the desktop shows the hand cursor then.</summary>
    public bool HoverTakesPress { get; private set; }

    // The mouse (pointer 0) hovers; what is under it is looked up again every frame, since screens open, close
    // and move under a mouse that stands still.
    void UpdateHover()
    {
        // While the mouse drags (a scroll area), nothing under it is hovered.
        bool dragging = GetPressedPointer(0) is { Dragging: true };
        Node? hit = hoverPosition is Vector2 p && !dragging ? RaycastTop(p) : null;
        var now = GetEventHandler<IPointerEnterHandler>(hit);
        var press = GetEventHandler<IPointerClickHandler>(hit) ?? GetEventHandler<IPointerDownHandler>(hit);
        HoverTakesPress = press is not null && TakesPress(press);
        if (ReferenceEquals(now, hovered) && (hovered is null || !hovered.IsDestroyed)) return;
        var before = hovered;
        hovered = now;
        hoverData.Position = hoverPosition ?? default;
        hoverData.PointerCurrentRaycast = hit;
        if (before is not null) Execute<IPointerExitHandler>(before, hoverData); // skips a destroyed node
        if (now is not null) Execute<IPointerEnterHandler>(now, hoverData);
    }

    static bool TakesPress(Node n)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable s && s.IsActiveAndEnabled) return s.IsInteractable() && s.ShowsHand;
            if (comps[i] is BusyMask) return false; // it holds presses off; it does nothing itself
        }
        return true;
    }

    /// <summary>The pointer data of a pointer that is down, or null.</summary>
    public PointerEventData? GetPressedPointer(int pointerId)
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].PointerId == pointerId) return pointers[i];
        return null;
    }

    void Process(in PointerEvent e)
    {
        if (e.PointerId == 0 && e.Kind is PointerEventKind.Down or PointerEventKind.Move or PointerEventKind.Up) hoverPosition = e.Position;
        switch (e.Kind)
        {
            case PointerEventKind.Down: Press(e.PointerId, e.Position); break;
            case PointerEventKind.Move: Move(e.PointerId, e.Position); break;
            case PointerEventKind.Up: Release(e.PointerId, e.Position, cancelled: false); break;
            case PointerEventKind.Cancel: Release(e.PointerId, e.Position, cancelled: true); break;
            case PointerEventKind.Wheel: Scroll(e.Position, e.WheelDelta); break;
            case PointerEventKind.Leave: hoverPosition = null; break;
        }
    }

    /// <summary>How many presses of a real pointer (not those keys make) this system has delivered.</summary>
    public int PointerPresses { get; private set; }

    /// <summary>What the last press of a real pointer hit (null: nothing), for the keyboard's focus to follow.</summary>
    public Node? LastPressed => lastPressed is { IsDestroyed: false } ? lastPressed : null;
    Node? lastPressed;

    void Press(int id, Vector2 position)
    {
        if (id != PointerInput.KeyPointerId) PointerPresses++;
        // A press while the same pointer is still down means the release was missed: end the old one first.
        if (GetPressedPointer(id) != null) Release(id, position, cancelled: true);
        var data = new PointerEventData { PointerId = id, Position = position, PressPosition = position, EligibleForClick = true };
        if (IsRepeatOfGuardedClick(id, position))
        {
            // Held as a press that reaches nothing: its release clicks nothing either.
            pointers.Add(data);
            return;
        }
        var hit = RaycastTop(position);
        if (id != PointerInput.KeyPointerId) lastPressed = hit;
        data.PointerCurrentRaycast = hit;
        data.RawPointerPress = hit;
        pointers.Add(data);
        if (hit is null) return;

        var press = ExecuteHierarchy<IPointerDownHandler>(hit, data);
        press ??= GetEventHandler<IPointerClickHandler>(hit);
        data.PointerPress = press;
        data.PointerDrag = GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag is not null) Execute<IInitializePotentialDragHandler>(data.PointerDrag, data);
    }

    bool IsRepeatOfGuardedClick(int id, Vector2 position)
    {
        bool swallow = WouldSwallowPress(id, position);
        repeatGuard = null;
        return swallow;
    }

    /// <summary>True when a press of pointer <paramref name="id"/> at <paramref name="position"/> now would be
    /// swallowed as the second click of a double click (see <see cref="SwallowRepeatOfClick"/>).</summary>
    public bool WouldSwallowPress(int id, Vector2 position)
    {
        if (repeatGuard is not { } guard) return false;
        double now = EngineLoop.Current?.Time ?? 0;
        return guard.Id == id && now - guard.Time <= DoubleClickSeconds
               && (position - guard.Position).LengthSquared() <= DoubleClickDistance * DoubleClickDistance;
    }

    void Move(int id, Vector2 position)
    {
        var data = GetPressedPointer(id);
        if (data == null) return;
        data.Delta = position - data.Position;
        data.Position = position;
        if (data.PointerDrag is null || data.Delta == Vector2.Zero && data.Dragging) return;

        if (!data.Dragging)
        {
            bool beyond = !data.UseDragThreshold || (position - data.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;
            if (!beyond) return;
            data.Dragging = true;
            Execute<IBeginDragHandler>(data.PointerDrag, data);
            // The drag takes over: a different pressed node (a button in a scroll area) is released without a click.
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                if (data.PointerPress is not null) Execute<IPointerUpHandler>(data.PointerPress, data);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.PointerDrag is not null) Execute<IDragHandler>(data.PointerDrag, data);
    }

    void Release(int id, Vector2 position, bool cancelled)
    {
        var data = GetPressedPointer(id);
        if (data == null) return;
        if (position != data.Position) Move(id, position);
        pointers.Remove(data);
        var hit = cancelled ? null : RaycastTop(position);
        data.PointerCurrentRaycast = hit;

        if (data.PointerPress is not null) Execute<IPointerUpHandler>(data.PointerPress, data);
        var clickHandler = hit is null ? null : GetEventHandler<IPointerClickHandler>(hit);
        if (!cancelled && data.EligibleForClick && data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler))
        {
            clicking = data;
            try { Execute<IPointerClickHandler>(data.PointerPress, data); }
            finally { clicking = null; }
        }
        if (data.Dragging && data.PointerDrag is not null) Execute<IEndDragHandler>(data.PointerDrag, data);
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    void Scroll(Vector2 position, float delta)
    {
        var hit = RaycastTop(position);
        if (hit is null) return;
        wheelData.Position = position;
        wheelData.ScrollDelta = new Vector2(0, delta * WheelScale);
        wheelData.PointerCurrentRaycast = hit;
        wheelData.ResetUsed();
        ExecuteHierarchy<IScrollHandler>(hit, wheelData);
    }

    // ---- delivery ----

    /// <summary>The nearest node from <paramref name="node"/> upwards with a live component handling <typeparamref name="T"/>.</summary>
    public static Node? GetEventHandler<T>(Node? node) where T : class, IEventSystemHandler
    {
        for (var n = node; n is not null; n = n.Parent)
            if (HasHandler<T>(n)) return n;
        return null;
    }

    static bool HasHandler<T>(Node n) where T : class
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    Node? ExecuteHierarchy<T>(Node start, PointerEventData data) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is not null) Execute<T>(target, data);
        return target;
    }

    /// <summary>Calls every live handler of <typeparamref name="T"/> on the node, in component order.</summary>
    void Execute<T>(Node node, PointerEventData data) where T : class, IEventSystemHandler
    {
        if (node.IsDestroyed) return;
        handlerScratch.Clear();
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && comps[i].IsActiveAndEnabled) handlerScratch.Add(comps[i]);
        for (int i = 0; i < handlerScratch.Count; i++)
        {
            var c = handlerScratch[i];
            if (!c.IsActiveAndEnabled) continue;
            try { Invoke((T)(object)c, data); }
            catch (Exception e) { Log.Error(e, "Error in " + typeof(T).Name + " of " + c); }
        }
        handlerScratch.Clear();
    }

    static void Invoke<T>(T handler, PointerEventData data)
    {
        switch (handler)
        {
            case IPointerDownHandler h when typeof(T) == typeof(IPointerDownHandler): h.OnPointerDown(data); break;
            case IPointerUpHandler h when typeof(T) == typeof(IPointerUpHandler): h.OnPointerUp(data); break;
            case IPointerClickHandler h when typeof(T) == typeof(IPointerClickHandler): h.OnPointerClick(data); break;
            case IInitializePotentialDragHandler h when typeof(T) == typeof(IInitializePotentialDragHandler): h.OnInitializePotentialDrag(data); break;
            case IBeginDragHandler h when typeof(T) == typeof(IBeginDragHandler): h.OnBeginDrag(data); break;
            case IDragHandler h when typeof(T) == typeof(IDragHandler): h.OnDrag(data); break;
            case IEndDragHandler h when typeof(T) == typeof(IEndDragHandler): h.OnEndDrag(data); break;
            case IScrollHandler h when typeof(T) == typeof(IScrollHandler): h.OnScroll(data); break;
            case IPointerEnterHandler h when typeof(T) == typeof(IPointerEnterHandler): h.OnPointerEnter(data); break;
            case IPointerExitHandler h when typeof(T) == typeof(IPointerExitHandler): h.OnPointerExit(data); break;
        }
    }

    // ---- raycasting ----

    /// <summary>The topmost node hit at <paramref name="point"/> (canvas units), or null.</summary>
    public Node? RaycastTop(Vector2 point)
    {
        RaycastAll(point, hits);
        var top = hits.Count > 0 ? hits[0] : null;
        hits.Clear();
        return top;
    }

    /// <summary>Every node hit at <paramref name="point"/>, topmost first.</summary>
    public List<Node> RaycastAll(Vector2 point)
    {
        var list = new List<Node>();
        RaycastAll(point, list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> with every node hit at <paramref name="point"/>, topmost (drawn last)
    /// first. A node is hit when it is active, has a live raycast target with the flag set, contains the point,
    /// no mask above it excludes the point, and no canvas group above it stops blocking raycasts.</summary>
    public void RaycastAll(Vector2 point, List<Node> results)
    {
        results.Clear();
        var loop = EngineLoop.Current;
        if (loop == null) return;
        loop.Scenes.GetAllRoots(roots);
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], point, true, results);
        roots.Clear();
        results.Reverse();
    }

    static void Collect(Node n, Vector2 point, bool blocksParent, List<Node> results)
    {
        if (!n.ActiveInHierarchy || n.IsDestroyed) return;
        bool blocks = blocksParent;
        bool masked = false;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g)
            {
                blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            }
            else if (c is RectMask) masked = true;
        }
        bool inside = n.ContainsWorldPoint(point);
        if (masked && !inside) return;
        if (blocks && inside)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IRaycastTarget t && t.RaycastTarget && comps[i].IsActiveAndEnabled) { results.Add(n); break; }
            }
        }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], point, blocks, results);
    }
}
