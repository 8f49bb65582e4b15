namespace Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/> with the new
/// value. Its <see cref="Graphic"/> (the check mark) is shown only while on. In a <see cref="ToggleGroup"/>,
/// turning one on turns the others off, and the last one on cannot be turned off unless the group allows it.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;
    Image? graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The mark shown while on.</summary>
    public Image? Graphic
    {
        get => graphic;
        set { if (ReferenceEquals(graphic, value)) return; if (graphic is not null) graphic.ShowAlpha = 1; graphic = value; UpdateGraphic(); }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (the group's rules still apply).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.Unregister(this);
            group = value;
            if (group is not null && IsActiveAndEnabled)
            {
                group.Register(this);
                if (isOn) group.NotifyToggleOn(this, true);
            }
        }
    }

    internal void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        bool before = isOn;
        isOn = value;
        if (group is not null && group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                isOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }
        UpdateGraphic();
        if (notify && isOn != before) OnValueChanged.Invoke(isOn);
    }

    // The group switches others off directly: its own rules must not re-run for them.
    internal void SetIsOnFromGroup(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    void UpdateGraphic() { if (graphic is not null) graphic.ShowAlpha = isOn ? 1 : 0; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateGraphic();
        if (group is not null) { group.Register(this); if (isOn) group.NotifyToggleOn(this, true); }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    protected override void OnDestroy() => group?.Unregister(this);
}
