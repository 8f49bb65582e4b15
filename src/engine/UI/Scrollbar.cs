using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A bar with a handle: <see cref="Value"/> (0..1) is the handle's position along the bar in
/// <see cref="Direction"/>, <see cref="Size"/> (0..1) its length as a fraction of the bar. The handle's node is
/// placed inside its parent (the sliding area) by its anchors. Dragging the handle moves the value with the
/// pointer; pressing the bar beside the handle moves it one handle length towards the pointer.
/// </summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    public enum ScrollDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    Node? handleRect;
    ScrollDirection direction = ScrollDirection.LeftToRight;
    float value, size = 0.2f;
    Vector2 offset;
    bool dragging;

    public UIEvent<float> OnValueChanged { get; } = new();

    public Node? HandleRect
    {
        get => handleRect;
        set { if (ReferenceEquals(handleRect, value)) return; handleRect = value; if (TargetGraphic is null && value is not null) TargetGraphic = value.GetComponent<Image>(); UpdateVisuals(); }
    }

    public ScrollDirection Direction { get => direction; set { if (direction == value) return; direction = value; UpdateVisuals(); } }
    int Axis => direction is ScrollDirection.LeftToRight or ScrollDirection.RightToLeft ? 0 : 1;
    bool Reversed => direction is ScrollDirection.RightToLeft or ScrollDirection.TopToBottom;

    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float Size { get => size; set { float v = Math.Clamp(value, 0, 1); if (size == v) return; size = v; UpdateVisuals(); } }

    void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0 : v, 0, 1);
        if (value == v) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    /// <summary>Places the handle's anchors for the current value and size.</summary>
    void UpdateVisuals()
    {
        if (handleRect is null || handleRect.IsDestroyed) return;
        var min = Vector2.Zero; var max = Vector2.One;
        float start = value * (1 - size);
        if (Reversed) { min = SetAxis(min, 1 - start - size); max = SetAxis(max, 1 - start); }
        else { min = SetAxis(min, start); max = SetAxis(max, start + size); }
        handleRect.AnchorMin = min;
        handleRect.AnchorMax = max;
    }

    Vector2 SetAxis(Vector2 v, float f) { if (Axis == 0) v.X = f; else v.Y = f; return v; }
    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    Node? Container => handleRect?.Parent;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || handleRect is null) return;
        offset = Vector2.Zero;
        var local = handleRect.WorldToLocal(eventData.Position);
        if (handleRect.Rect.Contains(local)) { offset = local - handleRect.Rect.Center; return; }
        // Beside the handle: one page towards the pointer.
        var container = Container;
        if (container is null) return;
        var cLocal = container.WorldToLocal(eventData.Position);
        var hr = HandleRectInContainer();
        float p = Get(cLocal, Axis), lo = Get(hr.Min, Axis), hi = Get(hr.Max, Axis);
        bool towardsEnd = p > hi;
        if (p >= lo && p <= hi) return;
        float step = size > 0 ? size : 0.1f;
        if (Reversed) towardsEnd = !towardsEnd;
        Value = towardsEnd ? value + step : value - step;
    }

    Rect HandleRectInContainer()
    {
        var container = Container!;
        var w = handleRect!.WorldRect;
        var a = container.WorldToLocal(w.Min); var b = container.WorldToLocal(w.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragging = IsInteractable() && handleRect is not null && Container is not null;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !IsInteractable()) return;
        var container = Container;
        if (container is null || handleRect is null) return;
        var local = container.WorldToLocal(eventData.Position);
        var cr = container.Rect;
        // Where the handle's lower corner would be, relative to the container's corner.
        var handleCentre = local - offset - cr.Min;
        var handleCorner = handleCentre - (handleRect.Size - handleRect.SizeDelta) * 0.5f;
        float parentSize = Get(cr.Size, Axis);
        float remaining = parentSize * (1 - size);
        if (remaining <= 0) return;
        float t = Get(handleCorner, Axis) / remaining;
        Value = Reversed ? 1f - t : t;
    }
}
