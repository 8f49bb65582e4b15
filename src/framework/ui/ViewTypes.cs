using Engine;

namespace Varn;

/// <summary>How a view key behaves when it is opened while one of its views is open. Only <see cref="More"/>
/// creates a further instance; the two single-instance kinds reopen the open one.</summary>
public enum ViewType
{
    OnlyOne_FloatTop = 0,
    OnlyOne_CloseTop = 1,
    More = 2,
}

/// <summary>The kind of a place that holds views (a layer, or a container inside a view).</summary>
public enum ViewContainerType
{
    Normal = 0,
    Mutex = 1,
}

/// <summary>One UI layer: a named node under the UI root that holds top-level views.</summary>
public class LayerInfo
{
    public string Name;
    public ViewContainerType Type;
    /// <summary>The layer's node; empty until the layer is added and again after it is removed.</summary>
    public Node? LayerGO;

    public LayerInfo(string name, ViewContainerType type)
    {
        Name = name;
        Type = type;
    }
}

/// <summary>A place inside a view where sub-views are put; filled in the view template.</summary>
[Serializable]
public class ViewContainerInfo
{
    public ViewContainerType Type;
    public Node? Container;
}

/// <summary>The registration of one view: its key, template and where it goes.</summary>
public class ViewDesc
{
    public Enum ViewKey;
    public string TemplatePath;
    /// <summary>The layer name for a top-level view; the parent view's key for a sub-view.</summary>
    public string ParentKey;
    /// <summary>-1 for a top-level view; the container index in the parent view for a sub-view.</summary>
    public int Index;
    public bool IsSub;

    public ViewDesc(Enum viewKey, string templatePath, string parentKey, int index)
    {
        ViewKey = viewKey;
        TemplatePath = templatePath;
        ParentKey = parentKey;
        Index = index;
        IsSub = index >= 0;
    }

    /// <summary>The manager's dictionary key: the key's name, or for a sub-view "name_parentKey".</summary>
    public string GetKey() => IsSub ? string.Format("{0}_{1}", ViewKey.ToString(), ParentKey) : ViewKey.ToString();
}

/// <summary>The three lifecycle calls a view receives from the UI manager.</summary>
public interface IViewLifeCycle
{
    void Init();
    void Open(object[] p);
    void Close(object[] p);
}

/// <summary>Observes and may veto the UI manager's opens and closes.</summary>
public interface IViewStrategy
{
    /// <summary>Asked when a view of this key is open already; false cancels the open.</summary>
    bool HasOpen(ViewDesc desc, object[] p);
    /// <summary>Asked first in every open; false cancels it.</summary>
    bool BeforeOpen(ViewDesc desc, object[] p);
    /// <summary>Told after a new view instance was opened.</summary>
    bool AfterOpen(ViewDesc desc, object[] p);
    /// <summary>Asked before a close; false cancels it.</summary>
    bool BeforeClose(ViewDesc desc, object[] p);
    /// <summary>Told after a close.</summary>
    bool AfterClose(ViewDesc desc, object[] p);
}

/// <summary>Allows everything.</summary>
public class DefaultBaseStrategy : IViewStrategy
{
    public virtual bool HasOpen(ViewDesc desc, object[] p) => true;
    public virtual bool BeforeOpen(ViewDesc desc, object[] p) => true;
    public virtual bool AfterOpen(ViewDesc desc, object[] p) => true;
    public virtual bool BeforeClose(ViewDesc desc, object[] p) => true;
    public virtual bool AfterClose(ViewDesc desc, object[] p) => true;
    public virtual bool BeforeInit(ViewDesc desc, object[] p) => true;
    public virtual bool AfterInit(ViewDesc desc, object[] p) => true;
}
