using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Text;
using Engine.UI;
using Tessel.ContentBuild.Interface;
using static Tessel.ContentBuild.Templates.TemplateJson;

namespace Tessel.ContentBuild.Templates;

/// <summary>How a content build reports the layout check's findings.</summary>
public enum LayoutFindings
{
    /// <summary>Not checked: for a build inside a process whose engine is in use (the check needs the canvas and the loop).</summary>
    Skip,
    Warnings,
    Errors,
}

/// <summary>
/// Lays every template out at the canvas widths the window can give (<see cref="Shapes"/>) and checks what a player
/// would see there: no text outside its box, no two controls overlapping, every control inside the canvas.
/// <para>
/// The layout is the engine's own: the template is instantiated by the engine's template loader and laid out by its
/// layout pass (<see cref="LayoutRebuilder"/>) on a canvas of that width, so rectangles follow the node transform and
/// the layout groups (vertical, horizontal, grid), layout elements, size fitters and masks exactly as the game draws
/// them when the template opens. What the engine cannot know from the template alone is left out: the copy keeps only
/// the engine's layout, text and mask components (the game's own components, pictures and asset references are
/// dropped), so a node a screen places or sizes in code, or a list a scroll view fills while it runs, is judged where
/// the template puts it. Reading texts are laid out at the largest reading size and every text measured as <see cref="OverflowCheck"/>
/// measures; a text a screen fills in while it runs (an empty template string) is not judged.
/// </para>
/// <para>
/// A control is a node with a Button, Toggle, Slider, TextField or Scrollbar. Inactive nodes and disabled components
/// are skipped, and so is any node a mask above it hides completely; a partly hidden one is judged by the part its
/// masks leave visible. A template whose root does not fill the canvas (a row or cell a screen places) has its
/// controls judged inside its root's rectangle instead of the canvas; when its root lays its children out in a group,
/// the root takes the height the group asks for, as the list that holds it gives it. Rectangles in messages are canvas units "(x,y w×h)" from the bottom-left corner, y up.
/// </para>
/// </summary>
public static class LayoutCheck
{
    /// <summary>The canvas widths checked (the height is always <see cref="Canvas.Height"/>).</summary>
    public static readonly IReadOnlyList<(string Name, float Width)> Shapes =
    [
        ("9:16", Canvas.PortraitWidth),
        ("3:4", Canvas.Height * 3 / 4),
        ("16:10", Canvas.Height * 16 / 10),
        ("16:9", MathF.Floor(Canvas.WidestWidth)),
    ];

    /// <summary>How the content build reports this check's findings unless told otherwise.</summary>
    public const LayoutFindings Default = LayoutFindings.Errors;

    static readonly HashSet<string> ControlTypes = new(StringComparer.Ordinal) { "Button", "Toggle", "Slider", "TextField", "Scrollbar" };

    // The engine components the layout copy keeps: those that size or place nodes, texts (whose sizes groups and
    // fitters read) and masks.
    static readonly HashSet<string> Kept = new(StringComparer.Ordinal)
        { "VerticalLayoutGroup", "HorizontalLayoutGroup", "GridLayoutGroup", "LayoutElement", "ContentSizeFitter", "Text", "RectMask" };

    // The canvas width and the engine loop are one per process: checks run one at a time.
    static readonly object Gate = new();

