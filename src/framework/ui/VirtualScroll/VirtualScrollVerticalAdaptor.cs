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
    [NonSerialized] public VirtualScrollGrid? m_Data;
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
    public void SetData(VirtualScrollGrid? data)
    {
        m_Data = data;
        int n = RowCount;
        for (int i = 0; i < n; i++) RowAt(i)?.SetRowAndRefresh(m_StartIndex + i, data);
    }

    // The height of data row <paramref name="dataRow"/> with the spacing below it: the tallest of the cells a row
    // would show of it (the columns the first row shows now), as that row is; without data, the first row's height.
    float RowStep(int dataRow, float spacing, (int First, int Count) columns, float fallback)
    {
        int rows = m_Data?.GetLength(0) ?? 0;
        float height = rows == 0 ? 0 : m_Data!.RowHeight(m_Loop ? dataRow % rows : dataRow, columns.First, columns.Count);
        return (height > 0 ? height : fallback) + spacing;
    }

    // Makes data row <paramref name="start"/> the first row's: a move of fewer rows than are in use sends the rows
    // that left one end to the other with their new data rows; a longer one gives every row its new data row.
    void MoveFirstRowTo(int start, int n)
    {
        int by = start - m_StartIndex;
        if (by == 0) return;
        if (Math.Abs(by) >= n)
        {
            m_StartIndex = start;
            for (int i = 0; i < n; i++) RowAt(i)?.SetRowAndRefresh(start + i, m_Data);
            return;
        }
        for (; by > 0; by--)
        {
            var moved = Node.GetChild(0);
            moved.SetSiblingIndex(n - 1);
            moved.GetComponent<VirtualScrollHorizontalAdaptor>()?.SetRowAndRefresh(m_VirtualRow + m_StartIndex, m_Data);
            m_StartIndex++;
        }
        for (; by < 0; by++)
        {
            var moved = Node.GetChild(n - 1);
            moved.SetSiblingIndex(0);
            m_StartIndex--;
            moved.GetComponent<VirtualScrollHorizontalAdaptor>()?.SetRowAndRefresh(m_StartIndex, m_Data);
        }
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
            // Where the first row now is: the data rows that left the top (or came back in) are counted from the
            // grid's heights, without showing them, so a jump across the list costs a pass over those heights and a
            // refresh of the rows in view, not one of every row passed.
            int start = m_StartIndex;
            float top = group.Padding.Top, spacing = group.Spacing, fallback = firstElement.MinHeight;
            var shown = RowAt(0);
            var columns = shown is null ? (0, 0) : (shown.m_StartIndex, Math.Min(shown.m_VirtualCol, shown.Node.ChildCount));
            while (RowStep(start, spacing, columns, fallback) is var h && h < contentPos.Y - top + padding.top && start + m_VirtualRow < limit)
            {
                top += (int)h;
                start++;
            }
            while (contentPos.Y - top + padding.top < 0 && start >= 1)
            {
                start--;
                top -= (int)RowStep(start, spacing, columns, fallback);
            }
            MoveFirstRowTo(start, n);
            if (top != group.Padding.Top) group.Padding = group.Padding with { Top = top };
        }
        for (int i = 0; i < n; i++) RowAt(i)?.UpdateDisplayByOffset(contentPos, padding);
    }
}
