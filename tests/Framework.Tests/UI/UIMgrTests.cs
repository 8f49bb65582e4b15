/*
 * Runs UIMgr on a headless engine and checks layers, registration, opening, closing, sub-views,
 * strategies and the logged messages. The test runner makes a new instance for each test, so the
 * host, layer and journal start fresh. RegisterProbe ties a key to a builder in the shared
 * templates and registers it; opening that key builds a probe view whose lifecycle calls land in
 * the journal. Tests then compare the journal, the node tree and the logged errors with exact
 * values. A layer has to be added before a view can open on it, and destroyed nodes are checked
 * after a host tick.
 */
using Engine;
using Engine.Testing;
using Varn;

namespace Framework.Tests.UI;

public sealed class UIMgrTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is already running when
    /// the constructor touches UIMgr.
    /// </summary>
    readonly HeadlessHost host = HeadlessHost.Start();
    readonly CodeTemplates templates = new();
    /// <summary>
    /// One list serves all probes of a test, so it also shows the order of calls between different
    /// views.
    /// </summary>
    readonly List<string> journal = new();
    /// <summary>
    /// Not added to the manager here: each test adds it itself, because one of them opens a view
    /// before the layer exists.
    /// </summary>
    readonly LayerInfo ui = new("UI", ViewContainerType.Normal);

    public UIMgrTests()
    {
        // Has to be set before a test adds a layer or opens a view, so that their nodes come from
        // the builders in code.
        UIMgr.TemplatesOverride = templates;
    }

    public void Dispose() => host.Dispose();

    UIMgr Mgr => UIMgr.S;
    /// <summary>
    /// Read from the log on each use, so an assertion sees the errors logged since the host
    /// started, not just the latest one.
    /// </summary>
    IEnumerable<string> Errors => host.LogSink.Errors;

    /// <summary>
    /// The key's name gives both the template path and the journal label: TK.Home is registered
    /// under "HomeTpl" and journals "Home.Init". A second call for the same key would replace the
    /// builder, while the manager keeps its first registration.
    /// </summary>
    void RegisterProbe(TK key, ViewType type = ViewType.More, int containers = 0, LayerInfo? layer = null)
    {
        templates.Views[key + "Tpl"] = CodeTemplates.Probe(journal, key.ToString(), type, containers);
        Mgr.Register(key, key + "Tpl", layer ?? ui);
    }

    [Fact]
    public void The_root_survives_scene_changes_and_layers_are_its_children_in_added_order()
    {
        var tips = new LayerInfo("Tips", ViewContainerType.Normal);
        Mgr.AddLayer(ui);
        Mgr.AddLayer(tips);

        // The scene is empty, so whatever UI is left after the load must have been carried over
        // from before it.
        host.Loop.Scenes.Define("Next", _ => { });
        host.Loop.Scenes.LoadScene("Next");
        host.Tick();

        Assert.True(Mgr.UIRootGO);
        Assert.Equal(new[] { "UI", "Tips" }, Mgr.UIRootGO!.Children.Select(c => c.Name));
        Assert.Same(ui.LayerGO, Mgr.GetLayerInfo("UI")!.LayerGO);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(ViewType.OnlyOne_FloatTop)]
    [InlineData(ViewType.OnlyOne_CloseTop)]
    public void A_single_instance_view_opened_again_reopens_the_same_instance(ViewType type)
    {
        var strategy = new RecordingStrategy();
        Mgr.SetStrategy(strategy);
        Mgr.AddLayer(ui);
        RegisterProbe(TK.Home, type);

        Mgr.OpenView(TK.Home, 1);
        var first = Mgr.GetView<ProbeView>(TK.Home);
        // Different arguments tell the two opens apart: the second must reach OnOpen of the
        // existing instance without another OnInit.
        Mgr.OpenView(TK.Home, 2, "b");

        Assert.Same(first, Mgr.GetView<ProbeView>(TK.Home));
        Assert.Equal(1, ui.LayerGO!.ChildCount);
        Assert.Equal(new[] { "Home.Init", "Home.Open(1)", "Home.Open(2,b)" }, journal);
        Assert.Equal(new object[] { 2, "b" }, first!.LastOpen);
        // Both opens ask BeforeOpen first. The one that creates the view ends with AfterOpen; the
        // one that finds it open asks HasOpen instead.
        Assert.Equal(new[] { "BeforeOpen:Home", "AfterOpen:Home", "BeforeOpen:Home", "HasOpen:Home" }, strategy.Calls);
        Assert.Same(first.m_ViewDesc, first.GetViewDesc());
        Assert.Equal("HomeTpl", first.m_ViewDesc!.TemplatePath);
    }

    [Fact]
    public void More_views_stack_and_close_by_key_newest_first_then_report_none_open()
    {
        Mgr.AddLayer(ui);
        RegisterProbe(TK.Popup);

        Mgr.OpenView(TK.Popup, "a");
        // GetView returns the newest open instance, so each one has to be fetched before the next
        // open hides it.
        var older = Mgr.GetView<ProbeView>(TK.Popup)!;
        Mgr.OpenView(TK.Popup, "b");
        var newer = Mgr.GetView<ProbeView>(TK.Popup)!;
        Assert.NotSame(older, newer);
        Assert.Equal(new[] { older.Node, newer.Node }, ui.LayerGO!.Children);

        // The manager forgets the newer view at once, so GetView already answers with the older
        // one; the node itself is checked after the tick.
        Mgr.CloseView(TK.Popup, "x");
        Assert.Same(older, Mgr.GetView<ProbeView>(TK.Popup));
        host.Tick();
        Assert.True(newer.IsDestroyed);
        Assert.False(older.IsDestroyed);

        Mgr.CloseView(TK.Popup);
        Assert.Null(Mgr.GetView<ProbeView>(TK.Popup));
        // Nothing is open any more: this call adds one error and no journal entry.
        Mgr.CloseView(TK.Popup);

        Assert.Equal(new[]
        {
            "Popup.Init", "Popup.Open(a)", "Popup.Init", "Popup.Open(b)", "Popup.Close(x)", "Popup.Close()",
        }, journal);
        Assert.Equal(new[] { "不存在已打开的 Popup视图" }, Errors);

        // A closed view is never opened again: the next open makes a new instance.
        Mgr.OpenView(TK.Popup);
        Assert.NotSame(older, Mgr.GetView<ProbeView>(TK.Popup));
    }

    [Fact]
    public async Task A_views_pending_wait_ends_when_it_closes()
    {
        Mgr.AddLayer(ui);
        RegisterProbe(TK.Popup);
        Mgr.OpenView(TK.Popup);
        // Taken before the second open, so this wait belongs to the first instance and the next
        // one to the second.
        var stays = Mgr.GetView<ProbeView>(TK.Popup)!.WaitOpen(1);
        Mgr.OpenView(TK.Popup);
        var closes = Mgr.GetView<ProbeView>(TK.Popup)!.WaitOpen(1);
        Mgr.CloseView(TK.Popup);

        // The close does not cut the wait short. At 0.9 s both one-second waits are still pending;
        // at 1.1 s both are complete, and only their results differ.
        host.Advance(0.9);
        Assert.False(stays.IsCompleted || closes.IsCompleted);
        host.Advance(0.2);
        Assert.True(stays.IsCompletedSuccessfully && closes.IsCompletedSuccessfully);
        Assert.True(await stays, "the open view's wait says it is still open");
        Assert.False(await closes, "the closed view's wait says it closed");
    }

    [Fact]
    public void GetView_answers_only_for_the_asked_class()
    {
        Mgr.AddLayer(ui);
        RegisterProbe(TK.Home);
        Mgr.OpenView(TK.Home);

        // The class is tested by assignability: a ProbeView is found as its base BaseView, but not
        // as the unrelated OtherView, although the key is open.
        Assert.NotNull(Mgr.GetView<BaseView>(TK.Home));
        Assert.Null(Mgr.GetView<OtherView>(TK.Home));
        Assert.Null(Mgr.GetView<ProbeView>(TK.Popup));
    }

    sealed class OtherView : BaseView { }

    [Fact]
    public void Registration_keeps_the_first_path_and_sub_views_need_a_registered_parent()
    {
        Mgr.AddLayer(ui);
        RegisterProbe(TK.Home);
        // Refused with an error, and the first path stays: the open below loads "HomeTpl", not
        // "Elsewhere".
        Mgr.Register(TK.Home, "Elsewhere", ui);
        // Panel is not registered yet, so this registration is dropped and has to be made again
        // further down.
        Mgr.RegisterSub(TK.Tab, "TabTpl", TK.Panel, 0);

        Assert.Equal(new[]
        {
            "Home视图 已经注册,请勿重复注册",
            "Tab视图注册时父级Panel视图未注册,请先注册父级",
        }, Errors);

        Mgr.OpenView(TK.Home);
        Assert.Equal(new[] { "HomeTpl" }, templates.Loaded);

        // Still unregistered: opening the composite key is refused as not registered.
        Mgr.OpenSubView(TK.Tab, TK.Panel);
        Assert.Equal("Tab_Panel视图 未注册,请先注册视图信息", Errors.Last());

        RegisterProbe(TK.Panel, containers: 1);
        templates.Views["TabTpl"] = CodeTemplates.Probe(journal, "Tab");
        Mgr.RegisterSub(TK.Tab, "TabTpl", TK.Panel, 0);
        // The sub-view is already known under this parent, so the new path is refused; the message
        // names the plain key, not the composite one.
        Mgr.RegisterSub(TK.Tab, "Other", TK.Panel, 0);
        Assert.Equal("Tab视图 已经注册,请勿重复注册", Errors.Last());
        // Two errors from the start, one for the refused open and one for the duplicate; the
        // successful registrations in between added none.
        Assert.Equal(4, Errors.Count());
    }

    [Fact]
    public void Sub_views_open_in_their_parents_container_and_report_a_missing_container()
    {
        Mgr.AddLayer(ui);
        RegisterProbe(TK.Panel, containers: 1);
        // The builders are put in by hand because RegisterProbe would also register these keys as
        // top-level views.
        templates.Views["TabTpl"] = CodeTemplates.Probe(journal, "Tab");
        templates.Views["PopTpl"] = CodeTemplates.Probe(journal, "Popup");
        Mgr.RegisterSub(TK.Tab, "TabTpl", TK.Panel, 0);
        Mgr.RegisterSub(TK.Popup, "PopTpl", TK.Panel, 1); // the panel has one container only

        Mgr.OpenSubView(TK.Tab, TK.Panel);           // parent not open
        Mgr.OpenView(TK.Panel);
        Mgr.OpenSubView(TK.Popup, TK.Panel);         // index past the containers
        // A closed parent and a container index out of range end in the same message, told apart
        // only by the composite key, which is sub key, underscore, parent key.
        Assert.Equal(new[] { "Tab_Panel视图 父级容器不存在或未打开", "Popup_Panel视图 父级容器不存在或未打开" }, Errors);

        Mgr.OpenSubView(TK.Tab, TK.Panel, 7);
        var panel = Mgr.GetView<ProbeView>(TK.Panel)!;
        var tab = Mgr.GetLastView("Tab_Panel") as ProbeView;
        Assert.NotNull(tab);
        Assert.Same(panel.GetContainerInfoByIndex(0)!.Container, tab!.Node.Parent);
        // Indexes on either side of the range answer null instead of throwing; with one container,
        // 0 is the only valid index.
        Assert.Null(panel.GetContainerInfoByIndex(-1));
        Assert.Null(panel.GetContainerInfoByIndex(1));
        Assert.True(tab.m_ViewDesc!.IsSub);
        Assert.Equal("Tab_Panel", tab.m_ViewDesc.GetKey());

        // Closing the parent takes the sub-view's object along without closing it.
        Mgr.CloseView(TK.Panel);
        host.Tick();
        Assert.True(tab.IsDestroyed);
        // The manager was never told of a close, yet a destroyed view no longer counts as open, so
        // closing it below reports that none is open.
        Assert.Null(Mgr.GetLastView("Tab_Panel"));
        Assert.DoesNotContain("Tab.Close()", journal);
        Mgr.CloseSubView(TK.Tab, TK.Panel);
        Assert.Equal("不存在已打开的 Tab_Panel视图", Errors.Last());
    }

    [Fact]
    public void Vetoing_strategies_cancel_opens_reopens_and_closes_silently()
    {
        var strategy = new RecordingStrategy { AllowBeforeOpen = false };
        Mgr.SetStrategy(strategy);
        Mgr.AddLayer(ui);
        RegisterProbe(TK.Home, ViewType.OnlyOne_FloatTop);

        Mgr.OpenView(TK.Home);
        // A vetoed open stops before a node is made, and the journal compared at the end shows no
        // call from it.
        Assert.Equal(0, ui.LayerGO!.ChildCount);

        strategy.AllowBeforeOpen = true;
        // From here a first open passes, while a reopen and a close are refused.
        strategy.AllowHasOpen = false;
        strategy.AllowBeforeClose = false;
        Mgr.OpenView(TK.Home, 1);
        Mgr.OpenView(TK.Home, 2);                    // refused by HasOpen: no second OnOpen
        var view = Mgr.GetView<ProbeView>(TK.Home)!;
        // Closing by key and closing by instance both have to respect BeforeClose. The tick that
        // follows would carry out a destruction if either had let one through.
        Mgr.CloseView(TK.Home);
        Mgr.CloseView(view);
        host.Tick();

        Assert.False(view.IsDestroyed);
        Assert.Same(view, Mgr.GetView<ProbeView>(TK.Home));
        Assert.Equal(new[] { "Home.Init", "Home.Open(1)" }, journal);
        Assert.DoesNotContain("AfterClose:Home", strategy.Calls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Layer_messages_for_duplicates_removals_and_opens_before_the_layer_exists()
    {
        RegisterProbe(TK.Home);
        Mgr.OpenView(TK.Home);                       // layer not added yet
        // The layer is looked up before the template is built, so the failed open leaves nothing
        // behind.
        Assert.Empty(templates.Loaded);

        Mgr.AddLayer(ui);
        // Kept in a local because RemoveLayer clears LayerGO, and the node is still needed for the
        // check after the tick.
        var layerNode = ui.LayerGO!;
        Mgr.AddLayer(ui);
        Mgr.OpenView(TK.Home);
        var view = Mgr.GetView<ProbeView>(TK.Home)!;

        Mgr.RemoveLayer(ui);
        Assert.Null(ui.LayerGO);
        Mgr.RemoveLayer(ui);
        // Asking for a missing layer logs an error as well as returning null; this is the fourth
        // message in the list below.
        Assert.Null(Mgr.GetLayerInfo("UI"));
        host.Tick();

        Assert.True(layerNode.IsDestroyed);
        Assert.True(view.IsDestroyed);
        Assert.Null(Mgr.GetView<ProbeView>(TK.Home)); // not closed, but counts as absent
        Assert.DoesNotContain("Home.Close()", journal);
        Assert.Equal(new[]
        {
            "UI层 不存在，无法获取不存在的层级",
            "UI层 已存在，请不要重复注册",
            "UI层 不存在，请不要删除不存在的层级",
            "UI层 不存在，无法获取不存在的层级",
        }, Errors);
    }

    [Fact]
    public void A_template_without_a_view_controller_is_reported_and_not_recorded()
    {
        Mgr.AddLayer(ui);
        // Builds a plain node with no view component, which is the case under test.
        templates.Views["Bare"] = parent => new Node("Bare", parent);
        Mgr.Register(TK.Broken, "Bare", ui);

        Mgr.OpenView(TK.Broken);
        Mgr.OpenView("Nothing");

        Assert.Equal(1, ui.LayerGO!.ChildCount);     // the clone stays where it is
        Assert.Null(Mgr.GetLastView("Broken"));
        Assert.Equal(new[] { "Broken视图 缺少视图脚本", "Nothing视图 未注册,请先注册视图信息" }, Errors);
    }

    [Fact]
    public void A_view_cloned_from_a_prototype_gets_containers_inside_its_own_copy()
    {
        Mgr.AddLayer(ui);
        // Kept inactive and without hooks, so the prototype itself never wakes as a view; the
        // builder activates only the copy.
        var proto = new Node("Proto", null, false);
        var slot = new Node("Slot", new Node("Body", proto));
        var protoView = new BaseView();
        protoView.m_SubContainerInfoList.Add(new ViewContainerInfo { Type = ViewContainerType.Mutex, Container = slot });
        proto.AddComponent(protoView, runHooks: false);
        templates.Views["Proto"] = parent => { var n = proto.Clone(parent); n.SetActive(true); return n; };
        Mgr.Register(TK.Panel, "Proto", ui);

        Mgr.OpenView(TK.Panel);
        var view = Mgr.GetView<BaseView>(TK.Panel)!;
        var entry = view.GetContainerInfoByIndex(0)!;

        // The copy has its own entry, with its container pointing at the slot inside the copy.
        // With a shared entry, sub-views would open inside the prototype.
        Assert.NotSame(protoView.m_SubContainerInfoList[0], entry);
        Assert.Equal(ViewContainerType.Mutex, entry.Type);
        Assert.Same(view.Node.Find("Body/Slot"), entry.Container);
        Assert.Same(slot, protoView.m_SubContainerInfoList[0].Container);
    }
}
