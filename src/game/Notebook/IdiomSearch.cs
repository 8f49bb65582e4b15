namespace Tessel;

/// <summary>
/// Finds idioms by what a player types: Chinese characters match the idioms that contain them as written, each
/// character in either script (an entry's traditional form, where it has one, matches character by character beside
/// the simplified one: 一發千鈞 and 一发千钧 find the same idiom, and so do 一發千钧 and 發千); Latin
/// letters match the toneless pinyin, each syllable by a prefix of itself, starting at any syllable of the idiom
/// ("hua long", "hualong", "hual" and the initials "hl" all find 画龙点睛). A space ends a syllable. ü may be
/// typed as u or v. Entries are prepared once, their letters packed in one array; a match allocates nothing, and
/// an entry that lacks the query's first letter as a syllable's initial, or any of its letters, or (searching by
/// character) one of the query's characters, is turned away by bit tests before its text is looked at.
/// </summary>
public sealed class IdiomSearch
{
    // Per entry, in arrays of their own so that the bit tests run through little memory: which letters it has
    // (bit c - 'a') anywhere and as a syllable's initial, a sketch of its characters (bit c mod 64 for each), and
    // where its letters and its syllables' starts begin in the packed arrays (an entry ends where the next begins).
    uint[] anyLetter = new uint[64], initial = new uint[64];
    ulong[] sketch = new ulong[64];
    int[] letterFrom = new int[65], startFrom = new int[65];
    readonly List<string> idioms = new();
    // Each entry's traditional form, of the same length as its idiom, or null.
    readonly List<string?> traditional = new();
    // Every entry's toneless letters, one after another, and each syllable's start within its entry's letters.
    char[] letters = new char[256];
    int letterCount;
    int[] starts = new int[64];
    int startCount;

    // The query, prepared by SetQuery: letters without spaces, and whether a syllable must end after each one.
    char[] query = new char[32];
    bool[] breakAfter = new bool[32];
    int queryLength;
    uint queryLetters, queryFirst;
    // Or the Chinese characters of the query, and their sketch.
    char[] han = new char[8];
    int hanLength;
    ulong hanChars;

