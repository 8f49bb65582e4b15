using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// An object template: JSON describing a node tree, each node's rectangle and components, and each
/// component's serialised fields by field name.
/// <code>
/// { "name": "MainView", "active": true,
///   "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "pivot": [0.5,0.5], "anchoredPosition": [0,0], "sizeDelta": [0,0], "scale": [1,1] },
///   "components": [ { "type": "Tessel.MainView", "enabled": true, "fields": { "m_StartGameBtn": "#Start:Button" } } ],
///   "children": [ { "name": "Start", … } ] }
/// </code>
/// Missing rectangle properties keep the node's defaults. <see cref="Instantiate"/> builds the tree inactive,
/// attaches the components without hooks, fills every field once the whole tree exists (so "#" references
/// to any node or component of the copy resolve), then sets the root's own active flag: Awake and OnEnable
/// run with the fields filled. The JSON is checked and its types and fields looked up once, on the first
/// instantiation; every problem is a <see cref="TemplateException"/> naming the template and the JSON path,
/// and leaves no node behind.
/// </summary>
public sealed class ObjectTemplate
{
    readonly JsonDocument document;
    TemplatePlan? plan;

    ObjectTemplate(string name, JsonDocument document, string source)
    {
        Name = name;
        this.document = document;
        Source = source;
    }

    public string Name { get; }

    /// <summary>Names the template in messages: "bundle/asset", "Resources/path.json", or the name it was parsed under.</summary>
    public string Source { get; }

    /// <summary>The template's JSON (kept for the template's lifetime).</summary>
    public JsonElement Json => document.RootElement;

    /// <summary>Set when the template, or the bundle it came from with its objects, was unloaded.</summary>
    public bool IsUnloaded { get; private set; }

    internal void MarkUnloaded() => IsUnloaded = true;

    /// <summary>Parses template JSON (comments and trailing commas allowed).</summary>
    /// <param name="source">Names the template in instantiation errors; the name when null.</param>
    /// <param name="file">Names the file in parse errors; <paramref name="source"/> when null.</param>
    /// <exception cref="AssetLoadException">The JSON does not parse or is not an object.</exception>
    public static ObjectTemplate Parse(string name, byte[] utf8Json, string? source = null, string? file = null)
    {
        ArgumentNullException.ThrowIfNull(utf8Json);
        source ??= name;
        var doc = AssetJson.Parse(utf8Json, file ?? source);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new AssetLoadException(file ?? source, "an object template must be a JSON object");
        }
        return new ObjectTemplate(name, doc, source);
    }

    public static ObjectTemplate Parse(string name, string json, string? source = null) =>
        Parse(name, System.Text.Encoding.UTF8.GetBytes(json), source);

    /// <summary>Builds a copy of the template under <paramref name="parent"/> (or as a root of the active scene).</summary>
    /// <exception cref="TemplateException">The template cannot be built; no node of it is left in the scene.</exception>
    /// <exception cref="InvalidOperationException">The template was unloaded.</exception>
    public Node Instantiate(Node? parent = null)
    {
        if (IsUnloaded) throw new InvalidOperationException("The object template " + Source + " was unloaded and cannot be instantiated.");
        plan ??= TemplatePlan.Compile(Json, Name, Source);
        return plan.Build(parent, Source);
    }

    public override string ToString() => "ObjectTemplate(" + Source + ")";
}

/// <summary>A template checked and resolved once: types, members, constant values.</summary>
internal sealed class TemplatePlan
{
    sealed class NodePlan
    {
        public string Name = "";
        public bool Active = true;
        public Vector2? AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta, Scale;
        public ComponentPlan[] Components = [];
        public NodePlan[] Children = [];
    }

    sealed class ComponentPlan
    {
        public Type Type = null!;
        public bool Enabled = true;
        public string Path = "";
        public FieldPlan[] Fields = [];
    }

    sealed class FieldPlan
    {
        public MemberAccess Member = null!;
        public JsonElement Value;
        public string Path = "";
        public bool IsConstant;
        public object? Constant;
    }

    readonly NodePlan root;

    TemplatePlan(NodePlan root) => this.root = root;

    public static TemplatePlan Compile(JsonElement json, string name, string source)
    {
        try { return new TemplatePlan(CompileNode(json, "", name)); }
        catch (ConversionException e) { throw new TemplateException(source, e.Path, e.Problem, e.InnerException); }
        // Reading the JSON itself can fail too: text that is not valid UTF-8, or an escaped lone surrogate.
        catch (Exception e) when (e is not TemplateException) { throw new TemplateException(source, "", e.Message, e); }
    }

    static readonly string[] NodeKeys = ["name", "active", "rect", "components", "children"];
    static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    static NodePlan CompileNode(JsonElement e, string path, string defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ConversionException(path, "a node must be a JSON object");
        var plan = new NodePlan { Name = defaultName };
        foreach (var p in e.EnumerateObject())
        {
            string at = AssetJson.Join(path, p.Name);
            switch (p.Name)
            {
                case "name":
                    if (p.Value.ValueKind != JsonValueKind.String) throw new ConversionException(at, "expected a string");
                    plan.Name = p.Value.GetString()!;
                    break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ConversionException(at, "expected true or false");
                    plan.Active = p.Value.GetBoolean();
                    break;
                case "rect":
                    CompileRect(plan, p.Value, at);
                    break;
                case "components":
                    plan.Components = Items(p.Value, at).Select(x => CompileComponent(x.Item, x.Path)).ToArray();
                    break;
                case "children":
                    plan.Children = Items(p.Value, at).Select(x => CompileNode(x.Item, x.Path, "Node")).ToArray();
                    break;
                default:
                    throw new ConversionException(at, "unknown node property (expected " + string.Join(", ", NodeKeys) + ")");
            }
        }
        return plan;
    }

