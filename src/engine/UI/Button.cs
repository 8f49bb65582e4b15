namespace Engine.UI;

/// <summary>
/// A pressable control. <see cref="OnDown"/> and <see cref="OnUp"/> follow the pointer; <see cref="OnClick"/>
/// fires when the pointer is released over the same button it went down on, without a drag in between, while
/// the button is interactable.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();
    public UIEvent OnDown { get; } = new();
    public UIEvent OnUp { get; } = new();

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(eventData);
        OnDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        bool wasDown = IsPointerDown;
        base.OnPointerUp(eventData);
        if (wasDown) OnUp.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
