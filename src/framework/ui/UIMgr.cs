using Engine;
using Engine.UI;

namespace Varn;

/// <summary>
/// Where the UI manager's nodes come from: the UI root, one layer node, and a view cloned from its template.
/// The framework's own source reads the framework configuration and loads views through the manager's loader;
/// tests put their own in with <see cref="UIMgr.TemplatesOverride"/>.
/// </summary>
internal interface IUITemplateSource
{
    Node CreateRoot();
    Node CreateLayer(Node uiRoot);
    /// <summary>Loads the view template named <paramref name="templatePath"/> and clones it under <paramref name="container"/>.</summary>
    Node CreateView(string templatePath, Node container);
    /// <summary>Loads the view template named <paramref name="templatePath"/> without cloning it; throws when it cannot be read.</summary>
    void LoadView(string templatePath) { }
}

/// <summary>
/// The UI manager: the UI root (kept across scenes), named layers under it, the registered views by key and
/// the open instances of every key. Views are opened and closed by key; a strategy may veto or observe each
/// open and close. Failures are written to the engine's error log and the manager carries on.
/// </summary>
public sealed class UIMgr : Singleton<UIMgr>
{
    readonly Dictionary<string, LayerInfo> mLayerInfoDict = new();
    Node? _mUIRootGO;
    readonly Dictionary<string, ViewDesc> mViewDescDict = new();
    readonly Dictionary<string, List<BaseView>> mOpenViewListDict = new();
    IViewStrategy mStrategy = new DefaultBaseStrategy();
    readonly ResLoader mResLoader = new();
    IUITemplateSource mTemplates = null!;

    /// <summary>Replaces where the next manager takes its nodes from (tests only); dropped by the process reset.</summary>
    internal static IUITemplateSource? TemplatesOverride;

    static UIMgr() => ProcessReset.Register(() => TemplatesOverride = null);

    UIMgr() { }

    protected override void OnSingletonInit()
    {
        base.OnSingletonInit();
        mTemplates = TemplatesOverride ?? new FrameworkUITemplates(mResLoader);
        _mUIRootGO = mTemplates.CreateRoot();
        _mUIRootGO.KeepAcrossScenes = true;
    }

    public Node? UIRootGO => _mUIRootGO;

    public void SetStrategy(IViewStrategy strategy) => mStrategy = strategy;

    // ---------- layers ----------

    public void AddLayer(LayerInfo info)
    {
        if (mLayerInfoDict.ContainsKey(info.Name))
        {
            Log.Error(info.Name + "层 已存在，请不要重复注册"); // not-ui: the framework's failure text, Chinese by its contract (logged)
            return;
        }
        var layer = mTemplates.CreateLayer(_mUIRootGO!);
        layer.Name = info.Name;
        info.LayerGO = layer;
        mLayerInfoDict[info.Name] = info;
    }

    public void RemoveLayer(LayerInfo info)
    {
        mLayerInfoDict.Remove(info.Name);
        if (!info.LayerGO)
        {
            Log.Error(info.Name + "层 不存在，请不要删除不存在的层级"); // not-ui: the framework's failure text, Chinese by its contract (logged)
            return;
        }
        Node.Destroy(info.LayerGO);
        info.LayerGO = null;
    }

    public LayerInfo? GetLayerInfo(string layerName)
    {
        if (mLayerInfoDict.TryGetValue(layerName, out var info)) return info;
        Log.Error(layerName + "层 不存在，无法获取不存在的层级"); // not-ui: the framework's failure text, Chinese by its contract (logged)
        return null;
    }

    // ---------- registration ----------

    public void Register(Enum viewKey, string templatePath, LayerInfo layerInfo)
    {
        string key = viewKey.ToString();
        if (mViewDescDict.ContainsKey(key))
        {
            Log.Error(key + "视图 已经注册,请勿重复注册"); // not-ui: the framework's failure text, Chinese by its contract (logged)
            return;
        }
        mViewDescDict[key] = new ViewDesc(viewKey, templatePath, layerInfo.Name, -1);
    }

    public void RegisterSub(Enum viewKey, string templatePath, Enum parentKey, int index)
    {
        string v = viewKey.ToString(), q = parentKey.ToString();
        string composite = v + "_" + q;
        if (!mViewDescDict.ContainsKey(q))
        {
            Log.Error(v + "视图注册时父级" + q + "视图未注册,请先注册父级"); // not-ui: the framework's failure text, Chinese by its contract (logged)
            return;
        }
        if (mViewDescDict.ContainsKey(composite))
        {
            Log.Error(v + "视图 已经注册,请勿重复注册"); // not-ui: the framework's failure text, Chinese by its contract (logged)
            return;
        }
        mViewDescDict[composite] = new ViewDesc(viewKey, templatePath, q, index);
    }