    static IEnumerable<(JsonElement Item, string Path)> Items(JsonElement array, string path)
    {
        if (array.ValueKind != JsonValueKind.Array) throw new ConversionException(path, "expected an array");
        int i = 0;
        foreach (var item in array.EnumerateArray()) yield return (item, AssetJson.Index(path, i++));
    }

    static void CompileRect(NodePlan plan, JsonElement rect, string path)
    {
        if (rect.ValueKind != JsonValueKind.Object) throw new ConversionException(path, "expected an object");
        foreach (var p in rect.EnumerateObject())
        {
            string at = AssetJson.Join(path, p.Name);
            var v = (Vector2)ValueConverter.Convert(p.Value, typeof(Vector2), at, null)!;
            switch (p.Name)
            {
                case "anchorMin": plan.AnchorMin = v; break;
                case "anchorMax": plan.AnchorMax = v; break;
                case "pivot": plan.Pivot = v; break;
                case "anchoredPosition": plan.AnchoredPosition = v; break;
                case "sizeDelta": plan.SizeDelta = v; break;
                case "scale": plan.Scale = v; break;
                default: throw new ConversionException(at, "unknown rect property (expected anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, scale)");
            }
        }
    }

    static ComponentPlan CompileComponent(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ConversionException(path, "a component must be a JSON object");
        if (!e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw new ConversionException(path, "a component needs a \"type\" string");
        string tn = typeName.GetString()!;
        var type = TypeLookup.Find(tn) ?? throw new ConversionException(AssetJson.Join(path, "type"), "unknown type \"" + tn + "\"");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ConversionException(AssetJson.Join(path, "type"), "\"" + tn + "\" is not a concrete component type");
        var plan = new ComponentPlan { Type = type, Path = path };
        foreach (var p in e.EnumerateObject())
        {
            string at = AssetJson.Join(path, p.Name);
            switch (p.Name)
            {
                case "type": break;
                case "enabled":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ConversionException(at, "expected true or false");
                    plan.Enabled = p.Value.GetBoolean();
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new ConversionException(at, "expected an object");
                    var fields = new List<FieldPlan>();
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        string fat = AssetJson.Join(at, f.Name);
                        var member = MemberLookup.Find(type, f.Name, typeof(Component))
                            ?? throw new ConversionException(fat, MemberLookup.Missing(type, f.Name, typeof(Component)));
                        var fp = new FieldPlan { Member = member, Value = f.Value, Path = fat };
                        // Immutable values are converted once and shared; the rest is built per copy.
                        if (ValueConverter.IsImmutable(member.Type))
                        {
                            fp.IsConstant = true;
                            fp.Constant = ValueConverter.Convert(f.Value, member.Type, fat, null);
                        }
                        fields.Add(fp);
                    }
                    plan.Fields = fields.ToArray();
                    break;
                default:
                    throw new ConversionException(at, "unknown component property (expected " + string.Join(", ", ComponentKeys) + ")");
            }
        }
        return plan;
    }

    public Node Build(Node? parent, string source)
    {
        var built = new List<(Component, ComponentPlan)>();
        Node? top = null;
        string at = "";
        try
        {
            top = new Node(root.Name, parent, false);
            Populate(top, root, built);
            foreach (var (component, cp) in built)
            {
                foreach (var f in cp.Fields)
                {
                    at = f.Path;
                    object? value = f.IsConstant ? f.Constant : ValueConverter.Convert(f.Value, f.Member.Type, f.Path, top);
                    try { f.Member.Set(component, value); }
                    catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
                    {
                        throw new ConversionException(f.Path, "setting it failed: " + e.InnerException.Message, e.InnerException);
                    }
                }
                if (!cp.Enabled) component.Enabled = false;
            }
        }
        catch (ConversionException e)
        {
            Node.DestroyImmediate(top);
            throw new TemplateException(source, e.Path, e.Problem, e.InnerException);
        }
        catch (Exception e) when (e is not TemplateException)
        {
            Node.DestroyImmediate(top);
            throw new TemplateException(source, at, e.Message, e);
        }
        top.SetActive(root.Active);
        return top;
    }

    static void Populate(Node node, NodePlan plan, List<(Component, ComponentPlan)> built)
    {
        if (plan.AnchorMin is { } amin) node.AnchorMin = amin;
        if (plan.AnchorMax is { } amax) node.AnchorMax = amax;
        if (plan.Pivot is { } pivot) node.Pivot = pivot;
        if (plan.AnchoredPosition is { } pos) node.AnchoredPosition = pos;
        if (plan.SizeDelta is { } size) node.SizeDelta = size;
        if (plan.Scale is { } scale) node.LocalScale = scale;
        foreach (var cp in plan.Components)
        {
            Component component;
            try { component = (Component)Activator.CreateInstance(cp.Type, nonPublic: true)!; }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                throw new ConversionException(cp.Path, "creating " + cp.Type.FullName + " failed: " + e.InnerException.Message, e.InnerException);
            }
            catch (MissingMethodException)
            {
                throw new ConversionException(cp.Path, cp.Type.FullName + " has no parameterless constructor");
            }
            node.AddComponent(component, runHooks: false);
            built.Add((component, cp));
        }
        foreach (var child in plan.Children)
            Populate(new Node(child.Name, node, child.Active), child, built);
    }
}
