using System.Text;

namespace Tessel.ContentBuild.LevelTable;

/// <summary>
/// The decoys of the harder mode: one character per idiom, added to its level's pool, that looks or sounds like one
/// of the idiom's characters, taken from the other idioms of the table, never one of the level's own characters, and
/// chosen so that the level's characters with its decoys spell no idiom of the table but the level's own, and no
/// established idiom of the reference list with a decoy.
/// The two kinds are mixed by turns: a level's idioms in even places take a character that looks like one of theirs
/// (the font's look-alikes, <see cref="Fonts.GlyphLikeness"/>, most alike first) where one fits, else one that sounds
/// like it (the same syllable without its tone); those in odd places the other way round; then the same rhyme, then
/// any character. The choice depends on the table and the font alone, so every build makes the same.
/// </summary>
public static class Decoys
{
    /// <summary>Decoys per idiom: a level's pool grows by a quarter.</summary>
    public const int PerIdiom = Datacfg.LevelRules.MaxDecoysPerIdiom;

    /// <summary>
    /// The rows of a valid table with their decoys chosen; a level for which no decoy can be found for an idiom
    /// adds an error naming that idiom's row (the rows are returned without decoys then).
    /// </summary>
    public static IReadOnlyList<LevelRow> Choose(IReadOnlyList<LevelRow> rows, List<BuildMessage> errors,
                                                 IReadOnlySet<string>? established = null) =>
        Choose(rows, new Dictionary<char, string>(), errors, established);

    /// <summary>As <see cref="Choose(IReadOnlyList{LevelRow}, List{BuildMessage}, IReadOnlySet{string})"/>, with the
    /// characters that look like each character of the table (<paramref name="lookAlikes"/>, most alike first); each
    /// row also carries its characters' look-alikes (<see cref="LevelRow.LookAlikes"/>) for the review's questions.</summary>
    public static IReadOnlyList<LevelRow> Choose(IReadOnlyList<LevelRow> rows, IReadOnlyDictionary<char, string> lookAlikes,
                                                 List<BuildMessage> errors, IReadOnlySet<string>? established = null)
    {
        var sounds = new Dictionary<string, SortedSet<char>>(StringComparer.Ordinal);
        var rhymes = new Dictionary<string, SortedSet<char>>(StringComparer.Ordinal);
        var all = new SortedSet<char>();
        var soundOf = new Dictionary<(string Idiom, int At), string>();
        foreach (var row in rows)
        {
            var syllables = row.Pinyin.Split(' ');
            for (int i = 0; i < row.Idiom.Length; i++)
            {
                char c = row.Idiom[i];
                all.Add(c);
                if (i >= syllables.Length) continue;
                string sound = Toneless(syllables[i]);
                soundOf[(row.Idiom, i)] = sound;
                Add(sounds, sound, c);
                Add(rhymes, Rhyme(sound), c);
            }
        }
        var spelling = new SpellingIndex(rows, established);

        var chosen = new List<LevelRow>(rows.Count);
        bool failed = false;
        foreach (var level in rows.GroupBy(r => (r.Grade, r.Level)))
        {
            var members = level.ToList();
            var pool = new Dictionary<char, int>();
            foreach (var row in members)
                foreach (char c in row.Idiom) pool[c] = pool.GetValueOrDefault(c) + 1;
            var own = members.Select(r => r.Idiom).ToHashSet(StringComparer.Ordinal);

            for (int m = 0; m < members.Count; m++)
            {
                var row = members[m];
                var decoys = new StringBuilder();
                for (int d = 0; d < PerIdiom; d++)
                {
                    char? pick = Pick(row, m + d, pool, own, spelling, soundOf, sounds, rhymes, lookAlikes, all);
                    if (pick is not char c)
                    {
                        errors.Add(new BuildMessage(row.File, row.Line, "no decoy for idiom \"" + row.Idiom + "\" of level " + row.Level
                            + " of grade " + row.Grade + ": every character of the table is one of the level's or would spell another idiom with them"));
                        failed = true;
                        break;
                    }
                    pool[c] = 1;
                    decoys.Append(c);
                }
                chosen.Add(row with
                {
                    Decoys = decoys.ToString(),
                    LookAlikes = row.Idiom.Select(c => lookAlikes.GetValueOrDefault(c, "")).ToArray(),
                });
            }
        }
        return failed ? rows : chosen;
    }

