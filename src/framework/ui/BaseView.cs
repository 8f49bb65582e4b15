using Engine;

namespace Varn;

/// <summary>
/// The controller on the root of every view object. The UI manager creates the view from its template
/// (<see cref="Init"/> runs then, once), opens it (<see cref="Open"/>, possibly again and again for a
/// single-instance view) and closes it once (<see cref="Close"/>) before destroying it. Screens override the
/// hooks <see cref="OnInit"/>, <see cref="OnOpen"/> and <see cref="OnClose"/>.
/// </summary>
public class BaseView : Component, IViewLifeCycle
{
    [NonSerialized] public ViewDesc? m_ViewDesc;
    /// <summary>Containers for sub-views, from the template.</summary>
    public List<ViewContainerInfo> m_SubContainerInfoList = new();
    /// <summary>From the template; <see cref="ViewType.More"/> unless it sets another.</summary>
    public ViewType m_ViewType = ViewType.More;

    [NonSerialized] bool m_Inited;
    [NonSerialized] bool m_Closed;
    [NonSerialized] bool m_Listens;

    void LanguageChanged()
    {
        if (IsClosed) { StopListening(); return; }
        OnLanguageChanged();
    }

    void CanvasResized()
    {
        if (IsClosed) { StopListening(); return; }
        OnCanvasResized();
    }

    // An open view hears of a switch of language and of a change of the canvas's width; a closed one no more.
    void StopListening()
    {
        if (!m_Listens) return;
        m_Listens = false;
        Strings.Changed -= LanguageChanged;
        Canvas.Resized -= CanvasResized;
    }

    protected override void OnDestroy() => StopListening();

    public virtual void Init() => OnInit();

    public virtual void Open(object[] p)
    {
        m_Closed = false;
        if (!m_Listens)
        {
            m_Listens = true;
            Strings.Changed += LanguageChanged;
            Canvas.Resized += CanvasResized;
        }
        // Every view is a scope of the keyboard's focus: a dialog keeps it while open, the screen below gets it back.
        if (Node.GetComponent<Engine.UI.FocusScope>() is null) Node.AddComponent<Engine.UI.FocusScope>();
        OnOpen(p);
    }

    public virtual void Close(object[] p)
    {
        m_Closed = true;
        StopListening();
        OnClose(p);
    }

    /// <summary>True once the view was closed (or destroyed) and not opened again.</summary>
    public bool IsClosed => m_Closed || this == null;

    /// <summary>Waits <paramref name="seconds"/> of game time and says whether the view is still open: work a view
    /// scheduled ends where this returns false, so nothing it left pending outlives it.</summary>
    protected async Task<bool> WaitWhileOpen(double seconds)
    {
        await Wait.Seconds(seconds);
        return !IsClosed;
    }

    protected virtual void OnInit() { }
    protected virtual void OnOpen(object[] p) { }
    protected virtual void OnClose(object[] p) { }
    /// <summary>The interface language changed while the view is open: texts the view set itself are set again here
    /// (texts given by a key in the template follow by themselves).</summary>
    protected virtual void OnLanguageChanged() { }
    /// <summary>The canvas's width changed while the view is open (the window was resized): a view that picks its
    /// arrangement from the width picks it again here (nodes that follow by their anchors follow by themselves).</summary>
    protected virtual void OnCanvasResized() { }

    public ViewContainerInfo? GetContainerInfoByIndex(int index) =>
        index < 0 || index >= m_SubContainerInfoList.Count ? null : m_SubContainerInfoList[index];

    public void SetViewDesc(ViewDesc desc) => m_ViewDesc = desc;
    public ViewDesc? GetViewDesc() => m_ViewDesc;
    public ViewType GetViewType() => m_ViewType;

    /// <summary>The view object is created when its root first becomes active: the clone runs Init then.</summary>
    protected override void Awake() => EnsureInit();

    /// <summary>Runs <see cref="Init"/> unless it ran already, so a view made from an inactive template is
    /// still initialised before it is opened.</summary>
    internal void EnsureInit()
    {
        if (m_Inited) return;
        m_Inited = true;
        Init();
    }

    /// <summary>A clone's container entries must name the clone's own nodes, not the template's: each entry is
    /// copied and its node found again by its position below the view root.</summary>
    protected override void OnCloned(Component source)
    {
        var src = (BaseView)source;
        var copies = new List<ViewContainerInfo>(src.m_SubContainerInfoList.Count);
        foreach (var entry in src.m_SubContainerInfoList)
        {
            if (entry is null) { copies.Add(null!); continue; }
            copies.Add(new ViewContainerInfo { Type = entry.Type, Container = Relocate(entry.Container, src.Node, Node) });
        }
        m_SubContainerInfoList = copies;
    }

    static Node? Relocate(Node? target, Node fromRoot, Node toRoot)
    {
        if (target is null) return null;
        var path = new List<int>();
        var n = target;
        while (n is not null && !ReferenceEquals(n, fromRoot))
        {
            path.Add(n.SiblingIndex);
            n = n.Parent;
        }
        if (n is null) return target; // outside the cloned subtree: keep the reference
        var found = toRoot;
        for (int i = path.Count - 1; i >= 0; i--)
        {
            if (path[i] < 0 || path[i] >= found.ChildCount) return null;
            found = found.GetChild(path[i]);
        }
        return found;
    }
}
