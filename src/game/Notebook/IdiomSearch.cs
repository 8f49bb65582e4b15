using System.Numerics;
using System.Runtime.InteropServices;

namespace Tessel;

/// <summary>
/// Finds idioms by what a player types: Chinese characters match the idioms that contain them as written, each
/// character in either script (an entry's traditional form, where it has one, matches character by character beside
/// the simplified one: 一發千鈞 and 一发千钧 find the same idiom, and so do 一發千钧 and 發千); Latin
/// letters match the toneless pinyin, each syllable by a prefix of itself, starting at any syllable of the idiom
/// ("hua long", "hualong", "hual" and the initials "hl" all find 画龙点睛). A space ends a syllable. ü may be
/// typed as u or v. Entries are prepared once, their syllables and characters packed in arrays; a match allocates
/// nothing, and an entry that lacks the query's first letter as a syllable's initial, or any of its letters, or
/// (searching by character) one of the query's characters, is turned away by bit tests before its text is looked
/// at. Once <see cref="Index"/> has built posting lists (per initial letter, per character), a query looks only at
/// the entries of one list (<see cref="FilterPosted"/>).
/// </summary>
public sealed class IdiomSearch
{
    // Per entry, what a pinyin query reads of it, together so that a candidate costs one short read before its
    // syllables are looked at: which letters it has (bit c - 'a') as a syllable's initial and anywhere, a sketch of
    // its letter pairs (a syllable's first two letters, and each syllable's initial with the next one's: a query of
    // two letters or more starts with one of them wherever it matches), and where its syllables are in the units.
    struct Letters
    {
        public uint Initials, Any;
        public ulong Pairs;
        public int UnitFrom, UnitCount;
    }
    Letters[] keys = new Letters[64];
    // And a sketch of its characters (bit c mod 64 for each), in an array of its own for the character queries.
    ulong[] sketch = new ulong[64];
    int count;
    // Every entry's syllables, one after another, toneless, each packed into 32-bit units: up to six letters of five
    // bits (c - 'a' + 1, the lowest first, 0 after the last), ContinuesBit where the syllable goes on in the next
    // unit. A syllable of pinyin has at most six letters, so a four-syllable idiom is four units: 16 bytes a match reads.
    uint[] units = new uint[256];
    int unitCount;
    const int LettersPerUnit = 6;
    const uint ContinuesBit = 1u << 30;
    // Every entry's characters, one after another: its idiom, then its traditional form where it has one (of the
    // same length), so a match reads one short run of memory; where each entry's begin, and which have both.
    char[] chars = new char[256];
    int charCount;
    int[] charFrom = new int[65];
    bool[] hasHant = new bool[64];

