using System.Numerics;
using Varn;

namespace Tessel;

/// <summary>
/// A card of one of the game's lists of cards (grades, levels): an item of a virtual scroll view that shows the
/// value of its cell. A cell without a value (past the end of the last row of a grid) leaves the card's container
/// scaled to nothing; a later value brings the card back. A card given a cell of another size than the last lays
/// its inside out for it first (<see cref="OnCellSize"/>).
/// </summary>
public abstract class ListCard<T> : BaseVirtualScrollItem where T : class
{
    Vector2 laidSize;

    protected sealed override void OnDataChanged()
    {
        var value = GetData<T?>();
        (Container ?? Node).LocalScale = value is null ? Vector2.Zero : Vector2.One;
        if (value is null) return;
        var size = new Vector2(CurItemWidth, CurItemHeight);
        if (size != laidSize)
        {
            laidSize = size;
            OnCellSize(size);
        }
        OnDataChanged(value);
    }

    /// <summary>Lays the card's inside out for a cell of <paramref name="size"/> (the grid's cells grow with the width).</summary>
    protected virtual void OnCellSize(Vector2 size) { }

    /// <summary>Binds the card to <paramref name="value"/> and refreshes it.</summary>
    public abstract void OnDataChanged(T value);
}

/// <summary>The layout of the game's lists of cards: a grid in a virtual scroll view, in which only the cards in
/// view (and one row more) exist, reused for the next list.</summary>
public static class CardList
{
    /// <summary>Lays <paramref name="view"/> out in <paramref name="columns"/> columns and shows <paramref name="cards"/>
    /// in it, row by row, from the top.</summary>
    public static void Show<T>(BaseVirtualScrollView view, List<T> cards, int columns)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        view.m_ConstraintType = BaseVirtualScrollView.Constraint.FixedColumnCount;
        view.m_ConstrainCount = columns;
        view.SetData(cards);
        view.ScrollToTop();
    }

    /// <summary>The index of the first card of the top row in view (the row the content is scrolled to).</summary>
    public static int FirstInView(BaseVirtualScrollView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (view.m_Content is not { } content) return 0;
        float step = view.m_ItemSize.Y + view.m_ItemSpacing.Y;
        if (step <= 0) return 0;
        int row = (int)MathF.Floor(MathF.Max(0, content.AnchoredPosition.Y - view.m_ItemPadding.top) / step + 0.5f);
        return row * Math.Max(1, view.m_ConstrainCount);
    }

    /// <summary>Shows <paramref name="cards"/> again in <paramref name="columns"/> columns (the view's item size already
    /// set for them) with the row holding card <paramref name="first"/> at the top, as far as the list's end allows:
    /// a screen laid out for a new width keeps its place in the list.</summary>
    public static void Show<T>(BaseVirtualScrollView view, List<T> cards, int columns, int first)
    {
        Show(view, cards, columns);
        int row = Math.Max(0, first) / columns;
        if (row > 0) view.ScrollBy(new Vector2(0, row * (view.m_ItemSize.Y + view.m_ItemSpacing.Y)));
    }
}
