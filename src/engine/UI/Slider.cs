using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/> (whole numbers when
/// <see cref="WholeNumbers"/>). A press or a drag sets the value where the pointer is along the control; with the
/// keyboard's focus, Left and Right step it by <see cref="KeyStep"/> and Home and End go to its ends. The fill
/// grows from the left to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IFocusKeys
{
    float value;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the left edge to the value.</summary>
    public Node? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public Node? HandleRect { get; set; }

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public float KeyStep { get; set; } = 0.1f;

    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0;

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        if (value == v) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect is { IsDestroyed: false } fill)
        {
            fill.AnchorMin = new Vector2(0, fill.AnchorMin.Y);
            fill.AnchorMax = new Vector2(t, fill.AnchorMax.Y);
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            handle.AnchorMin = new Vector2(t, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(t, handle.AnchorMax.Y);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void SetFromPointer(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var r = Node.WorldRect;
        if (r.Width <= 0) return;
        float t = Math.Clamp((e.Position.X - r.X) / r.Width, 0, 1);
        Set(MinValue + t * (MaxValue - MinValue), true);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        SetFromPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
    public void OnBeginDrag(PointerEventData eventData) => SetFromPointer(eventData);
    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    public bool OnFocusKey(in KeyEvent e)
    {
        if (!IsInteractable()) return false;
        switch (e.Key)
        {
            case Key.Left: Set(value - KeyStep, true); return true;
            case Key.Right: Set(value + KeyStep, true); return true;
            case Key.Home: Set(MinValue, true); return true;
            case Key.End: Set(MaxValue, true); return true;
            default: return false;
        }
    }
}
