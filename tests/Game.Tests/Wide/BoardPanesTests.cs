using System.Numerics;

namespace Tessel.Tests.Wide;

/// <summary>How the board's grids are fitted into their panes, without the game.</summary>
public sealed class BoardPanesTests
{
    static readonly Vector2 Cell = new(100, 100), NoGap = Vector2.Zero;

    [Theory]
    // count, box, max scale, portrait columns → columns, scale
    [InlineData(16, 400, 400, 9, 4, 4, 1.0f)]   // a square box: four by four
    [InlineData(16, 400, 900, 9, 4, 2, 1.125f)] // a tall box: two across, as three would only with a lone cell in the last row
    [InlineData(9, 300, 2000, 9, 3, 1, 2.22f)]  // one column as tall as the box, wider than it
    [InlineData(4, 1000, 1000, 1.5f, 2, 2, 1.5f)] // every shape reaches the limit: the portrait's two columns
    [InlineData(45, 600, 900, 9, 8, 5, 1.0f)]   // five and six across come out alike: five fills its last row
    public void A_grid_takes_the_shape_whose_cells_come_out_largest(int count, float w, float h, float max, int portrait, int columns, float scale)
    {
        var fit = GridFit.Best(count, Cell, NoGap, new Vector2(w, h), max, portrait);
        Assert.Equal(columns, fit.Columns);
        Assert.Equal(scale, fit.Scale, 2);
        Assert.True(fit.Shown.X <= w + 0.01f && fit.Shown.Y <= h + 0.01f);
        Assert.True(fit.Columns * fit.Rows >= count && (fit.Columns * fit.Rows - count) * 2 <= fit.Columns);
    }

    [Theory]
    [InlineData(960f)]
    [InlineData(2048f)]
    [InlineData(2275f)]
    public void Panes_lie_side_by_side_inside_the_canvas_below_the_top_bar(float width)
    {
        foreach (var (slots, cells, slotColumns, poolColumns, poolScale) in new[] { (4, 16, 2, 4, 1f), (9, 45, 3, 8, 0.7f) })
        {
            var p = BoardPanes.For(width, slots, cells, slotColumns, poolColumns, poolScale);
            var parts = new List<Engine.Rect> { p.TipRow, p.SlotArea, p.PoolArea, p.Typed, p.Bar };
            if (p.Notebook is { } n) parts.Add(n);
            Assert.Equal(width >= BoardPanes.NotebookFrom, p.Notebook is not null);
            Assert.All(parts, r => Assert.True(r.X >= 0 && r.XMax <= width && r.Y >= 0 && r.YMax <= Engine.Canvas.Height - 128, $"{r} at {width}"));
            Assert.True(p.SlotArea.XMax <= p.PoolArea.X && p.TipRow.Y >= p.SlotArea.YMax && p.Bar.YMax <= p.PoolArea.Y);
            Assert.True(p.Slots.Shown.X <= p.SlotArea.Width && p.Slots.Shown.Y <= p.SlotArea.Height);
            Assert.True(p.Pool.Shown.X <= p.PoolArea.Width && p.Pool.Shown.Y <= p.PoolArea.Height);
            // Both grids larger than in the portrait column.
            Assert.True(p.Slots.Scale > 1 && p.Pool.Scale > poolScale, $"slots ×{p.Slots.Scale}, pool ×{p.Pool.Scale} at {width}");
        }
    }
}