    // The query, prepared by SetQuery, as bit masks over its letters' positions (spaces dropped): for each letter
    // a-z where the query has it, the positions a syllable must end after (a space follows), and the last one.
    readonly ulong[] at = new ulong[26];
    ulong breaks, last;
    int queryLength;
    uint queryLetters, queryFirst;
    ulong queryPair; // the sketch bit of the query's first two letters; 0 for a single letter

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
        postFrom = counting = filling = null;
        charCount = 0;
        unitCount = 0;
    }

    /// <summary>Adds an entry, with its traditional form where it has one (of the idiom's length; another is left
    /// out); its index is the order of the calls.</summary>
    public void Add(string idiom, string pinyin, string? hant = null)
    {
        int index = count++;
        postFrom = counting = filling = null; // the posting lists no longer cover every entry
        if (index == keys.Length)
        {
            int size = index * 2;
            Array.Resize(ref keys, size);
            Array.Resize(ref sketch, size);
            Array.Resize(ref hasHant, size);
            Array.Resize(ref charFrom, size + 1);
        }
        int unitStart = unitCount;
        bool both = hant is { Length: > 0 } && hant.Length == idiom.Length && hant != idiom;
        hasHant[index] = both;
        int length = both ? 2 * idiom.Length : idiom.Length;
        if (charCount + length > chars.Length) Array.Resize(ref chars, Math.Max(chars.Length * 2, charCount + length));
        idiom.CopyTo(chars.AsSpan(charCount));
        if (both) hant!.CopyTo(chars.AsSpan(charCount + idiom.Length));
        charCount += length;
        charFrom[index + 1] = charCount;
        uint any = 0, initials = 0;
        ulong pairs = 0;
        int inUnit = -1; // letters in the last unit; -1 outside a syllable
        int inSyllable = 0, lastInitial = -1;
        foreach (char raw in pinyin)
        {
            char c = Toneless(raw);
            if (c >= 'a' && c <= 'z')
            {
                uint bit = 1u << (c - 'a');
                if (inUnit < 0)
                {
                    initials |= bit;
                    if (lastInitial >= 0) pairs |= Pair(lastInitial, c - 'a');
                    lastInitial = c - 'a';
                    inSyllable = 0;
                }
                else if (inSyllable == 1) pairs |= Pair(lastInitial, c - 'a');
                inSyllable++;
                if (inUnit < 0 || inUnit == LettersPerUnit)
                {
                    if (inUnit == LettersPerUnit) units[unitCount - 1] |= ContinuesBit;
                    if (unitCount == units.Length) Array.Resize(ref units, units.Length * 2);
                    units[unitCount++] = 0;
                    inUnit = 0;
                }
                units[unitCount - 1] |= (uint)(c - 'a' + 1) << (5 * inUnit++);
                any |= bit;
            }
            else inUnit = -1;
        }
        keys[index] = new Letters { Initials = initials, Any = any, Pairs = pairs, UnitFrom = unitStart, UnitCount = unitCount - unitStart };
        sketch[index] = Sketch(chars.AsSpan(charFrom[index], length));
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
        queryPair = 0;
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
                if (queryLength == 1) queryPair = Pair(BitOperations.TrailingZeroCount(queryFirst), c - 'a');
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
        Take(CollectionsMarshal.AsSpan(candidates), new Everyone(), result);
    }

    /// <summary>
    /// Fills <paramref name="result"/> with the matching entries whose <paramref name="mask"/> byte has
    /// <paramref name="bit"/> set, in the order given to <see cref="Index"/>, looking only at the entries of one
    /// posting list: those with a syllable starting with the query's first letter, or those holding the query's
    /// rarest character. False, with nothing filled, when there is no index, the query is blank or the list holds
    /// more than <paramref name="atMost"/> entries (a shorter list of candidates is quicker to filter).
    /// </summary>
    public bool FilterPosted(byte[] mask, byte bit, int atMost, List<int> result)
    {
        if (postFrom is null || QueryIsEmpty) return false;
        int list = -1, length = int.MaxValue;
        if (hanLength > 0)
        {
            foreach (char c in han.AsSpan(0, hanLength))
            {
                int l = postFrom[LetterLists + c + 1] - postFrom[LetterLists + c];
                if (l < length) { length = l; list = LetterLists + c; }
            }
        }
        else
        {
            list = BitOperations.TrailingZeroCount(queryFirst);
            length = postFrom[list + 1] - postFrom[list];
        }
        if (length > atMost) return false;
        result.Clear();
        Take(posts.AsSpan(postFrom[list], length), new Masked(mask, bit), result);
        return true;
    }

    // One loop per kind of query, the bit tests in it, so that most entries cost a load and a test; the entries
    // `take` turns away are not looked at.
    void Take<T>(ReadOnlySpan<int> candidates, T take, List<int> result) where T : struct, ITake
    {
        if (hanLength > 0)
        {
            foreach (int i in candidates) if (take.Takes(i) && (sketch[i] & hanChars) == hanChars && MatchesHan(i)) result.Add(i);
        }
        else if (queryLength == 0)
        {
            foreach (int i in candidates) if (take.Takes(i)) result.Add(i);
        }
        else if (queryLength == 1)
        {
            // One letter matches exactly the entries with a syllable starting with it.
            foreach (int i in candidates) if (take.Takes(i) && (keys[i].Initials & queryFirst) != 0) result.Add(i);
        }
        else
        {
            foreach (int i in candidates) if (take.Takes(i) && MayMatchLetters(i) && MatchesLetters(i)) result.Add(i);
        }
    }

    interface ITake { bool Takes(int index); }

    readonly struct Everyone : ITake { public bool Takes(int index) => true; }

    readonly struct Masked(byte[] mask, byte bit) : ITake { public bool Takes(int index) => (mask[index] & bit) != 0; }

    // The posting lists, one after another in `posts`, list k from postFrom[k] to postFrom[k + 1]: for each letter
    // a-z (k = c - 'a') the entries with a syllable starting with it, then for each UTF-16 character c
    // (k = LetterLists + c) the entries holding it in either script; each in the order given to Index.
    const int LetterLists = 26;
    int[]? postFrom;
    int[] posts = Array.Empty<int>();

    /// <summary>True once <see cref="Index"/> has built the posting lists (and no entry was added since).</summary>
    public bool Indexed => postFrom is not null;

    // The posting lists while Index builds them: counted, then filled, `indexAt` entries of the order done.
    int[]? counting, filling;
    int indexAt;

    /// <summary>Builds the posting lists <see cref="FilterPosted"/> reads, taking the entries in
    /// <paramref name="order"/> (each entry once, the same order every call), up to <paramref name="entries"/> of them
    /// a call: a pass counting each list's entries, then one filling the lists. True once they are built.</summary>
    public bool Index(ReadOnlySpan<int> order, int entries = int.MaxValue)
    {
        while (postFrom is null)
        {
            if (counting is null) { counting = new int[LetterLists + 65536 + 1]; indexAt = 0; }
            bool fill = filling is not null;
            int take = Math.Min(entries, order.Length - indexAt);
            foreach (int i in order.Slice(indexAt, take)) Post(i, fill);
            indexAt += take;
            entries -= take;
            if (indexAt < order.Length) return false;
            if (fill)
            {
                postFrom = counting;
                counting = filling = null;
            }
            else
            {
                // Counted: each list's start, and a cursor for each to fill from.
                for (int k = 1; k < counting.Length; k++) counting[k] += counting[k - 1];
                filling = (int[])counting.Clone();
                posts = new int[counting[^1]];
                indexAt = 0;
                if (entries == 0 && order.Length > 0) return false;
            }
        }
        return true;
    }

    // Counts entry i in (or, filling, adds it to) every list it belongs in, each once.
    void Post(int i, bool fill)
    {
        for (uint initials = keys[i].Initials; initials != 0; initials &= initials - 1)
            Visit(BitOperations.TrailingZeroCount(initials), i, fill);
        var text = chars.AsSpan(charFrom[i], charFrom[i + 1] - charFrom[i]);
        for (int k = 0; k < text.Length; k++)
            if (IsHan(text[k]) && text[..k].IndexOf(text[k]) < 0) Visit(LetterLists + text[k], i, fill);
    }

    void Visit(int list, int i, bool fill)
    {
        if (fill) posts[filling![list]++] = i;
        else counting![list + 1]++;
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
    // (Past one letter, the entry also has the query's first two letters as a pair.)
    bool MayMatchLetters(int index)
    {
        ref readonly var k = ref keys[index];
        return (k.Initials & queryFirst) != 0 && (queryLetters & ~k.Any) == 0 && (k.Pairs & queryPair) == queryPair;
    }

    // The sketch bit of letters a then b (0-25).
    static ulong Pair(int a, int b) => 1ul << (int)((uint)(a * 26 + b) * 0x9E3779B1u >> 26);

    // Every query letter matched in order, each syllable of the entry (from any one on, one after another) taking a
    // non-empty prefix of what is left of the query, up to a space at most. The positions of the query reached are
    // followed all at once as the bits of a mask: after each letter of a syllable, the positions matched so far
    // that the syllable could end at; the next syllable starts after any of them, or at the query's start.
    bool MatchesLetters(int index)
    {
        if (last == 0) return false; // longer than MaxQueryLetters
        ref readonly var k = ref keys[index];
        var u = units.AsSpan(k.UnitFrom, k.UnitCount);
        ulong next = 0, matched = 0;
        bool starts = true;
        foreach (uint unit in u)
        {
            for (uint rest = unit & (ContinuesBit - 1); rest != 0; rest >>= 5)
            {
                ulong at = this.at[(rest & 31) - 1];
                if (starts) { matched = (next | 1) & at; next = 0; starts = false; }
                else matched = (matched & ~breaks) << 1 & at;
                if (matched == 0) break;
                if ((matched & last) != 0) return true;
                next |= matched << 1;
            }
            starts = (unit & ContinuesBit) == 0;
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
