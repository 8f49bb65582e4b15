/*
 * Drives the complete showcase screen with long drags, coasting and wheel turns, and checks that a
 * grid of 10000 cells gets by with its first 70 items. The item sets of the grid and of the
 * looping list are taken before any input and compared again at the end. In between, the items are
 * matched against the cells after each round, so reuse must also leave the right content in the
 * right place.
 */
using System.Numerics;
using Engine.Testing;
using Varn;

namespace Framework.Tests.VirtualScroll;

public class VirtualScrollShowcaseTests
{
    [Fact]
    public void Ten_thousand_cells_drag_and_wheel_without_a_single_new_item()
    {
        using var host = HeadlessHost.Start();
        var screen = VirtualScrollShowcase.Build();
        host.RunFrames(2);
        var grid = screen.Grid;
        // 710 / 80 rounds up to 9 and 680 / 128 to 6: 10 rows of 7 items for 100 × 100 cells.
        Assert.Equal((100, 100, 10, 7), (grid.View.m_Row, grid.View.m_Col, grid.View.m_VirtualItemRow, grid.View.m_VirtualItemCol));
        // Passing true counts inactive items too, so one that is merely hidden cannot pass for a
        // destroyed or a new one.
        var items = grid.Content.GetComponentsInChildren<BaseVirtualScrollItem>(true).ToHashSet();
        var loopItems = screen.Loop.Content.GetComponentsInChildren<BaseVirtualScrollItem>(true).ToHashSet();
        Assert.Equal(70, items.Count);
        Assert.Equal(10000 + " 格 · 70 个物件：拖动、滚轮都不新建", screen.Caption.Value);

        var ui = new UIDriver(host);
        for (int i = 0; i < 12; i++)
        {
            ui.Drag(new(360, 480), new(360, 1100), 8);        // up: later rows
            ui.Drag(new(650, 785), new(80, 785), 8);          // left: later columns
            host.Advance(0.3);                                 // coasting
            ui.Wheel(new(360, 785), -6);
            Grid.AssertItemsMatchTheGrid(grid);
        }
        var far = grid.Content.AnchoredPosition;
        // Twelve rounds drag up to 7440 up and 6840 left, so these limits show that the items were
        // really reused many times over.
        Assert.True(far.Y > 6000 && far.X < -5000, "the grid did not travel far: " + far);
        grid.View.ScrollToTop();
        Grid.AssertItemsMatchTheGrid(grid);

        for (int i = 0; i < 40; i++) ui.Wheel(new(360, 200), -5); // the loop wraps again and again
        Grid.AssertItemsMatchTheGrid(screen.Loop);
        Assert.InRange(screen.Loop.Content.AnchoredPosition.Y, 0.5f, screen.Loop.Content.Size.Y / 2 + 1);

        Assert.Equal(items, grid.Content.GetComponentsInChildren<BaseVirtualScrollItem>(true).ToHashSet());
        Assert.Equal(loopItems, screen.Loop.Content.GetComponentsInChildren<BaseVirtualScrollItem>(true).ToHashSet());
    }
}
