using System.Numerics;
using Engine;
using Engine.UI;

namespace Varn;

/// <summary>
/// Base of the items a virtual scroll view shows. An item is given its container's layout element and the view
/// once (<see cref="Init"/>), then a cell whenever the view recycles it (<see cref="SetData(BaseVirtualScrollItemData)"/>).
/// Derived items draw the cell's value in <see cref="OnDataChanged"/>.
/// </summary>
public abstract class BaseVirtualScrollItem : Component, IBaseVirtualScrollItem
{
    /// <summary>The cell shown; shared with the view's data grid.</summary>
    [NonSerialized] public BaseVirtualScrollItemData? m_Data;
    /// <summary>The layout element of the node that contains the item (its container).</summary>
    [NonSerialized] public LayoutElement? m_LayoutElement;
    [NonSerialized] public int m_Index;
    [NonSerialized] public BaseVirtualScrollView? m_ScrollView;

    /// <summary>The container node (the node of <see cref="m_LayoutElement"/>), or null before <see cref="Init"/>.</summary>
    public Node? Container => m_LayoutElement is { } le && le ? le.Node : null;

    public int Index => m_Index;
    public float CurItemHeight => m_Data?.m_Size.Y ?? 0;
    public float CurItemWidth => m_Data?.m_Size.X ?? 0;

    /// <summary>Keeps the container's layout element and the view, and gives the container the view's item size.</summary>
    public virtual void Init(LayoutElement layoutElement, BaseVirtualScrollView scrollView)
    {
        ArgumentNullException.ThrowIfNull(layoutElement);
        ArgumentNullException.ThrowIfNull(scrollView);
        m_LayoutElement = layoutElement;
        m_ScrollView = scrollView;
        var size = scrollView.ItemSize;
        layoutElement.MinWidth = size.X;
        layoutElement.MinHeight = size.Y;
        OnInit();
    }

    public virtual void SetIndex(int index) => m_Index = index;

    /// <summary>Shows <paramref name="data"/> at its cell's size. Null scales the container (the item's own node when it has none)
    /// to zero so that nothing shows; a later cell does not restore that scale.</summary>
    public virtual void SetData(BaseVirtualScrollItemData? data)
    {
        m_Data = data;
        if (data != null)
        {
            // The container takes the cell's size (cells of a view's m_SizeOf differ).
            if (m_LayoutElement is { } le && le) { le.MinWidth = data.m_Size.X; le.MinHeight = data.m_Size.Y; }
            OnDataChanged();
        }
        else (Container ?? Node).LocalScale = Vector2.Zero;
    }

    public virtual void Show() => OnShow();
    public virtual void Hide() => OnHide();

    /// <summary>Hides the item, runs <see cref="OnClose"/> and forgets the view, the container and the cell.</summary>
    public virtual void Close()
    {
        Hide();
        OnClose();
        m_ScrollView = null;
        m_LayoutElement = null;
        m_Data = null;
    }

    protected virtual void OnInit() { }
    protected virtual void OnShow() { }
    protected virtual void OnHide() { }
    protected virtual void OnClose() { }
    /// <summary>The cell or its value changed: show it.</summary>
    protected abstract void OnDataChanged();

    /// <summary>Replaces the value inside the current cell (the cell is shared with the view's grid) and shows it.</summary>
    /// <exception cref="InvalidOperationException">The item has no cell.</exception>
    public void SetData<T>(T data)
    {
        if (m_Data == null) throw new InvalidOperationException(GetType().Name + " on " + Node.Path + " has no cell to put a value in.");
        m_Data.m_Data = data;
        OnDataChanged();
    }

    /// <summary>The current cell's value as <typeparamref name="T"/>; null for a missing value of a type that allows it.</summary>
    /// <exception cref="InvalidCastException">The value is of another type, or missing while <typeparamref name="T"/> is a plain value type.</exception>
    public T GetData<T>()
    {
        object? value = m_Data?.m_Data;
        if (value is T t) return t;
        if (value is null && default(T) is null) return default!;
        throw new InvalidCastException(value is null
            ? GetType().Name + " on " + Node.Path + " has no value to read as " + typeof(T).Name + "."
            : GetType().Name + " on " + Node.Path + " holds a " + value.GetType().Name + ", not a " + typeof(T).Name + ".");
    }

    /// <summary>Gives the cell and the container the size (w, h) and has the view recompute its content size.</summary>
    /// <exception cref="InvalidOperationException">The item was not initialised or has no cell.</exception>
    protected void ChangeSize(float w, float h)
    {
        if (m_Data == null || m_LayoutElement == null || m_ScrollView == null)
            throw new InvalidOperationException(GetType().Name + " on " + Node.Path + " cannot change size before Init and a cell.");
        m_Data.m_Size = new Vector2(w, h);
        m_LayoutElement.MinWidth = w;
        m_LayoutElement.MinHeight = h;
        m_ScrollView.CalcContentSize();
    }
}
