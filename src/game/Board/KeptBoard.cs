using Datacfg;

namespace Tessel;

/// <summary>
/// A board the player left, as the save keeps it (one list of integers): the level, the coin tips used, the pool
/// in its order, which cells are used up, and for each solved slot in order the idiom it holds, its spelling (the
/// table's own or a listed variant) and whether a tip solved it, then the tip idiom and the hints each idiom had.
/// What was chosen for the slot being filled is not kept (a hint's first character is placed again). A list of
/// the first layout (without tip and hints) still reads. A list that does not fit the level it names is refused
/// with the reason, and the level starts afresh.
/// </summary>
public static class KeptBoard
{
    /// <summary>The layout of the list written; a list of another layout than this or <see cref="FormatWithoutHints"/> is refused.</summary>
    public const int Format = 2;
    /// <summary>The first layout: no tip idiom and no hints after the solved slots.</summary>
    public const int FormatWithoutHints = 1;

    const int Header = 5; // format, grade, level, coin tips, pool size

    /// <summary>The list for <paramref name="board"/>, a board of level (<paramref name="grade"/>, <paramref name="battle"/>).</summary>
    public static List<int> Encode(uint grade, uint battle, Board board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var list = new List<int> { Format, (int)grade, (int)battle, board.CoinTipsUsed, board.Pool.Count };
        foreach (var ch in board.Pool) list.Add(char.ConvertToUtf32(ch, 0));
        for (int k = 0; k < board.Pool.Count; k++) list.Add(board.CellState(k) == GameCharState.Clear ? 1 : 0);
        list.Add(board.FinishNum);
        for (int s = 0; s < board.FinishNum; s++)
        {
            var idiom = board.SlotIdiom(s)!;
            int index = IndexOf(board.Idioms, idiom);
            string text = board.SlotText(s);
            int variant = text == idiom.Row.Idiom ? -1 : IndexOf(idiom.Variants, text);
            list.Add(index);
            list.Add(variant);
            list.Add(board.IsSolvedByTip(index) ? 1 : 0);
        }
        var tip = board.TipIdiom;
        list.Add(tip is null ? -1 : IndexOf(board.Idioms.Select(i => i.Row).ToList(), tip));
        for (int i = 0; i < board.Idioms.Count; i++) list.Add((int)board.Hint(i));
        return list;
    }

    /// <summary>True when <paramref name="list"/> is a kept board of level (<paramref name="grade"/>, <paramref name="battle"/>).</summary>
    public static bool IsOf(IReadOnlyList<int> list, uint grade, uint battle) =>
        list.Count >= Header && list[0] is Format or FormatWithoutHints && list[1] == (int)grade && list[2] == (int)battle;

    /// <summary>
    /// The board kept in <paramref name="list"/>, asking for <paramref name="idioms"/> (the level's, in table order),
    /// or null with <paramref name="problem"/> saying why the list does not fit them.
    /// </summary>
    public static Board? Decode(IReadOnlyList<int> list, IReadOnlyList<BoardIdiom> idioms, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(idioms);
        problem = null;
        if (list.Count < Header || list[0] is not (Format or FormatWithoutHints)) return Refuse(out problem, "it is not a kept board of this version");
        bool withHints = list[0] == Format;
        int coinTips = list[3], n = list[4];
        if (coinTips < 0) return Refuse(out problem, "it counts " + coinTips + " coin tips");
        if (n < 0 || list.Count < Header + 2L * n + 1) return Refuse(out problem, "it is cut short");

        var pool = new List<string>(n);
        for (int k = 0; k < n; k++)
        {
            int cp = list[Header + k];
            if (cp is < 0 or > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) return Refuse(out problem, "its pool holds an invalid character");
            pool.Add(char.ConvertFromUtf32(cp));
        }
        // The pool is the level's characters, or those and the level's decoys (a board begun in the harder mode).
        var rows = idioms.Select(i => i.Row).ToList();
        var sorted = pool.Order(StringComparer.Ordinal).ToList();
        bool Is(List<string> chars) => sorted.SequenceEqual(chars.Order(StringComparer.Ordinal), StringComparer.Ordinal);
        if (!Is(Board.CharactersOf(rows)) && !Is(Board.CharactersOf(rows, decoys: true)))
            return Refuse(out problem, "its pool is not the level's characters");

        var used = new bool[n];
        for (int k = 0; k < n; k++)
        {
            int v = list[Header + n + k];
            if (v is not (0 or 1)) return Refuse(out problem, "a cell's state is " + v);
            used[k] = v == 1;
        }

        int at = Header + 2 * n;
        int solved = list[at++];
        if (solved < 0 || solved >= idioms.Count || list.Count != at + 3 * solved + (withHints ? 1 + idioms.Count : 0))
            return Refuse(out problem, "it holds " + solved + " solved slots for " + idioms.Count + " idioms");
        var slots = new List<(int, string, bool)>(solved);
        var slotChars = new List<string>();
        for (int s = 0; s < solved; s++, at += 3)
        {
            int index = list[at], variant = list[at + 1], tip = list[at + 2];
            if ((uint)index >= (uint)idioms.Count || variant < -1 || variant >= idioms[index].Variants.Count || tip is not (0 or 1))
                return Refuse(out problem, "solved slot " + (s + 1) + " names no idiom of the level");
            string text = variant < 0 ? idioms[index].Row.Idiom : idioms[index].Variants[variant];
            foreach (var rune in text.EnumerateRunes()) slotChars.Add(rune.ToString());
            slots.Add((index, text, tip == 1));
        }
        // The used-up cells hold exactly the solved slots' characters (a table that moved its idioms around since
        // would name other idioms here).
        var usedChars = pool.Where((_, k) => used[k]).Order(StringComparer.Ordinal);
        if (!usedChars.SequenceEqual(slotChars.Order(StringComparer.Ordinal), StringComparer.Ordinal))
            return Refuse(out problem, "its used-up cells do not match its solved slots");

        int tipIdiom = -1;
        HintStep[]? hints = null;
        if (withHints)
        {
            tipIdiom = list[at++];
            if (tipIdiom < -1 || tipIdiom >= idioms.Count) return Refuse(out problem, "its tip idiom is " + tipIdiom);
            hints = new HintStep[idioms.Count];
            for (int i = 0; i < idioms.Count; i++)
            {
                int h = list[at++];
                if (h is < 0 or > (int)HintStep.Solved) return Refuse(out problem, "idiom " + (i + 1) + "'s hint step is " + h);
                hints[i] = (HintStep)h;
            }
        }

        var board = new Board(idioms, pool);
        if (tipIdiom >= 0) board.SetTip(idioms[tipIdiom].Row);
        try { board.Restore(slots, used, coinTips, hints); }
        catch (ArgumentException e) { return Refuse(out problem, e.Message); }
        return board;
    }

    static Board? Refuse(out string? problem, string why)
    {
        problem = why;
        return null;
    }

    static int IndexOf<T>(IReadOnlyList<T> list, T item)
    {
        for (int i = 0; i < list.Count; i++) if (EqualityComparer<T>.Default.Equals(list[i], item)) return i;
        return -1;
    }
}
