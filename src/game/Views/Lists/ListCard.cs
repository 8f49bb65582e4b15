using System.Numerics;
using Varn;

namespace Tessel;

/// <summary>
/// A card of one of the game's lists of cards (grades, levels): an item of a virtual scroll view that shows the
/// value of its cell. A cell without a value (past the end of the last row of a grid) leaves the card's container
/// scaled to nothing; a later value brings the card back.
/// </summary>
public abstract class ListCard<T> : BaseVirtualScrollItem where T : class
{
    protected sealed override void OnDataChanged()
    {
        var value = GetData<T?>();
        (Container ?? Node).LocalScale = value is null ? Vector2.Zero : Vector2.One;
        if (value is not null) OnDataChanged(value);
    }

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
}
