namespace Engine.UI;

/// <summary>
/// Base of the controls: whether it reacts (its own <see cref="Interactable"/> and the canvas groups above it),
/// and the state tint it applies to its <see cref="TargetGraphic"/> (normal, highlighted while the mouse is over it,
/// pressed while the pointer is down on it, disabled while it does not react). The tint multiplies the image's own colour.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool interactable = true;
    Image? targetGraphic;
    bool targetSearched;

    public bool Interactable
    {
        get => interactable;
        set { if (interactable == value) return; interactable = value; if (!value) IsPointerDown = false; RefreshState(); }
    }

    /// <summary>The image that shows the state; by default the image on this control's node.</summary>
    public Image? TargetGraphic
    {
        get
        {
            if (targetGraphic is null && !targetSearched && !IsDestroyed) { targetSearched = true; targetGraphic = Node.GetComponent<Image>(); }
            return targetGraphic;
        }
        set
        {
            if (ReferenceEquals(targetGraphic, value)) return;
            if (targetGraphic is not null) targetGraphic.StateTint = Color.White;
            targetGraphic = value;
            targetSearched = true;
            RefreshState();
        }
    }

    /// <summary>Whether the keyboard's focus may rest here (a used-up tile of the board may not).</summary>
    public bool Focusable { get; set; } = true;
    /// <summary>Whether the pointer takes the hand over this control (true by default). A control whose press does
    /// nothing the player can see for now (a page-wide button that acts only while a sheet is open) sets it false.</summary>
    public bool ShowsHand { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.9f, 0.9f, 0.9f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True between a pointer down on this control and the matching up (or the drag that cancels it).</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>True while the mouse is over this control.</summary>
    public bool IsPointerOver { get; private set; }

    /// <summary>Live, interactable, and allowed by every canvas group above it.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Node);

    /// <summary>Recomputes the state tint (canvas groups call it when their interactability changes).</summary>
    public void RefreshState()
    {
        var g = TargetGraphic;
        if (g is null) return;
        bool can = IsInteractable();
        g.StateTint = !can ? DisabledColor : IsPointerDown ? PressedColor : IsPointerOver ? HighlightedColor : NormalColor;
    }

    protected override void OnEnable()
    {
        EventSystem.EnsureInstalled();
        RefreshState();
    }

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerOver = false;
        var g = targetGraphic;
        if (g is not null) g.StateTint = Color.White;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerOver = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerOver = false;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!IsPointerDown) return;
        IsPointerDown = false;
        RefreshState();
    }
}
