using System.Text;

namespace Tessel;

/// <summary>
/// Picking the board's characters by typed pinyin, as a pinyin keyboard does: each pool cell is read by the
/// toneless syllables its character has in the board's idioms (ü typed as v or u), and the letters typed so far match
/// the waiting cells with a reading that starts with them — a whole syllable, or only its initial. The readings are
/// worked out once per board, so a keystroke only compares short strings.
/// </summary>
public sealed class PinyinPicker
{
    readonly Board board;
    // For each pool cell, the toneless readings of its character on this board.
    readonly string[][] readings;
    readonly List<int> matches = new();

    public PinyinPicker(Board board)
    {
        this.board = board ?? throw new ArgumentNullException(nameof(board));
        var byChar = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var idiom in board.Idioms)
        {
            var chars = idiom.Row.Idiom.EnumerateRunes().Select(r => r.ToString()).ToArray();
            var syllables = (idiom.Row.Pinyin ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A reading that does not give one syllable per character says nothing reliable about any of them.
            if (syllables.Length != chars.Length) continue;
            for (int i = 0; i < chars.Length; i++)
            {
                if (!byChar.TryGetValue(chars[i], out var list)) byChar[chars[i]] = list = new List<string>(1);
                foreach (var plain in Toneless(syllables[i]))
                    if (!list.Contains(plain)) list.Add(plain);
            }
        }
        readings = new string[board.Pool.Count][];
        for (int k = 0; k < readings.Length; k++)
            readings[k] = byChar.TryGetValue(board.Pool[k], out var list) ? list.ToArray() : Array.Empty<string>();
    }

    /// <summary>The toneless readings of pool cell <paramref name="cell"/>.</summary>
    public IReadOnlyList<string> ReadingsOf(int cell) => readings[cell];

    /// <summary>The waiting cells whose reading starts with <paramref name="typed"/> (lower-case Latin letters), in
    /// pool order; empty for nothing typed. The list is reused by the next call.</summary>
    public IReadOnlyList<int> Match(string typed)
    {
        matches.Clear();
        if (string.IsNullOrEmpty(typed)) return matches;
        for (int k = 0; k < readings.Length; k++)
        {
            if (board.CellState(k) != GameCharState.Up) continue;
            var r = readings[k];
            for (int i = 0; i < r.Length; i++)
                if (r[i].StartsWith(typed, StringComparison.Ordinal)) { matches.Add(k); break; }
        }
        return matches;
    }

    /// <summary>The toneless readings of a syllable, lower case: one, or for ü two (written u as the notebook's
    /// search does, and v as pinyin keyboards type it).</summary>
    public static IEnumerable<string> Toneless(string syllable)
    {
        var u = new StringBuilder(syllable.Length);
        var v = new StringBuilder(syllable.Length);
        bool umlaut = false;
        foreach (char ch in syllable)
        {
            char lower = char.ToLowerInvariant(ch);
            bool isU = lower is 'ǖ' or 'ǘ' or 'ǚ' or 'ǜ' or 'ü';
            char c = IdiomSearch.Toneless(ch);
            if (c is < 'a' or > 'z') continue;
            umlaut |= isU;
            u.Append(c);
            v.Append(isU ? 'v' : c);
        }
        if (u.Length == 0) yield break;
        yield return u.ToString();
        if (umlaut) yield return v.ToString();
    }
}
