using System.Numerics;
using Engine;
using Engine.UI;

namespace Varn;

/// <summary>
/// One row of a virtual scroll view: its children are items placed left to right by the row's horizontal layout
/// group. As the content moves left the first item goes to the end with the next data column, and the group's
/// left padding grows by that item's width plus spacing, so every other item stays where it was on screen;
/// moving right does the reverse.
/// <para>
/// The row's first <see cref="m_VirtualCol"/> children are its items. Children beyond them (left over from an
/// earlier, wider grid) are kept inactive at the end, so a narrower grid never indexes past its columns.
/// Each item the row clones is initialised with its own node's layout element as its container and the scroll
/// view above the row. On a looping list the row spans the data columns twice (the content is twice the grid)
/// and shows column <c>i mod m_AllCol</c>.
/// </para>
/// </summary>
public class VirtualScrollHorizontalAdaptor : Component, IVirtualScrollAdaptor
{
    /// <summary>The row's horizontal layout group (from the row template).</summary>
    public HorizontalLayoutGroup? m_layoutGroup;
    /// <summary>The row's own layout element (from the row template).</summary>
    public LayoutElement? m_layoutElement;

    /// <summary>Data column shown by the row's first item.</summary>
    [NonSerialized] public int m_StartIndex;
    /// <summary>Data row shown by this row.</summary>
    [NonSerialized] public int m_Row;
    [NonSerialized] public int m_VirtualRow, m_VirtualCol;
    [NonSerialized] public int m_AllRow, m_AllCol;
    [NonSerialized] public VirtualScrollGrid? m_Data;
    /// <summary>Set by the view for a looping list.</summary>
    [NonSerialized] public bool m_Loop;

    HorizontalLayoutGroup? Group => m_layoutGroup ? m_layoutGroup : m_layoutGroup = Node.GetComponent<HorizontalLayoutGroup>();
    LayoutElement? RowElement => m_layoutElement ? m_layoutElement : m_layoutElement = Node.GetComponent<LayoutElement>();

    /// <summary>Item columns in use: the first children of the row.</summary>
    int ItemCount => Math.Min(m_VirtualCol, Node.ChildCount);

    public void InitItem(BaseVirtualScrollItem itemTemplate, int row, int col, Vector2 size, Vector2 spacing, RectPadding padding, int allRow, int allCol)
    {
        ArgumentNullException.ThrowIfNull(itemTemplate);
        m_VirtualRow = row;
        m_VirtualCol = col;
        m_AllRow = allRow;
        m_AllCol = allCol;
        m_StartIndex = 0;

        while (Node.ChildCount < col) itemTemplate.Node.Clone(Node).SetActive(true);
        // Children beyond the item columns stay, inactive and last; every item in use is initialised once.
        var view = Node.GetComponentInParent<BaseVirtualScrollView>();
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            child.SetActive(i < col);
            if (i >= col || view == null) continue;
            var item = child.GetComponent<BaseVirtualScrollItem>();
            if (item != null && item.m_ScrollView == null)
                item.Init(child.GetComponent<LayoutElement>() ?? child.AddComponent<LayoutElement>(), view);
        }

        var element = RowElement;
        if (element != null)
        {
            element.MinHeight = size.Y;
            element.MinWidth = (size.X + spacing.X) * col - spacing.X;
        }
        var group = Group;
        if (group != null)
        {
            group.Spacing = spacing.X;
            group.Padding = group.Padding with { Left = padding.left, Right = padding.right };
        }
    }

    /// <summary>Shows data row <paramref name="row"/>: item i gets the cell [row, <see cref="m_StartIndex"/> + i].</summary>
    public void SetRowAndRefresh(int row, VirtualScrollGrid? data)
    {
        m_Data = data;
        m_Row = row;
        int n = ItemCount;
        float tallest = 0;
        for (int i = 0; i < n; i++)
        {
            Give(Node.GetChild(i), m_StartIndex + i);
            if (Cell(m_StartIndex + i) is { } cell) tallest = Math.Max(tallest, cell.m_Size.Y);
        }
        // Cells may differ in height (the view's m_SizeOf): the row is as tall as its tallest.
        if (tallest > 0 && RowElement is { } element) element.MinHeight = tallest;
    }

    public void UpdateDisplayByOffset(Vector2 contentPos, RectPadding padding)
    {
        int n = ItemCount;
        if (n == 0) return;
        var group = Group;
        if (group == null) return;
        if (group.ChildAlignment is not (TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft)) return;
        var first = Node.GetChild(0).GetComponent<LayoutElement>();
        if (first == null) return;

        int limit = m_Loop ? 2 * m_AllCol : m_AllCol;
        // Shift left: the first item has left the viewport on the left.
        float w = first.MinWidth + group.Spacing;
        while (w < -contentPos.X - group.Padding.Left + padding.left && m_StartIndex + m_VirtualCol < limit)
        {
            group.Padding = group.Padding with { Left = group.Padding.Left + (int)w };
            var moved = Node.GetChild(0);
            moved.SetSiblingIndex(n - 1);
            Give(moved, m_StartIndex + m_VirtualCol);
            m_StartIndex++;
            var next = Node.GetChild(0).GetComponent<LayoutElement>();
            if (next == null) break;
            w = next.MinWidth + group.Spacing;
        }
        // Shift right: room has opened on the left.
        while (-contentPos.X - group.Padding.Left + padding.left < 0 && m_StartIndex >= 1)
        {
            var moved = Node.GetChild(n - 1);
            moved.SetSiblingIndex(0);
            m_StartIndex--;
            Give(moved, m_StartIndex);
            float mw = moved.GetComponent<LayoutElement>()?.MinWidth ?? 0;
            group.Padding = group.Padding with { Left = group.Padding.Left - (int)(mw + group.Spacing) };
        }
    }

    void Give(Node child, int column)
    {
        var item = child.GetComponent<BaseVirtualScrollItem>();
        if (item == null) return;
        item.SetData(Cell(column));
    }

    BaseVirtualScrollItemData? Cell(int column)
    {
        var data = m_Data;
        if (data == null) return null;
        int rows = data.GetLength(0), cols = data.GetLength(1);
        if (rows == 0 || cols == 0) return null;
        int r = m_Row, c = column;
        if (m_Loop) { r %= rows; c %= cols; }
        return (uint)r < (uint)rows && (uint)c < (uint)cols ? data[r, c] : null;
    }
}
