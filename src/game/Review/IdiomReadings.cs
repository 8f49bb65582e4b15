using System.Text;
using Datacfg;

namespace Tessel;

/// <summary>
/// The readings of the level table's characters, from the rows' pinyin (one syllable per character): each
/// character's distinct readings, the characters that share a reading without its tone, and which characters are
/// polyphonic (read in more than one way in the table); and the characters that look like each, from the rows'
/// look-alikes. A character is a code point (<see cref="Characters"/>), one
/// outside the basic plane included, as the level table counts them. Built once per table, like
/// <see cref="LevelIndex"/>; what it hands out is shared and must not be changed. Main thread only.
/// </summary>
public sealed class IdiomReadings
{
    static IdiomReadings? cached;

    static IdiomReadings() => Engine.ProcessReset.Register(static () => cached = null);

    readonly levelConfig table;
    readonly int rowCount;
    readonly Dictionary<string, List<string>> readings = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<string>> byToneless = new(StringComparer.Ordinal);
    readonly List<string> allChars = new();
    readonly Dictionary<string, string[]> lookAlikes = new(StringComparer.Ordinal);

    IdiomReadings(levelConfig table)
    {
        this.table = table;
        rowCount = table.List.Count;
        foreach (var row in table.List)
        {
            var syllables = Syllables(row);
            var chars = Characters(row.Idiom);
            for (int i = 0; i < chars.Length && i < syllables.Length; i++)
            {
                string c = chars[i];
                string reading = syllables[i];
                if (!readings.TryGetValue(c, out var list))
                {
                    readings[c] = list = new List<string>(1);
                    allChars.Add(c);
                }
                if (!list.Contains(reading)) list.Add(reading);
                string bare = Toneless(reading);
                if (!byToneless.TryGetValue(bare, out var alike)) byToneless[bare] = alike = new List<string>();
                if (!alike.Contains(c)) alike.Add(c);
            }
            for (int i = 0; i < chars.Length && i < row.LookAlikes.Count; i++)
                if (row.LookAlikes[i].Length > 0) lookAlikes.TryAdd(chars[i], Characters(row.LookAlikes[i]));
        }
    }

    /// <summary>The readings of <paramref name="table"/>: the ones built before while it is the same table with the
    /// same number of rows, else new ones.</summary>
    public static IdiomReadings Of(levelConfig table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var r = cached;
        if (r is null || !ReferenceEquals(r.table, table) || r.rowCount != table.List.Count) cached = r = new IdiomReadings(table);
        return r;
    }

    /// <summary>The characters of <paramref name="idiom"/>, one code point each, in order: position i of a question is
    /// character i here, read by syllable i of the pinyin.</summary>
    public static string[] Characters(string idiom)
    {
        var chars = new List<string>(idiom.Length);
        foreach (var rune in idiom.EnumerateRunes()) chars.Add(rune.ToString());
        return chars.ToArray();
    }

    /// <summary>The row's pinyin split into its syllables, lower case.</summary>
    public static string[] Syllables(level row) =>
        row.Pinyin.ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A syllable without its tone mark, as the notebook's search reads it ("zhǎng" → "zhang", "lǜ" → "lu").</summary>
    public static string Toneless(string syllable)
    {
        var sb = new StringBuilder(syllable.Length);
        foreach (char c in syllable) sb.Append(IdiomSearch.Toneless(c));
        return sb.ToString();
    }

    /// <summary>The character's distinct readings in the table, in the order first met.</summary>
    public IReadOnlyList<string> ReadingsOf(string c) =>
        readings.TryGetValue(c, out var list) ? list : Array.Empty<string>();

    /// <inheritdoc cref="ReadingsOf(string)"/>
    public IReadOnlyList<string> ReadingsOf(char c) => ReadingsOf(c.ToString());

    public bool IsPolyphonic(string c) => ReadingsOf(c).Count > 1;

    /// <summary>The position (in <see cref="Characters"/>) of the idiom's first polyphonic character, or -1.</summary>
    public int PolyphonicAt(string idiom)
    {
        var chars = Characters(idiom);
        for (int i = 0; i < chars.Length; i++) if (IsPolyphonic(chars[i])) return i;
        return -1;
    }

    /// <summary>The characters of the table read <paramref name="syllable"/> in any tone.</summary>
    public IReadOnlyList<string> SoundAlike(string syllable) =>
        byToneless.TryGetValue(Toneless(syllable), out var list) ? list : Array.Empty<string>();

    /// <summary>The characters of the table that look like <paramref name="c"/> in the game's font, most alike first
    /// (as the content build measured them); empty where none does.</summary>
    public IReadOnlyList<string> LookAlike(string c) =>
        lookAlikes.TryGetValue(c, out var list) ? list : Array.Empty<string>();

    /// <summary>Every character of the table, in the order first met.</summary>
    public IReadOnlyList<string> AllChars => allChars;

    const string Vowels = "aeiouü";
    static readonly string[] Marks = { "āēīōūǖ", "áéíóúǘ", "ǎěǐǒǔǚ", "àèìòùǜ" };

    /// <summary>The syllable in each of the other tones (1 to 4), the mark on the vowel that carries it.</summary>
    public static IEnumerable<string> ToneVariants(string syllable)
    {
        int at = -1, vowel = -1;
        for (int i = 0; i < syllable.Length && at < 0; i++)
            for (int tone = 0; tone < 4; tone++)
                if ((vowel = Marks[tone].IndexOf(syllable[i])) >= 0) { at = i; break; }
        if (at < 0)
        {
            // A neutral tone: the mark would go on a or e, on the o of "ou", else on the last vowel.
            at = syllable.IndexOfAny(new[] { 'a', 'e' });
            if (at < 0) at = syllable.IndexOf("ou", StringComparison.Ordinal);
            if (at < 0) at = syllable.LastIndexOfAny(Vowels.ToCharArray());
            if (at < 0) yield break;
            vowel = Vowels.IndexOf(syllable[at]);
        }
        for (int tone = 0; tone < 4; tone++)
        {
            string v = syllable[..at] + Marks[tone][vowel] + syllable[(at + 1)..];
            if (v != syllable) yield return v;
        }
    }
}
