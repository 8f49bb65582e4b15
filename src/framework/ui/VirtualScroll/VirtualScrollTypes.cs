using System.Numerics;
using Engine;
using Engine.UI;

namespace Varn;

/// <summary>Events of the virtual scroll view; none are defined yet.</summary>
public enum VirtualScrollViewEventEnum
{
}

/// <summary>Integer padding inside the virtual scroll view's content, in canvas units.</summary>
public struct RectPadding : IEquatable<RectPadding>
{
    public int left, right, top, bottom;

    public RectPadding(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public readonly bool Equals(RectPadding o) => left == o.left && right == o.right && top == o.top && bottom == o.bottom;
    public override readonly bool Equals(object? obj) => obj is RectPadding o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(left, right, top, bottom);
    public static bool operator ==(RectPadding a, RectPadding b) => a.Equals(b);
    public static bool operator !=(RectPadding a, RectPadding b) => !a.Equals(b);
    public override readonly string ToString() => "(" + left + ", " + right + ", " + top + ", " + bottom + ")";
}

/// <summary>The passes of the UI's rebuild in which a scroll view takes part.</summary>
public enum CanvasUpdate
{
    /// <summary>Before the layout groups run: cached layout data is refreshed.</summary>
    Prelayout = 0,
    Layout = 1,
    /// <summary>After the layout groups ran: bounds and scrollbars follow the final rectangles.</summary>
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}

/// <summary>Which properties of a node a component drives (sets on every layout pass).</summary>
[Flags]
public enum DrivenProperties
{
    None = 0,
    AnchoredPositionX = 1 << 0,
    AnchoredPositionY = 1 << 1,
    AnchorMinX = 1 << 2,
    AnchorMinY = 1 << 3,
    AnchorMaxX = 1 << 4,
    AnchorMaxY = 1 << 5,
    SizeDeltaX = 1 << 6,
    SizeDeltaY = 1 << 7,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
}

/// <summary>
/// The record of node properties one component drives. A driver adds what it is about to set during a layout
/// pass and clears the record when it lets go (at the start of each pass, when disabled).
/// </summary>
public sealed class DrivenRectTracker
{
    readonly List<(Component Driver, Node Target, DrivenProperties Properties)> records = new();

    public int Count => records.Count;

    public void Add(Component driver, Node target, DrivenProperties properties)
    {
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (ReferenceEquals(r.Target, target) && ReferenceEquals(r.Driver, driver))
            {
                records[i] = (driver, target, r.Properties | properties);
                return;
            }
        }
        records.Add((driver, target, properties));
    }

    /// <summary>The properties of <paramref name="target"/> recorded as driven.</summary>
    public DrivenProperties Driven(Node target)
    {
        var p = DrivenProperties.None;
        for (int i = 0; i < records.Count; i++)
            if (ReferenceEquals(records[i].Target, target)) p |= records[i].Properties;
        return p;
    }

    public void Clear() => records.Clear();
}

/// <summary>One cell of a virtual scroll view's data grid: its size and the value it shows.</summary>
public class BaseVirtualScrollItemData
{
    /// <summary>The cell's size; the view sets it to its item size.</summary>
    public Vector2 m_Size;
    /// <summary>The value shown in the cell; null for a cell past the end of the data.</summary>
    public object? m_Data;
    /// <summary>The reset of its <see cref="VirtualScrollGrid"/> the value and size were taken for.</summary>
    internal int m_Generation;

    public BaseVirtualScrollItemData(Vector2 size, object? data)
    {
        m_Size = size;
        m_Data = data;
    }
}

/// <summary>What a virtual scroll view asks of the item in a cell.</summary>
public interface IBaseVirtualScrollItem
{
    void Init(LayoutElement layoutElement, BaseVirtualScrollView scrollView);
    void SetIndex(int index);
    /// <summary>Shows <paramref name="data"/>; null shows nothing.</summary>
    void SetData(BaseVirtualScrollItemData? data);
    void Show();
    void Hide();
    void Close();
}

/// <summary>Lays items out and recycles them as the content moves (a row of items, or the column of rows).</summary>
public interface IVirtualScrollAdaptor
{
    void InitItem(BaseVirtualScrollItem itemTemplate, int row, int col, Vector2 size, Vector2 spacing, RectPadding padding, int allRow, int allCol);
    void UpdateDisplayByOffset(Vector2 contentPos, RectPadding padding);
}
