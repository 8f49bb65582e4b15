namespace Engine.UI;

/// <summary>
/// Keeps at most one of its live toggles on; exactly one while any are registered, unless
/// <see cref="AllowSwitchOff"/> lets the last one be turned off.
/// </summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();
    bool allowSwitchOff;

    public bool AllowSwitchOff { get => allowSwitchOff; set { if (allowSwitchOff == value) return; allowSwitchOff = value; EnsureValidState(); } }

    /// <summary>The live toggles of the group in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
        EnsureValidState();
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (ReferenceEquals(t, on) || !t.IsOn) continue;
            t.SetIsOnFromGroup(false, notify);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? FirstActiveToggle()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].IsOn) return toggles[i];
        return null;
    }

    /// <summary>Turns every toggle off when switching off is allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        if (!allowSwitchOff) return;
        for (int i = 0; i < toggles.Count; i++) toggles[i].SetIsOnFromGroup(false, notify);
    }

    /// <summary>With switching off not allowed and none on, turns the first on; with several on, keeps the first.</summary>
    public void EnsureValidState()
    {
        if (!IsActiveAndEnabled || toggles.Count == 0) return;
        var first = FirstActiveToggle();
        if (first is null)
        {
            if (!allowSwitchOff) toggles[0].IsOn = true;
            return;
        }
        NotifyToggleOn(first, true);
    }

    protected override void OnEnable() => EnsureValidState();
}
