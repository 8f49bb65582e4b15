using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Tessel.ContentBuild.Templates.TemplateJson;
using Engine.Text;

namespace Tessel.ContentBuild.Templates;

/// <summary>
/// Checks that every text a template writes fits its box when drawn at the largest reading size: a reading text
/// (one marked <c>Tessel.ReadingText</c>) at <see cref="LargestReadingScale"/> times its size, any other at its own
/// size. A line that does not wrap must fit the box's width; wrapped lines must fit its height. A box is worked out
/// from the node's rectangle down from the 720 × 1280 canvas, and where a layout group places the node (its padding,
/// its spacing, the children's layout elements) or a size fitter sizes it: a height the group or a fitter takes from
/// the text itself always fits, a width it gives the text is judged. A text that a screen fills in while it runs (an
/// empty template string) is not judged; a text given by a key is judged in every language of the string tables; nor one whose box the build cannot work out (a size set from what only the
/// running screen knows), and each template with such texts gets one line that names them.
/// </summary>
public static class OverflowCheck
{
    /// <summary>The reading texts' scale at the largest reading size (特大).</summary>
    public const float LargestReadingScale = 1.5f;
    const float CanvasWidth = 720, CanvasHeight = 1280;
    const float Free = float.PositiveInfinity;

    /// <summary>Adds one message per text that overflows its box, naming its node path, its string, its size and
    /// what it needs against what the box has; and one line per template naming the texts it could not judge.</summary>
    public static void Check(byte[] json, string displayPath, Font font, List<BuildMessage> messages,
                             Interface.StringTablesResult? strings = null)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: TemplateRewriter.JsonOptions); }
        catch (JsonException) { return; } // the rewriter reports unreadable files
        if (root is not JsonObject obj || obj["name"] is null) return;
        var layout = new TextLayout();
        var unjudged = new List<string>();
        Walk(obj, "", Size(obj["rect"] as JsonObject, (CanvasWidth, CanvasHeight)), font, layout, messages, unjudged, displayPath, strings);
        if (unjudged.Count > 0)
            messages.Add(new BuildMessage(displayPath, 0, string.Format(CultureInfo.InvariantCulture,
                "{0} text(s) not judged for overflow, their boxes known only while the screen runs: {1}", unjudged.Count, string.Join(", ", unjudged))));
    }

    // box: the node's size (an axis may be Free: the text sets it), or null when it cannot be worked out here.
    static void Walk(JsonObject node, string parentPath, (float W, float H)? box, Font font, TextLayout layout,
                     List<BuildMessage> messages, List<string> unjudged, string file, Interface.StringTablesResult? strings)
    {
        string name = node["name"]?.GetValueKind() == JsonValueKind.String ? node["name"]!.GetValue<string>() : "?";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var components = node["components"] as JsonArray;
        // A size fitter sizes its axes from the content: the text fits there by construction.
        if (box is { } fit && Components(components, "ContentSizeFitter").FirstOrDefault() is { } fitter)
            box = (Str(fitter["horizontalFit"]) == "PreferredSize" ? Free : fit.W, Str(fitter["verticalFit"]) == "PreferredSize" ? Free : fit.H);

        foreach (var text in Components(components, "Text"))
        {
            // A keyed text in each table's language ("en: …" in the message), else the template's own string.
            var values = Str(text["key"]) is { } key && strings is not null
                ? strings.TextsOf(key).Select(t => (Label: t.Table + " ", Value: t.Text)).ToList()
                : new List<(string Label, string Value)> { ("", Str(text["text"]) ?? "") };
            values.RemoveAll(v => v.Value.Length == 0);
            if (values.Count == 0) continue;
            if (box is not { } b) { unjudged.Add(path); continue; }
            if (b.W <= 0 || b.H <= 0) continue;
            float size = Num(text["fontSize"]) ?? 30;
            float scale = Has(components, "Tessel.ReadingText") ? LargestReadingScale : 1f;
            bool wrap = text["wrap"] is JsonValue w && w.TryGetValue(out bool wv) ? wv : true;
            float spacing = Num(text["lineSpacing"]) ?? 1f;
            foreach (var (label, value) in values)
            {
                layout.Build(font, value, size * scale, wrap ? b.W : float.PositiveInfinity, wrap, spacing);
                string? problem = !wrap && layout.Width > b.W + 0.5f
                    ? string.Format(CultureInfo.InvariantCulture, "needs {0:0} wide, its box is {1:0}", layout.Width, b.W)
                    : layout.Height > b.H + 0.5f
                        ? string.Format(CultureInfo.InvariantCulture, "needs {0:0} high in {1} lines, its box is {2:0}", layout.Height, layout.LineCount, b.H)
                        : null;
                if (problem is null) continue;
                messages.Add(new BuildMessage(file, 0, string.Format(CultureInfo.InvariantCulture,
                    "text {0} ({1}\"{2}\", size {3:0.##}) overflows its box at the largest reading size: {4}", path, label, value, size * scale, problem)));
            }
        }

        if (node["children"] is not JsonArray children) return;
        var kids = children.OfType<JsonObject>().ToList();
        var group = Components(components, "VerticalLayoutGroup").Select(f => (Vertical: true, Fields: f))
            .Concat(Components(components, "HorizontalLayoutGroup").Select(f => (Vertical: false, Fields: f))).FirstOrDefault();
        bool grid = Has(components, "GridLayoutGroup");
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            (float W, float H)? childBox;
            if (grid) childBox = GridCell(Components(components, "GridLayoutGroup").First());
            else if (group.Fields is { } g) childBox = box is { } pb ? InGroup(g, group.Vertical, pb, kids, i) : null;
            else childBox = Size(child["rect"] as JsonObject, box is { } p && !float.IsInfinity(p.W) && !float.IsInfinity(p.H) ? p : null);
            Walk(child, path, childBox, font, layout, messages, unjudged, file, strings);
        }
    }

    // A grid gives every child its cell size.
    static (float W, float H)? GridCell(JsonObject grid) => Pair(grid["cellSize"]) is { } cell ? cell : null;

    // The box a vertical or horizontal layout group of size `parent` gives its child `index`: along the axes the group
    // does not control, the child's own rectangle; a controlled height (in a vertical group: width) follows the child's
    // preferred size, so a text there is free along it; across, the group's inner size when the child is stretched to
    // it, else its layout element's preferred size. Along a horizontal group a child of fixed width has it; the one
    // flexible child takes what the fixed ones and the spacing leave. Null where that is not known here.
    static (float W, float H)? InGroup(JsonObject g, bool vertical, (float W, float H) parent, List<JsonObject> kids, int index)
    {
        var pad = g["padding"] as JsonObject;
        float padL = Num(pad?["Left"]) ?? 0, padR = Num(pad?["Right"]) ?? 0, padT = Num(pad?["Top"]) ?? 0, padB = Num(pad?["Bottom"]) ?? 0;
        float spacing = Num(g["spacing"]) ?? 0;
        bool controlW = Bool(g["childControlWidth"]) ?? true, controlH = Bool(g["childControlHeight"]) ?? true;
        bool expandW = Bool(g["childForceExpandWidth"]) ?? true, expandH = Bool(g["childForceExpandHeight"]) ?? true;
        var child = kids[index];
        var own = Pair((child["rect"] as JsonObject)?["sizeDelta"]) ?? (100f, 100f);
        var element = Element(child);
        float innerW = parent.W - padL - padR, innerH = parent.H - padT - padB;
        float w, h;
        if (vertical)
        {
            // Across: the inner width when stretched (forced or flexible), else the preferred width.
            w = !controlW ? own.Item1 : expandW || element.FlexW > 0 ? innerW : element.PrefW ?? float.NaN;
            // Along: the text's preferred height unless a layout element fixes it.
            h = !controlH ? own.Item2 : element.PrefH is float ph && element.FlexH <= 0 && !expandH ? Math.Max(ph, element.MinH ?? 0) : Free;
        }
        else
        {
            h = !controlH ? own.Item2 : expandH || element.FlexH > 0 ? innerH : Free;
            if (!controlW) w = own.Item1;
            else if (element.FlexW <= 0 && !expandW) w = Math.Max(element.PrefW ?? float.NaN, element.MinW ?? 0);
            else
            {
                // The flexible child: the inner width less the fixed children and the spacing, when it is the only one.
                float fixedSum = spacing * (kids.Count - 1);
                int flexible = 0;
                foreach (var k in kids)
                {
                    if (k["active"] is JsonValue a && a.TryGetValue(out bool on) && !on) { fixedSum -= spacing; continue; }
                    var e = Element(k);
                    if (e.FlexW > 0 || expandW) flexible++;
                    else fixedSum += Math.Max(e.PrefW ?? float.NaN, e.MinW ?? 0);
                }
                w = flexible == 1 ? innerW - fixedSum : float.NaN;
            }
        }
        return float.IsNaN(w) || float.IsNaN(h) ? null : (w, h);
    }

    readonly record struct LayoutSizes(float? MinW, float? PrefW, float FlexW, float? MinH, float? PrefH, float FlexH);

    static LayoutSizes Element(JsonObject node)
    {
        var f = Components(node["components"] as JsonArray, "LayoutElement").FirstOrDefault();
        return f is null ? new LayoutSizes(null, null, 0, null, null, 0)
            : new LayoutSizes(Num(f["MinWidth"]), Num(f["PreferredWidth"]), Num(f["FlexibleWidth"]) ?? 0,
                              Num(f["MinHeight"]), Num(f["PreferredHeight"]), Num(f["FlexibleHeight"]) ?? 0);
    }

    static bool? Bool(JsonNode? n) => n is JsonValue v && v.TryGetValue(out bool b) ? b : null;

    // The node's size from its rectangle within a parent of known size; null when the parent's size is unknown and
    // the node stretches with it.
    static (float W, float H)? Size(JsonObject? rect, (float W, float H)? parent)
    {
        var aMin = Pair(rect?["anchorMin"]) ?? (0.5f, 0.5f);
        var aMax = Pair(rect?["anchorMax"]) ?? (0.5f, 0.5f);
        var delta = Pair(rect?["sizeDelta"]) ?? (100f, 100f);
        bool stretchX = aMax.Item1 != aMin.Item1, stretchY = aMax.Item2 != aMin.Item2;
        if ((stretchX || stretchY) && parent is null) return null;
        float w = delta.Item1 + (stretchX ? parent!.Value.W * (aMax.Item1 - aMin.Item1) : 0);
        float h = delta.Item2 + (stretchY ? parent!.Value.H * (aMax.Item2 - aMin.Item2) : 0);
        return (w, h);
    }

    static (float, float)? Pair(JsonNode? n) =>
        n is JsonArray { Count: 2 } a && Num(a[0]) is float x && Num(a[1]) is float y ? (x, y) : null;

    static float? Num(JsonNode? n) => n is JsonValue v && v.TryGetValue(out double d) ? (float)d : null;

    static bool Has(JsonArray? components, string type) =>
        components is not null && components.Any(c => c is JsonObject o && Str(o["type"]) == type);
}
