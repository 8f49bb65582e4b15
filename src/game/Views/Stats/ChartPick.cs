using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;

namespace Tessel;

/// <summary>
/// A chart (or a line of characters) taken as one control of <see cref="Columns"/> × <see cref="Rows"/> cells, each
/// <see cref="Pitch"/> apart from the node's top left corner (columns to the right, rows down). A press picks the cell
/// under it; while the keyboard's focus is on it the arrows move the pick from cell to cell (leaving the chart past its
/// edge), and Enter or Space picks the cell picked last again. Cells that <see cref="CanPick"/> refuses are skipped by the
/// arrows and ignored by a press. The cell picked is outlined by <see cref="Marker"/> when one is given.
/// </summary>
public sealed class ChartPick : Selectable, IPointerClickHandler, IFocusKeys
{
    public int Columns = 1, Rows = 1;
    public Vector2 Pitch = new(1, 1);
    /// <summary>Called with the cell picked (column, row).</summary>
    public Action<int, int>? OnPick;
    /// <summary>Whether a cell can be picked; every cell when null.</summary>
    public Func<int, int, bool>? CanPick;
    /// <summary>An outline moved onto the cell picked (a node under the chart's node, drawn behind the cells), or null.</summary>
    public Node? Marker;
    /// <summary>Where the marker's anchor point stands from the picked cell's top left corner.</summary>
    public Vector2 MarkerOffset;

    public int Column { get; private set; }
    public int Row { get; private set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        // A press made by a key (Enter on the focused chart) picks again what the arrows picked.
        if (eventData.PointerId == PointerInput.KeyPointerId) { Pick(Column, Row); return; }
        var local = Node.WorldToLocal(eventData.Position);
        var rect = Node.Rect;
        int col = (int)MathF.Floor((local.X - rect.X) / Pitch.X), row = (int)MathF.Floor((rect.Y + rect.Height - local.Y) / Pitch.Y);
        if (col >= 0 && col < Columns && row >= 0 && row < Rows) Pick(col, row);
    }

    public bool OnFocusKey(in KeyEvent e)
    {
        if (!IsInteractable()) return false;
        var (dc, dr) = e.Key switch { Key.Left => (-1, 0), Key.Right => (1, 0), Key.Up => (0, -1), Key.Down => (0, 1), _ => (0, 0) };
        if (dc == 0 && dr == 0) return false;
        for (int c = Column + dc, r = Row + dr; c >= 0 && c < Columns && r >= 0 && r < Rows; c += dc, r += dr)
            if (Allowed(c, r)) { Pick(c, r); return true; }
        return false; // past the edge: the focus moves on
    }

    /// <summary>Picks cell (<paramref name="col"/>, <paramref name="row"/>) when it can be picked.</summary>
    public void Pick(int col, int row)
    {
        if (!Allowed(col, row)) return;
        Column = col;
        Row = row;
        PlaceMarker();
        Marker?.SetActive(true);
        OnPick?.Invoke(col, row);
    }

    /// <summary>Marks cell (<paramref name="col"/>, <paramref name="row"/>) as picked without telling anyone.</summary>
    public void Select(int col, int row)
    {
        Column = Math.Clamp(col, 0, Columns - 1);
        Row = Math.Clamp(row, 0, Rows - 1);
        PlaceMarker();
    }

    void PlaceMarker()
    {
        if (Marker is { } marker) marker.AnchoredPosition = new Vector2(Column * Pitch.X, -Row * Pitch.Y) + MarkerOffset;
    }

    bool Allowed(int col, int row) => CanPick?.Invoke(col, row) ?? true;
}
