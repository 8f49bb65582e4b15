using System.Text;
using System.Text.Json;
using Tessel.ContentBuild.LevelTable;

namespace Tessel.ContentBuild.Fonts;

/// <summary>
/// The font the data folder carries: a subset of content/font's font, holding what the content shows and a fixed
/// base set, renamed because the source's licence (SIL OFL 1.1) reserves its names for the unmodified font.
/// </summary>
public static class ShippedFont
{
    /// <summary>Its path under Resources/.</summary>
    public const string ResourcePath = "Fonts/TesselKai-Regular.ttf";

    /// <summary>The source font's licence, in content/font; the build writes it beside the subset.</summary>
    public const string LicenceFile = "OFL.txt";

    public static readonly FontNaming Naming = new(
        Family: "Tessel Kai",
        PostScriptName: "TesselKai-Regular",
        ReservedNames: new[] { "LXGW", "霞鹜" },
        Description: "Tessel Kai is a subset made by Tessel's content build of the font whose copyright is given in " +
                     "name ID 0, under the SIL Open Font License 1.1; renamed as the licence asks of a Modified Version.");

    /// <summary>
    /// Code points kept whatever the content holds, so that what the game's code shows and what a player types
    /// into the notebook's search field are drawn: printable ASCII, Latin-1, the pinyin letters with tone marks,
    /// General Punctuation, CJK Symbols and Punctuation, Halfwidth and Fullwidth Forms, and GB2312.
    /// </summary>
    public static IEnumerable<int> BaseSet()
    {
        for (int cp = 0x20; cp <= 0x7E; cp++) yield return cp;
        for (int cp = 0xA0; cp <= 0xFF; cp++) yield return cp;
        foreach (char c in "āáǎàēéěèīíǐìōóǒòūúǔùǖǘǚǜüĀÁǍÀĒÉĚÈĪÍǏÌŌÓǑÒŪÚǓÙǕǗǙǛÜńňǹḿŃŇǸḾ") yield return c;
        for (int cp = 0x2000; cp <= 0x206F; cp++) yield return cp;
        for (int cp = 0x3000; cp <= 0x303F; cp++) yield return cp;
        for (int cp = 0xFF00; cp <= 0xFFEF; cp++) yield return cp;
        foreach (int cp in Gb2312()) yield return cp;
    }

    /// <summary>Every character of GB2312: the two-byte codes A1A1–F7FE decoded through code page 936. Codes
    /// GB2312 leaves unassigned decode to nothing or to the private use area, and are left out.</summary>
    static IEnumerable<int> Gb2312()
    {
        var gbk = CodePagesEncodingProvider.Instance.GetEncoding(936, EncoderFallback.ExceptionFallback, new DecoderReplacementFallback("\uFFFD"))
                  ?? throw new InvalidOperationException("code page 936 is not available");
        var pair = new byte[2];
        var chars = new char[4];
        for (int lead = 0xA1; lead <= 0xF7; lead++)
            for (int trail = 0xA1; trail <= 0xFE; trail++)
            {
                pair[0] = (byte)lead; pair[1] = (byte)trail;
                int n = gbk.GetChars(pair, 0, 2, chars, 0);
                if (n == 1 && chars[0] != '\uFFFD' && chars[0] is not (>= '\uE000' and <= '\uF8FF')) yield return chars[0];
            }
    }

    /// <summary>The code points of the content's texts: the level table's and every string of every template and
    /// JSON resource (more than the "text" fields the glyph check reads, so nothing a template shows is missed).</summary>
    public static HashSet<int> ContentCodePoints(IEnumerable<LevelRow> rows, IEnumerable<IdiomEntry> entries, IEnumerable<byte[]> jsonFiles,
        IEnumerable<string>? interfaceTexts = null)
    {
        var result = new HashSet<int>();
        void Add(string text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                result.Add(text.CodePointAt(i, out int width));
                i += width - 1;
            }
        }
        foreach (var r in rows) { Add(r.GradeName); Add(r.Idiom); Add(r.Pinyin); Add(r.Meaning); }
        foreach (var e in entries)
            foreach (string text in e.Texts()) Add(text);
        foreach (var text in interfaceTexts ?? Array.Empty<string>()) Add(text);
        foreach (var json in jsonFiles)
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(json, Templates.TemplateRewriter.JsonOptions); }
            catch (JsonException) { continue; } // the template rewriter reports malformed JSON
            using (doc) Strings(doc.RootElement, Add);
        }
        return result;
    }

    static void Strings(JsonElement e, Action<string> add)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: add(e.GetString()!); break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Strings(p.Value, add); break;
            case JsonValueKind.Array: foreach (var item in e.EnumerateArray()) Strings(item, add); break;
        }
    }
}
