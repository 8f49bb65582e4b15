using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.UI;

namespace Varn;

// The virtualisation: the data grid, the content's size, the item grid and the recycling as the content moves.
public partial class BaseVirtualScrollView
{
    /// <summary>The item template the rows clone.</summary>
    public BaseVirtualScrollItem? m_Item;
    public Vector2 m_ItemSize;
    /// <summary>The size of the cell of a value, where cells differ (a list of headings and cards); null gives every
    /// cell <see cref="m_ItemSize"/>. Read for every value each time the data is set; an item's container takes the
    /// size of the cell it shows, and a row the tallest of its cells.</summary>
    [NonSerialized] public Func<object, Vector2>? m_SizeOf;
    public Vector2 m_ItemSpacing;
    public RectPadding m_ItemPadding;
    public bool m_Loop;
    /// <summary>Which way the content's size is summed: <see cref="Axis.Vertical"/> column by column,
    /// <see cref="Axis.Horizontal"/> row by row. The data itself is always laid out row by row.</summary>
    public Axis m_StartAxis;
    public Constraint m_ConstraintType;
    /// <summary>Columns (<see cref="Constraint.FixedColumnCount"/>) or rows of the data grid; at least 1.</summary>
    public int m_ConstrainCount = 1;

    /// <summary>Item objects wanted.</summary>
    [NonSerialized] protected internal int m_VirtualItemNum;
    /// <summary>Rows and columns of the data grid.</summary>
    [NonSerialized] protected internal int m_Row, m_Col;
    /// <summary>Rows and columns of item objects.</summary>
    [NonSerialized] protected internal int m_VirtualItemRow, m_VirtualItemCol;
    /// <summary>The data grid, [row, column].</summary>
    [NonSerialized] protected internal VirtualScrollGrid? m_Datas;
    [NonSerialized] protected internal int m_DatasCount;

