/*
 * Reports into the caller's error list the characters that a font has no glyph for. Check opens
 * the font, then passes each source of text in turn to its local Scan, which steps through code
 * points with CodePointAt and asks the font about each one. JSON templates go through Walk first,
 * which finds their "text" strings and names each by its path. Scan's calls share one set of
 * reported code points, so the order of the sources decides which use of a missing character gets
 * named.
 */
using System.Text.Json;
using Engine.Text;
using Tessel.ContentBuild.LevelTable;

namespace Tessel.ContentBuild;

/// <summary>
/// Checks that the game's font can draw every character the content shows: the level table's grade names,
/// idioms, readings, meanings and entries, their traditional forms, and the "text" of every template. A character without a glyph would draw as
/// nothing, so it fails the build, once per character, at its first use.
/// </summary>
public static class GlyphCoverage
{
    public static void Check(byte[] fontData, string fontName, string fontShown, IEnumerable<LevelRow> rows,
        IEnumerable<IdiomEntry> entries, IEnumerable<(string Shown, byte[] Json)> templates, List<BuildMessage> errors,
        IEnumerable<(string File, int Line, string Text)>? strings = null,
        IEnumerable<(string File, int Line, string What, string Text)>? more = null)
    {
        Font font;
        // A font that fails with one of these exceptions gives a single error and ends the check,
        // since no text can be tested without it; other exceptions reach the caller.
        try { font = new Font(fontData, fontName); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException)
        {
            errors.Add(new BuildMessage(fontShown, 0, "the font cannot be read: " + e.Message));
            return;
        }
        var reported = new HashSet<int>();
        void Scan(string text, string? file, int line, string where)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text.CodePointAt(i, out int width);
                i += width - 1;
                // Control characters and white space need no ink, so a missing glyph for them is
                // no error. The range test comes before the cast because a char keeps only the low
                // 16 bits: U+12000 would become U+2000, a space, and be skipped.
                if (cp < 0x20 || (cp <= 0xFFFF && char.IsWhiteSpace((char)cp))) continue;
                // Add runs only when the glyph is missing and returns false for a code point
                // already in the set, which silences repeats.
                if (font.HasGlyph(cp) || !reported.Add(cp)) continue;
                errors.Add(new BuildMessage(file, line, "the font " + font.Name + " has no glyph for '" + char.ConvertFromUtf32(cp) +
                    "' (U+" + cp.ToString("X4") + ") used in " + where));
            }
        }
        foreach (var r in rows)
        {
            Scan(r.GradeName, r.File, r.Line, "the grade name \"" + r.GradeName + "\"");
            Scan(r.Idiom, r.File, r.Line, "the idiom " + r.Idiom);
            Scan(r.Pinyin, r.File, r.Line, "the reading of " + r.Idiom);
            Scan(r.Meaning, r.File, r.Line, "the meaning of " + r.Idiom);
        }
        foreach (var e in entries)
            foreach (string text in e.Texts())
                Scan(text, e.File, e.Line, "the entry of " + e.Idiom);
        foreach (var (file, line, text) in strings ?? Array.Empty<(string, int, string)>())
            Scan(text, file, line, "the interface text \"" + text + "\"");
        foreach (var (file, line, what, text) in more ?? Array.Empty<(string, int, string, string)>())
            Scan(text, file, line, what + " \"" + text + "\"");
        foreach (var (shown, json) in templates)
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(json, Templates.TemplateRewriter.JsonOptions); }
            catch (JsonException) { continue; } // the template rewriter reports malformed JSON
            using (doc) Walk(doc.RootElement, "$", (text, path) => Scan(text, shown, 0, path));
        }
    }

    static void Walk(JsonElement e, string path, Action<string, string> onText)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // Only a string directly under "text" is scanned; a "text" holding an object
                    // or array is walked like other properties. In {"items":[{"text":"x"}]} the
                    // path given is $.items[0].text.
                    if (p.Name == "text" && p.Value.ValueKind == JsonValueKind.String) onText(p.Value.GetString()!, path + ".text");
                    else Walk(p.Value, path + "." + p.Name, onText);
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Walk(item, path + "[" + i++ + "]", onText);
                break;
        }
    }
}

static class CharExtensions
{
    public static int CodePointAt(this string s, int i, out int width)
    {
        // A valid surrogate pair is one character in two chars: D840 DC00 gives U+20000 with width
        // 2. Callers add width - 1 to their index so that the loop's own i++ passes the second
        // half.
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { width = 2; return char.ConvertToUtf32(s[i], s[i + 1]); }
        width = 1;
        return s[i];
    }
}
