using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Varn;

/// <summary>
/// A virtual scroll view's data grid, [row, column], row by row over the values it was given last. A cell object is
/// made only when it is asked for (the items in view, a test walking the grid), so giving a list of 190,000 lines
/// costs a copy of the list and, with a size per value, one pass over the sizes, not an object per line. Cells once
/// made are kept and given the next data: a cell from an earlier <see cref="Reset"/> is stale and takes its value and
/// size afresh when asked for again, so a reset does not touch the cells at all.
/// </summary>
public sealed class VirtualScrollGrid : IEnumerable<BaseVirtualScrollItemData>
{
    // Generations are unique across views, so cells one view leaves to another are stale there too.
    static int lastGeneration;

    BaseVirtualScrollItemData?[] cells;
    Values? values;
    Vector2[] sizes = [];
    bool sized;
    Vector2 itemSize;
    int rows, cols, generation;

    internal VirtualScrollGrid(BaseVirtualScrollItemData?[] cells) => this.cells = cells;

    /// <summary>Rows (<paramref name="dimension"/> 0) or columns (1), as of a two-dimensional array.</summary>
    public int GetLength(int dimension) => dimension switch
    {
        0 => rows,
        1 => cols,
        _ => throw new ArgumentOutOfRangeException(nameof(dimension), dimension, "A grid has dimensions 0 (rows) and 1 (columns)."),
    };

    /// <summary>The cells made so far, kept for the grid's next data.</summary>
    internal BaseVirtualScrollItemData?[] Cells => cells;

    /// <summary>The cell at (<paramref name="row"/>, <paramref name="column"/>); a cell past the end of the data has no value.</summary>
    public BaseVirtualScrollItemData this[int row, int column]
    {
        get
        {
            if ((uint)row >= (uint)rows || (uint)column >= (uint)cols)
                throw new IndexOutOfRangeException("Cell (" + row + ", " + column + ") is outside the grid of " + rows + " × " + cols + ".");
            int index = row * cols + column;
            var cell = cells[index];
            if (cell is null) cells[index] = cell = new BaseVirtualScrollItemData(itemSize, null) { m_Generation = generation - 1 };
            if (cell.m_Generation != generation)
            {
                cell.m_Data = values?.Get(index);
                cell.m_Size = InitialSize(index);
                cell.m_Generation = generation;
            }
            return cell;
        }
    }

    /// <summary>Takes <paramref name="data"/> (copied: the caller may change its list) as a grid of
    /// <paramref name="rowCount"/> × <paramref name="columnCount"/>, each cell <paramref name="size"/> or what
    /// <paramref name="sizeOf"/> gives its value. Returns the smallest cell.</summary>
    internal Vector2 Reset<T>(List<T> data, int rowCount, int columnCount, Vector2 size, Func<object, Vector2>? sizeOf)
    {
        rows = rowCount;
        cols = columnCount;
        itemSize = size;
        generation = Interlocked.Increment(ref lastGeneration);
        int count = rows * cols;
        if (cells.Length < count) Array.Resize(ref cells, Math.Max(count, cells.Length * 2));
        var typed = values as Values<T> ?? new Values<T>();
        typed.Take(data);
        values = typed;
        sized = sizeOf is not null;
        if (!sized) return size;
        if (sizes.Length < count) sizes = new Vector2[Math.Max(count, sizes.Length * 2)];
        return typed.Measure(sizes.AsSpan(0, count), size, sizeOf!);
    }

    /// <summary>The size of cell <paramref name="index"/> now: a cell made for this data keeps what was set on it.</summary>
    internal Vector2 SizeAt(int index)
    {
        var cell = cells[index];
        if (cell is not null && cell.m_Generation == generation) return cell.m_Size;
        return InitialSize(index);
    }

    /// <summary>The tallest of <paramref name="count"/> cells of <paramref name="row"/> from <paramref name="column"/> on
    /// (columns wrap, as on a looping list; 0 outside the grid): the height of the item row that shows them.</summary>
    internal float RowHeight(int row, int column, int count)
    {
        if ((uint)row >= (uint)rows || cols == 0) return 0;
        float tallest = 0;
        for (int i = 0; i < count; i++)
        {
            int c = (column + i) % cols;
            if (c < 0) continue;
            tallest = Math.Max(tallest, SizeAt(row * cols + c).Y);
        }
        return tallest;
    }

    Vector2 InitialSize(int index) => sized ? sizes[index] : itemSize;

    /// <summary>Every cell in grid order (each made if it was not yet).</summary>
    public IEnumerator<BaseVirtualScrollItemData> GetEnumerator()
    {
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                yield return this[r, c];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    abstract class Values
    {
        public abstract object? Get(int index);
    }

    // The values of one type, copied into a list kept for the next data of that type (no boxing for a value type
    // until its cell is made).
    sealed class Values<T> : Values
    {
        readonly List<T> items = new();

        public void Take(List<T> data)
        {
            items.Clear();
            items.AddRange(data);
        }

        public override object? Get(int index) => index < items.Count ? items[index] : null;

        // Fills each cell's size (the padding past the data gets the item size); returns the smallest.
        public Vector2 Measure(Span<Vector2> into, Vector2 itemSize, Func<object, Vector2> sizeOf)
        {
            var span = CollectionsMarshal.AsSpan(items);
            var smallest = itemSize;
            int n = Math.Min(span.Length, into.Length);
            for (int i = 0; i < n; i++)
            {
                object? value = span[i];
                var s = value is null ? itemSize : sizeOf(value);
                into[i] = s;
                smallest = Vector2.Min(smallest, s);
            }
            into[n..].Fill(itemSize);
            return smallest;
        }
    }
}
