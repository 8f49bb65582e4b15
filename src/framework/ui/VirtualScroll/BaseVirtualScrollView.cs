using System.Numerics;
using Engine;
using Engine.UI;

namespace Varn;

/// <summary>
/// A scroll area for long data sets. Dragging and the wheel move <see cref="m_Content"/> (by its anchored
/// position) inside the viewport, with free, elastic or clamped edges, inertia and optional scrollbars that can
/// shrink the viewport. The data is a grid of cells (<see cref="SetData{T}"/>); the content gets the grid's full
/// size, but only (rows that fit + 1) × (columns that fit + 1) items exist: the content's
/// <see cref="VirtualScrollVerticalAdaptor"/> and its rows move items that leave the viewport to the other end
/// and give them the cells that come into view. No item is created while scrolling.
/// <para>
/// Bounds are boxes in the viewport's local space. Raising the content's y shows later rows, lowering its x
/// later columns. A looping list (<see cref="IsLoop"/>: <see cref="m_Loop"/> with
/// <see cref="MovementType.Clamped"/>) holds the grid twice and wraps its vertical position by half the content.
/// The per-frame step runs in the layout phase, after the toolkit's layout rebuild.
/// </para>
/// </summary>
public partial class BaseVirtualScrollView : Component, IScrollView, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler, ILayoutElement, ILayoutGroup, ILayoutCalculator
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }
    public enum Constraint { FixedColumnCount = 0, FixedRowCount = 1 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    /// <summary>Declared for templates; the view does not read it.</summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    /// <summary>Listeners receive the normalised position.</summary>
    public sealed class ScrollRectEvent
    {
        readonly UIEvent<Vector2> listeners = new();
        public int ListenerCount => listeners.ListenerCount;
        public void AddListener(Action<Vector2> listener) => listeners.AddListener(listener);
        public void RemoveListener(Action<Vector2> listener) => listeners.RemoveListener(listener);
        public void RemoveAllListeners() => listeners.RemoveAllListeners();
        public void Invoke(Vector2 value) => listeners.Invoke(value);
    }

    /// <summary>An axis-aligned box: centre and size.</summary>
    public readonly struct Bounds : IEquatable<Bounds>
    {
        public readonly Vector2 center, size;
        public Bounds(Vector2 center, Vector2 size) { this.center = center; this.size = size; }
        public Vector2 min => center - size * 0.5f;
        public Vector2 max => center + size * 0.5f;
        public Vector2 extents => size * 0.5f;
        /// <summary>Equal within the tolerance of <see cref="ApproxEqual"/> on centre and extents.</summary>
        public bool Equals(Bounds o) => ApproxEqual(center, o.center) && ApproxEqual(extents, o.extents);
        public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
        public override int GetHashCode() => HashCode.Combine(center, size);
        public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
        public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
        public override string ToString() => "Bounds(centre " + center + ", size " + size + ")";
    }

    // ---- settings ----

    /// <summary>The node that moves; it carries the <see cref="VirtualScrollVerticalAdaptor"/>.</summary>
    public Node? m_Content;
    public bool m_Horizontal = true;
    public bool m_Vertical = true;
    public MovementType m_MovementType = MovementType.Elastic;
    /// <summary>Smoothing time in seconds of the spring back from an edge.</summary>
    public float m_Elasticity = 0.1f;
    public bool m_Inertia = true;
    /// <summary>Fraction of the velocity kept per second.</summary>
    public float m_DecelerationRate = 0.135f;
    public float m_ScrollSensitivity = 1.0f;
    /// <summary>The visible window; the view's own node stands in for scrolling, <see cref="SetData{T}"/> needs it.</summary>
    public Node? m_Viewport;
    public Scrollbar? m_HorizontalScrollbar;
    public Scrollbar? m_VerticalScrollbar;
    public ScrollbarVisibility m_HorizontalScrollbarVisibility = ScrollbarVisibility.Permanent;
    public ScrollbarVisibility m_VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
    public float m_HorizontalScrollbarSpacing;
    public float m_VerticalScrollbarSpacing;
    [NonSerialized] public ScrollRectEvent m_OnValueChanged = new();

    // ---- run-time state ----

    [NonSerialized] protected internal Vector2 m_PointerStartLocalCursor;
    [NonSerialized] protected internal Vector2 m_ContentStartPosition;
    [NonSerialized] protected internal Node? m_ViewRect;
    [NonSerialized] protected internal Bounds m_ContentBounds;
    [NonSerialized] protected internal Bounds m_ViewBounds;
    [NonSerialized] protected internal Vector2 m_Velocity;
    [NonSerialized] protected internal bool m_Dragging;
    [NonSerialized] protected internal bool m_Scrolling;
    [NonSerialized] protected internal Vector2 m_PrevPosition;
    [NonSerialized] protected internal Bounds m_PrevContentBounds;
    [NonSerialized] protected internal Bounds m_PrevViewBounds;
    [NonSerialized] protected internal bool m_HasRebuiltLayout;
    [NonSerialized] protected internal bool m_HSliderExpand;
    [NonSerialized] protected internal bool m_VSliderExpand;
    [NonSerialized] protected internal float m_HSliderHeight;
    [NonSerialized] protected internal float m_VSliderWidth;
    [NonSerialized] protected internal Node? m_Rect;
    [NonSerialized] protected internal Node? m_HorizontalScrollbarRect;
    [NonSerialized] protected internal Node? m_VerticalScrollbarRect;
    [NonSerialized] protected internal DrivenRectTracker m_Tracker = new();
    /// <summary>Scratch space for corner transforms.</summary>
    [NonSerialized] protected internal Vector2[] m_Corners = new Vector2[4];

    [NonSerialized] Action<float>? m_OnHorizontalBar, m_OnVerticalBar;
    [NonSerialized] bool m_Registered;

    Action<float> HorizontalBarListener => m_OnHorizontalBar ??= SetHorizontalNormalizedPosition;
    Action<float> VerticalBarListener => m_OnVerticalBar ??= SetVerticalNormalizedPosition;

    void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>Makes <paramref name="listener"/> hear <paramref name="bar"/> exactly once, however often it is called.</summary>
    static void Listen(Scrollbar? bar, Action<float> listener)
    {
        if (bar == null) return;
        bar.OnValueChanged.RemoveListener(listener);
        bar.OnValueChanged.AddListener(listener);
    }

    // ---- properties ----

    public Node? content { get => m_Content; set => m_Content = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }

    public Node? viewport
    {
        get => m_Viewport;
        set { m_Viewport = value; m_ViewRect = null; SetDirtyCaching(); }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            if (m_HorizontalScrollbar != null) m_HorizontalScrollbar.OnValueChanged.RemoveListener(HorizontalBarListener);
            m_HorizontalScrollbar = value;
            if (IsActiveAndEnabled) Listen(value, HorizontalBarListener);
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            if (m_VerticalScrollbar != null) m_VerticalScrollbar.OnValueChanged.RemoveListener(VerticalBarListener);
            m_VerticalScrollbar = value;
            if (IsActiveAndEnabled) Listen(value, VerticalBarListener);
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set { m_HorizontalScrollbarVisibility = value; SetDirtyCaching(); } }
    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set { m_VerticalScrollbarVisibility = value; SetDirtyCaching(); } }
    public float horizontalScrollbarSpacing { get => m_HorizontalScrollbarSpacing; set { m_HorizontalScrollbarSpacing = value; SetDirty(); } }
    public float verticalScrollbarSpacing { get => m_VerticalScrollbarSpacing; set { m_VerticalScrollbarSpacing = value; SetDirty(); } }
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new ScrollRectEvent(); }
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    /// <summary>True when the list loops: <see cref="m_Loop"/> set and movement <see cref="MovementType.Clamped"/>.</summary>
    public bool IsLoop => m_Loop && m_MovementType == MovementType.Clamped;
    public Vector2 ItemSize => m_ItemSize;

    /// <summary>The view's own node.</summary>
    protected Node rectTransform => m_Rect ? m_Rect! : m_Rect = Node;

    /// <summary>The viewport: <see cref="m_Viewport"/> when set, otherwise the view's own node.</summary>
    protected internal Node viewRect
    {
        get
        {
            if (!m_ViewRect) m_ViewRect = m_Viewport;
            if (!m_ViewRect) m_ViewRect = Node;
            return m_ViewRect!;
        }
    }

    // ---- lifecycle ----

    /// <summary>Active and with a content to move.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled && m_Content;

    protected override void OnEnable()
    {
        EngineUIInstall();
        Listen(m_HorizontalScrollbar, HorizontalBarListener);
        Listen(m_VerticalScrollbar, VerticalBarListener);
        var updater = VirtualScrollUpdater.Current;
        if (updater != null) { updater.Add(this); updater.RegisterForRebuild(this); m_Registered = true; }
        SetDirty();
    }

    protected override void OnDisable()
    {
        var updater = VirtualScrollUpdater.Current;
        if (updater != null && m_Registered) { updater.UnregisterForRebuild(this); updater.Remove(this); }
        m_Registered = false;
        if (m_HorizontalScrollbar != null) m_HorizontalScrollbar.OnValueChanged.RemoveListener(HorizontalBarListener);
        if (m_VerticalScrollbar != null) m_VerticalScrollbar.OnValueChanged.RemoveListener(VerticalBarListener);
        m_Dragging = false;
        m_Scrolling = false;
        m_HasRebuiltLayout = false;
        m_Tracker.Clear();
        m_Velocity = Vector2.Zero;
        LayoutRebuilder.MarkLayoutForRebuild(Node);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>A copy gets its own listener list, driven-property record, scratch space and cells.</summary>
    protected override void OnCloned(Component source)
    {
        m_OnValueChanged = new ScrollRectEvent();
        m_Datas = null;
        m_Tracker = new DrivenRectTracker();
        m_Corners = new Vector2[4];
    }

    // The pointer events reach the view through the engine's event system; make sure the loop has one.
    static void EngineUIInstall()
    {
        var loop = EngineLoop.Current;
        if (loop != null) EventSystem.Install(loop);
    }

    /// <summary>Asks the toolkit to rebuild the layout of the view's node.</summary>
    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>Also refreshes the cached scrollbar data in the next rebuild.</summary>
    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        VirtualScrollUpdater.Current?.RegisterForRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>Rebuilds pending layouts now when the view has not seen a rebuild since it became active.</summary>
    protected void EnsureLayoutHasRebuilt()
    {
        var updater = VirtualScrollUpdater.Current;
        if (!m_HasRebuiltLayout && updater != null && !updater.IsRebuilding) updater.ForceUpdate();
    }

    // ---- bounds and offsets ----

    /// <summary>Two vectors closer than this squared distance count as equal.</summary>
    internal const float EqualitySquared = 9.99999944e-11f;

    internal static bool ApproxEqual(Vector2 a, Vector2 b) => (a - b).LengthSquared() < EqualitySquared;

    /// <summary>The settings the engine's scroll motion reads.</summary>
    ScrollMotion.Settings MotionSettings => new(m_Horizontal, m_Vertical, (ScrollMotion.Movement)m_MovementType, m_Elasticity,
        m_Inertia, m_DecelerationRate, m_ScrollSensitivity);

    /// <summary>The view's and the content's boxes in the viewport's space; a content smaller than the view on
    /// an axis counts as the view's size there, placed by the content's pivot.</summary>
    protected void UpdateBounds()
    {
        var r = viewRect.Rect;
        m_ViewBounds = new Bounds(r.Center, r.Size);
        var (min, max) = ScrollMotion.ContentBox(m_Content, viewRect, m_ViewBounds.size, m_Corners);
        m_ContentBounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to stay inside its edges.</summary>
    protected Vector2 CalculateOffset(Vector2 delta) =>
        ScrollMotion.Offset(m_ContentBounds.min, m_ContentBounds.max, m_ViewBounds.min, m_ViewBounds.max, delta, MotionSettings);

    /// <summary>How far an over-drag of <paramref name="overStretching"/> shows: less and less as it grows.</summary>
    protected static float RubberDelta(float overStretching, float viewSize) => ScrollMotion.RubberDelta(overStretching, viewSize);

    // ---- pointer input ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => m_Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive()) return;
        UpdateBounds();
        m_PointerStartLocalCursor = TryToViewLocal(eventData.PressPosition, out var local) ? local : Vector2.Zero;
        m_ContentStartPosition = m_Content!.AnchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData) => m_Dragging = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || !IsActive()) return;
        if (!TryToViewLocal(eventData.Position, out var localCursor)) return;
        UpdateBounds();
        SetContentAnchoredPosition(ScrollMotion.DragPosition(m_ContentStartPosition + (localCursor - m_PointerStartLocalCursor),
            m_Content!.AnchoredPosition, m_ContentBounds.min, m_ContentBounds.max, m_ViewBounds.min, m_ViewBounds.max, MotionSettings));
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // A wheel event with movement is a scroll gesture in progress.
        if (data.ScrollDelta.LengthSquared() > 0) m_Scrolling = true;
        SetContentAnchoredPosition(ScrollMotion.WheelPosition(data.ScrollDelta, m_Content!.AnchoredPosition,
            m_ContentBounds.min, m_ContentBounds.max, m_ViewBounds.min, m_ViewBounds.max, MotionSettings));
        UpdateBounds();
    }

    /// <summary>A canvas point in the viewport's local space; false when the viewport is scaled to nothing.</summary>
    bool TryToViewLocal(Vector2 world, out Vector2 local)
    {
        var view = viewRect;
        var s = view.WorldScale;
        if (s.X == 0 || s.Y == 0) { local = Vector2.Zero; return false; }
        local = view.WorldToLocal(world);
        return true;
    }

    public virtual void StopMovement() => m_Velocity = Vector2.Zero;

    // ---- per-frame step ----

    /// <summary>The per-frame step, after layout: coast with inertia or spring back from an edge, estimate the
    /// drag velocity, tell listeners about a move, show or hide the scrollbars.</summary>
    protected virtual void LateUpdate(float deltaTime)
    {
        if (!m_Content) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float dt = deltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
            SetContentAnchoredPosition(ScrollMotion.Release(m_Content!.AnchoredPosition, ref m_Velocity, offset,
                m_ContentBounds.min, m_ContentBounds.max, m_ViewBounds.min, m_ViewBounds.max, MotionSettings, m_Scrolling, dt));

        if (m_Dragging && m_Inertia) m_Velocity = ScrollMotion.DragVelocity(m_Velocity, m_Content!.AnchoredPosition, m_PrevPosition, dt);

        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || !ApproxEqual(m_Content!.AnchoredPosition, m_PrevPosition))
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        m_Scrolling = false;
    }

    internal void Step(float dt) => LateUpdate(dt);

    /// <summary>Keeps the position and boxes of this notification, to compare the next frame's with.</summary>
    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content ? m_Content!.AnchoredPosition : Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    // ---- normalised position and scrollbars ----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>0 with the content's left edge at the view's, 1 with its right edge at the view's.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom at the view's, 1 with its top at the view's.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        return ScrollMotion.NormalizedPosition(Get(m_ContentBounds.min, axis), Get(m_ContentBounds.size, axis),
            Get(m_ViewBounds.min, axis), Get(m_ViewBounds.size, axis));
    }

    /// <summary>Moves the content so that the normalised position on <paramref name="axis"/> (0 = x, 1 = y) is
    /// <paramref name="value"/>, stops its motion on that axis and shows the items of the new place. The
    /// position of a looping list is not wrapped here: the scrollbar runs over the whole doubled content.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (!m_Content) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var local = m_Content!.LocalPosition;
        float newPosition = ScrollMotion.LocalPositionFor(value, Get(local, axis), Get(m_ContentBounds.min, axis),
            Get(m_ContentBounds.size, axis), Get(m_ViewBounds.min, axis), Get(m_ViewBounds.size, axis));
        if (MathF.Abs(Get(local, axis) - newPosition) > 0.01f)
        {
            Set(ref local, axis, newPosition);
            m_Content.LocalPosition = local;
            Set(ref m_Velocity, axis, 0);
            UpdateBounds();
            UpdateVirtualDisplay();
        }
    }

    /// <summary>Scrollbar sizes from the visible share of the content, values from the normalised position.
    /// The values are set without notifying, so the view's own listener does not move the content back.</summary>
    protected void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar != null)
        {
            m_HorizontalScrollbar.Size = ScrollMotion.BarSize(m_ViewBounds.size.X, offset.X, m_ContentBounds.size.X);
            m_HorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar != null)
        {
            m_VerticalScrollbar.Size = ScrollMotion.BarSize(m_ViewBounds.size.Y, offset.Y, m_ContentBounds.size.Y);
            m_VerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    bool hScrollingNeeded => ScrollMotion.BarShown(false, m_Horizontal, m_ContentBounds.size.X, m_ViewBounds.size.X);
    bool vScrollingNeeded => ScrollMotion.BarShown(false, m_Vertical, m_ContentBounds.size.Y, m_ViewBounds.size.Y);

    void UpdateScrollbarVisibility()
    {
        UpdateOneScrollbarVisibility(m_Vertical, m_VerticalScrollbarVisibility, m_VerticalScrollbar, 1);
        UpdateOneScrollbarVisibility(m_Horizontal, m_HorizontalScrollbarVisibility, m_HorizontalScrollbar, 0);
    }

    void UpdateOneScrollbarVisibility(bool axisEnabled, ScrollbarVisibility visibility, Scrollbar? scrollbar, int axis)
    {
        if (scrollbar == null) return;
        bool show = ScrollMotion.BarShown(visibility == ScrollbarVisibility.Permanent, axisEnabled,
            Get(m_ContentBounds.size, axis), Get(m_ViewBounds.size, axis));
        if (scrollbar.Node.ActiveSelf != show) scrollbar.Node.SetActive(show);
    }
}