    /// <summary>
    /// The rules decoys keep, as the pool's: each is one CJK character, none is a character of its level, and the
    /// level's characters with its decoys spell no idiom of the table but the level's own, and no established idiom
    /// with a decoy (the pool alone is the reference rule's).
    /// </summary>
    public static IEnumerable<BuildMessage> Check(IReadOnlyList<LevelRow> rows, IReadOnlySet<string>? established = null)
    {
        var spelling = new SpellingIndex(rows, established);
        foreach (var level in rows.GroupBy(r => (r.Grade, r.Level)))
        {
            var members = level.ToList();
            var chars = members.SelectMany(r => r.Idiom).ToHashSet();
            var pool = new Dictionary<char, int>();
            foreach (var row in members)
                foreach (char c in row.Idiom + row.Decoys) pool[c] = pool.GetValueOrDefault(c) + 1;
            foreach (var row in members)
                foreach (char c in row.Decoys)
                {
                    if (!LevelTableSource.IsCjkIdeograph(c))
                        yield return new BuildMessage(row.File, row.Line, "decoy \"" + c + "\" of idiom \"" + row.Idiom + "\" is not a CJK character");
                    else if (chars.Contains(c))
                        yield return new BuildMessage(row.File, row.Line, "decoy \"" + c + "\" of idiom \"" + row.Idiom + "\" is a character of its own level");
                }
            var own = members.Select(r => r.Idiom).ToHashSet(StringComparer.Ordinal);
            var head = members[0];
            if (spelling.Other(pool, own, pool.Keys) is { } other)
                yield return new BuildMessage(head.File, head.Line, "with its decoys the characters of level " + head.Level + " of grade " + head.Grade
                    + " spell \"" + other.Idiom + "\" of level " + other.Level + " of grade " + other.Grade + " (" + other.File + ":" + other.Line + ")");
            if (spelling.Established(pool, own, members.SelectMany(r => r.Decoys)) is { } outside)
                yield return new BuildMessage(head.File, head.Line, "with its decoys the characters of level " + head.Level + " of grade " + head.Grade
                    + " spell the established idiom \"" + outside + "\"");
        }
    }

    // The first character, in the order of the tiers (an even turn: looks alike, same sound; an odd turn: same sound,
    // looks alike; then same rhyme, any) and within a tier most alike first or by code point, that looks or sounds
    // like a character of the idiom (starting from position <paramref name="turn"/>, so a level's decoys echo different
    // positions), is none of the pool's and spells no other idiom with it.
    static char? Pick(LevelRow row, int turn, Dictionary<char, int> pool, HashSet<string> own, SpellingIndex spelling,
                      Dictionary<(string, int), string> soundOf, Dictionary<string, SortedSet<char>> sounds,
                      Dictionary<string, SortedSet<char>> rhymes, IReadOnlyDictionary<char, string> lookAlikes, SortedSet<char> all)
    {
        int[] tiers = turn % 2 == 0 ? [Looks, Sound, SameRhyme, Any] : [Sound, Looks, SameRhyme, Any];
        foreach (int tier in tiers)
            for (int k = 0; k < row.Idiom.Length; k++)
            {
                int at = (turn + k) % row.Idiom.Length;
                IEnumerable<char> candidates = tier switch
                {
                    Looks => lookAlikes.GetValueOrDefault(row.Idiom[at], ""),
                    Sound => soundOf.TryGetValue((row.Idiom, at), out var s) && sounds.TryGetValue(s, out var same) ? same : Array.Empty<char>(),
                    SameRhyme => soundOf.TryGetValue((row.Idiom, at), out var r) && rhymes.TryGetValue(Rhyme(r), out var rhyme) ? rhyme : Array.Empty<char>(),
                    _ => all,
                };
                foreach (char c in candidates)
                {
                    if (pool.ContainsKey(c)) continue;
                    pool[c] = 1;
                    bool spells = spelling.Other(pool, own, new[] { c }) is not null || spelling.Established(pool, own, new[] { c }) is not null;
                    pool.Remove(c);
                    if (!spells) return c;
                }
                if (tier == Any) break; // every character was tried
            }
        return null;
    }

