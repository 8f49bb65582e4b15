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
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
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

    void UpdateBounds()
    {
        var view = ViewRect;
        var r = view.Rect;
        viewBounds = new Bounds(r.Min, r.Max);
        contentBounds = GetContentBounds();
        if (content is null) return;
        // A content smaller than the view counts as the view's size, placed by the content's pivot.
        var size = contentBounds.Size;
        var centre = contentBounds.Center;
        var excess = viewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = viewBounds.Size.X; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewBounds.Size.Y; }
        contentBounds = new Bounds(centre - size * 0.5f, centre + size * 0.5f);
    }

    Bounds GetContentBounds()
    {
        if (content is null || content.IsDestroyed) return default;
        Span<Vector2> corners = stackalloc Vector2[4];
        content.GetWorldCorners(corners);
        var view = ViewRect;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = view.WorldToLocal(corners[i]);
            min = Vector2.Min(min, p); max = Vector2.Max(max, p);
        }
        return new Bounds(min, max);
    }

    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        var min = contentBounds.Min + delta; var max = contentBounds.Max + delta;
        if (Horizontal)
        {
            if (viewBounds.Min.X < min.X) offset.X = viewBounds.Min.X - min.X;
            else if (viewBounds.Max.X > max.X) offset.X = viewBounds.Max.X - max.X;
        }
        if (Vertical)
        {
            if (viewBounds.Max.Y > max.Y) offset.Y = viewBounds.Max.Y - max.Y;
            else if (viewBounds.Min.Y < min.Y) offset.Y = viewBounds.Min.Y - min.Y;
        }
        return offset;
    }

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
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= ScrollMotion.RubberDelta(offset.X, viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= ScrollMotion.RubberDelta(offset.Y, viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        scrolling = true;
        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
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
        {
            var position = content.AnchoredPosition;
            bool elastic = Movement == MovementType.Elastic;
            float smooth = scrolling ? Elasticity * 3f : Elasticity;
            ScrollMotion.Step(ref position.X, ref velocity.X, offset.X, elastic, smooth, Inertia, DecelerationRate, dt);
            ScrollMotion.Step(ref position.Y, ref velocity.Y, offset.Y, elastic, smooth, Inertia, DecelerationRate, dt);
            if (Movement == MovementType.Clamped)
            {
                UpdateBounds();
                position += CalculateOffset(position - content.AnchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }

        if (dragging && Inertia && dt > 0)
        {
            var newVelocity = (content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Clamp(dt * 10, 0, 1));
        }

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
        var scale = content.Parent?.WorldScale ?? Vector2.One;
        var local = new Vector2(scale.X == 0 ? 0 : worldDelta.X / scale.X, scale.Y == 0 ? 0 : worldDelta.Y / scale.Y);
        if (!Horizontal) local.X = 0;
        if (!Vertical) local.Y = 0;
        var before = content.AnchoredPosition;
        var target = before + local;
        if (Movement != MovementType.Unrestricted) target += CalculateOffset(target - before);
        velocity = Vector2.Zero;
        SetContentAnchoredPosition(target);
        return content.AnchoredPosition != before;
    }

    /// <summary>Moves the content by the least that shows <paramref name="world"/> inside the view (its start when
    /// it is larger than the view); returns whether it moved.</summary>
    public bool Reveal(Rect world)
    {
        var view = ViewWorldRect;
        var d = Vector2.Zero;
        if (world.YMax > view.YMax || world.Height > view.Height) d.Y = view.YMax - world.YMax;
        else if (world.Y < view.Y) d.Y = view.Y - world.Y;
        if (world.X < view.X || world.Width > view.Width) d.X = view.X - world.X;
        else if (world.XMax > view.XMax) d.X = view.XMax - world.XMax;
        return d != Vector2.Zero && ScrollBy(d);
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
        float hidden = Axis(contentBounds.Size, axis) - Axis(viewBounds.Size, axis);
        float local = Axis(content.LocalPosition, axis);
        float target = local + (Axis(viewBounds.Min, axis) - value * hidden) - Axis(contentBounds.Min, axis);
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
            horizontalScrollbar.Size = contentBounds.Size.X > 0
                ? Math.Clamp((viewBounds.Size.X - MathF.Abs(offset.X)) / contentBounds.Size.X, 0, 1) : 1;
            horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (verticalScrollbar is not null)
        {
            verticalScrollbar.Size = contentBounds.Size.Y > 0
                ? Math.Clamp((viewBounds.Size.Y - MathF.Abs(offset.Y)) / contentBounds.Size.Y, 0, 1) : 1;
            verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    bool ScrollingNeeded(int axis) => Axis(contentBounds.Size, axis) > Axis(viewBounds.Size, axis) + 0.01f;

    void UpdateScrollbarVisibility()
    {
        UpdateOne(verticalScrollbar, Vertical, VerticalScrollbarVisibility, 1);
        UpdateOne(horizontalScrollbar, Horizontal, HorizontalScrollbarVisibility, 0);
    }

    void UpdateOne(Scrollbar? bar, bool enabledAxis, ScrollbarVisibility visibility, int axis)
    {
        if (bar is null || bar.IsDestroyed) return;
        bool show = visibility == ScrollbarVisibility.Permanent ? enabledAxis : ScrollingNeeded(axis);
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
