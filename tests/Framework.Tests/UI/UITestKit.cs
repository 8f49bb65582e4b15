using Engine;
using Varn;

namespace Framework.Tests.UI;

enum TK { Home, Popup, Panel, Tab, Broken }

/// <summary>A view that writes its lifecycle calls to a shared journal.</summary>
class ProbeView : BaseView
{
    [NonSerialized] public List<string> Journal = new();
    public string Label = "";
    [NonSerialized] public object[]? LastOpen;

    protected override void OnInit() => Journal.Add(Label + ".Init");
    protected override void OnOpen(object[] p)
    {
        LastOpen = p;
        Journal.Add(Label + ".Open(" + string.Join(",", p) + ")");
    }
    protected override void OnClose(object[] p) => Journal.Add(Label + ".Close(" + string.Join(",", p) + ")");

    public Task<bool> WaitOpen(double seconds) => WaitWhileOpen(seconds);
}

/// <summary>UI nodes built in code: a plain root and layers, and views made by builders keyed by template path.</summary>
sealed class CodeTemplates : IUITemplateSource
{
    public readonly Dictionary<string, Func<Node, Node>> Views = new();
    public readonly List<string> Loaded = new();

    public Node CreateRoot() => new("UIRoot");

    public Node CreateLayer(Node uiRoot)
    {
        var layer = new Node("Layer", uiRoot);
        layer.Stretch();
        return layer;
    }

    public Node CreateView(string templatePath, Node container)
    {
        Loaded.Add(templatePath);
        return Views[templatePath](container);
    }

    /// <summary>A builder for a <see cref="ProbeView"/> with the given type and <paramref name="containers"/> child
    /// containers, each journaling into <paramref name="journal"/>.</summary>
    public static Func<Node, Node> Probe(List<string> journal, string label, ViewType type = ViewType.More, int containers = 0) => parent =>
    {
        // Built inactive so the fields are set before the view wakes, as a template clone does.
        var node = new Node(label, parent, false);
        var view = new ProbeView { Journal = journal, Label = label, m_ViewType = type };
        for (int i = 0; i < containers; i++)
            view.m_SubContainerInfoList.Add(new ViewContainerInfo { Container = new Node("Slot" + i, node) });
        node.AddComponent(view, runHooks: false);
        node.SetActive(true);
        return node;
    };
}

/// <summary>Records every strategy call and answers with the flags it is given.</summary>
sealed class RecordingStrategy : IViewStrategy
{
    public readonly List<string> Calls = new();
    public bool AllowHasOpen = true, AllowBeforeOpen = true, AllowBeforeClose = true;

    bool Note(string what, ViewDesc d, bool answer) { Calls.Add(what + ":" + d.GetKey()); return answer; }
    public bool HasOpen(ViewDesc desc, object[] p) => Note("HasOpen", desc, AllowHasOpen);
    public bool BeforeOpen(ViewDesc desc, object[] p) => Note("BeforeOpen", desc, AllowBeforeOpen);
    public bool AfterOpen(ViewDesc desc, object[] p) => Note("AfterOpen", desc, true);
    public bool BeforeClose(ViewDesc desc, object[] p) => Note("BeforeClose", desc, AllowBeforeClose);
    public bool AfterClose(ViewDesc desc, object[] p) => Note("AfterClose", desc, true);
}
