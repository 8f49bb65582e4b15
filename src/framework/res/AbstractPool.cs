using Engine;
using Varn.Utility;

namespace Varn;

/// <summary>A pool of reusable items.</summary>
public interface IPool<T>
{
    T Allocate();
    bool Recycle(T obj);
}

/// <summary>
/// Base of the framework's pools. <typeparamref name="T1"/> is the concrete pool (reached as <c>S</c>),
/// <typeparamref name="T2"/> the pooled item. Recycled items wait on a stack, last recycled first out, up to
/// <see cref="mPoolItemMax"/> of them.
/// </summary>
public abstract class AbstractPool<T1, T2> : Singleton<T1>, IPool<T2> where T1 : AbstractPool<T1, T2>
{
    static Node? m_MonoHideContainer;
    readonly Stack<T2> mCachedStack = new();

    static AbstractPool() => SingletonRegistry.Register(() => m_MonoHideContainer = null);

    /// <summary>The most items the stack keeps; 0 or less means no limit.</summary>
    public abstract int mPoolItemMax { get; }

    /// <summary>The number of items waiting for reuse.</summary>
    public int CurCount => mCachedStack.Count;

    /// <summary>A hidden node, kept across scenes, that pools of scene objects park their items under; one per
    /// concrete pool type, created on the first request (again if it was destroyed).</summary>
    public static Node MonoHideContainer
    {
        get
        {
            if (m_MonoHideContainer is null || m_MonoHideContainer.IsDestroyed)
            {
                var node = new Node(typeof(T1).Name + "_HideContainer", null, false);
                node.KeepAcrossScenes = true;
                m_MonoHideContainer = node;
            }
            return m_MonoHideContainer;
        }
    }

    /// <summary>Nothing when <see cref="OnPoolItemAllocate"/> refuses; else the last recycled item, or a new one.</summary>
    public virtual T2 Allocate()
    {
        if (!OnPoolItemAllocate()) return default!;
        if (mCachedStack.Count > 0) return mCachedStack.Pop();
        return OnPoolItemCreate();
    }

    /// <summary>Keeps <paramref name="obj"/> for reuse; false when <see cref="OnPoolItemRecycle"/> refuses it or the
    /// stack is full (the item is then not kept).</summary>
    public virtual bool Recycle(T2 obj)
    {
        if (!OnPoolItemRecycle(obj)) return false;
        if (mPoolItemMax > 0 && CurCount >= mPoolItemMax) return false;
        mCachedStack.Push(obj);
        return true;
    }

    /// <summary>May this allocation proceed.</summary>
    protected abstract bool OnPoolItemAllocate();

    /// <summary>Makes a new item.</summary>
    protected abstract T2 OnPoolItemCreate();

    /// <summary>Prepares an item for the stack; false keeps it out.</summary>
    protected abstract bool OnPoolItemRecycle(T2 obj);
}