    public int Count => idioms.Count;

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        idioms.Clear();
        traditional.Clear();
        letterCount = 0;
        startCount = 0;
    }

    /// <summary>Adds an entry, with its traditional form where it has one (of the idiom's length; another is left
    /// out); its index is the order of the calls.</summary>
    public void Add(string idiom, string pinyin, string? hant = null)
    {
        int index = idioms.Count;
        idioms.Add(idiom);
        traditional.Add(hant is { Length: > 0 } && hant.Length == idiom.Length && hant != idiom ? hant : null);
        if (index == anyLetter.Length)
        {
            int size = index * 2;
            Array.Resize(ref anyLetter, size);
            Array.Resize(ref initial, size);
            Array.Resize(ref sketch, size);
            Array.Resize(ref letterFrom, size + 1);
            Array.Resize(ref startFrom, size + 1);
        }
        int letterStart = letterCount;
        uint any = 0, initials = 0;
        bool inSyllable = false;
        foreach (char raw in pinyin)
        {
            char c = Toneless(raw);
            if (c >= 'a' && c <= 'z')
            {
                uint bit = 1u << (c - 'a');
                if (!inSyllable)
                {
                    if (startCount == starts.Length) Array.Resize(ref starts, starts.Length * 2);
                    starts[startCount++] = letterCount - letterStart;
                    initials |= bit;
                }
                if (letterCount == letters.Length) Array.Resize(ref letters, letters.Length * 2);
                letters[letterCount++] = c;
                any |= bit;
                inSyllable = true;
            }
            else inSyllable = false;
        }
        anyLetter[index] = any;
        initial[index] = initials;
        sketch[index] = Sketch(idiom) | Sketch(traditional[index] ?? "");
        letterFrom[index + 1] = letterCount;
        startFrom[index + 1] = startCount;
    }

    /// <summary>Prepares <paramref name="text"/> for <see cref="Matches"/>. Chinese characters in it search by
    /// character (its letters are then ignored); otherwise its letters search the pinyin. Blank matches everything.</summary>
    public void SetQuery(string text)
    {
        queryLength = 0;
        hanLength = 0;
        queryLetters = 0;
        queryFirst = 0;
        hanChars = 0;
        if (HasHan(text))
        {
            // Only the characters count: "画 龙" finds 画龙点睛 as "画龙" would.
            if (han.Length < text.Length) han = new char[text.Length];
            foreach (char c in text)
                if (IsHan(c)) { han[hanLength++] = c; hanChars |= 1ul << (c & 63); }
            return;
        }
        if (query.Length < text.Length) { query = new char[text.Length]; breakAfter = new bool[text.Length]; }
        foreach (char raw in text)
        {
            char c = Letter(raw);
            if (c >= 'a' && c <= 'z')
            {
                query[queryLength] = c;
                breakAfter[queryLength] = false;
                queryLength++;
                queryLetters |= 1u << (c - 'a');
            }
            else if (queryLength > 0) breakAfter[queryLength - 1] = true;
        }
        if (queryLength > 0) queryFirst = 1u << (query[0] - 'a');
    }

    /// <summary>True when the query is blank.</summary>
    public bool QueryIsEmpty => queryLength == 0 && hanLength == 0;

    /// <summary>True when every entry that matches <paramref name="next"/> also matches <paramref name="previous"/>:
    /// <paramref name="next"/> only adds to a query of the same kind (letters or characters), or the previous one
    /// was blank. Filtering <paramref name="next"/> may then look only at what <paramref name="previous"/> found.</summary>
    public static bool Narrows(string previous, string next)
    {
        if (IsBlank(previous)) return true;
        return next.StartsWith(previous, StringComparison.Ordinal) && HasHan(previous) == HasHan(next);
    }

    /// <summary>Whether entry <paramref name="index"/> matches the prepared query.</summary>
    public bool Matches(int index)
    {
        if (hanLength > 0) return MatchesHan(index);
        return queryLength == 0 || MayMatchLetters(index) && MatchesLetters(index);
    }

    /// <summary>Fills <paramref name="result"/> with the indices of the matching entries, in entry order.</summary>
    public void Filter(List<int> result)
    {
        result.Clear();
        for (int i = 0; i < idioms.Count; i++) if (Matches(i)) result.Add(i);
    }

    /// <summary>Fills <paramref name="result"/> with those of <paramref name="candidates"/> (entry indices) that match,
    /// in their order.</summary>
    public void Filter(List<int> candidates, List<int> result)
    {
        result.Clear();
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(candidates);
        // One loop per kind of query, the bit tests in it, so that most entries cost a load and a test.
        if (hanLength > 0)
        {
            foreach (int i in span) if ((sketch[i] & hanChars) == hanChars && MatchesHan(i)) result.Add(i);
        }
        else if (queryLength == 0) result.AddRange(candidates);
        else
        {
            foreach (int i in span) if (MayMatchLetters(i) && MatchesLetters(i)) result.Add(i);
        }
    }

    bool MatchesHan(int index)
    {
        if ((sketch[index] & hanChars) != hanChars) return false;
        var q = han.AsSpan(0, hanLength);
        if (traditional[index] is not { } hant) return idioms[index].AsSpan().IndexOf(q) >= 0;
        // Character by character, each in either script.
        var simple = idioms[index].AsSpan();
        for (int from = 0; from + q.Length <= simple.Length; from++)
        {
            int k = 0;
            while (k < q.Length && (simple[from + k] == q[k] || hant[from + k] == q[k])) k++;
            if (k == q.Length) return true;
        }
        return false;
    }

    // The query's first letter is one of the entry's initials, and each of its letters is among the entry's.
    bool MayMatchLetters(int index) => (initial[index] & queryFirst) != 0 && (queryLetters & ~anyLetter[index]) == 0;

    bool MatchesLetters(int index)
    {
        var l = letters.AsSpan(letterFrom[index], letterFrom[index + 1] - letterFrom[index]);
        var s = starts.AsSpan(startFrom[index], startFrom[index + 1] - startFrom[index]);
        for (int first = 0; first < s.Length; first++)
            if (MatchFrom(l, s, first, 0)) return true;
        return false;
    }

    // Query letters from q on, matched against syllables from syllable on: each syllable takes a non-empty prefix
    // of the rest of the query (all of it up to a space at most), and the next syllable takes the rest.
    bool MatchFrom(ReadOnlySpan<char> l, ReadOnlySpan<int> s, int syllable, int q)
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

    static ulong Sketch(string text)
    {
        ulong sketch = 0;
        foreach (char c in text) sketch |= 1ul << (c & 63);
        return sketch;
    }

    static bool IsHan(char c) => c >= '\u3400' && c <= '\u9FFF' || c >= '\uF900' && c <= '\uFAFF';

    static bool HasHan(string text)
    {
        foreach (char c in text) if (IsHan(c)) return true;
        return false;
    }

    // Blank: neither a character nor a letter to search by.
    static bool IsBlank(string text)
    {
        foreach (char c in text)
        {
            char l = Letter(c);
            if (IsHan(c) || l >= 'a' && l <= 'z') return false;
        }
        return true;
    }

    // A typed character as a query letter: toneless, lower case, v for ü.
    static char Letter(char raw)
    {
        char c = Toneless(raw);
        return c == 'v' ? 'u' : c;
    }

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
