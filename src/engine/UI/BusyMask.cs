namespace Engine.UI;

/// <summary>
/// A mask that holds presses off the controls under it while something they would disturb moves (a sheet sliding,
/// a board waiting for its next screen). A press that lands on it is not lost without a word: its
/// <see cref="Mark"/> (a small "wait" label) shows just above the point pressed until the mask goes away. The
/// pointer does not take the hand over it, since it does nothing itself.
/// </summary>
public sealed class BusyMask : Component, IPointerDownHandler
{
    /// <summary>How far above the point pressed the mark sits, clear of a finger.</summary>
    public const float MarkLift = 64f;

    Node? mark;

    /// <summary>Shown at a press on the mask while the mask stays; none: the press is only held off.</summary>
    public Node? Mark { get => mark; set => mark = value; }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (mark is not { IsDestroyed: false } shown) return;
        shown.WorldPosition = eventData.Position + new System.Numerics.Vector2(0, MarkLift);
        shown.SetAsLastSibling();
        shown.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (mark is { IsDestroyed: false }) mark.SetActive(false);
    }
}
