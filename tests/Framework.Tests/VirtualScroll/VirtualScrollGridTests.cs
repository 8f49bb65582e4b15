/*
 * Checks how a virtual scroll view turns a flat list into a grid of cells, how large its content
 * becomes, and which item objects it makes and reuses. Each test builds a ScrollFixture, sets the
 * constraint or loop options, calls SetData and then reads the grid, the content size and the
 * items. Options changed later take effect with the next SetData, so the tests call it again after
 * each change. AssertItemsMatchTheGrid closes many steps by comparing the laid-out items with the
 * cells in view.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Varn;
using static Varn.BaseVirtualScrollView;

namespace Framework.Tests.VirtualScroll;

public class VirtualScrollGridTests
{
    /// <summary>
    /// One cell takes 110 units each way with its gap, the number behind the sizes and positions
    /// below.
    /// </summary>
    static readonly Vector2 Item = new(100, 100), Gap = new(10, 10);

    [Fact]
    public void Data_is_laid_out_row_by_row_and_the_last_row_is_padded_with_empty_cells()
    {
        // Ten values in three columns need 10 / 3 rounded up, so four rows, and the last row holds
        // one value and two empty cells.
        using var f = new ScrollFixture(300, 300, Item, Gap, configure: v => { v.m_ConstraintType = Constraint.FixedColumnCount; v.m_ConstrainCount = 3; });
        f.View.SetData(Enumerable.Range(0, 10).ToList());
        Assert.Equal((4, 3), (f.View.m_Row, f.View.m_Col));
        var grid = f.View.m_Datas!;
        // A value sits at row × columns + column: 3 × 3 + 0 = 9 here, and 1 × 3 + 2 = 5 below.
        Assert.Equal(9, grid[3, 0].m_Data);
        Assert.Null(grid[3, 1].m_Data);
        Assert.Null(grid[3, 2].m_Data);
        Assert.Equal(5, grid[1, 2].m_Data);
        // The empty cells get the item size too, so the padded row is laid out like a full one.
        Assert.All(grid.Cast<BaseVirtualScrollItemData>(), c => Assert.Equal(Item, c.m_Size));

        // A fixed row count gives the columns; the cells still fill row by row.
        f.View.m_ConstraintType = Constraint.FixedRowCount;
        f.View.SetData(Enumerable.Range(0, 10).ToList());
        Assert.Equal((3, 4), (f.View.m_Row, f.View.m_Col));
        // With three fixed rows there are four columns: cell (1, 2) is index 1 × 4 + 2 = 6, and
        // (2, 2) is index 10, one past the last value.
        Assert.Equal(6, f.View.m_Datas![1, 2].m_Data);
        Assert.Null(f.View.m_Datas[2, 2].m_Data);
        f.AssertItemsMatchTheGrid();
    }

    [Fact]
    public void Data_given_again_takes_over_the_cells_with_the_new_values_and_sizes()
    {
        using var f = new ScrollFixture(300, 300, Item, Gap, configure: v => { v.m_ConstraintType = Constraint.FixedColumnCount; v.m_ConstrainCount = 3; });
        f.View.SetData(Enumerable.Range(0, 12).ToList());
        var first = f.View.m_Datas!.Cast<BaseVirtualScrollItemData>().ToList();
        first[4].m_Size = new Vector2(100, 200); // a cell an item resized

        // Seven values need three rows, so nine of the twelve old cells are taken over and the
        // last two are emptied.
        f.View.SetData(Enumerable.Range(100, 7).ToList());
        var again = f.View.m_Datas!.Cast<BaseVirtualScrollItemData>().ToList();
        Assert.Equal(first.Take(9), again); // the same cells, in grid order
        Assert.Equal(new object?[] { 100, 101, 102, 103, 104, 105, 106, null, null }, again.Select(c => c.m_Data));
        Assert.All(again, c => Assert.Equal(Item, c.m_Size));
        // Three plain rows. Had the resized cell kept its height of 200, the content would be 100
        // higher.
        Assert.Equal(3 * 110 - 10, f.View.m_Content!.Size.Y);
        f.AssertItemsMatchTheGrid();
    }

    [Fact]
    public void A_view_destroyed_leaves_its_cells_to_the_next_view_that_needs_them()
    {
        using var f = new ScrollFixture(300, 300, Item, Gap);
        f.View.SetData(Enumerable.Range(0, 20).ToList());
        var cells = f.View.m_Datas!.Cast<BaseVirtualScrollItemData>().ToList();
        // Destroyed at once rather than at the end of a frame, so the cells are free before the
        // next view asks for them.
        Node.DestroyImmediate(f.Parts.Root);

        // The same screen opened again: another view of the same kind.
        var again = VirtualScrollShowcase.CreateView(null, "Again", new Rect(0, 0, 300, 300), Item, Gap, default, null,
            node => node.AddComponent<ProbeItem>(), false);
        again.View.SetData(Enumerable.Range(100, 12).ToList());
        var grid = again.View.m_Datas!.Cast<BaseVirtualScrollItemData>().ToList();
        // The twelve cells needed are the first twelve of the old view in the same order, now
        // holding 100 to 111.
        Assert.Equal(cells.Take(12), grid);
        Assert.Equal(Enumerable.Range(100, 12).Cast<object?>(), grid.Select(c => c.m_Data));
        Grid.AssertItemsMatchTheGrid(again);
    }

    [Fact]
    public void A_long_list_makes_cells_only_for_what_is_shown_and_reads_its_own_copy_of_the_values()
    {
        using var f = new ScrollFixture(300, 300, Item, Gap, configure: v => { v.m_ConstrainCount = 1; v.m_Horizontal = false; });
        // Every tenth value is a heading half a card's height; the rest are cards.
        f.View.m_SizeOf = v => (int)v % 10 == 0 ? new Vector2(100, 50) : Item;
        var values = Enumerable.Range(0, 10_000).ToList();
        f.View.SetData(values);
        // Cells holds null where no cell has been made yet, so this counts the ones that exist.
        int made = f.View.m_Datas!.Cells.Count(c => c is not null);
        Assert.InRange(made, 1, f.AllItems.Count);
        // 1000 headings take 60 each and 9000 cards 110 each, gaps included, less the one gap
        // after the last row. The height is right although few cells exist, so it can't depend on
        // cells having been made.
        Assert.Equal(1000 * 60 + 9000 * 110 - 10, f.Content.Size.Y);
        // The smallest row is 50 + 10 = 60 high: 300 / 60 = 5, plus one. Counting with the card
        // height would leave a screen of headings short of items.
        Assert.Equal(6, f.View.m_VirtualItemRow); // as many rows of the smallest cell as fill the view, plus one

        // The caller's list changed afterwards: the view scrolls on through the values it was given.
        values.Reverse();
        f.View.ScrollToEnd();
        var shown = new List<BaseVirtualScrollItem>();
        f.View.ShownItems(shown);
        // In the reversed list the last value would be 0; 9999 shows that the view kept its own
        // order.
        Assert.Equal(9999, shown[^1].m_Data!.m_Data);
        Assert.Equal(Item, shown[^1].m_Data!.m_Size);
        // The rows the jump passed were counted at their own heights: the last card ends at the viewport's end.
        Assert.Equal(f.Parts.Viewport.WorldRect.Y, shown[^1].Node.WorldRect.Y, 3);
        // The jump may make new cells for the rows at the end, but not for the thousands it
        // passed.
        Assert.InRange(f.View.m_Datas.Cells.Count(c => c is not null), made, 2 * f.AllItems.Count);

        // Given again (a filtered list), the cells already made show the new values at their new sizes.
        f.View.SetData(values.Where(v => v % 10 == 0).ToList());
        f.View.ScrollToStart();
        f.View.ShownItems(shown);
        // Five rows of 60 fill the 300 units exactly, so the sixth row starts at the viewport's
        // edge and is not reported as shown.
        Assert.Equal(new object?[] { 9990, 9980, 9970, 9960, 9950 }, shown.Select(i => i.m_Data!.m_Data));
        Assert.All(shown, i => Assert.Equal(new Vector2(100, 50), i.m_Data!.m_Size));
        Assert.Equal(1000 * 60 - 10, f.Content.Size.Y);
    }

    [Theory]
    // viewport 300 × 300, cells 100 + 10: 300 / 110 rounds up to 3, so 4 item rows and columns, capped by the data
    [InlineData(40, 4, false, 4, 4)]
    [InlineData(6, 4, false, 2, 4)]
    [InlineData(3, 3, false, 1, 3)]
    [InlineData(6, 4, true, 4, 4)]   // a looping list is never capped
    public void The_item_grid_is_what_the_viewport_shows_plus_one_row_and_column(int values, int columns, bool loop, int rows, int cols)
    {
        using var f = new ScrollFixture(300, 300, Item, Gap, configure: v =>
        {
            v.m_ConstrainCount = columns;
            v.m_Loop = loop;
            // The looping cases run with clamped movement, as the other looping tests here do.
            if (loop) v.m_MovementType = MovementType.Clamped;
        });
        f.View.SetData(Enumerable.Range(0, values).ToList());
        Assert.Equal((rows, cols), (f.View.m_VirtualItemRow, f.View.m_VirtualItemCol));
        Assert.Equal(rows * cols, f.AllItems.Count);
        // The number counts usable items, not objects: six values in four columns make 2 × 4 = 8
        // objects but report 6. A looping list repeats its data, so there the full product counts.
        Assert.Equal(loop ? rows * cols : Math.Min(rows * cols, values), f.View.m_VirtualItemNum);
        // The view's own report of its grid, at debug level: an ordinary event, not an error.
        Assert.Contains(f.Host.LogSink.Lines, l => l.Level == LogLevel.Debug && l.Message == "行数：" + rows + "   列数：" + cols + "  总数：" + f.View.m_VirtualItemNum);
        Assert.DoesNotContain(f.Host.LogSink.Errors, e => e.StartsWith("行数："));
        f.AssertItemsMatchTheGrid();
    }

    [Fact]
    public void The_content_is_the_grid_less_one_gap_or_twice_the_grid_placed_at_its_second_copy_when_looping()
    {
        using var f = new ScrollFixture(300, 300, Item, Gap, configure: v => { v.m_ConstrainCount = 1; v.m_Horizontal = false; });
        f.View.SetData(Enumerable.Range(0, 4).ToList());
        // Four rows of 110 less the gap after the last one give 430.
        Assert.Equal(new Vector2(100, 430), f.Content.Size);
        Assert.Equal(Vector2.Zero, f.Position);

        f.View.m_Loop = true;
        f.View.m_MovementType = MovementType.Clamped;
        f.View.SetData(Enumerable.Range(0, 4).ToList());
        // Looping keeps the gaps, since one copy has to join onto the next: 2 × 110 wide and 2 × 4
        // × 110 = 880 high. The start at 440 is the top of the second copy.
        Assert.Equal(new Vector2(220, 880), f.Content.Size);
        Assert.Equal(440, f.Position.Y);

        // Half the content (one copy of the grid) is the period of the wrap.
        f.MoveTo(0, 442);
        Assert.Equal(2, f.Position.Y, 4);
        f.AssertItemsMatchTheGrid();
        f.MoveTo(0, 0.5f);
        Assert.Equal(440.5f, f.Position.Y, 4);
        f.AssertItemsMatchTheGrid();
        f.MoveTo(0, 441);
        Assert.Equal(441, f.Position.Y, 4);
    }

    [Fact]
    public void The_start_axis_decides_how_uneven_cells_add_up()
    {
        using var f = new ScrollFixture(300, 300, Item, Gap, configure: v => v.m_ConstrainCount = 2);
        f.View.SetData(new List<int> { 0, 1, 2, 3 });
        // Sizes are set on the cells directly and CalcContentSize is called by hand, because
        // another SetData would reset them.
        f.View.m_Datas![0, 0].m_Size = new Vector2(100, 200);
        f.View.m_Datas[1, 1].m_Size = new Vector2(150, 200);

        f.View.m_StartAxis = Axis.Horizontal; // rows: widest row, sum of the tallest cell of each row
        f.View.CalcContentSize();
        // Row 0 is 110 + 110 wide and row 1 is 110 + 160 = 270, the widest. Each row has one cell
        // 200 high, so the heights add up to 210 + 210 = 420.
        Assert.Equal(new Vector2(270 - 10, 420 - 10), f.Content.Size);

        f.View.m_StartAxis = Axis.Vertical; // columns: tallest column, sum of the widest cell of each column
        f.View.CalcContentSize();
        // Each column stacks one cell of 210 and one of 110, so both are 320 high. The widest
        // cells are 110 in column 0 and 160 in column 1.
        Assert.Equal(new Vector2(110 + 160 - 10, 320 - 10), f.Content.Size);
    }

    [Fact]
    public void An_empty_list_makes_no_items_and_a_constraint_below_one_is_refused()
    {
        using var f = new ScrollFixture(300, 300, Item, Gap, configure: v => v.m_ConstrainCount = 3);
        f.View.SetData(new List<string>());
        Assert.Empty(f.AllItems);
        Assert.Empty(f.Content.Children);
        // With no cells both sums are zero, and the one trailing gap is still taken off.
        Assert.Equal(new Vector2(-10, -10), f.Content.Size);

        f.View.m_ConstrainCount = 0;
        var e = Assert.Throws<InvalidOperationException>(() => f.View.SetData(new List<int> { 1 }));
        Assert.Contains("m_ConstrainCount", e.Message);
    }

    [Fact]
    public void A_later_smaller_grid_parks_the_rows_and_items_it_does_not_need_and_a_larger_one_takes_them_back()
    {
        using var f = new ScrollFixture(300, 300, Item, Gap, configure: v => v.m_ConstrainCount = 5);
        f.View.SetData(Enumerable.Range(0, 500).ToList());
        var made = f.AllItems;
        // The viewport needs four rows and four columns of items, however many of the 500 values
        // there are.
        Assert.Equal(16, made.Count);
        // Scrolled away from the origin first, so the rows and columns have been recycled when the
        // grid shrinks.
        f.MoveTo(-250, 3000);
        f.AssertItemsMatchTheGrid();

        // Two rows of two columns: the other rows and columns would index past the grid.
        f.View.m_ConstrainCount = 2;
        f.View.SetData(new List<int> { 7, 8, 9, 10 });
        // SetData leaves the content where it is, so it is brought back to the start before the
        // small grid is read.
        f.MoveTo(0, 0);
        // Items lists only active objects, so exactly four are in use here and the parked ones are
        // inactive.
        Assert.Equal(new object?[] { 7, 8, 9, 10 }, f.Items.Select(i => ((ProbeItem)i).Value));
        f.AssertItemsMatchTheGrid();

        f.View.m_ConstrainCount = 5;
        f.View.SetData(Enumerable.Range(0, 500).ToList());
        // Compared as sets because recycling may change the child order; equal sets mean no object
        // was made or destroyed.
        Assert.Equal(made.ToHashSet(), f.AllItems.ToHashSet());
        Assert.Equal(16, f.Items.Count());
        f.MoveTo(-120, 560);
        f.AssertItemsMatchTheGrid();
    }

    [Fact]
    public void A_new_grid_shows_the_cells_at_the_content_where_it_already_is()
    {
        using var f = new ScrollFixture(300, 300, Item, Gap, configure: v => v.m_ConstrainCount = 4);
        f.View.SetData(Enumerable.Range(0, 400).ToList());
        f.MoveTo(-130, 2205);
        f.View.SetData(Enumerable.Range(1000, 400).ToList());
        Assert.Equal(new Vector2(-130, 2205), f.Position);
        f.AssertItemsMatchTheGrid();
        // 2205 / 110 puts row 20 at the top and 130 / 110 puts column 1 at the left, so cell (20,
        // 1) with 1000 + 81 must be showing straight after SetData.
        Assert.Contains(f.Items, i => (int)((ProbeItem)i).Value! == 1000 + 20 * 4 + 1);
    }

    [Fact]
    public void A_looping_list_shorter_than_its_item_grid_repeats_its_rows()
    {
        using var f = new ScrollFixture(300, 300, Item, Gap, configure: v =>
        {
            v.m_Loop = true; v.m_MovementType = MovementType.Clamped; v.m_Horizontal = false; v.m_ConstrainCount = 1;
        });
        f.View.SetData(new List<int> { 1, 2 });
        // Two data rows are fewer than the four the viewport needs, so each one is shown by two
        // item rows.
        Assert.Equal(4, f.View.m_VirtualItemRow);
        Assert.Equal(220, f.Position.Y);
        f.AssertItemsMatchTheGrid();
        // Steps of 37 and 41 don't divide the row pitch of 110, so the checks fall at changing
        // offsets within a row. The second loop runs up past 220 and so crosses the wrap.
        for (float y = 220; y > 0; y -= 37) { f.MoveTo(0, y); f.AssertItemsMatchTheGrid(); }
        for (float y = 0; y < 500; y += 41) { f.MoveTo(0, y); f.AssertItemsMatchTheGrid(); }
    }
}
