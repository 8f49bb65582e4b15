/*
 * Parses JSON object templates and instantiates them under a headless host, using the probe
 * components to see the result. Parse checks only that the text is a JSON object; unknown names,
 * wrong values and unresolved references surface as a TemplateException from Instantiate. The
 * tests cover field filling, references into the new copy, the independence of copies, hook order
 * and clean failure. Those that read ProbeView.Events clear that static list first.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Testing;

namespace Engine.Tests.Assets;

/// <summary>
/// Keeps these tests from running in parallel with others of the collection, as they share static
/// state such as ProbeView.Events.
/// </summary>
[Collection("Engine")]
public class TemplateTests
{
    /// <summary>
    /// The probes live outside the engine, so templates name them with their namespace. These
    /// strings must follow any rename of the types.
    /// </summary>
    const string View = "Engine.Tests.Assets.ProbeView";
    const string Button = "Engine.Tests.Assets.ProbeButton";

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so single JSON braces stay literal. A
    /// reference is "#", a path from the template's root and optionally ":" with a component type;
    /// "#" alone is the root itself. A text value that begins with # or @ doubles that character,
    /// so "##hash" is read as "#hash".
    /// </summary>
    static readonly string MainView = $$"""
        { "name": "MainView",
          "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [-20, -40] },
          "components": [ { "type": "{{View}}", "fields": {
              "m_Target": "#Top/Coins/Icon",
              "m_Btn": "#Start:{{Button}}",
              "m_Buttons": [ "#Start:{{Button}}", "#Top/Coins:{{Button}}" ],
              "m_ButtonArray": [ "#Top/Coins" ],
              "m_Nodes": [ "#", "#Top" ],
              "m_Mood": "Angry",
              "m_Color": "#B83A2E80",
              "m_Offset": [1.5, -2],
              "m_Speed": 2.25, "m_Count": 7, "m_Flag": true, "m_Maybe": null,
              "m_Label": "##hash",
              "m_Info": { "count": 3, "label": "@@at" },
              "m_Slots": [ { "id": 1, "tint": "#00FF00" }, { "id": 2 } ],
              "m_Table": { "a": 1, "b": 2 },
              "m_BaseSecret": 42,
              "Title": "Home" } } ],
          "children": [
            { "name": "Start", "rect": { "anchoredPosition": [0, -120], "sizeDelta": [420, 96] },
              "components": [ { "type": "{{Button}}", "fields": { "id": "start" } } ] },
            { "name": "Top", "children": [
              { "name": "Coins", "components": [ { "type": "{{Button}}", "fields": { "id": "coins" } } ],
                "children": [ { "name": "Icon", "active": false } ] } ] } ] }
        """;

    [Fact]
    public void Instantiate_builds_the_tree_fills_fields_and_resolves_references_into_the_copy()
    {
        using var host = HeadlessHost.Start();
        var parent = new Node("Layer");
        var template = ObjectTemplate.Parse("MainView", MainView);

        // Instantiate returns the new root already attached to the parent.
        var root = template.Instantiate(parent);

        Assert.Same(parent, root.Parent);
        Assert.Equal("MainView", root.Name);
        Assert.True(root.ActiveInHierarchy);
        Assert.Equal(new Vector2(0, 0), root.AnchorMin);
        Assert.Equal(new Vector2(1, 1), root.AnchorMax);
        Assert.Equal(new Vector2(-20, -40), root.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 0.5f), root.Pivot); // not given: the default stays
        var start = root.Find("Start")!;
        Assert.Equal(new Vector2(0, -120), start.AnchoredPosition);
        Assert.Equal(new Vector2(420, 96), start.SizeDelta);
        // Lookup by path also finds inactive nodes, both here and for the reference in m_Target.
        var icon = root.Find("Top/Coins/Icon")!;
        Assert.False(icon.ActiveSelf);

        var view = root.GetComponent<ProbeView>()!;
        var startBtn = start.GetComponent<ProbeButton>()!;
        var coinsBtn = root.Find("Top/Coins")!.GetComponent<ProbeButton>()!;
        Assert.Same(icon, view.m_Target);
        Assert.Same(startBtn, view.Btn);                       // private field
        Assert.Equal(new[] { startBtn, coinsBtn }, view.m_Buttons);
        // The JSON gives "#Top/Coins" without a type, so the button is looked up from the array's
        // element type.
        Assert.Equal(new[] { coinsBtn }, view.m_ButtonArray);  // component found by the field's element type
        Assert.Equal(new[] { root, root.Find("Top")! }, view.m_Nodes);
        Assert.Equal(ProbeMood.Angry, view.m_Mood);
        Assert.Equal(Color.FromBytes(0xB8, 0x3A, 0x2E, 0x80), view.m_Color);
        Assert.Equal(new Vector2(1.5f, -2), view.m_Offset);
        Assert.Equal(2.25f, view.m_Speed);
        Assert.Equal(7, view.m_Count);
        Assert.True(view.m_Flag);
        // A JSON null is accepted because the field is nullable.
        Assert.Null(view.m_Maybe);
        Assert.Equal("#hash", view.m_Label);
        // ProbeInfo is a struct, so its filled copy has to be stored back into the component for
        // these values to be seen.
        Assert.Equal(3, view.m_Info.count);
        Assert.Equal("@at", view.m_Info.label);
        Assert.Equal(2, view.m_Slots!.Count);
        Assert.Equal((1, Color.FromHex("#00FF00")), (view.m_Slots[0].id, view.m_Slots[0].tint));
        // The second slot gives no tint, so the field keeps its default value.
        Assert.Equal((2, default(Color)), (view.m_Slots[1].id, view.m_Slots[1].tint));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, view.m_Table);
        Assert.Equal(42, view.BaseSecret);                     // private field of a base type
        Assert.Equal("Home", view.Title);                      // settable property as a fallback
        Assert.Equal("start", startBtn.id);
    }

    [Fact]
    public void Each_copy_gets_its_own_nodes_and_mutable_values()
    {
        using var host = HeadlessHost.Start();
        // The template is parsed once and instantiated twice, so anything cached in it and handed
        // out uncopied would show up as shared below.
        var template = ObjectTemplate.Parse("MainView", MainView);

        var a = template.Instantiate(null).GetComponent<ProbeView>()!;
        var b = template.Instantiate(null).GetComponent<ProbeView>()!;

        Assert.NotSame(a.Node, b.Node);
        // References are resolved separately for each copy; b's target must be b's own icon.
        Assert.Same(b.Node.Find("Top/Coins/Icon"), b.m_Target);
        Assert.NotSame(a.m_Buttons, b.m_Buttons);
        Assert.NotSame(a.m_Slots![0], b.m_Slots![0]);
        // a.Node is the root of its tree, so this finds any button in b's list that belongs to the
        // first copy.
        Assert.DoesNotContain(b.m_Buttons, x => ReferenceEquals(x.Node.Root, a.Node));
        // With a null parent the new roots join the active scene, which is empty in a new host, so
        // two copies give two roots.
        Assert.Equal(2, host.Loop.Scenes.ActiveScene.RootNodes.Count);
    }

    [Fact]
    public void Hooks_run_after_every_field_of_the_tree_is_filled_and_only_on_active_nodes()
    {
        using var host = HeadlessHost.Start();
        // The list is static and may hold lines from an earlier test.
        ProbeView.Events.Clear();
        // Root refers to a child that comes later in the document, so its Awake can print "btn=b"
        // only if the whole tree was filled before the first hook ran.
        var template = ObjectTemplate.Parse("T", $$"""
            { "name": "Root",
              "components": [ { "type": "{{View}}", "fields": { "m_Btn": "#B:{{Button}}", "m_Target": "#B" } } ],
              "children": [
                { "name": "B", "components": [ { "type": "{{Button}}", "fields": { "id": "b" } } ] },
                { "name": "Off", "active": false, "components": [ { "type": "{{Button}}", "fields": { "id": "off" } } ] } ] }
            """);

        template.Instantiate(null);

        // Parents come before children, and a node's OnEnable follows its Awake at once.
        // ProbeButton records only Awake, and the button on the inactive node leaves no line.
        Assert.Equal(new[] { "Awake Root btn=b target=B", "OnEnable Root", "Awake button b" }, ProbeView.Events);
    }

    [Fact]
    public void An_inactive_root_and_a_disabled_component_stay_asleep()
    {
        using var host = HeadlessHost.Start();
        ProbeView.Events.Clear();
        // On an inactive node neither hook runs, so this template must add nothing to the list.
        var inactive = ObjectTemplate.Parse("T", $$"""{ "active": false, "components": [ { "type": "{{View}}" } ] }""").Instantiate(null);
        // On an active node a disabled component still gets Awake, but not OnEnable. That is the
        // one line expected at the end.
        var disabled = ObjectTemplate.Parse("T", $$"""{ "components": [ { "type": "{{View}}", "enabled": false } ] }""").Instantiate(null);

        Assert.False(inactive.ActiveSelf);
        Assert.Equal("T", inactive.Name); // no "name": the template's name
        Assert.False(disabled.GetComponent<ProbeView>()!.Enabled);
        Assert.Equal(new[] { "Awake T btn=null target=null" }, ProbeView.Events); // Awake without OnEnable
    }

    [Fact]
    public void Engine_types_are_found_by_simple_name()
    {
        using var host = HeadlessHost.Start();
        // No namespace is given here, unlike for the probes. Loop and PlayOnAwake get opposite
        // values, so one default for both could not pass the test.
        var root = ObjectTemplate.Parse("T", """
            { "components": [ { "type": "AudioSource", "fields": { "Loop": true, "PlayOnAwake": false } } ] }
            """).Instantiate(null);

        var source = root.GetComponent<AudioSource>()!;
        Assert.True(source.Loop);
        Assert.False(source.PlayOnAwake);
    }

    /// <summary>
    /// Each message starts with the template's name, followed by the JSON path of the offending
    /// value. Positions count from 0, so the second component of the second child is
    /// children[1].components[1]. Reference paths start at the template's root and may not climb
    /// out of it, which is why "#../Outside" finds no node. In the m_Buttons case the root has no
    /// name of its own, so the message calls it "T".
    /// </summary>
    public static TheoryData<string, string> BrokenTemplates => new()
    {
        { """{ "components": [ { "type": "Nope.Missing" } ] }""",
          "T: components[0].type: unknown type \"Nope.Missing\"" },
        { """{ "components": [ { "type": "Engine.Tests.Assets.ProbeSlot" } ] }""",
          "T: components[0].type: \"Engine.Tests.Assets.ProbeSlot\" is not a concrete component type" },
        { $$"""{ "children": [ { "name": "A" }, { "components": [ { "type": "{{Button}}" }, { "type": "{{View}}", "fields": { "m_Nope": 1 } } ] } ] }""",
          "T: children[1].components[1].fields.m_Nope: unknown field \"m_Nope\" on Engine.Tests.Assets.ProbeView" },
        { $$"""{ "children": [ { "components": [ { "type": "{{Button}}" }, { "type": "{{View}}", "fields": { "m_Btn": "#Start:{{Button}}" } } ] } ] }""",
          "T: children[0].components[1].fields.m_Btn: no node at path \"Start\"" },
        { $$"""{ "components": [ { "type": "{{View}}", "fields": { "m_Buttons": [ "#", "#A" ] } } ], "children": [ { "name": "A" } ] }""",
          "T: components[0].fields.m_Buttons[0]: no ProbeButton component on node \"T\"" },
        { $$"""{ "components": [ { "type": "{{View}}", "fields": { "m_Target": "#../Outside" } } ] }""",
          "T: components[0].fields.m_Target: no node at path \"../Outside\"" },
        { $$"""{ "components": [ { "type": "{{View}}", "fields": { "m_Target": "#:Nope" } } ] }""",
          "T: components[0].fields.m_Target: reference \"#:Nope\" names a component but the field holds a Node" },
        { $$"""{ "components": [ { "type": "{{View}}", "fields": { "m_Mood": "Sleepy" } } ] }""",
          "T: components[0].fields.m_Mood: \"Sleepy\" is not a value of ProbeMood (Calm, Angry)" },
        { $$"""{ "components": [ { "type": "{{View}}", "fields": { "m_Color": "red" } } ] }""",
          "T: components[0].fields.m_Color: not a colour (expected \"#RRGGBB\" or \"#RRGGBBAA\"): \"red\"" },
        { $$"""{ "components": [ { "type": "{{View}}", "fields": { "m_Count": 1.5 } } ] }""",
          "T: components[0].fields.m_Count: 1.5 is not a whole number for a field of type Int32" },
        { $$"""{ "components": [ { "type": "{{View}}", "fields": { "m_Offset": [1] } } ] }""",
          "T: components[0].fields.m_Offset: expected an array of 2 numbers, got [1]" },
        { $$"""{ "components": [ { "type": "{{View}}", "fields": { "m_Slots": [ { "id": "x" } ] } } ] }""",
          "T: components[0].fields.m_Slots[0].id: expected a number, got \"x\"" },
        { $$"""{ "components": [ { "type": "{{View}}", "fields": { "m_Icon": { "$asset": "coin", "bundle": "icons.varn" } } } ] }""",
          "T: components[0].fields.m_Icon: asset \"coin\" needs bundle \"icons.varn\", which is not loaded" },
        { """{ "rect": { "size": [1, 2] } }""",
          "T: rect.size: unknown rect property (expected anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, scale)" },
        { """{ "chldren": [] }""",
          "T: chldren: unknown node property (expected name, active, rect, components, children)" },
    };

    /// <summary>
    /// The messages are compared in full, so a change of wording in the engine has to be repeated
    /// in the table.
    /// </summary>
    [Theory, MemberData(nameof(BrokenTemplates))]
    public void Errors_name_the_template_and_the_json_path_and_leave_nothing_behind(string json, string message)
    {
        using var host = HeadlessHost.Start();
        ProbeView.Events.Clear();
        var parent = new Node("Layer");
        // Taken after the parent is created, so the count covers whatever that added and later
        // differences come from Instantiate alone.
        int roots = host.Loop.Scenes.ActiveScene.RootNodes.Count;
        // Parsing succeeds for every row of the table; the error is expected only from
        // Instantiate.
        var template = ObjectTemplate.Parse("T", json);

        var e = Assert.Throws<TemplateException>(() => template.Instantiate(parent));

        Assert.Equal(message, e.Message);
        Assert.Equal("T", e.Template);
        // Some rows fail only after other nodes or components in the template were valid, so a
        // partly built tree must not stay attached to the parent.
        Assert.Equal(0, parent.ChildCount);
        Assert.Equal(roots, host.Loop.Scenes.ActiveScene.RootNodes.Count);
        // No Awake may have run, since hooks wait until the whole tree is filled.
        Assert.Empty(ProbeView.Events);
        // The failure is not remembered as a success: it is reported again.
        Assert.Throws<TemplateException>(() => template.Instantiate(null));
        // The second attempt used no parent, so a leftover node would appear among the scene's
        // roots.
        Assert.Equal(roots, host.Loop.Scenes.ActiveScene.RootNodes.Count);
    }

    [Fact]
    public void Bad_json_is_a_load_error_naming_the_source()
    {
        // The third argument names the source, and the message starts with it instead of the
        // template's name.
        var e = Assert.Throws<AssetLoadException>(() => ObjectTemplate.Parse("T", "{ \"name\": ", "ui.varn/T"));
        Assert.StartsWith("ui.varn/T: not valid JSON", e.Message);
        // Valid JSON, but an array: the top level has to be an object. This fails in Parse, so it
        // is a load error and not a TemplateException.
        Assert.Throws<AssetLoadException>(() => ObjectTemplate.Parse("T", "[1]"));
    }
}