    /// <summary>Adds one message per fault at each aspect, naming the aspect, the node path(s) and the rectangles; and
    /// one when the engine cannot build the template at all. A template with texts given by a key is laid out in each
    /// language of <paramref name="strings"/>; a fault found in only some languages names them. Files that are not a
    /// node tree are left alone.</summary>
    public static void Check(byte[] json, string displayPath, Font font, List<BuildMessage> messages, StringTablesResult? strings = null)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: TemplateRewriter.JsonOptions); }
        catch (JsonException) { return; } // the rewriter reports unreadable files
        if (root is not JsonObject obj || obj["name"] is null) return;

        var controls = new HashSet<string>(StringComparer.Ordinal);
        var languages = strings is { Tables.Count: > 0 } && HasKey(obj) ? strings.Tables.Keys.Select(k => (string?)k).ToList() : [null];
        // Each fault once, with the languages it was found in.
        var faults = new List<(string Aspect, string Text, List<string?> Languages)>();
        foreach (var language in languages)
        {
            // An unknown key shows itself, as the engine shows it (the key check reports it).
            Func<string, string> text = key => language is not null && strings!.Tables[language].TryGetValue(key, out var e) ? e.Text : key;
            var copy = LayoutCopy(obj, "", controls, text);
            ObjectTemplate template;
            try { template = ObjectTemplate.Parse(Path.GetFileNameWithoutExtension(displayPath), System.Text.Encoding.UTF8.GetBytes(copy.ToJsonString()), displayPath); }
            catch (AssetLoadException e) { messages.Add(new BuildMessage(displayPath, 0, "layout not checked: " + e.Message)); return; }
            var found = new List<(string Aspect, string Text)>();
            if (Lay(template, controls, font, displayPath, found) is { } problem)
            {
                messages.Add(new BuildMessage(displayPath, 0, "layout not checked: " + problem));
                return;
            }
            foreach (var (aspect, fault) in found)
            {
                int i = faults.FindIndex(f => f.Aspect == aspect && f.Text == fault);
                if (i < 0) faults.Add((aspect, fault, [language]));
                else faults[i].Languages.Add(language);
            }
        }
        foreach (var (aspect, fault, found) in faults)
            messages.Add(new BuildMessage(displayPath, 0, "at " + aspect +
                (found.Count < languages.Count ? ", in " + string.Join(", ", found) : "") + ": " + fault));
    }

    /// <summary>Lays <paramref name="template"/> out at each aspect and adds its faults to <paramref name="found"/>;
    /// the reason when it cannot be laid out here.</summary>
    static string? Lay(ObjectTemplate template, HashSet<string> controls, Font font, string file, List<(string Aspect, string Text)> found)
    {
        lock (Gate)
        {
            // The check sets the canvas's width and builds nodes in a loop of its own: never beside a running game.
            if (EngineLoop.Current is not null) return "an engine loop is running in this process";
            float width = Canvas.Width;
            var loop = EngineLoop.Create();
            try
            {
                foreach (var (aspect, w) in Shapes)
                {
                    Canvas.SetWidth(w);
                    Node top;
                    try { top = template.Instantiate(); }
                    catch (TemplateException e) { return e.Message; }
                    try
                    {
                        foreach (var t in top.GetComponentsInChildren<Text>(includeInactive: true)) t.Font = font;
                        LayoutRebuilder.Current!.RebuildDirty();
                        // A piece whose root lays its children out in a group gets the height the group asks for: the
                        // list holding it sizes it so (its own height in the template stands for any).
                        if (!FillsCanvas(top) && top.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true, PreferredHeight: > 0 } group)
                        {
                            top.SetSizeWithCurrentAnchors(1, group.PreferredHeight);
                            LayoutRebuilder.ForceRebuildLayoutImmediate(top);
                        }
                        string at = string.Format(CultureInfo.InvariantCulture, "{0} ({1:0} wide)", aspect, w);
                        foreach (var fault in Judge(top, controls, w, font)) found.Add((at, fault));
                    }
                    finally { Node.DestroyImmediate(top); }
                }
                return null;
            }
            finally
            {
                Canvas.SetWidth(width);
                loop.Dispose();
            }
        }
    }

    static bool HasKey(JsonObject node) =>
        Components(node["components"] as JsonArray, "Text").Any(f => Str(f["key"]) is not null)
        || (node["children"] as JsonArray)?.OfType<JsonObject>().Any(HasKey) == true;

    /// <summary>The template with only what the engine lays out: names, active flags, rectangles, children and the
    /// <see cref="Kept"/> components with their fields (those holding an asset or node reference dropped); reading texts at the
    /// largest reading size, keyed texts as <paramref name="keyText"/> gives them. <paramref name="controls"/> gets the index path of every node holding an enabled control.</summary>
    static JsonObject LayoutCopy(JsonObject node, string index, HashSet<string> controls, Func<string, string> keyText)
    {
        var copy = new JsonObject();
        foreach (var key in new[] { "name", "active", "rect" })
            if (node[key] is { } v) copy[key] = v.DeepClone();
        var components = node["components"] as JsonArray;
        bool reading = components?.Any(c => c is JsonObject o && Str(o["type"]) == "Tessel.ReadingText") == true;
        var kept = new JsonArray();
        foreach (var c in components?.OfType<JsonObject>() ?? [])
        {
            string type = Str(c["type"]) ?? "";
            bool enabled = c["enabled"] is not JsonValue e || !e.TryGetValue(out bool on) || on;
            if (ControlTypes.Contains(type) && enabled) controls.Add(index);
            if (!Kept.Contains(type)) continue;
            var fields = new JsonObject();
            foreach (var (name, value) in c["fields"] as JsonObject ?? [])
            {
                if (HasReference(value)) continue;
                fields[name] = value?.DeepClone();
            }
            if (type == "Text" && fields["key"] is { } key)
            {
                fields.Remove("key");
                fields["text"] = keyText(Str(key) ?? "");
            }
            if (type == "Text" && reading)
                fields["fontSize"] = ((fields["fontSize"] is JsonValue fv && fv.TryGetValue(out double d) ? d : 30) * OverflowCheck.LargestReadingScale);
            var kc = new JsonObject { ["type"] = type, ["fields"] = fields };
            if (!enabled) kc["enabled"] = false;
            kept.Add(kc);
        }
        copy["components"] = kept;
        var children = new JsonArray();
        int i = 0;
        foreach (var child in (node["children"] as JsonArray)?.OfType<JsonObject>() ?? [])
            children.Add(LayoutCopy(child, index + "/" + i++, controls, keyText));
        copy["children"] = children;
        return copy;
    }

    // An asset or resource reference ("@…") or a reference to a node of the copy ("#…"), at any depth.
    static bool HasReference(JsonNode? value) => value switch
    {
        JsonObject o => o.Any(p => HasReference(p.Value)),
        JsonArray a => a.Any(HasReference),
        _ => Str(value) is { Length: > 0 } s && (s[0] == '@' || s[0] == '#'),
    };

    static List<string> Judge(Node top, HashSet<string> controlIndexes, float width, Font font)
    {
        var faults = new List<string>();
        void Fault(string text) => faults.Add(text);
        // A template whose root does not fill the canvas is a piece a screen places (a list's row, a cell): where it
        // goes is known only while the screen runs, so its controls must keep inside its own rectangle.
        bool screen = FillsCanvas(top);
        var bounds = screen ? new Rect(0, 0, width, Canvas.Height) : top.WorldRect;
        string outside = screen ? " reaches off the canvas " : " reaches out of the template's root ";

        var controls = new List<(Node Node, Rect Box)>();
        var layout = new TextLayout();
        Walk(top, "");

        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, ra) = controls[i];
                var (b, rb) = controls[j];
                if (a.IsAncestorOf(b) || b.IsAncestorOf(a)) continue;
                float w = MathF.Min(ra.XMax, rb.XMax) - MathF.Max(ra.X, rb.X), h = MathF.Min(ra.YMax, rb.YMax) - MathF.Max(ra.Y, rb.Y);
                if (w > 1 && h > 1) Fault("control " + a.Path + " " + Show(ra) + " overlaps control " + b.Path + " " + Show(rb));
            }
        return faults;

        void Walk(Node n, string index)
        {
            if (!n.ActiveInHierarchy) return;
            if (RectMask.VisiblePart(n) is { } box)
            {
                if (controlIndexes.Contains(index) && box.Width >= 1 && box.Height >= 1)
                {
                    if (!box.IsWithin(bounds)) Fault("control " + n.Path + " " + Show(box) + outside + Show(bounds));
                    controls.Add((n, box));
                }
                foreach (var c in n.Components)
                {
                    if (c is not Text t || !t.Enabled || string.IsNullOrEmpty(t.Value)) continue;
                    var size = n.Rect.Size;
                    if (size.X <= 0 || size.Y <= 0) continue;
                    if (OverflowCheck.Overflow(layout, font, t.Value, t.FontSize, t.Wrap, t.LineSpacing, (size.X, size.Y)) is { } problem)
                        Fault(string.Format(CultureInfo.InvariantCulture, "text {0} (\"{1}\", size {2:0.##}) overflows its box {3}: {4}",
                            n.Path, t.Value, t.FontSize, Show(n.WorldRect), problem));
                }
            }
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i), index + "/" + i);
        }
    }

    static bool FillsCanvas(Node top) => top.AnchorMin == Vector2.Zero && top.AnchorMax == Vector2.One;




    static string Show(Rect r) => string.Format(CultureInfo.InvariantCulture, "({0:0},{1:0} {2:0}×{3:0})", r.X, r.Y, r.Width, r.Height);
}
