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
    int count;
    // Every entry's characters, one after another: its idiom, then its traditional form where it has one (of the
    // same length), so a match reads one short run of memory; where each entry's begin, and which have both.
    char[] chars = new char[256];
    int charCount;
    int[] charFrom = new int[65];
    bool[] hasHant = new bool[64];
    // Every entry's toneless letters, one after another, and each syllable's start within its entry's letters.
    char[] letters = new char[256];
    int letterCount;
    int[] starts = new int[64];
    int startCount;

    // The query, prepared by SetQuery, as bit masks over its letters' positions (spaces dropped): for each letter
    // a-z where the query has it, the positions a syllable must end after (a space follows), and the last one.
    readonly ulong[] at = new ulong[26];
    ulong breaks, last;
    int queryLength;
    uint queryLetters, queryFirst;

    /// <summary>The most letters a query may hold; a longer one finds nothing (an idiom's pinyin is far shorter:
    /// four syllables of at most six letters).</summary>
    public const int MaxQueryLetters = 64;
    // Or the Chinese characters of the query, and their sketch.
    char[] han = new char[8];
    int hanLength;
    ulong hanChars;

    public int Count => count;

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        count = 0;
        charCount = 0;
        letterCount = 0;
        startCount = 0;
    }

    /// <summary>Adds an entry, with its traditional form where it has one (of the idiom's length; another is left
    /// out); its index is the order of the calls.</summary>
    public void Add(string idiom, string pinyin, string? hant = null)
    {
        int index = count++;
        if (index == anyLetter.Length)
        {
            int size = index * 2;
            Array.Resize(ref anyLetter, size);
            Array.Resize(ref initial, size);
            Array.Resize(ref sketch, size);
            Array.Resize(ref hasHant, size);
            Array.Resize(ref letterFrom, size + 1);
            Array.Resize(ref startFrom, size + 1);
            Array.Resize(ref charFrom, size + 1);
        }
        bool both = hant is { Length: > 0 } && hant.Length == idiom.Length && hant != idiom;
        hasHant[index] = both;
        int length = both ? 2 * idiom.Length : idiom.Length;
        if (charCount + length > chars.Length) Array.Resize(ref chars, Math.Max(chars.Length * 2, charCount + length));
        idiom.CopyTo(chars.AsSpan(charCount));
        if (both) hant!.CopyTo(chars.AsSpan(charCount + idiom.Length));
        charCount += length;
        charFrom[index + 1] = charCount;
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
        sketch[index] = Sketch(chars.AsSpan(charFrom[index], length));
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
        breaks = 0;
        Array.Clear(at);
        if (HasHan(text))
        {
            // Only the characters count: "画 龙" finds 画龙点睛 as "画龙" would.
            if (han.Length < text.Length) han = new char[text.Length];
            foreach (char c in text)
                if (IsHan(c)) { han[hanLength++] = c; hanChars |= 1ul << (c & 63); }
            return;
        }
        foreach (char raw in text)
        {
            char c = Letter(raw);
            if (c >= 'a' && c <= 'z')
            {
                if (queryLength == 0) queryFirst = 1u << (c - 'a');
                if (queryLength < MaxQueryLetters) at[c - 'a'] |= 1ul << queryLength;
                queryLength++;
                queryLetters |= 1u << (c - 'a');
            }
            else if (queryLength > 0 && queryLength <= MaxQueryLetters) breaks |= 1ul << (queryLength - 1);
        }
        last = queryLength > 0 && queryLength <= MaxQueryLetters ? 1ul << (queryLength - 1) : 0;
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
        for (int i = 0; i < count; i++) if (Matches(i)) result.Add(i);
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
        else if (queryLength == 1)
        {
            // One letter matches exactly the entries with a syllable starting with it.
            foreach (int i in span) if ((initial[i] & queryFirst) != 0) result.Add(i);
        }
        else
        {
            foreach (int i in span) if (MayMatchLetters(i) && MatchesLetters(i)) result.Add(i);
        }
    }

    bool MatchesHan(int index)
    {
        if ((sketch[index] & hanChars) != hanChars) return false;
        var q = han.AsSpan(0, hanLength);
        var all = chars.AsSpan(charFrom[index], charFrom[index + 1] - charFrom[index]);
        if (!hasHant[index]) return all.IndexOf(q) >= 0;
        // Character by character, each in either script.
        var simple = all[..(all.Length / 2)];
        var hant = all[(all.Length / 2)..];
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

    // Every query letter matched in order, each syllable of the entry (from any one on, one after another) taking a
    // non-empty prefix of what is left of the query, up to a space at most. The positions of the query reached are
    // followed all at once as the bits of a mask: after each letter of a syllable, the positions matched so far
    // that the syllable could end at; the next syllable starts after any of them, or at the query's start.
    bool MatchesLetters(int index)
    {
        if (last == 0) return false; // longer than MaxQueryLetters
        int from = letterFrom[index], to = letterFrom[index + 1];
        int first = startFrom[index], end = startFrom[index + 1];
        var l = letters;
        var s = starts;
        ulong next = 0;
        for (int j = first; j < end; j++)
        {
            int x = from + s[j], stop = j + 1 < end ? from + s[j + 1] : to;
            ulong matched = (next | 1) & at[l[x] - 'a'];
            next = 0;
            while (matched != 0)
            {
                if ((matched & last) != 0) return true;
                next |= matched << 1;
                if (++x == stop) break;
                matched = (matched & ~breaks) << 1 & at[l[x] - 'a'];
            }
        }
        return false;
    }

    static ulong Sketch(ReadOnlySpan<char> text)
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