    const int Looks = 0, Sound = 1, SameRhyme = 2, Any = 3;

    static void Add(Dictionary<string, SortedSet<char>> map, string key, char c)
    {
        if (!map.TryGetValue(key, out var set)) map[key] = set = new SortedSet<char>();
        set.Add(c);
    }

    const string Toned = "āáǎàēéěèīíǐìōóǒòūúǔùǖǘǚǜńňǹḿ";
    const string Plain = "aaaaeeeeiiiioooouuuuüüüünnnm";

    /// <summary>A syllable without its tone mark ("ü" kept apart from "u").</summary>
    public static string Toneless(string syllable)
    {
        var sb = new StringBuilder(syllable.Length);
        foreach (char c in syllable.ToLowerInvariant())
        {
            int t = Toned.IndexOf(c);
            sb.Append(t < 0 ? c : Plain[t]);
        }
        return sb.ToString();
    }

    static readonly string[] Initials = { "zh", "ch", "sh", "b", "p", "m", "f", "d", "t", "n", "l", "g", "k", "h", "j", "q", "x", "r", "z", "c", "s", "y", "w" };

    // The syllable without its initial consonant.
    static string Rhyme(string toneless)
    {
        foreach (var i in Initials)
            if (toneless.Length > i.Length && toneless.StartsWith(i, StringComparison.Ordinal)) return toneless[i.Length..];
        return toneless;
    }

    /// <summary>Which idioms of the table a pool of characters spells, looked up by the characters involved.</summary>
    sealed class SpellingIndex
    {
        readonly Dictionary<char, List<LevelRow>> byChar = new();
        readonly Dictionary<char, List<string>> establishedByChar = new();

        public SpellingIndex(IReadOnlyList<LevelRow> rows, IReadOnlySet<string>? established)
        {
            foreach (var idiom in (established ?? new HashSet<string>()).Order(StringComparer.Ordinal))
                foreach (char c in idiom.Distinct())
                {
                    if (!establishedByChar.TryGetValue(c, out var list)) establishedByChar[c] = list = new List<string>();
                    list.Add(idiom);
                }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var row in rows)
            {
                if (!seen.Add(row.Idiom)) continue;
                foreach (char c in row.Idiom.Distinct())
                {
                    if (!byChar.TryGetValue(c, out var list)) byChar[c] = list = new List<LevelRow>();
                    list.Add(row);
                }
            }
        }

        /// <summary>An idiom not in <paramref name="own"/> that uses one of <paramref name="using"/> and that
        /// <paramref name="pool"/> spells, or null.</summary>
        public LevelRow? Other(Dictionary<char, int> pool, HashSet<string> own, IEnumerable<char> @using)
        {
            foreach (char c in @using)
                if (byChar.TryGetValue(c, out var list))
                    foreach (var row in list)
                        if (!own.Contains(row.Idiom) && ContentRules.Spells(pool, row.Idiom)) return row;
            return null;
        }

        /// <summary>An established idiom not in <paramref name="own"/> that uses one of <paramref name="using"/> and
        /// that <paramref name="pool"/> spells, or null.</summary>
        public string? Established(Dictionary<char, int> pool, HashSet<string> own, IEnumerable<char> @using)
        {
            foreach (char c in @using)
                if (establishedByChar.TryGetValue(c, out var list))
                    foreach (var idiom in list)
                        if (!own.Contains(idiom) && ContentRules.Spells(pool, idiom)) return idiom;
            return null;
        }
    }
}