    /// <summary>
    /// Shows <paramref name="datas"/> as a grid of cells: the grid, the content's size and the item rows are built
    /// again (rows and items already made are reused and set up for the new grid), and the items show the cells
    /// at the content's current position.
    /// </summary>
    /// <exception cref="InvalidOperationException"><see cref="m_ConstrainCount"/> is below 1, or the viewport,
    /// content, its <see cref="VirtualScrollVerticalAdaptor"/> or the item template is missing.</exception>
    public virtual void SetData<T>(List<T> datas)
    {
        ArgumentNullException.ThrowIfNull(datas);
        if (m_ConstrainCount < 1) throw new InvalidOperationException("m_ConstrainCount of " + Node.Path + " must be at least 1, not " + m_ConstrainCount + ".");
        if (!m_Viewport) throw new InvalidOperationException("The virtual scroll view " + Node.Path + " needs m_Viewport to lay items out.");
        if (!m_Content) throw new InvalidOperationException("The virtual scroll view " + Node.Path + " has no m_Content.");
        var adaptor = m_Content!.GetComponent<VirtualScrollVerticalAdaptor>()
            ?? throw new InvalidOperationException("The content " + m_Content.Path + " carries no VirtualScrollVerticalAdaptor.");
        if (!m_Item) throw new InvalidOperationException("The virtual scroll view " + Node.Path + " has no item template (m_Item).");

        m_DatasCount = datas.Count;
        InitContent();
        InitData(datas);
        CalcContentSize();
        CalculateLayoutInput();
        m_VirtualItemNum = m_VirtualItemRow * m_VirtualItemCol;
        if (!IsLoop) m_VirtualItemNum = Math.Min(m_VirtualItemNum, m_DatasCount);
        // An ordinary event of every list update: a developer's line, not an error in a player's log.
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "行数：{0}   列数：{1}  总数：{2}", m_VirtualItemRow, m_VirtualItemCol, m_VirtualItemNum)); // not-ui: the framework's debug line (logged)

        adaptor.m_Loop = IsLoop;
        adaptor.InitItem(m_Item!, m_VirtualItemRow, m_VirtualItemCol, m_ItemSize, m_ItemSpacing, m_ItemPadding, m_Row, m_Col);
        adaptor.SetData(m_Datas);
        // The rows start at the grid's first row and column: bring them to where the content is now.
        UpdateVirtualDisplay();
    }

    void InitContent()
    {
        int divided = (m_DatasCount + m_ConstrainCount - 1) / m_ConstrainCount;
        if (m_ConstraintType == Constraint.FixedColumnCount) { m_Col = m_ConstrainCount; m_Row = divided; }
        else { m_Row = m_ConstrainCount; m_Col = divided; }
    }

    // Every cell this view has made, in grid order (made as they are asked for): the grid keeps them, with its copy of
    // the values and its sizes, for the next data, so a long list given again and again (a search filtering as the
    // player types) makes no new cells or arrays. A view destroyed leaves its grid to the next view that has a smaller
    // one (a screen opened again), kept once for the process.
    static VirtualScrollGrid? leftGrid;

    static BaseVirtualScrollView() => ProcessReset.Register(static () => leftGrid = null);

    protected override void OnDestroy()
    {
        if (m_Datas is { } grid && grid.Cells.Length > (leftGrid?.Cells.Length ?? 0)) leftGrid = grid;
        m_Datas = null;
    }

    // The grid over the data: the copy of its values, one size per value where sizes differ, no object per line.
    void InitData<T>(List<T> datas)
    {
        int own = m_Datas?.Cells.Length ?? 0;
        if (leftGrid is { } left && own < m_Row * m_Col && left.Cells.Length > own)
        {
            leftGrid = null;
            m_Datas = left;
        }
        else m_Datas ??= new VirtualScrollGrid([]);
        m_SmallestItemSize = m_Datas.Reset(datas, m_Row, m_Col, m_ItemSize, m_SizeOf);
    }

    /// <summary>Sizes the content from the cells' sizes; a looping list gets twice the grid and is placed at its
    /// second copy.</summary>
    public virtual void CalcContentSize()
    {
        if (!m_Content) return;
        float w = 0, h = 0;
        var grid = m_Datas;
        int rows = grid?.GetLength(0) ?? 0, cols = grid?.GetLength(1) ?? 0;
        float sx = m_ItemSpacing.X, sy = m_ItemSpacing.Y;
        if (m_StartAxis == Axis.Vertical)
        {
            for (int c = 0; c < cols; c++)
            {
                float colHeight = 0, colWidth = 0;
                for (int r = 0; r < rows; r++)
                {
                    var size = grid!.SizeAt(r * cols + c);
                    colHeight += size.Y + sy;
                    colWidth = Math.Max(colWidth, size.X + sx);
                }
                h = Math.Max(h, colHeight);
                w += colWidth;
            }
        }
        else
        {
            for (int r = 0, index = 0; r < rows; r++)
            {
                float rowWidth = 0, rowHeight = 0;
                for (int c = 0; c < cols; c++, index++)
                {
                    var size = grid!.SizeAt(index);
                    rowWidth += size.X + sx;
                    rowHeight = Math.Max(rowHeight, size.Y + sy);
                }
                w = Math.Max(w, rowWidth);
                h += rowHeight;
            }
        }
        if (IsLoop)
        {
            m_Content!.Size = new Vector2(2 * w, 2 * h);
            SetContentAnchoredPosition(new Vector2(w, h));
        }
        else m_Content!.Size = new Vector2(w - sx, h - sy);
    }

    // The smallest cell of the data given last: as many rows of it as fill the viewport are made, so cells of
    // several sizes never leave the viewport's end empty.
    [NonSerialized] Vector2 m_SmallestItemSize;

    void CalculateLayoutInput()
    {
        var size = m_Viewport!.Rect.Size;
        var item = m_SizeOf is null ? m_ItemSize : m_SmallestItemSize;
        m_VirtualItemRow = (int)MathF.Ceiling(size.Y / Math.Max(1f, item.Y + m_ItemSpacing.Y)) + 1;
        m_VirtualItemCol = (int)MathF.Ceiling(size.X / Math.Max(1f, item.X + m_ItemSpacing.X)) + 1;
        if (!IsLoop)
        {
            m_VirtualItemRow = Math.Min(m_VirtualItemRow, m_Row);
            m_VirtualItemCol = Math.Min(m_VirtualItemCol, m_Col);
        }
    }

    // ---- moving by keys (the keyboard's focus) ----

    public Rect ViewWorldRect => viewRect.WorldRect;
    public bool ScrollsVertically => m_Vertical;

    /// <summary>Moves the content at once (its motion stopped) by <paramref name="worldDelta"/>, kept within its ends;
    /// returns whether it moved. The items are recycled for the new place.</summary>
    public bool ScrollBy(Vector2 worldDelta)
    {
        if (!m_Content) return false;
        UpdateBounds();
        var local = ScrollMotion.LocalDelta(worldDelta, m_Content!.Parent?.WorldScale ?? Vector2.One);
        var before = m_Content.AnchoredPosition;
        var target = before + local;
        if (m_MovementType != MovementType.Unrestricted && !IsLoop) target += CalculateOffset(target - before);
        m_Velocity = Vector2.Zero;
        SetContentAnchoredPosition(target);
        PlaceItemsNow();
        return !ApproxEqual(m_Content.AnchoredPosition, before);
    }

    public void ScrollToStart() { ScrollToTop(); PlaceItemsNow(); }

    public void ScrollToEnd()
    {
        m_Velocity = Vector2.Zero;
        if (m_Vertical) SetNormalizedPosition(0, 1);
        else SetNormalizedPosition(1, 0);
        PlaceItemsNow();
    }

    // The keys' moves are read at once (the focus goes to what now shows): the recycled items are laid out in their
    // new places now rather than at the frame's layout pass, which a long jump up would otherwise leave them before.
    void PlaceItemsNow()
    {
        if (m_Content) LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content!);
    }

    /// <summary>Back to the first row and column (a looping list: to the start of its second copy).</summary>
    public virtual void ScrollToTop()
    {
        if (!m_Content) return;
        if (IsLoop) SetContentAnchoredPosition(m_Content!.Size * 0.5f);
        else SetContentAnchoredPosition(Vector2.Zero);
    }

    /// <summary>Moves the content (axes that may not move keep their value), wraps a looping list, and
    /// recycles the items for the new place. A position equal to the current one does nothing.</summary>
    protected internal virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (!m_Content) return;
        var current = m_Content!.AnchoredPosition;
        if (!m_Horizontal) position.X = current.X;
        if (!m_Vertical) position.Y = current.Y;
        if (ApproxEqual(position, current)) return;
        CheckLoopWhenSetPosition(ref position);
        m_Content.AnchoredPosition = position;
        UpdateBounds();
        UpdateVirtualDisplay();
    }

    /// <summary>On a looping list keeps the vertical position within (0.5, half the content + 1] by moving it
    /// half the content (one copy of the grid), which shows the same cells. A drag in progress moves its start
    /// by the same amount, so it keeps following the pointer across the wrap.</summary>
    void CheckLoopWhenSetPosition(ref Vector2 position)
    {
        if (!IsLoop) return;
        float h = m_Content!.Rect.Height * 0.5f;
        if (position.Y > h + 1)
        {
            position.Y -= h;
            m_PrevPosition = position;
            if (m_Dragging) m_ContentStartPosition.Y -= h;
        }
        if (position.Y <= 0.5f)
        {
            position.Y += h;
            m_PrevPosition = position;
            if (m_Dragging) m_ContentStartPosition.Y += h;
        }
    }

    /// <summary>Fills <paramref name="result"/> with the items in view: those in use that show a cell with a value
    /// and overlap the viewport, in the data's order (row by row, each row left to right). Pending layout is
    /// rebuilt first, so the items are where they are drawn.</summary>
    public void ShownItems(List<BaseVirtualScrollItem> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        if (!m_Content) return;
        LayoutRebuilder.Current?.RebuildDirty();
        var view = viewRect.WorldRect;
        var column = m_Content!.GetComponent<VirtualScrollVerticalAdaptor>();
        int rows = column == null ? 0 : Math.Min(column.m_VirtualRow, m_Content.ChildCount);
        for (int r = 0; r < rows; r++)
        {
            var row = m_Content.GetChild(r);
            int cols = Math.Min(row.GetComponent<VirtualScrollHorizontalAdaptor>()?.m_VirtualCol ?? 0, row.ChildCount);
            for (int c = 0; c < cols; c++)
            {
                var node = row.GetChild(c);
                if (node.GetComponent<BaseVirtualScrollItem>() is { m_Data.m_Data: not null } item && node.WorldRect.Overlaps(view))
                    result.Add(item);
            }
        }
    }

    void UpdateVirtualDisplay()
    {
        if (!m_Content) return;
        m_Content!.GetComponent<VirtualScrollVerticalAdaptor>()?.UpdateDisplayByOffset(m_Content.AnchoredPosition, m_ItemPadding);
    }
}
