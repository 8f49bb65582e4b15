using System.Numerics;
using Engine;
using Engine.UI;

namespace Varn;

/// <summary>
/// The column of rows on a virtual scroll view's content: its children are rows (each with a
/// <see cref="VirtualScrollHorizontalAdaptor"/>) placed top to bottom by the content's vertical layout group. As
/// the content moves up the first row goes to the end with the next data row and the group's top padding grows
/// by that row's height plus spacing; moving down does the reverse. Then every row follows the horizontal offset.
/// <para>
/// The first <see cref="m_VirtualRow"/> children are the rows in use. A later, smaller grid leaves the rows it
/// does not need inactive at the end instead of letting them index past the data; every row in use is set up
/// again for the new grid (counts, start column, padding), so no row keeps the shape of the old one. On a
/// looping list the column spans the data rows twice and row <c>i</c> shows data row <c>i mod m_AllRow</c>, so
/// a data grid smaller than the item grid repeats instead of running out.
/// </para>
/// </summary>
public class VirtualScrollVerticalAdaptor : Component, IVirtualScrollAdaptor
{
    /// <summary>The template new rows are cloned from (from the content template).</summary>
    public VirtualScrollHorizontalAdaptor? m_horizontalTemplate;
    /// <summary>The content's vertical layout group (from the content template).</summary>
    public VerticalLayoutGroup? m_layoutGroup;

    /// <summary>Data row shown by the first row.</summary>
    [NonSerialized] public int m_StartIndex;
    [NonSerialized] public BaseVirtualScrollItemData[,]? m_Data;
    [NonSerialized] public int m_VirtualRow, m_VirtualCol, m_AllRow, m_AllCol;
    /// <summary>Set by the view for a looping list; handed on to the rows.</summary>
    [NonSerialized] public bool m_Loop;

    VerticalLayoutGroup? Group => m_layoutGroup ? m_layoutGroup : m_layoutGroup = Node.GetComponent<VerticalLayoutGroup>();

    int RowCount => Math.Min(m_VirtualRow, Node.ChildCount);

    VirtualScrollHorizontalAdaptor? RowAt(int i) => Node.GetChild(i).GetComponent<VirtualScrollHorizontalAdaptor>();

    public void InitItem(BaseVirtualScrollItem itemTemplate, int row, int col, Vector2 size, Vector2 spacing, RectPadding padding, int allRow, int allCol)
    {
        ArgumentNullException.ThrowIfNull(itemTemplate);
        m_VirtualRow = row;
        m_VirtualCol = col;
        m_AllRow = allRow;
        m_AllCol = allCol;
        m_StartIndex = 0;

        if (Node.ChildCount < row && m_horizontalTemplate == null)
            throw new InvalidOperationException("The virtual scroll content " + Node.Path + " has no row template (m_horizontalTemplate).");
        while (Node.ChildCount < row)
        {
            var clone = m_horizontalTemplate!.Node.Clone(Node);
            clone.SetActive(true);
        }
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            child.SetActive(i < row);
            if (i >= row) continue;
            var adaptor = child.GetComponent<VirtualScrollHorizontalAdaptor>();
            if (adaptor == null) continue;
            adaptor.m_Loop = m_Loop;
            adaptor.InitItem(itemTemplate, row, col, size, spacing, padding, allRow, allCol);
        }

        var group = Group;
        if (group != null)
        {
            group.Spacing = spacing.Y;
            group.Padding = group.Padding with { Top = padding.top, Bottom = padding.bottom };
        }
    }

    /// <summary>Gives row i, in child order, data row <see cref="m_StartIndex"/> + i.</summary>
    public void SetData(BaseVirtualScrollItemData[,]? data)
    {
        m_Data = data;
        int n = RowCount;
        for (int i = 0; i < n; i++) RowAt(i)?.SetRowAndRefresh(m_StartIndex + i, data);
    }

    public void UpdateDisplayByOffset(Vector2 contentPos, RectPadding padding)
    {
        int n = RowCount;
        if (n == 0) return;
        var group = Group;
        if (group == null) return;
        var firstElement = Node.GetChild(0).GetComponent<LayoutElement>();
        if (group.ChildAlignment is (TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight) && firstElement != null)
        {
            int limit = m_Loop ? 2 * m_AllRow : m_AllRow;
            // Shift up: the first row has left the viewport at the top.
            float h = firstElement.MinHeight + group.Spacing;
            while (h < contentPos.Y - group.Padding.Top + padding.top && m_StartIndex + m_VirtualRow < limit)
            {
                group.Padding = group.Padding with { Top = group.Padding.Top + (int)h };
                var moved = Node.GetChild(0);
                moved.SetSiblingIndex(n - 1);
                moved.GetComponent<VirtualScrollHorizontalAdaptor>()?.SetRowAndRefresh(m_VirtualRow + m_StartIndex, m_Data);
                m_StartIndex++;
                var next = Node.GetChild(0).GetComponent<LayoutElement>();
                if (next == null) break;
                h = next.MinHeight + group.Spacing;
            }
            // Shift down: room has opened at the top.
            while (contentPos.Y - group.Padding.Top + padding.top < 0 && m_StartIndex >= 1)
            {
                var moved = Node.GetChild(n - 1);
                moved.SetSiblingIndex(0);
                m_StartIndex--;
                moved.GetComponent<VirtualScrollHorizontalAdaptor>()?.SetRowAndRefresh(m_StartIndex, m_Data);
                float mh = moved.GetComponent<LayoutElement>()?.MinHeight ?? 0;
                group.Padding = group.Padding with { Top = group.Padding.Top - (int)(mh + group.Spacing) };
            }
        }
        for (int i = 0; i < n; i++) RowAt(i)?.UpdateDisplayByOffset(contentPos, padding);
    }
}
