using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll area: dragging or the wheel moves <see cref="Content"/> (by its anchored position) inside
/// <see cref="Viewport"/> (its own node when none is set). The edges are free (<see cref="MovementType.Unrestricted"/>),
/// spring back after an over-drag (<see cref="MovementType.Elastic"/>, rubber-banded while dragging) or hard
/// (<see cref="MovementType.Clamped"/>). After a drag the content coasts with <see cref="Inertia"/>, its
/// velocity multiplied by <see cref="DecelerationRate"/> each second. Optional scrollbars follow and drive the
/// position. The viewport clips the content: the scroll area puts a <see cref="RectMask"/> on it when it has none.
/// The per-frame step runs right after the layout phase's rebuild.
/// Bounds are computed in the viewport's local space; raising the content's y shows what lies further down.
/// </summary>
public sealed class ScrollRect : Component, IScrollView, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    Node? content, viewport;
    Scrollbar? horizontalScrollbar, verticalScrollbar;
    Vector2 velocity;
    bool dragging, scrolling;
    Vector2 pointerStartLocal, contentStartPosition;
    Bounds contentBounds, viewBounds, prevContentBounds, prevViewBounds;
    Vector2 prevPosition;
    bool hasPrev;
    readonly Action<float> onHorizontalBar, onVerticalBar;
    LayoutRebuilder? registeredWith;
    bool maskChecked;

    public ScrollRect()
    {
        onHorizontalBar = v => SetNormalizedPosition(v, 0);
        onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>An axis-aligned box in the viewport's local space.</summary>
    public readonly record struct Bounds(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
        public Vector2 Center => (Min + Max) * 0.5f;
    }

    public Node? Content { get => content; set => content = value; }
    public Node? Viewport { get => viewport; set { if (ReferenceEquals(viewport, value)) return; viewport = value; maskChecked = false; } }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>Smoothing time in seconds of the spring back from an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept per second while coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Multiplies the wheel's movement (already in canvas units).</summary>
    public float ScrollSensitivity { get; set; } = 1f;
    public ScrollbarVisibility HorizontalScrollbarVisibility { get; set; }
    public ScrollbarVisibility VerticalScrollbarVisibility { get; set; }
    /// <summary>Gap between the viewport and a scrollbar that expands it.</summary>
    public float HorizontalScrollbarSpacing { get; set; }
    public float VerticalScrollbarSpacing { get; set; }

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set { if (ReferenceEquals(horizontalScrollbar, value)) return; horizontalScrollbar?.OnValueChanged.RemoveListener(onHorizontalBar); horizontalScrollbar = value; if (IsActiveAndEnabled) value?.OnValueChanged.AddListener(onHorizontalBar); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set { if (ReferenceEquals(verticalScrollbar, value)) return; verticalScrollbar?.OnValueChanged.RemoveListener(onVerticalBar); verticalScrollbar = value; if (IsActiveAndEnabled) value?.OnValueChanged.AddListener(onVerticalBar); }
    }

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;
    public void StopMovement() => velocity = Vector2.Zero;

    Node ViewRect => viewport is not null && !viewport.IsDestroyed ? viewport : Node;

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        EventSystem.EnsureInstalled();
        horizontalScrollbar?.OnValueChanged.AddListener(onHorizontalBar);
        verticalScrollbar?.OnValueChanged.AddListener(onVerticalBar);
        registeredWith = LayoutRebuilder.Current;
        registeredWith?.Register(this);
        hasPrev = false;
    }

    protected override void OnDisable()
    {
        registeredWith?.Unregister(this);
        registeredWith = null;
        horizontalScrollbar?.OnValueChanged.RemoveListener(onHorizontalBar);
        verticalScrollbar?.OnValueChanged.RemoveListener(onVerticalBar);
        dragging = scrolling = false;
        velocity = Vector2.Zero;
    }

    void EnsureMask()
    {
        if (IsDestroyed || !Node.ActiveInHierarchy) return;
        var view = ViewRect;
        if (view.GetComponent<RectMask>() is null) view.AddComponent<RectMask>();
    }

    // ---- bounds ----

    ScrollMotion.Settings Settings => new(Horizontal, Vertical, (ScrollMotion.Movement)Movement, Elasticity, Inertia, DecelerationRate, ScrollSensitivity);

    void UpdateBounds()
    {
        var view = ViewRect;
        var r = view.Rect;
        viewBounds = new Bounds(r.Min, r.Max);
        Span<Vector2> corners = stackalloc Vector2[4];
        var (min, max) = ScrollMotion.ContentBox(content, view, viewBounds.Size, corners);
        contentBounds = new Bounds(min, max);
    }

    Vector2 CalculateOffset(Vector2 delta) =>
        ScrollMotion.Offset(contentBounds.Min, contentBounds.Max, viewBounds.Min, viewBounds.Max, delta, Settings);

    void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---- pointer ----

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        // From the press point: the content stays under the finger, the drag threshold included.
        pointerStartLocal = ViewRect.WorldToLocal(eventData.PressPosition);
        contentStartPosition = content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !IsActiveAndEnabled || content is null) return;
        var local = ViewRect.WorldToLocal(eventData.Position);
        UpdateBounds();
        SetContentAnchoredPosition(ScrollMotion.DragPosition(contentStartPosition + (local - pointerStartLocal), content.AnchoredPosition,
            contentBounds.Min, contentBounds.Max, viewBounds.Min, viewBounds.Max, Settings));
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        scrolling = true;
        SetContentAnchoredPosition(ScrollMotion.WheelPosition(eventData.ScrollDelta, content.AnchoredPosition,
            contentBounds.Min, contentBounds.Max, viewBounds.Min, viewBounds.Max, Settings));
        eventData.Use();
    }

    // ---- per-frame step ----

    internal void LateStep(float dt)
    {
        if (!maskChecked) { EnsureMask(); maskChecked = true; }
        if (content is null || content.IsDestroyed) return;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
            SetContentAnchoredPosition(ScrollMotion.Release(content.AnchoredPosition, ref velocity, offset,
                contentBounds.Min, contentBounds.Max, viewBounds.Min, viewBounds.Max, Settings, scrolling, dt));

        if (dragging && Inertia) velocity = ScrollMotion.DragVelocity(velocity, content.AnchoredPosition, prevPosition, dt);

        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.AnchoredPosition != prevPosition)
        {
            UpdateScrollbars(offset);
            if (hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        scrolling = false;
    }

    void UpdatePrevData()
    {
        prevPosition = content?.AnchoredPosition ?? Vector2.Zero;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
        hasPrev = true;
    }

    // ---- moving by keys ----

    /// <summary>The view's rectangle in world space.</summary>
    public Rect ViewWorldRect => ViewRect.WorldRect;

    /// <summary>Moves the content at once (its motion stopped) by <paramref name="worldDelta"/>, kept within its
    /// ends; returns whether it moved.</summary>
    public bool ScrollBy(Vector2 worldDelta)
    {
        if (content is null || content.IsDestroyed) return false;
        LayoutRebuilder.Current?.RebuildDirty();
        UpdateBounds();
        var local = ScrollMotion.LocalDelta(worldDelta, content.Parent?.WorldScale ?? Vector2.One);
        if (!Horizontal) local.X = 0;
        if (!Vertical) local.Y = 0;
        var before = content.AnchoredPosition;
        var target = before + local;
        if (Movement != MovementType.Unrestricted) target += CalculateOffset(target - before);
        velocity = Vector2.Zero;
        SetContentAnchoredPosition(target);
        return content.AnchoredPosition != before;
    }

    bool IScrollView.ScrollsVertically => Vertical;

    public void ScrollToStart()
    {
        if (Vertical) SetNormalizedPosition(1, 1);
        if (Horizontal) SetNormalizedPosition(0, 0);
    }

    public void ScrollToEnd()
    {
        if (Vertical) SetNormalizedPosition(0, 1);
        if (Horizontal) SetNormalizedPosition(1, 0);
    }

    // ---- normalised position and scrollbars ----

    /// <summary>0 at the left / bottom end, 1 at the right / top end, per axis.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalizedPosition(value, 1);
    }

    float GetNormalized(int axis)
    {
        UpdateBounds();
        return ScrollMotion.NormalizedPosition(Axis(contentBounds.Min, axis), Axis(contentBounds.Size, axis),
            Axis(viewBounds.Min, axis), Axis(viewBounds.Size, axis));
    }

    static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>Moves the content so the axis' normalised position is <paramref name="value"/>, and stops its motion on that axis.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (content is null) return;
        LayoutRebuilder.Current?.RebuildDirty();
        UpdateBounds();
        float local = Axis(content.LocalPosition, axis);
        float target = ScrollMotion.LocalPositionFor(value, local, Axis(contentBounds.Min, axis), Axis(contentBounds.Size, axis),
            Axis(viewBounds.Min, axis), Axis(viewBounds.Size, axis));
        if (MathF.Abs(local - target) > 0.01f)
        {
            var lp = content.LocalPosition;
            if (axis == 0) lp.X = target; else lp.Y = target;
            content.LocalPosition = lp;
            if (axis == 0) velocity.X = 0; else velocity.Y = 0;
            UpdateBounds();
        }
    }

    // The bars follow the content without notifying: their listener (this scroll area) would otherwise move the
    // content back onto the bar's clamped value, cutting an elastic overshoot and stopping the motion.
    void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalScrollbar is not null)
        {
            horizontalScrollbar.Size = ScrollMotion.BarSize(viewBounds.Size.X, offset.X, contentBounds.Size.X);
            horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (verticalScrollbar is not null)
        {
            verticalScrollbar.Size = ScrollMotion.BarSize(viewBounds.Size.Y, offset.Y, contentBounds.Size.Y);
            verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    void UpdateScrollbarVisibility()
    {
        UpdateOne(verticalScrollbar, Vertical, VerticalScrollbarVisibility, 1);
        UpdateOne(horizontalScrollbar, Horizontal, HorizontalScrollbarVisibility, 0);
    }

    void UpdateOne(Scrollbar? bar, bool enabledAxis, ScrollbarVisibility visibility, int axis)
    {
        if (bar is null || bar.IsDestroyed) return;
        bool show = ScrollMotion.BarShown(visibility == ScrollbarVisibility.Permanent, enabledAxis, Axis(contentBounds.Size, axis), Axis(viewBounds.Size, axis));
        if (bar.Node.ActiveSelf != show) bar.Node.SetActive(show);
        if (visibility == ScrollbarVisibility.AutoHideAndExpandViewport) ExpandViewport(bar, axis, show);
    }

    // The viewport fills the scroll area, less the room of a shown scrollbar (on the right for vertical, at the
    // bottom for horizontal); only when the viewport is a child of the scroll area's node.
    void ExpandViewport(Scrollbar bar, int axis, bool shown)
    {
        var view = viewport;
        if (view is null || view.IsDestroyed || !ReferenceEquals(view.Parent, Node)) return;
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        var sd = view.SizeDelta;
        var ap = view.AnchoredPosition;
        if (axis == 1)
        {
            sd.X = shown ? -(bar.Node.Size.X + VerticalScrollbarSpacing) : 0;
            ap.X = sd.X * view.Pivot.X;
        }
        else
        {
            sd.Y = shown ? -(bar.Node.Size.Y + HorizontalScrollbarSpacing) : 0;
            ap.Y = -sd.Y * (1 - view.Pivot.Y);
        }
        view.SizeDelta = sd;
        view.AnchoredPosition = ap;
    }
}
