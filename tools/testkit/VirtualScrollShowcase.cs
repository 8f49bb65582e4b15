using System.Numerics;
using Engine;
using Engine.UI;

namespace Varn;

/// <summary>
/// The virtual scroll view on show: a grid of 10,000 <see cref="TestItem"/> cells (100 × 100) that drags and
/// wheels both ways with a vertical scrollbar, and a looping list of 30 cells below it. A caption counts the item
/// objects, which stay at the viewport's bound however far the grid moves. Also the builder of one view's node
/// tree, which the tests use.
/// </summary>
public static class VirtualScrollShowcase
{
    /// <summary>The nodes of one virtual scroll view.</summary>
    public sealed class ViewParts
    {
        public required Node Root { get; init; }
        public required BaseVirtualScrollView View { get; init; }
        public required Node Viewport { get; init; }
        public required Node Content { get; init; }
        public required VirtualScrollVerticalAdaptor Column { get; init; }
        public required BaseVirtualScrollItem ItemTemplate { get; init; }
        public Scrollbar? VerticalScrollbar { get; init; }

        /// <summary>Item objects under the content, active or not. Counted by walking the tree without collecting
        /// the items, since the caption asks every frame.</summary>
        public int ItemCount => CountItems(Content);

        static int CountItems(Node node)
        {
            int count = 0;
            var components = node.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is BaseVirtualScrollItem && !components[i].IsDestroyed) count++;
            for (int i = 0; i < node.ChildCount; i++) count += CountItems(node.GetChild(i));
            return count;
        }
    }

    /// <summary>
    /// Builds a view whose rectangle is <paramref name="area"/> from <paramref name="parent"/>'s lower-left corner
    /// (the canvas for a root): the view's node with a paper backing, a clipping viewport filling it (top-left
    /// pivot), the content with its vertical layout group and column adaptor, and inactive row and item templates.
    /// <paramref name="configure"/> sets the view up before it becomes active; <paramref name="makeItem"/> builds the
    /// item template on the node it is given (a <see cref="TestItem"/> with a number label when null).
    /// </summary>
    public static ViewParts CreateView(Node? parent, string name, Rect area, Vector2 itemSize, Vector2 spacing, RectPadding padding,
        Action<BaseVirtualScrollView>? configure = null, Func<Node, BaseVirtualScrollItem>? makeItem = null, bool verticalScrollbar = false)
    {
        var root = new Node(name, parent, false)
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero,
            AnchoredPosition = new Vector2(area.X, area.Y), SizeDelta = new Vector2(area.Width, area.Height),
        };
        var backing = root.AddComponent<Image>();
        backing.Color = Palette.DarkPaper;
        backing.CornerRadius = 16;

        var viewport = new Node("Viewport", root) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new Vector2(0, 1), SizeDelta = Vector2.Zero };
        viewport.AddComponent<RectMask>();

        var content = new Node("Content", viewport) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), SizeDelta = Vector2.Zero };
        var columnGroup = content.AddComponent<VerticalLayoutGroup>();
        columnGroup.ChildForceExpandWidth = false;
        columnGroup.ChildForceExpandHeight = false;
        columnGroup.ChildAlignment = TextAnchor.UpperLeft;
        var column = content.AddComponent<VirtualScrollVerticalAdaptor>();

        var templates = new Node("Templates", root, false);
        var row = new Node("Row", templates);
        var rowGroup = row.AddComponent<HorizontalLayoutGroup>();
        rowGroup.ChildForceExpandWidth = false;
        rowGroup.ChildForceExpandHeight = false;
        rowGroup.ChildAlignment = TextAnchor.UpperLeft;
        var rowElement = row.AddComponent<LayoutElement>();
        var rowAdaptor = row.AddComponent<VirtualScrollHorizontalAdaptor>();
        rowAdaptor.m_layoutGroup = rowGroup;
        rowAdaptor.m_layoutElement = rowElement;
        column.m_horizontalTemplate = rowAdaptor;
        column.m_layoutGroup = columnGroup;

        var itemNode = new Node("Item", templates) { SizeDelta = itemSize };
        var item = makeItem != null ? makeItem(itemNode) : MakeTestItem(itemNode, itemSize);
        if (itemNode.GetComponent<LayoutElement>() is null)
        {
            var le = itemNode.AddComponent<LayoutElement>();
            le.MinWidth = itemSize.X;
            le.MinHeight = itemSize.Y;
        }

        var view = root.AddComponent<BaseVirtualScrollView>();
        view.m_Viewport = viewport;
        view.m_Content = content;
        view.m_Item = item;
        view.m_ItemSize = itemSize;
        view.m_ItemSpacing = spacing;
        view.m_ItemPadding = padding;
        view.m_StartAxis = BaseVirtualScrollView.Axis.Horizontal;

        Scrollbar? bar = null;
        if (verticalScrollbar)
        {
            var barNode = new Node("VerticalScrollbar", root) { AnchorMin = new Vector2(1, 0), AnchorMax = Vector2.One, Pivot = Vector2.One, SizeDelta = new Vector2(14, 0) };
            barNode.AddComponent<Image>().Color = Palette.Paper;
            var area2 = new Node("Sliding Area", barNode) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-4, -4) };
            var handle = new Node("Handle", area2) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
            var handleImage = handle.AddComponent<Image>();
            handleImage.Color = Palette.Vermilion;
            handleImage.CornerRadius = 5;
            bar = barNode.AddComponent<Scrollbar>();
            bar.HandleRect = handle;
            bar.Direction = Scrollbar.ScrollDirection.BottomToTop;
            view.m_VerticalScrollbar = bar;
            view.m_VerticalScrollbarVisibility = BaseVirtualScrollView.ScrollbarVisibility.AutoHideAndExpandViewport;
            view.m_VerticalScrollbarSpacing = 4;
        }

        configure?.Invoke(view);
        root.SetActive(true);
        return new ViewParts { Root = root, View = view, Viewport = viewport, Content = content, Column = column, ItemTemplate = item, VerticalScrollbar = bar };
    }

    /// <summary>A <see cref="TestItem"/> on <paramref name="node"/>: a tile with a border, its number in ink.</summary>
    public static TestItem MakeTestItem(Node node, Vector2 itemSize)
    {
        var face = node.AddComponent<Image>();
        face.Color = Palette.TileBorder;
        face.CornerRadius = 12;
        var button = node.AddComponent<Button>();
        var le = node.AddComponent<LayoutElement>();
        le.MinWidth = itemSize.X;
        le.MinHeight = itemSize.Y;
        var inner = new Node("Face", node) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-4, -4) };
        var innerImage = inner.AddComponent<Image>();
        innerImage.Color = Palette.TileFace;
        innerImage.CornerRadius = 10;
        innerImage.RaycastTarget = false;
        var label = new Node("Label", node) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        var text = label.AddComponent<Text>();
        text.FontSize = 30;
        text.Color = Palette.Ink;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        var item = node.AddComponent<TestItem>();
        item.btn = button;
        item.text = text;
        return item;
    }

    /// <summary>The whole screen.</summary>
    public sealed class Screen
    {
        public required Node Root { get; init; }
        public required ViewParts Grid { get; init; }
        public required ViewParts Loop { get; init; }
        public required Text Caption { get; init; }
    }

    public const int GridColumns = 100;
    public const int GridCells = 10_000;
    public const int LoopCells = 30;

    /// <summary>Builds the screen as a root of the active scene and fills both lists.</summary>
    public static Screen Build()
    {
        var root = new Node("VirtualScrollShowcase", null, false);
        root.Stretch();
        root.AddComponent<Image>().Color = Palette.Paper;

        var title = new Node("Title", root) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(0, -28), SizeDelta = new Vector2(-40, 64) };
        var titleText = title.AddComponent<Text>();
        titleText.Value = "虚拟列表 · 一万格";
        titleText.FontSize = 40;
        titleText.Color = Palette.Ink;
        titleText.Alignment = TextAnchor.MiddleCenter;

        var caption = new Node("Caption", root) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(0, -96), SizeDelta = new Vector2(-40, 36) };
        var captionText = caption.AddComponent<Text>();
        captionText.FontSize = 24;
        captionText.Color = Palette.SecondaryInk;
        captionText.Alignment = TextAnchor.MiddleCenter;

        var grid = CreateView(root, "Grid", new Rect(20, 430, 680, 710), new Vector2(120, 72), new Vector2(8, 8), new RectPadding(8, 8, 8, 8),
            v => { v.m_ConstraintType = BaseVirtualScrollView.Constraint.FixedColumnCount; v.m_ConstrainCount = GridColumns; },
            verticalScrollbar: true);

        var loopLabel = new Node("LoopLabel", root) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(20, 374), SizeDelta = new Vector2(680, 40) };
        var loopText = loopLabel.AddComponent<Text>();
        loopText.Value = "循环列表 · 三十格，首尾相接";
        loopText.FontSize = 30;
        loopText.Color = Palette.Ink;
        loopText.Alignment = TextAnchor.MiddleLeft;

        var loop = CreateView(root, "Loop", new Rect(20, 40, 680, 320), new Vector2(664, 64), new Vector2(8, 8), new RectPadding(8, 8, 0, 0),
            v =>
            {
                v.m_Loop = true;
                v.m_MovementType = BaseVirtualScrollView.MovementType.Clamped;
                v.m_Horizontal = false;
                v.m_ConstraintType = BaseVirtualScrollView.Constraint.FixedColumnCount;
                v.m_ConstrainCount = 1;
            });

        root.SetActive(true);
        grid.View.SetData(Enumerable.Range(1, GridCells).ToList());
        loop.View.SetData(Enumerable.Range(1, LoopCells).ToList());

        var counter = root.AddComponent<ItemCounter>();
        counter.grid = grid;
        counter.caption = captionText;
        return new Screen { Root = root, Grid = grid, Loop = loop, Caption = captionText };
    }

    /// <summary>Keeps the caption's count of item objects up to date.</summary>
    sealed class ItemCounter : Component
    {
        [NonSerialized] public ViewParts? grid;
        [NonSerialized] public Text? caption;
        [NonSerialized] int shown = -1;

        protected override void Update()
        {
            if (grid == null || caption == null) return;
            int n = grid.ItemCount;
            if (n == shown) return;
            shown = n;
            caption.Value = GridCells + " 格 · " + n + " 个物件：拖动、滚轮都不新建";
        }
    }
}
