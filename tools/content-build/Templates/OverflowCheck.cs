using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Text;

namespace Tessel.ContentBuild.Templates;

/// <summary>
/// Checks that every text a template writes fits its box when drawn at the largest reading size: a reading text
/// (one marked <c>Tessel.ReadingText</c>) at <see cref="LargestReadingScale"/> times its size, any other at its own
/// size. A line that does not wrap must fit the box's width; wrapped lines must fit its height. A box is worked out
/// from the node's rectangle down from the 720 × 1280 canvas; a text whose box a layout or a size fitter sets, or
/// that a screen fills in while it runs (an empty template string), is not judged here.
/// </summary>
public static class OverflowCheck
{
    /// <summary>The reading texts' scale at the largest reading size (特大).</summary>
    public const float LargestReadingScale = 1.5f;
    const float CanvasWidth = 720, CanvasHeight = 1280;

    /// <summary>Adds one message per text that overflows its box, naming its node path, its string, its size and
    /// what it needs against what the box has.</summary>
    public static void Check(byte[] json, string displayPath, Font font, List<BuildMessage> messages)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: TemplateRewriter.JsonOptions); }
        catch (JsonException) { return; } // the rewriter reports unreadable files
        if (root is not JsonObject obj || obj["name"] is null) return;
        var layout = new TextLayout();
        Walk(obj, "", (CanvasWidth, CanvasHeight), false, font, layout, messages, displayPath);
    }

    static void Walk(JsonObject node, string parentPath, (float W, float H)? parent, bool laidOut, Font font, TextLayout layout,
                     List<BuildMessage> messages, string file)
    {
        string name = node["name"]?.GetValueKind() == JsonValueKind.String ? node["name"]!.GetValue<string>() : "?";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var components = node["components"] as JsonArray;
        var box = laidOut || Has(components, "ContentSizeFitter") ? null : Size(node["rect"] as JsonObject, parent);

        if (box is { } b && b.W > 0 && b.H > 0)
            foreach (var text in Fields(components, "Text"))
            {
                string value = Str(text["text"]) ?? "";
                if (value.Length == 0) continue;
                float size = Num(text["fontSize"]) ?? 30;
                float scale = Has(components, "Tessel.ReadingText") ? LargestReadingScale : 1f;
                bool wrap = text["wrap"] is JsonValue w && w.TryGetValue(out bool wv) ? wv : true;
                float spacing = Num(text["lineSpacing"]) ?? 1f;
                layout.Build(font, value, size * scale, wrap ? b.W : float.PositiveInfinity, wrap, spacing);
                string? problem = !wrap && layout.Width > b.W + 0.5f
                    ? string.Format(CultureInfo.InvariantCulture, "needs {0:0} wide, its box is {1:0}", layout.Width, b.W)
                    : layout.Height > b.H + 0.5f
                        ? string.Format(CultureInfo.InvariantCulture, "needs {0:0} high in {1} lines, its box is {2:0}", layout.Height, layout.LineCount, b.H)
                        : null;
                if (problem is null) continue;
                messages.Add(new BuildMessage(file, 0, string.Format(CultureInfo.InvariantCulture,
                    "text {0} (\"{1}\", size {2:0.##}) overflows its box at the largest reading size: {3}", path, value, size * scale, problem)));
            }

        if (node["children"] is not JsonArray children) return;
        // A layout group places and sizes its children: their boxes are not in their rectangles.
        bool childrenLaidOut = Has(components, "VerticalLayoutGroup") || Has(components, "HorizontalLayoutGroup") || Has(components, "GridLayoutGroup");
        foreach (var child in children)
            if (child is JsonObject o) Walk(o, path, box, childrenLaidOut, font, layout, messages, file);
    }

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

    static IEnumerable<JsonObject> Fields(JsonArray? components, string type)
    {
        if (components is null) yield break;
        foreach (var c in components)
            if (c is JsonObject o && Str(o["type"]) == type)
                yield return o["fields"] as JsonObject ?? new JsonObject();
    }

    static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
