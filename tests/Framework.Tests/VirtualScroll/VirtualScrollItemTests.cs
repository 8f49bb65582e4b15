/*
 * Checks the life of a scroll item: how VirtualScrollItemPool wraps, parks and returns it, how its
 * data calls reach the grid's cell, and how a size change in one item travels to the cell and the
 * content height. Each test builds its own ScrollFixture, which is disposed when the test ends.
 * The pool test also loads real templates, so WriteUiBundle has to run before the loader does, and
 * PlainRoot stands behind the UI root.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Testing;
using Engine.UI;
using Framework.Tests.UI;
using Varn;

namespace Framework.Tests.VirtualScroll;

public class VirtualScrollItemTests
{
    /// <summary>
    /// Supplies bare nodes for the root and its layers, so the pool test needs no templates for
    /// them. CreateView throws, so a test that opened a view through this source would fail at
    /// once.
    /// </summary>
    sealed class PlainRoot : IUITemplateSource
    {
        public Node CreateRoot() => new("UIRoot");
        public Node CreateLayer(Node uiRoot) => new("Layer", uiRoot);
        public Node CreateView(string templatePath, Node container) => throw new NotSupportedException();
    }

    /// <summary>
    /// A second item type, used to show that parked items are kept apart by type: a request for it
    /// must not hand out a waiting TestItem.
    /// </summary>
    sealed class OtherItem : BaseVirtualScrollItem { protected override void OnDataChanged() { } }

    /// <summary>A data folder with the repository's container and demonstration item templates in "ui.varn".</summary>
    static void WriteUiBundle(string root)
    {
        FrameworkData.WriteUiBundle(root, "VirtualScrollItemContainer", "TestItem");
        Platform.Configure(root, Path.Combine(root, "user"));
    }

    [Fact]
    public void The_pool_wraps_new_items_in_containers_and_hands_a_recycled_item_back_unchanged()
    {
        using var f = new ScrollFixture(300, 300, new Vector2(120, 80), new Vector2(8, 8));
        WriteUiBundle(f.Host.Root);
        UIMgr.TemplatesOverride = new PlainRoot();
        var layer = new Node("Layer", UIMgr.S.UIRootGO);
        var loader = new ResLoader();
        var testItem = loader.Load<ObjectTemplate>("ui.varn", "TestItem")!.Instantiate(null).GetComponent<TestItem>()!;
        // The template is switched off here, so the later ActiveInHierarchy check shows that the
        // pool turns the allocated item on.
        testItem.Node.SetActive(false);
        var pool = VirtualScrollItemPool.S;

        var item = (TestItem)pool.AllocateWithParent(f.View, testItem, layer, "Cell7");
        var container = item.Container!;
        Assert.Equal("Cell7", container.Name);
        Assert.Same(layer, container.Parent);
        Assert.Same(container, item.Node.Parent);
        Assert.True(item.Node.ActiveInHierarchy);
        Assert.Same(f.View, item.m_ScrollView);
        Assert.Equal((120f, 80f), (item.m_LayoutElement!.MinWidth, item.m_LayoutElement.MinHeight));
        Assert.Equal(1, item.btn!.OnClick.ListenerCount); // its own button, wired once by OnInit

        // The false result, the zero count and the null from Allocate belong together: a recycled
        // item bypasses the inherited stack and waits under HideContainer, counted by its type.
        Assert.False(pool.Recycle(item));
        Assert.Equal(0, pool.CurCount);
        Assert.Null(pool.Allocate());
        var hide = VirtualScrollItemPool.HideContainer;
        Assert.Equal("HideContainer", hide.Name);
        Assert.Same(UIMgr.S.UIRootGO, hide.Parent);
        Assert.Equal(0, hide.SiblingIndex);
        var group = hide.GetComponent<CanvasGroup>()!;
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        Assert.Same(hide, item.Node.Parent);
        Assert.Equal(1, pool.CountOf(typeof(TestItem)));

        // A scale of zero stands for an item that was shrunk while in use; it must be back at one
        // before the item is handed out again.
        item.Node.LocalScale = Vector2.Zero;
        pool.Recycle(item);
        pool.Allocate(); // the base's stack stays empty
        Assert.Equal(Vector2.One, item.Node.LocalScale);
        var other = new Node("Other", null, false).AddComponent<OtherItem>();
        var fresh = pool.AllocateWithParent(f.View, other, layer, "Other7");
        Assert.IsType<OtherItem>(fresh);
        Assert.Same(item, pool.AllocateWithParent(f.View, testItem, layer, "Again"));
        Assert.Same(hide, item.Node.Parent); // handed back as it waited
        Assert.DoesNotContain(layer.Children, c => c.Name == "Again");
        Assert.Empty(f.Host.LogSink.Errors);
    }

    [Fact]
    public void Items_close_hide_first_read_their_value_strictly_and_share_their_cell_with_the_grid()
    {
        using var f = new ScrollFixture(300, 300, new Vector2(100, 100), new Vector2(10, 10), default, v => v.m_ConstrainCount = 3);
        f.View.SetData(new List<object?> { 1, "two", null });
        // Three values in three columns fill row 0 in order, so items[1] belongs to m_Datas[0, 1].
        var items = f.Items.Cast<ProbeItem>().ToArray();
        var (one, two, none) = (items[0], items[1], items[2]);

        Assert.Equal(1, one.GetData<int>());
        Assert.Null(none.GetData<string>());
        Assert.Null(none.GetData<int?>());
        // Null passes for types that can hold it, but int must raise InvalidCastException. A bare
        // unboxing cast would not do, because unboxing null throws NullReferenceException.
        Assert.Throws<InvalidCastException>(() => none.GetData<int>());
        Assert.Throws<InvalidCastException>(() => two.GetData<int>());

        int before = two.Refreshes;
        two.SetData(22);
        // The item writes through to the grid's own cell, so the new value outlasts this item's
        // stay on it; the refresh count shows one redraw for one write.
        Assert.Equal(22, f.View.m_Datas![0, 1].m_Data);
        Assert.Equal(before + 1, two.Refreshes);

        // No cell: the container shrinks to nothing, and a cell given later does not bring it back.
        one.SetData((BaseVirtualScrollItemData?)null);
        Assert.Equal(Vector2.Zero, one.Container!.LocalScale);
        one.SetData(f.View.m_Datas[0, 0]);
        Assert.Equal(Vector2.Zero, one.Container.LocalScale);

        var journal = new List<string>();
        // The journal is attached just before Close, so it holds the closing calls and none from
        // setup.
        two.Journal = journal;
        two.Close();
        Assert.Equal(new[] { "OnHide", "OnClose" }, journal);
        Assert.Null(two.m_ScrollView);
        Assert.Null(two.m_LayoutElement);
        Assert.Null(two.Container);
        Assert.Equal(0, two.CurItemHeight);
    }

    [Fact]
    public void Pressing_a_demonstration_item_grows_its_cell_and_the_content_and_pressing_again_shrinks_them()
    {
        using var f = new ScrollFixture(400, 400, new Vector2(100, 100), new Vector2(10, 10), default, v => v.m_ConstrainCount = 3, testItems: true);
        f.View.SetData(Enumerable.Range(0, 9).ToList());
        f.Host.Tick();
        // Nine cells in three columns are 3 * 110 - 10 = 320 high and fit the 400 view, so each
        // value has an item and items[4] sits at row 1, column 1.
        var items = f.Items.Cast<TestItem>().ToArray();
        Assert.Equal(new[] { "0", "1", "2", "3" }, items.Take(4).Select(i => i.text!.Value));
        var ui = new UIDriver(f.Host);

        ui.Click(items[4].Node);
        Assert.Equal(new Vector2(100, 200), f.View.m_Datas![1, 1].m_Size);
        Assert.Equal(200, items[4].m_LayoutElement!.MinHeight);
        // The row grows by the extra 100 of its tallest cell: 320 becomes 420.
        Assert.Equal(3 * 110 - 10 + 100, f.Content.Size.Y);
        Assert.All(items.Where(i => i != items[4]), i => Assert.False(i.isLong));
        // A neighbour in the same row keeps its own size in the data, although the row around it
        // is now taller.
        Assert.Equal(new Vector2(100, 100), f.View.m_Datas[1, 0].m_Size);

        ui.Click(items[4].Node);
        Assert.Equal(new Vector2(100, 100), f.View.m_Datas[1, 1].m_Size);
        Assert.Equal(320, f.Content.Size.Y);
        Assert.False(items[4].isLong);
    }
}