    /// <summary>
    /// Loads the template of every registered view now (they stay loaded for their first open). A damaged
    /// template throws here, naming its file, instead of failing when its view is first opened.
    /// </summary>
    public void LoadAllTemplates()
    {
        foreach (var desc in mViewDescDict.Values) mTemplates.LoadView(desc.TemplatePath);
    }

    // ---------- open ----------

    public void OpenView(Enum viewKey, params object[] p) => OpenView(viewKey.ToString(), p);

    public void OpenSubView(Enum viewKey, Enum parentKey, params object[] p) =>
        OpenView(viewKey.ToString() + "_" + parentKey.ToString(), p);

    public void OpenView(string dictKey, params object[] p)
    {
        p ??= Array.Empty<object>();
        if (!mViewDescDict.TryGetValue(dictKey, out var desc))
        {
            Log.Error(dictKey + "视图 未注册,请先注册视图信息"); // not-ui: the framework's failure text, Chinese by its contract (logged)
            return;
        }
        if (!mStrategy.BeforeOpen(desc, p)) return;

        var last = GetLastView(dictKey);
        if (last is not null)
        {
            if (!mStrategy.HasOpen(desc, p)) return;
            if (last.m_ViewType != ViewType.More)
            {
                last.Open(p);
                return;
            }
        }

        Node? container;
        if (desc.IsSub)
        {
            var parent = GetLastView(desc.ParentKey);
            container = parent?.GetContainerInfoByIndex(desc.Index)?.Container;
        }
        else
        {
            var layer = GetLayerInfo(desc.ParentKey);
            if (layer is null) return;
            container = layer.LayerGO;
        }
        if (!container)
        {
            Log.Error(dictKey + "视图 父级容器不存在或未打开"); // not-ui: the framework's failure text, Chinese by its contract (logged)
            return;
        }

        var viewGo = mTemplates.CreateView(desc.TemplatePath, container!);
        var view = viewGo ? viewGo.GetComponent<BaseView>() : null;
        if (view is null)
        {
            Log.Error(dictKey + "视图 缺少视图脚本"); // not-ui: the framework's failure text, Chinese by its contract (logged)
            return;
        }
        view.EnsureInit();
        view.SetViewDesc(desc);
        // An overlay that lets the pointer through (the flying items) brings nothing up for a repeat to land on.
        if (view.Node.GetComponent<CanvasGroup>() is not { BlocksRaycasts: false }) SwallowRepeatOfClick();
        AddLastView(dictKey, view);
        view.Open(p);
        mStrategy.AfterOpen(desc, p);
    }

    // ---------- close ----------

    public void CloseView(Enum viewKey, params object[] p) => CloseView(viewKey.ToString(), p);

    public void CloseSubView(Enum viewKey, Enum parentKey, params object[] p) =>
        CloseView(viewKey.ToString() + "_" + parentKey.ToString(), p);

    public void CloseView(string dictKey, params object[] p)
    {
        var view = GetLastView(dictKey);
        if (view is null)
        {
            Log.Error("不存在已打开的 " + dictKey + "视图"); // not-ui: the framework's failure text, Chinese by its contract (logged)
            return;
        }
        CloseView(view, p);
    }

    public void CloseView(BaseView? baseView, params object[] p)
    {
        if (baseView == null) return; // destroyed counts as absent
        p ??= Array.Empty<object>();
        var desc = baseView.m_ViewDesc!;
        if (!mStrategy.BeforeClose(desc, p)) return;
        baseView.Close(p);
        SwallowRepeatOfClick();
        Node.Destroy(baseView.Node);
        RemoveView(desc.GetKey(), baseView);
        mStrategy.AfterClose(desc, p);
    }

    // A click that opens or closes a screen is not repeated onto the screen it brought up (a double click).
    static void SwallowRepeatOfClick()
    {
        if (EngineLoop.Current is not null) EventSystem.Current.SwallowRepeatOfClick();
    }

    // ---------- queries ----------

    /// <summary>The newest open view of the key, or null; a destroyed view counts as none.</summary>
    public BaseView? GetLastView(string dictKey)
    {
        if (!mOpenViewListDict.TryGetValue(dictKey, out var list) || list.Count == 0) return null;
        var last = list[^1];
        return last ? last : null;
    }

    public void AddLastView(string dictKey, BaseView baseView)
    {
        if (!mOpenViewListDict.TryGetValue(dictKey, out var list))
            mOpenViewListDict[dictKey] = list = new List<BaseView>();
        list.Add(baseView);
    }

    public void RemoveView(string dictKey, BaseView baseView)
    {
        if (mOpenViewListDict.TryGetValue(dictKey, out var list)) list.Remove(baseView);
    }

    /// <summary>The newest open view of the key when it is a <typeparamref name="T"/>, otherwise null.</summary>
    public T? GetView<T>(Enum viewKey) where T : BaseView => GetLastView(viewKey.ToString()) as T;
}
