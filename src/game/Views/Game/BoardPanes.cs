using System.Numerics;
using Engine;

namespace Tessel;

/// <summary>A grid of equal cells fitted into a box: its columns and rows, and the scale its cells, gaps and
/// contents are drawn at. <see cref="Size"/> is the grid's size before scaling.</summary>
public readonly record struct GridFit(int Columns, int Rows, float Scale, Vector2 Size)
{
    /// <summary>The grid's size on screen.</summary>
    public Vector2 Shown => Size * Scale;

    /// <summary>The grid of <paramref name="count"/> cells of <paramref name="cell"/> with <paramref name="gap"/>
    /// between them (all before scaling) whose cells come out largest inside <paramref name="box"/>, at most
    /// <paramref name="maxScale"/>. A grid whose last row is less than half full (a ragged edge) is taken only when no
    /// other fits; among equal scales the one with the fewest empty places in its last row, then the one nearest
    /// <paramref name="columns"/> columns (the portrait column's shape, where both reach the limit).</summary>
    public static GridFit Best(int count, Vector2 cell, Vector2 gap, Vector2 box, float maxScale, int columns)
    {
        count = Math.Max(1, count);
        GridFit best = default;
        int bestEmpty = int.MaxValue;
        for (int c = 1; c <= count; c++)
        {
            int r = (count + c - 1) / c;
            var size = new Vector2(c * cell.X + (c - 1) * gap.X, r * cell.Y + (r - 1) * gap.Y);
            float scale = MathF.Min(maxScale, MathF.Min(box.X / size.X, box.Y / size.Y));
            int empty = c * r - count;
            if (2 * empty > c) continue;
            bool tie = MathF.Abs(scale - best.Scale) <= 1e-3f;
            bool better = best.Columns == 0 || scale > best.Scale + 1e-3f
                          || tie && (empty < bestEmpty || empty == bestEmpty && Math.Abs(c - columns) < Math.Abs(best.Columns - columns));
            if (!better) continue;
            best = new GridFit(c, r, scale, size);
            bestEmpty = empty;
        }
        return best;
    }
}

/// <summary>
/// Where the board's parts go on a canvas at least <see cref="TwoPanesFrom"/> wide: the slots with the tip line above
/// them in one pane, the pool in a second beside it, the tip buttons across the foot of the two, and from
/// <see cref="NotebookFrom"/> on a third pane at the right, the level's notebook. Rectangles are in canvas units,
/// origin bottom-left; the slot and pool grids take cells as large as their panes allow (up to a limit, so a wide
/// window does not blow a few cells up to posters). Narrower canvases keep the portrait column of the template.
/// </summary>
public sealed record BoardPanes(
    Rect TipRow, Rect SlotArea, GridFit Slots, Rect PoolArea, GridFit Pool, Rect Typed, Rect Bar, Rect? Notebook)
{
    /// <summary>From 4:3 on the slots and the pool sit side by side.</summary>
    public const float TwoPanesFrom = 960;
    /// <summary>From 16:10 on the level's notebook is a third pane.</summary>
    public const float NotebookFrom = 2048;

    /// <summary>The slot and pool cells before scaling (the templates' sizes), and their gaps in the panes.</summary>
    public static readonly Vector2 SlotCell = new(176, 72), PoolCell = new(116, 116);
    public static readonly Vector2 SlotGap = new(24, 24), PoolGap = new(8.5f, 11);
    /// <summary>The largest scales: slot text 40 → 60, pool characters 52 → 73.</summary>
    public const float MaxSlotScale = 1.5f, MaxPoolScale = 1.4f;

    const float Margin = 24, TopBar = 128, TipRowHeight = 88, BarHeight = 96, BarWidth = 680, TypedHeight = 52;
    /// <summary>Padding of the slots' panel around their grid.</summary>
    public const float SlotPanelPadding = 8;
    /// <summary>The shares of the two play panes' width the slots may take; the first is taken where several do as well.</summary>
    static readonly float[] SlotShares = { 0.45f, 0.425f, 0.475f, 0.4f, 0.5f, 0.525f, 0.55f };

    /// <summary>Whether a canvas <paramref name="width"/> wide lays the board out in panes.</summary>
    public static bool IsWide(float width) => width >= TwoPanesFrom;

    /// <summary>The notebook pane's width on a canvas <paramref name="width"/> wide: about a quarter of it, a
    /// readable measure of 20 to 24 characters of 26 units.</summary>
    public static float NotebookWidth(float width) => Math.Clamp(width * 0.27f, 520, 640);

    /// <summary>The panes of a board of <paramref name="slots"/> slots and <paramref name="cells"/> pool cells on a
    /// canvas <paramref name="width"/> wide (at least <see cref="TwoPanesFrom"/>). The two play panes share their width
    /// so that both grids come out as much larger than in the portrait column as they can (the smaller of the two
    /// gains over <paramref name="poolScale"/>, the pool's portrait scale, and the slots' 1); where the grids could
    /// take several shapes at their largest scale, the portrait column's <paramref name="slotColumns"/> and
    /// <paramref name="poolColumns"/> are kept.</summary>
    public static BoardPanes For(float width, int slots, int cells, int slotColumns, int poolColumns, float poolScale)
    {
        BoardPanes? best = null;
        float bestGain = 0;
        foreach (float share in SlotShares)
        {
            var panes = Split(width, slots, cells, slotColumns, poolColumns, share);
            float gain = MathF.Min(panes.Slots.Scale, panes.Pool.Scale / poolScale);
            if (best is not null && gain <= bestGain + 1e-3f) continue;
            best = panes;
            bestGain = gain;
        }
        return best!;
    }

    static BoardPanes Split(float width, int slots, int cells, int slotColumns, int poolColumns, float slotShare)
    {
        float top = Canvas.Height - TopBar - 16;
        Rect? notebook = null;
        float playRight = width - Margin;
        if (width >= NotebookFrom)
        {
            float w = NotebookWidth(width);
            notebook = new Rect(width - Margin - w, Margin, w, top - Margin);
            playRight = notebook.Value.X - Margin;
        }
        float playLeft = Margin, playWidth = playRight - playLeft;
        var bar = new Rect(playLeft + (playWidth - BarWidth) / 2, Margin, BarWidth, BarHeight);
        float paneBottom = bar.YMax + Margin;
        float slotWidth = MathF.Floor((playWidth - Margin) * slotShare);
        var slotPane = new Rect(playLeft, paneBottom, slotWidth, top - paneBottom);
        var poolPane = new Rect(slotPane.XMax + Margin, paneBottom, playRight - slotPane.XMax - Margin, top - paneBottom);

        var tipRow = new Rect(slotPane.X, slotPane.YMax - TipRowHeight, slotPane.Width, TipRowHeight);
        var slotArea = new Rect(slotPane.X, slotPane.Y, slotPane.Width, tipRow.Y - 16 - slotPane.Y);
        var slotFit = GridFit.Best(slots, SlotCell, SlotGap, slotArea.Size - new Vector2(2 * SlotPanelPadding), MaxSlotScale, slotColumns);

        var typed = new Rect(poolPane.X, poolPane.YMax - TypedHeight, poolPane.Width, TypedHeight);
        var poolArea = new Rect(poolPane.X, poolPane.Y, poolPane.Width, typed.Y - poolPane.Y);
        var poolFit = GridFit.Best(cells, PoolCell, PoolGap, poolArea.Size, MaxPoolScale, poolColumns);
        return new BoardPanes(tipRow, slotArea, slotFit, poolArea, poolFit, typed, bar, notebook);
    }
}
