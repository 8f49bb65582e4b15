using System.Text;
using Datacfg;

namespace Tessel;

/// <summary>
/// The readings of the level table's characters, from the rows' pinyin (one syllable per character): each
/// character's distinct readings, the characters that share a reading without its tone, and which characters are
/// polyphonic (read in more than one way in the table); and the characters that look like each, from the rows'
/// look-alikes. Built once per table, like <see cref="LevelIndex"/>; what it hands out is shared and must not be
/// changed. Main thread only.
/// </summary>
public sealed class IdiomReadings
{
    static IdiomReadings? cached;

    static IdiomReadings() => Engine.ProcessReset.Register(static () => cached = null);

    readonly levelConfig table;
    readonly int rowCount;
    readonly Dictionary<char, List<string>> readings = new();
    readonly Dictionary<string, List<char>> byToneless = new(StringComparer.Ordinal);
    readonly List<char> allChars = new();
    readonly Dictionary<char, string> lookAlikes = new();

    IdiomReadings(levelConfig table)
    {
        this.table = table;
        rowCount = table.List.Count;
        foreach (var row in table.List)
        {
            var syllables = Syllables(row);
            for (int i = 0; i < row.Idiom.Length && i < syllables.Length; i++)
            {
                char c = row.Idiom[i];
                string reading = syllables[i];
                if (!readings.TryGetValue(c, out var list))
                {
                    readings[c] = list = new List<string>(1);
                    allChars.Add(c);
                }
                if (!list.Contains(reading)) list.Add(reading);
                string bare = Toneless(reading);
                if (!byToneless.TryGetValue(bare, out var chars)) byToneless[bare] = chars = new List<char>();
                if (!chars.Contains(c)) chars.Add(c);
            }
            for (int i = 0; i < row.Idiom.Length && i < row.LookAlikes.Count; i++)
                if (row.LookAlikes[i].Length > 0) lookAlikes.TryAdd(row.Idiom[i], row.LookAlikes[i]);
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
    public IReadOnlyList<string> ReadingsOf(char c) =>
        readings.TryGetValue(c, out var list) ? list : Array.Empty<string>();

    public bool IsPolyphonic(char c) => ReadingsOf(c).Count > 1;

    /// <summary>The position of the idiom's first polyphonic character, or -1.</summary>
    public int PolyphonicAt(string idiom)
    {
        for (int i = 0; i < idiom.Length; i++) if (IsPolyphonic(idiom[i])) return i;
        return -1;
    }

    /// <summary>The characters of the table read <paramref name="syllable"/> in any tone.</summary>
    public IReadOnlyList<char> SoundAlike(string syllable) =>
        byToneless.TryGetValue(Toneless(syllable), out var list) ? list : Array.Empty<char>();

    /// <summary>The characters of the table that look like <paramref name="c"/> in the game's font, most alike first
    /// (as the content build measured them); empty where none does.</summary>
    public string LookAlike(char c) => lookAlikes.GetValueOrDefault(c, "");

    /// <summary>Every character of the table, in the order first met.</summary>
    public IReadOnlyList<char> AllChars => allChars;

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
