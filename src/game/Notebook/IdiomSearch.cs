namespace Tessel;

/// <summary>
/// Finds idioms by what a player types: Chinese characters match the idioms that contain them as written; Latin
/// letters match the toneless pinyin, each syllable by a prefix of itself, starting at any syllable of the idiom
/// ("hua long", "hualong", "hual" and the initials "hl" all find 画龙点睛). A space ends a syllable. ü may be
/// typed as u or v. Entries are prepared once; a match allocates nothing.
/// </summary>
public sealed class IdiomSearch
{
    // Per entry: its idiom, and its toneless syllables as one lower-case array with each syllable's start.
    readonly List<string> idioms = new();
    readonly List<char[]> letters = new();
    readonly List<int[]> starts = new();

    // The query, prepared by SetQuery: letters without spaces, and whether a syllable must end after each one.
    char[] query = new char[32];
    bool[] breakAfter = new bool[32];
    int queryLength;
    // Or the Chinese characters of the query.
    char[] han = new char[8];
    int hanLength;

    public int Count => idioms.Count;

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        idioms.Clear();
        letters.Clear();
        starts.Clear();
    }

    /// <summary>Adds an entry; its index is the order of the calls.</summary>
    public void Add(string idiom, string pinyin)
    {
        idioms.Add(idiom);
        var chars = new List<char>(pinyin.Length);
        var syllableStarts = new List<int>(4);
        bool inSyllable = false;
        foreach (char raw in pinyin)
        {
            char c = Toneless(raw);
            if (c >= 'a' && c <= 'z')
            {
                if (!inSyllable) syllableStarts.Add(chars.Count);
                chars.Add(c);
                inSyllable = true;
            }
            else inSyllable = false;
        }
        letters.Add(chars.ToArray());
        starts.Add(syllableStarts.ToArray());
    }

    /// <summary>Prepares <paramref name="text"/> for <see cref="Matches"/>. Chinese characters in it search by
    /// character (its letters are then ignored); otherwise its letters search the pinyin. Blank matches everything.</summary>
    public void SetQuery(string text)
    {
        queryLength = 0;
        hanLength = 0;
        bool hasHan = false;
        foreach (char c in text) if (IsHan(c)) { hasHan = true; break; }
        if (hasHan)
        {
            // Only the characters count: "画 龙" finds 画龙点睛 as "画龙" would.
            if (han.Length < text.Length) han = new char[text.Length];
            foreach (char c in text) if (IsHan(c)) han[hanLength++] = c;
            return;
        }
        if (query.Length < text.Length) { query = new char[text.Length]; breakAfter = new bool[text.Length]; }
        foreach (char raw in text)
        {
            char c = Toneless(raw);
            if (c == 'v') c = 'u';
            if (c >= 'a' && c <= 'z')
            {
                query[queryLength] = c;
                breakAfter[queryLength] = false;
                queryLength++;
            }
            else if (queryLength > 0) breakAfter[queryLength - 1] = true;
        }
    }

    /// <summary>True when the query is blank.</summary>
    public bool QueryIsEmpty => queryLength == 0 && hanLength == 0;

    /// <summary>Whether entry <paramref name="index"/> matches the prepared query.</summary>
    public bool Matches(int index)
    {
        if (hanLength > 0) return idioms[index].AsSpan().IndexOf(han.AsSpan(0, hanLength)) >= 0;
        if (queryLength == 0) return true;
        var s = starts[index];
        var l = letters[index];
        for (int first = 0; first < s.Length; first++)
            if (MatchFrom(l, s, first, 0)) return true;
        return false;
    }

    /// <summary>Fills <paramref name="result"/> with the indices of the matching entries, in entry order.</summary>
    public void Filter(List<int> result)
    {
        result.Clear();
        for (int i = 0; i < idioms.Count; i++) if (Matches(i)) result.Add(i);
    }

    // Query letters from q on, matched against syllables from syllable on: each syllable takes a non-empty prefix
    // of the rest of the query (all of it up to a space at most), and the next syllable takes the rest.
    bool MatchFrom(char[] l, int[] s, int syllable, int q)
    {
        if (q == queryLength) return true;
        if (syllable == s.Length) return false;
        int begin = s[syllable];
        int end = syllable + 1 < s.Length ? s[syllable + 1] : l.Length;
        for (int k = 0; begin + k < end && q + k < queryLength; k++)
        {
            if (l[begin + k] != query[q + k]) return false;
            // A prefix ends here when the query has a space after it, or any prefix may end here otherwise.
            if (breakAfter[q + k])
                return q + k + 1 == queryLength || MatchFrom(l, s, syllable + 1, q + k + 1);
            if (q + k + 1 == queryLength) return true;
            if (MatchFrom(l, s, syllable + 1, q + k + 1)) return true;
        }
        return false;
    }

    static bool IsHan(char c) => c >= '\u3400' && c <= '\u9FFF' || c >= '\uF900' && c <= '\uFAFF';

    /// <summary>The letter in lower case without its tone mark (ü → u); anything else unchanged.</summary>
    public static char Toneless(char c) => char.ToLowerInvariant(c) switch
    {
        'ā' or 'á' or 'ǎ' or 'à' => 'a',
        'ē' or 'é' or 'ě' or 'è' => 'e',
        'ī' or 'í' or 'ǐ' or 'ì' => 'i',
        'ō' or 'ó' or 'ǒ' or 'ò' => 'o',
        'ū' or 'ú' or 'ǔ' or 'ù' or 'ǖ' or 'ǘ' or 'ǚ' or 'ǜ' or 'ü' => 'u',
        'ń' or 'ň' or 'ǹ' => 'n',
        var lower => lower,
    };
}
