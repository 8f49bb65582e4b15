using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One pointer's state as the event system delivers it. Positions are in canvas (world) units, y up.
/// The same object is reused for a pointer from press to release.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement in canvas units (y positive = wheel turned away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The topmost raycast hit under the pointer for this event.</summary>
    public Node? PointerCurrentRaycast { get; internal set; }
    /// <summary>The node that was hit when the pointer went down.</summary>
    public Node? RawPointerPress { get; internal set; }
    /// <summary>The node that received the press (handles down or click); cleared when a drag takes over.</summary>
    public Node? PointerPress { get; internal set; }
    /// <summary>The node that handles drags for this press.</summary>
    public Node? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>A release over <see cref="PointerPress"/> will click; false once a drag began.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>When false (set by a handler in its potential-drag call), the drag begins at the first move.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;

    public override string ToString() =>
        "Pointer " + PointerId + " at " + Position + " press " + (PointerPress?.Path ?? "-") + " drag " + (PointerDrag?.Path ?? "-") + (Dragging ? " dragging" : "");
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Called on the drag handler when a press begins, before any drag: a scroll area stops coasting here.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>The mouse came over the handler's node (or a node below it) / went off it.</summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
