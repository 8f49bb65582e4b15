using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.UI;
using Varn;

namespace Framework.Tests.VirtualScroll;

/// <summary>An item that shows whatever its cell holds (empty cells too) and counts the cells it was given.</summary>
sealed class ProbeItem : BaseVirtualScrollItem
{
    [NonSerialized] public int Refreshes;
    [NonSerialized] public List<string>? Journal;

    public object? Value => m_Data?.m_Data;

    protected override void OnDataChanged() => Refreshes++;
    protected override void OnInit() => Journal?.Add("OnInit");
    protected override void OnShow() => Journal?.Add("OnShow");
    protected override void OnHide() => Journal?.Add("OnHide");
    protected override void OnClose() => Journal?.Add("OnClose");
}

/// <summary>
/// A headless engine with one virtual scroll view at (0, 0) on the canvas, built by the showcase's builder with
/// <see cref="ProbeItem"/>s. The view's rectangle is the viewport (no scrollbar).
/// </summary>
sealed class ScrollFixture : IDisposable
{
    public readonly HeadlessHost Host = HeadlessHost.Start();
    public readonly VirtualScrollShowcase.ViewParts Parts;

    public ScrollFixture(float width, float height, Vector2 itemSize, Vector2 spacing, RectPadding padding = default,
        Action<BaseVirtualScrollView>? configure = null, bool testItems = false, bool scrollbar = false)
    {
        Parts = VirtualScrollShowcase.CreateView(null, "Scroll", new Rect(0, 0, width, height), itemSize, spacing, padding, configure,
            testItems ? null : node => node.AddComponent<ProbeItem>(), scrollbar);
    }

    public BaseVirtualScrollView View => Parts.View;
    public Node Content => Parts.Content;
    public Vector2 Position => Content.AnchoredPosition;

    public void MoveTo(float x, float y) => View.SetContentAnchoredPosition(new Vector2(x, y));

    /// <summary>Rows in use, in child order, and their items in use.</summary>
    public IEnumerable<VirtualScrollHorizontalAdaptor> Rows =>
        Content.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<VirtualScrollHorizontalAdaptor>()!);

    public IEnumerable<BaseVirtualScrollItem> Items => Grid.ItemsInUse(Parts);

    /// <summary>Every item object under the content, in use or not.</summary>
    public List<BaseVirtualScrollItem> AllItems => Content.GetComponentsInChildren<BaseVirtualScrollItem>(includeInactive: true);

    public void AssertItemsMatchTheGrid() => Grid.AssertItemsMatchTheGrid(Parts);

    public void Dispose() => Host.Dispose();
}

/// <summary>What a virtual scroll view shows, checked against its data grid.</summary>
static class Grid
{
    public static IEnumerable<BaseVirtualScrollItem> ItemsInUse(VirtualScrollShowcase.ViewParts parts) =>
        parts.Content.Children.Where(r => r.ActiveSelf)
            .SelectMany(r => r.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<BaseVirtualScrollItem>()!));

    /// <summary>
    /// Checks what a player sees: after layout, every item in use sits exactly where the grid puts the cell it
    /// shows, and every cell whose box overlaps the viewport is shown by one of them. On a looping list the grid
    /// is laid out twice and cell (r, c) shows data (r mod rows, c mod columns).
    /// </summary>
    public static void AssertItemsMatchTheGrid(VirtualScrollShowcase.ViewParts parts)
    {
        LayoutRebuilder.Current!.RebuildDirty();
        var view = parts.View;
        var grid = view.m_Datas!;
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        var cell = view.m_ItemSize + view.m_ItemSpacing;
        var pad = view.m_ItemPadding;
        var content = parts.Content.WorldRect;
        var shown = new HashSet<(int, int)>();
        foreach (var item in ItemsInUse(parts))
        {
            var r = item.Node.WorldRect;
            float fc = (r.X - content.X - pad.left) / cell.X, fr = (content.YMax - r.YMax - pad.top) / cell.Y;
            int c = (int)MathF.Round(fc), row = (int)MathF.Round(fr);
            Assert.True(MathF.Abs(fc - c) < 1e-3f && MathF.Abs(fr - row) < 1e-3f, item.Node.Path + " is off the grid at " + r);
            Assert.True(shown.Add((row, c)), "two items show cell " + (row, c));
            Assert.Same(grid[view.IsLoop ? row % rows : row, view.IsLoop ? c % cols : c], item.m_Data);
        }
        var viewport = parts.Viewport.WorldRect;
        int spanRows = view.IsLoop ? 2 * rows : rows, spanCols = view.IsLoop ? 2 * cols : cols;
        for (int row = 0; row < spanRows; row++)
            for (int c = 0; c < spanCols; c++)
            {
                var box = new Rect(content.X + pad.left + c * cell.X, content.YMax - pad.top - row * cell.Y - view.m_ItemSize.Y, view.m_ItemSize.X, view.m_ItemSize.Y);
                var overlap = box.Intersect(viewport);
                if (overlap.Width > 0.01f && overlap.Height > 0.01f)
                    Assert.True(shown.Contains((row, c)), "cell " + (row, c) + " is in view but no item shows it");
            }
    }
}
