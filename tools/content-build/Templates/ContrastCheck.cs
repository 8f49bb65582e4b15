using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Tessel.ContentBuild.Templates.TemplateJson;

namespace Tessel.ContentBuild.Templates;

/// <summary>
/// Checks that every text of a template can be read: the contrast of its colour against the colour beneath it
/// reaches 4.5:1, or 3:1 for text of <see cref="LargeTextSize"/> canvas units and more (WCAG relative luminance).
/// What lies beneath a text is worked out from the plain-colour images of its own node and its ancestors, each
/// blended over the one below, on the page's paper colour at the bottom; a plain-colour sibling before it that fills
/// their parent counts too. A text over a picture (an image with a sprite on its node or beneath it) is not judged:
/// a picture has no one colour.
/// </summary>
public static class ContrastCheck
{
    public const double Normal = 4.5;
    public const double Large = 3.0;
    public const float LargeTextSize = 32;

    /// <summary>What a screen is drawn on: the skins' paper.</summary>
    public static readonly Rgba Page = Rgba.Parse("#F3EAD7")!.Value;

    /// <summary>A colour with alpha, each channel 0..1.</summary>
    public readonly record struct Rgba(double R, double G, double B, double A)
    {
        public static Rgba? Parse(string? hex)
        {
            if (hex is null || hex.Length is not (7 or 9) || hex[0] != '#') return null;
            if (!uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return null;
            if (hex.Length == 7) v = (v << 8) | 0xFF;
            return new Rgba((v >> 24 & 0xFF) / 255.0, (v >> 16 & 0xFF) / 255.0, (v >> 8 & 0xFF) / 255.0, (v & 0xFF) / 255.0);
        }

        /// <summary>This colour drawn over an opaque <paramref name="below"/>.</summary>
        public Rgba Over(Rgba below) => new(R * A + below.R * (1 - A), G * A + below.G * (1 - A), B * A + below.B * (1 - A), 1);

        public string Hex => "#" + Byte(R) + Byte(G) + Byte(B);
        static string Byte(double c) => ((int)Math.Round(c * 255)).ToString("X2", CultureInfo.InvariantCulture);

        public double Luminance => 0.2126 * Linear(R) + 0.7152 * Linear(G) + 0.0722 * Linear(B);
        static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    public static double Ratio(Rgba a, Rgba b)
    {
        double la = a.Luminance, lb = b.Luminance;
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Adds one message per text that falls short, naming the text's node path, its string, both colours and
    /// the ratio. Files that are not a node tree (no "name" at the top) are left alone.</summary>
    public static void Check(byte[] json, string displayPath, List<BuildMessage> messages)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: TemplateRewriter.JsonOptions); }
        catch (JsonException) { return; } // the rewriter reports unreadable files
        if (root is not JsonObject obj || obj["name"] is null) return;
        Walk(obj, "", Page, messages, displayPath);
    }

    static void Walk(JsonObject node, string parentPath, Rgba? beneath, List<BuildMessage> messages, string file)
    {
        string name = node["name"]?.GetValueKind() == JsonValueKind.String ? node["name"]!.GetValue<string>() : "?";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var components = node["components"] as JsonArray;

        // The node's own image is drawn before (beneath) its text.
        beneath = Images(components, beneath);
        foreach (var c in Components(components, "Text"))
        {
            if (beneath is not { } b) continue;
            var textColor = Rgba.Parse(Str(c["color"])) ?? new Rgba(0, 0, 0, 1);
            float size = c["fontSize"] is JsonValue v && v.TryGetValue(out double d) ? (float)d : 30;
            var shown = textColor.Over(b);
            double ratio = Ratio(shown, b);
            double needed = size >= LargeTextSize ? Large : Normal;
            if (ratio + 1e-9 >= needed) continue;
            string text = Str(c["text"]) ?? Str(c["key"]) ?? "";
            messages.Add(new BuildMessage(file, 0, string.Format(CultureInfo.InvariantCulture,
                "text {0} (\"{1}\", size {2}) is {3} on {4}: contrast {5:0.00}:1, below {6}:1",
                path, text, size, shown.Hex, b.Hex, ratio, needed)));
        }
        if (node["children"] is JsonArray children)
        {
            var under = beneath;
            foreach (var child in children)
            {
                if (child is not JsonObject o) continue;
                Walk(o, path, under, messages, file);
                // A plain-colour child that fills its parent (a button's face inside its outline) lies beneath the
                // children after it.
                if (FillsParent(o)) under = Fill(o, under);
            }
        }
    }

    /// <summary>The colour a filling node leaves beneath what follows it: its images, then those of the filling
    /// children inside it (an inset face in a frame); null once a picture is part of it.</summary>
    static Rgba? Fill(JsonObject node, Rgba? under)
    {
        under = Images(node["components"] as JsonArray, under);
        if (node["children"] is JsonArray children)
            foreach (var child in children)
                if (child is JsonObject o && FillsParent(o)) under = Fill(o, under);
        return under;
    }

    /// <summary>The colour beneath after a node's images are drawn over <paramref name="under"/>, each blended over the
    /// one before (white where an image names no colour); null once a picture is among them or nothing plain lay below.</summary>
    static Rgba? Images(JsonArray? components, Rgba? under)
    {
        foreach (var image in Components(components, "Image"))
        {
            if (under is not { } u || image["sprite"] is not null) return null;
            under = (Rgba.Parse(Str(image["color"])) ?? new Rgba(1, 1, 1, 1)).Over(u);
        }
        return under;
    }

    static bool FillsParent(JsonObject node) =>
        node["rect"] is JsonObject r && IsPair(r["anchorMin"], 0) && IsPair(r["anchorMax"], 1) && node["active"]?.GetValue<bool>() != false;

    static bool IsPair(JsonNode? n, double value) =>
        n is JsonArray { Count: 2 } a && a.All(x => x is JsonValue v && v.TryGetValue(out double d) && d == value);
}
