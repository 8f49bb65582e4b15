/*
 * Checks how a virtual scroll view covers a large grid with a few row and item nodes that it
 * reuses while the content moves. Each test fills a ScrollFixture with consecutive integers, moves
 * the content and reads back start indexes, padding and shown values. Recycling changes two things
 * together: the start index rises by one and the leading padding grows by one cell plus gap, so
 * the nodes that stay do not shift. Negative x moves towards later columns, positive y towards
 * later rows.
 */
using System.Numerics;
using Engine.UI;
using Varn;
using static Varn.BaseVirtualScrollView;

namespace Framework.Tests.VirtualScroll;

public class VirtualScrollAdaptorTests
{
    /// <summary>One data row of five columns in a 200-wide viewport: three item columns of 100 with gaps of 10 and
    /// a left padding of 5.</summary>
    static ScrollFixture Row(TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var f = new ScrollFixture(200, 100, new Vector2(100, 100), new Vector2(10, 10), new RectPadding(5, 5, 0, 0), v =>
        {
            v.m_ConstraintType = Constraint.FixedRowCount;
            v.m_ConstrainCount = 1;
            v.m_MovementType = MovementType.Unrestricted;
        });
        // Set on the template before SetData, because SetData makes the rows from it.
        f.Parts.Column.m_horizontalTemplate!.m_layoutGroup!.ChildAlignment = alignment;
        f.View.SetData(Enumerable.Range(0, 5).ToList());
        return f;
    }

    static object?[] Shown(VirtualScrollHorizontalAdaptor row) =>
        row.Node.Children.Select(c => ((ProbeItem)c.GetComponent<BaseVirtualScrollItem>()!).Value).ToArray();

    [Fact]
    public void A_row_recycles_its_first_item_to_the_end_and_back_keeping_the_others_in_place()
    {
        using var f = Row();
        var row = f.Rows.Single();
        var group = row.m_layoutGroup!;
        // 200 / 110 rounds up to 2, plus one spare, gives three item columns for five data
        // columns.
        Assert.Equal((3, 5), (row.m_VirtualCol, row.m_AllCol));
        Assert.Equal(5, group.Padding.Left);

        f.MoveTo(-120, 0); // 110 < 120 - 5 + 5: one item moves
        Assert.Equal(1, row.m_StartIndex);
        // Padding takes the place of the item that left the front: 5 + 1 * 110 = 115.
        Assert.Equal(115, group.Padding.Left);
        Assert.Equal(new object?[] { 1, 2, 3 }, Shown(row));
        f.AssertItemsMatchTheGrid();

        f.MoveTo(0, 0);
        Assert.Equal(0, row.m_StartIndex);
        Assert.Equal(5, group.Padding.Left);
        Assert.Equal(new object?[] { 0, 1, 2 }, Shown(row));
        f.AssertItemsMatchTheGrid();

        // Never past the last data column: three items over five columns stop at column 2.
        f.MoveTo(-10_000, 0);
        Assert.Equal(2, row.m_StartIndex);
        Assert.Equal(5 + 2 * 110, group.Padding.Left);
        Assert.Equal(new object?[] { 2, 3, 4 }, Shown(row));
    }

    [Theory]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void A_row_aligned_to_the_centre_or_right_never_recycles(TextAnchor alignment)
    {
        using var f = Row(alignment);
        var row = f.Rows.Single();
        // A snapshot of the order before scrolling; comparing it with the live children catches
        // both replaced and reordered items.
        var items = row.Node.Children.ToArray();
        // -120 is the offset that recycles one item in a left-aligned row, so an unchanged row
        // here is due to the alignment.
        foreach (var x in new[] { -120f, -500f, -10_000f })
        {
            f.MoveTo(x, 0);
            Assert.Equal(0, row.m_StartIndex);
            Assert.Equal(5, row.m_layoutGroup!.Padding.Left);
            Assert.Equal(items, row.Node.Children);
            Assert.Equal(new object?[] { 0, 1, 2 }, Shown(row));
        }
    }

    [Fact]
    public void The_column_moves_rows_by_the_same_rule_and_every_row_follows_the_horizontal_offset()
    {
        using var f = new ScrollFixture(200, 200, new Vector2(100, 100), new Vector2(10, 10), new RectPadding(5, 5, 5, 5), v =>
        {
            v.m_ConstrainCount = 6;
            v.m_MovementType = MovementType.Unrestricted;
        });
        f.View.SetData(Enumerable.Range(0, 60).ToList());
        var column = f.Parts.Column;
        var group = column.m_layoutGroup!;
        // 60 values in 6 columns make 10 data rows; the 200 by 200 viewport needs 3 by 3 items.
        Assert.Equal((3, 3, 10, 6), (column.m_VirtualRow, column.m_VirtualCol, column.m_AllRow, column.m_AllCol));

        f.MoveTo(-120, 120);
        Assert.Equal(1, column.m_StartIndex);
        Assert.Equal(115, group.Padding.Top);
        Assert.All(f.Rows, r => Assert.Equal(1, r.m_StartIndex));
        // m_Row is the data row a row node currently shows, so in child order it runs on from the
        // column's start index.
        Assert.Equal(new[] { 1, 2, 3 }, f.Rows.Select(r => r.m_Row));
        f.AssertItemsMatchTheGrid();

        f.MoveTo(0, 0);
        Assert.Equal((0, 5), (column.m_StartIndex, group.Padding.Top));
        f.AssertItemsMatchTheGrid();

        f.MoveTo(-10_000, 10_000); // stops at the last data row and column
        // The last start index is data rows less item rows, 10 - 3 = 7, so the final item row
        // shows data row 9.
        Assert.Equal(10 - 3, column.m_StartIndex);
        Assert.All(f.Rows, r => Assert.Equal(6 - 3, r.m_StartIndex));
        Assert.Equal(new[] { 7, 8, 9 }, f.Rows.Select(r => r.m_Row));
    }

    [Fact]
    public void Rows_and_items_are_made_once_and_only_reordered_by_scrolling()
    {
        using var f = new ScrollFixture(300, 300, new Vector2(100, 100), new Vector2(10, 10), default, v => v.m_ConstrainCount = 50);
        f.View.SetData(Enumerable.Range(0, 5000).ToList());
        // Sets ignore order, so the comparison at the end allows reordering but fails if a node
        // was added or replaced.
        var rows = f.Content.Children.ToHashSet();
        var items = f.AllItems.ToHashSet();
        Assert.Equal(16, items.Count);
        Assert.All(items, i => Assert.Same(f.View, i.m_ScrollView)); // each row-made item was initialised

        // The fixed seed repeats the same moves on each run, so a failure can be reproduced.
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // The content is 5,490 by 10,990, so it can scroll 5,190 and 10,690; the random ranges
            // reach just past both ends.
            f.MoveTo(-rng.Next(0, 5200), rng.Next(0, 10_800));
            if (i % 20 == 0) f.AssertItemsMatchTheGrid();
        }
        Assert.Equal(rows, f.Content.Children.ToHashSet());
        Assert.Equal(items, f.AllItems.ToHashSet());
    }
}
