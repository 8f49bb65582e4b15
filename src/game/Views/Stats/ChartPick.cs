using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel;

/// <summary>A chart taken as one control: a press on it reports where it landed, in the chart node's own units from its
/// top left corner (x right, y down), so the chart can pick the cell or bar under it (or a text the character).</summary>
public sealed class ChartPick : Component, IPointerDownHandler, IPointerClickHandler
{
    public Action<Vector2>? OnPick;

    // Taking the press keeps it from a control beneath (a card's button), so the click comes here.
    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerClick(PointerEventData eventData)
    {
        var local = Node.WorldToLocal(eventData.Position);
        var rect = Node.Rect;
        OnPick?.Invoke(new Vector2(local.X - rect.X, rect.Y + rect.Height - local.Y));
    }
}
