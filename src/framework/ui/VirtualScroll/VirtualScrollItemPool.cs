using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Varn;

/// <summary>
/// A pool of virtual scroll items, one stack per item class (by full type name). An allocation returns the last
/// recycled item of the class unchanged, or wraps a new clone of the given item in a "VirtualScrollItemContainer"
/// (loaded once through the pool's loader) and initialises it. Recycled items wait in the pool's hidden container.
/// The base's own stack is never used: <see cref="AbstractPool{T1,T2}.Allocate"/> yields nothing and
/// <see cref="AbstractPool{T1,T2}.Recycle"/> reports false.
/// </summary>
public sealed class VirtualScrollItemPool : AbstractPool<VirtualScrollItemPool, BaseVirtualScrollItem>
{
    public const string ContainerTemplateName = "VirtualScrollItemContainer";

    readonly ResLoader m_ResLoader;
    readonly Dictionary<string, Stack<BaseVirtualScrollItem>> m_PoolDict = new(StringComparer.Ordinal);

    VirtualScrollItemPool() => m_ResLoader = ResLoaderPool.S.AllocateWithTag("VirtualScrollItemPool");

    /// <summary>No limit: nothing sets it.</summary>
    public override int mPoolItemMax => 0;

    /// <summary>Recycled items waiting, per item class.</summary>
    public int CountOf(Type itemType) => m_PoolDict.TryGetValue(itemType.FullName ?? itemType.Name, out var s) ? s.Count : 0;

    /// <summary>
    /// The pool's hidden container: a node named "HideContainer", first among the UI root's children, active but
    /// invisible and deaf to input (a canvas group with alpha 0, not interactable, not blocking raycasts).
    /// </summary>
    public static Node HideContainer
    {
        get
        {
            var node = MonoHideContainer;
            if (node.GetComponent<CanvasGroup>() == null)
            {
                node.Name = "HideContainer";
                var root = UIMgr.S.UIRootGO;
                if (root) node.SetParent(root);
                node.SetAsFirstSibling();
                var group = node.AddComponent<CanvasGroup>();
                group.Alpha = 0;
                group.Interactable = false;
                group.BlocksRaycasts = false;
                node.SetActive(true);
            }
            return node;
        }
    }

    /// <summary>The last recycled item of <paramref name="obj"/>'s class, as it was; otherwise a clone of
    /// <paramref name="obj"/> in a new container named <paramref name="name"/> under <paramref name="parentTran"/>,
    /// initialised with the container's layout element and <paramref name="scrollView"/>.</summary>
    /// <exception cref="InvalidOperationException">The container template cannot be loaded or carries no layout element.</exception>
    public BaseVirtualScrollItem AllocateWithParent(BaseVirtualScrollView scrollView, BaseVirtualScrollItem obj, Node parentTran, string name)
    {
        ArgumentNullException.ThrowIfNull(scrollView);
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(parentTran);
        var stack = StackOf(obj.GetType());
        if (stack.Count > 0) return stack.Pop();

        var template = m_ResLoader.Load<ObjectTemplate>(ContainerTemplateName)
            ?? throw new InvalidOperationException("The template " + ContainerTemplateName + " could not be loaded.");
        var container = template.Instantiate(parentTran);
        container.Name = name;
        var element = container.GetComponent<LayoutElement>();
        if (element == null)
        {
            Node.DestroyImmediate(container);
            throw new InvalidOperationException("The template " + ContainerTemplateName + " must carry a LayoutElement.");
        }
        var copy = obj.Node.Clone(container);
        copy.SetActive(true);
        var item = (BaseVirtualScrollItem)copy.GetComponent(obj.GetType())!;
        item.Init(element, scrollView);
        return item;
    }

    Stack<BaseVirtualScrollItem> StackOf(Type type)
    {
        string key = type.FullName ?? type.Name;
        if (!m_PoolDict.TryGetValue(key, out var stack)) m_PoolDict[key] = stack = new Stack<BaseVirtualScrollItem>();
        return stack;
    }

    protected override bool OnPoolItemAllocate() => false;

    protected override BaseVirtualScrollItem OnPoolItemCreate() => null!;

    /// <summary>Parks the item in the hidden container at scale one, on its class's stack; false keeps it out
    /// of the base's own stack.</summary>
    protected override bool OnPoolItemRecycle(BaseVirtualScrollItem obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Node.SetParent(HideContainer);
        obj.Node.LocalScale = Vector2.One;
        StackOf(obj.GetType()).Push(obj);
        return false;
    }
}
