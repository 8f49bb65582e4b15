using System.Text;
using Datacfg;
using Engine;

namespace Tessel;

/// <summary>One idiom a board asks for: its row, and other spellings that count as it (listed variants).</summary>
public sealed record BoardIdiom(level Row, IReadOnlyList<string> Variants)
{
    public BoardIdiom(level row) : this(row, Array.Empty<string>()) { }

    /// <summary>True when <paramref name="text"/> is the idiom as the table writes it or one of its variants.</summary>
    public bool IsSpeltBy(string text)
    {
        if (string.Equals(text, Row.Idiom, StringComparison.Ordinal)) return true;
        for (int i = 0; i < Variants.Count; i++)
            if (string.Equals(text, Variants[i], StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>The hints an idiom has had, in the order they are given: its first character placed in the slot being
/// filled, then its pinyin, then the whole idiom (which solves it).</summary>
public enum HintStep
{
    /// <summary>No hint yet.</summary>
    None = 0,
    /// <summary>Its first character stands first in the slot being filled while it is the tip idiom.</summary>
    FirstCharacter = 1,
    /// <summary>Its pinyin shows too.</summary>
    Pinyin = 2,
    /// <summary>The hint solved it.</summary>
    Solved = 3,
}

/// <summary>How a tap or a tip changed the slot being filled.</summary>
public enum BoardJudgement
{
    /// <summary>Nothing was judged: the slot is still filling, or the tap was ignored.</summary>
    None,
    /// <summary>The slot spelt an unsolved idiom (or a variant of one) and is solved.</summary>
    Right,
    /// <summary>The slot held a full idiom's length of characters that spell no unsolved idiom; they went back.</summary>
    Wrong,
}

/// <summary>
/// The rules of one board, without any screen: the idioms asked for, a pool of characters, one slot per
/// idiom filled strictly in order, the selection (pool cells chosen for the slot being filled, in tap order),
/// judging, tips and taking back. A slot is right when its characters, in order, spell one of the unsolved
/// idioms or a listed variant of one; the order of the slots does not count. The pool may hold any characters,
/// decoys included. The views show this state and call these operations; nothing here touches a screen.
/// </summary>
public sealed class Board
{
    readonly BoardIdiom[] idioms;
    readonly string[] pool;
    readonly GameCharState[] cells;
    readonly bool[] solved;
    readonly string[] slotText;
    readonly AnswerState[] slotState;
    // For each solved slot, the index of the idiom it holds; -1 while unsolved.
    readonly int[] slotIdiom;
    readonly bool[] byTip;
    readonly HintStep[] hints;
    readonly List<int> selection = new();
    // The cell of the tip idiom's first character, held first in the selection by a hint; -1 when none.
    int pinned = -1;

    /// <summary>A board asking for <paramref name="idioms"/> with the pool <paramref name="pool"/>, one
    /// character (a text element) per cell, in the order shown.</summary>
    public Board(IEnumerable<BoardIdiom> idioms, IEnumerable<string> pool)
    {
        ArgumentNullException.ThrowIfNull(idioms);
        ArgumentNullException.ThrowIfNull(pool);
        this.idioms = idioms.ToArray();
        this.pool = pool.ToArray();
        if (this.idioms.Length == 0) throw new ArgumentException("a board asks for at least one idiom", nameof(idioms));
        cells = new GameCharState[this.pool.Length];
        solved = new bool[this.idioms.Length];
        byTip = new bool[this.idioms.Length];
        hints = new HintStep[this.idioms.Length];
        slotText = new string[this.idioms.Length];
        Array.Fill(slotText, "");
        slotState = new AnswerState[this.idioms.Length];
        slotIdiom = new int[this.idioms.Length];
        Array.Fill(slotIdiom, -1);
    }

    /// <summary>A board of table rows without variants.</summary>
    public Board(IEnumerable<level> rows, IEnumerable<string> pool) : this(rows.Select(r => new BoardIdiom(r)), pool) { }

    /// <summary>The characters of <paramref name="rows"/>' idioms, one string per character, in row order (to be
    /// shuffled); with <paramref name="decoys"/> each row's decoys follow (the harder mode's pool).</summary>
    public static List<string> CharactersOf(IEnumerable<level> rows, bool decoys = false)
    {
        var chars = new List<string>();
        foreach (var row in rows)
        {
            foreach (var rune in row.Idiom.EnumerateRunes()) chars.Add(rune.ToString());
            if (decoys)
                foreach (var rune in row.Decoys.EnumerateRunes()) chars.Add(rune.ToString());
        }
        return chars;
    }

    /// <summary>True when the pool holds more cells than the idioms' characters: decoys (the harder mode).</summary>
    public bool HasDecoys => pool.Length > idioms.Sum(i => LevelRules.CharacterCount(i.Row.Idiom));

    public IReadOnlyList<BoardIdiom> Idioms => idioms;

    /// <summary>The pool's characters; entry k is cell k's.</summary>
    public IReadOnlyList<string> Pool => pool;

    /// <summary>The pool cells chosen for the slot being filled, in tap order.</summary>
    public IReadOnlyList<int> Selection => selection;

    /// <summary>The number of solved slots, which is also the index of the slot being filled.</summary>
    public int FinishNum { get; private set; }

    public int SlotCount => idioms.Length;

    /// <summary>True once anything was done that a player would lose by leaving: a slot solved, a hint given.</summary>
    public bool HasProgress => FinishNum > 0 || CoinTipsUsed > 0 || Array.Exists(hints, h => h != HintStep.None);

    /// <summary>True once every slot is solved.</summary>
    public bool IsSolved => FinishNum == idioms.Length;

    /// <summary>Coin tips used on this board.</summary>
    public int CoinTipsUsed { get; private set; }

    /// <summary>The idiom the tip line hints at: an unsolved one, or null once none is left.</summary>
    public level? TipIdiom { get; private set; }

    public GameCharState CellState(int cell) => cells[cell];

    /// <summary>The hints idiom <paramref name="idiom"/> has had.</summary>
    public HintStep Hint(int idiom) => hints[idiom];

    /// <summary>The hints the tip idiom has had (none without a tip idiom).</summary>
    public HintStep TipHint => TipIndex() is int i and >= 0 ? hints[i] : HintStep.None;

    /// <summary>The pool cell a hint holds first in the slot being filled (the tip idiom's first character), or -1.</summary>
    public int PinnedCell => pinned;

    /// <summary>
    /// The price of hint <paramref name="step"/> (the one an idiom gets next) when <paramref name="solvedByHints"/>
    /// idioms of the board were solved by paid hints before: the idiom's whole price is max(0, 30 × solved − 10)
    /// (free, 20, 50, 80, …), split a fifth for its first character, a fifth for its pinyin and the rest for the
    /// answer, so the steps that teach cost less than the one that gives it away and the three add up to the whole.
    /// </summary>
    public static int HintPrice(int solvedByHints, HintStep step)
    {
        int whole = Math.Max(0, 30 * solvedByHints - 10);
        return step switch
        {
            HintStep.None or HintStep.FirstCharacter => whole / 5,
            HintStep.Pinyin => whole - 2 * (whole / 5),
            _ => 0,
        };
    }

    /// <summary>The price of the tip idiom's next hint (what the next paid hint costs).</summary>
    public int NextHintPrice => HintPrice(CoinTipsUsed, TipHint);

    public string SlotText(int slot) => slotText[slot];

    public AnswerState SlotState(int slot) => slotState[slot];

    /// <summary>The idiom slot <paramref name="slot"/> holds once solved, else null.</summary>
    public BoardIdiom? SlotIdiom(int slot) => slotIdiom[slot] < 0 ? null : idioms[slotIdiom[slot]];

    public bool IsIdiomSolved(int idiom) => solved[idiom];

    /// <summary>True when a tip, not the player, solved idiom <paramref name="idiom"/>.</summary>
    public bool IsSolvedByTip(int idiom) => byTip[idiom];

    /// <summary>The rows of the unsolved idioms, in the order given.</summary>
    public List<level> UnsolvedRows()
    {
        var rows = new List<level>();
        for (int i = 0; i < idioms.Length; i++) if (!solved[i]) rows.Add(idioms[i].Row);
        return rows;
    }

    /// <summary>The row ids of the idioms a tip solved.</summary>
    public List<uint> TipSolvedIds()
    {
        var ids = new List<uint>();
        for (int i = 0; i < idioms.Length; i++) if (byTip[i]) ids.Add(idioms[i].Row.Id);
        return ids;
    }

    /// <summary>The unsolved idioms, each followed by "-", in the order given.</summary>
    public string UnsolvedString()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < idioms.Length; i++) if (!solved[i]) sb.Append(idioms[i].Row.Idiom).Append('-');
        return sb.ToString();
    }

    /// <summary>The index of the unsolved idiom that <paramref name="text"/> spells (itself or a variant), or -1.</summary>
    public int FindUnsolved(string text)
    {
        for (int i = 0; i < idioms.Length; i++)
            if (!solved[i] && idioms[i].IsSpeltBy(text)) return i;
        return -1;
    }

    /// <summary>How a slot in state <paramref name="current"/> would look holding <paramref name="text"/>, changing
    /// nothing: <see cref="AnswerState.Normal"/> while shorter than an idiom; <see cref="AnswerState.Yes"/> when it
    /// spells an unsolved idiom and the slot is not solved already; otherwise <see cref="AnswerState.No"/>.</summary>
    public AnswerState Judge(string text, AnswerState current)
    {
        if (LevelRules.CharacterCount(text) < LevelRules.IdiomLength) return AnswerState.Normal;
        return current != AnswerState.Yes && FindUnsolved(text) >= 0 ? AnswerState.Yes : AnswerState.No;
    }

    /// <summary>
    /// A tap on pool cell <paramref name="cell"/>: a waiting cell joins the selection, a chosen one goes back
    /// (that one position; the others keep their order); a used-up cell, or any tap once the board is solved,
    /// is ignored. A selection of an idiom's length is judged at once: right solves the slot and uses its
    /// cells up, wrong sends them back and leaves the slot showing them in its wrong look.
    /// </summary>
    public BoardJudgement Tap(int cell)
    {
        if ((uint)cell >= (uint)cells.Length || cells[cell] == GameCharState.Clear || IsSolved || cell == pinned) return BoardJudgement.None;
        if (cells[cell] == GameCharState.Down)
        {
            selection.Remove(cell);
            cells[cell] = GameCharState.Up;
            return Fill();
        }
        if (selection.Count >= LevelRules.IdiomLength) ReturnSelection();
        selection.Add(cell);
        cells[cell] = GameCharState.Down;
        return Fill();
    }

    /// <summary>Takes back the last pick of the slot being filled; returns its cell, or -1 when none is chosen
    /// (a character a hint holds stays).</summary>
    public int TakeBack()
    {
        if (selection.Count == 0 || selection[^1] == pinned) return -1;
        int cell = selection[^1];
        Tap(cell);
        return cell;
    }

    /// <summary>
    /// Picks the tip idiom: with <paramref name="keep"/> an unsolved tip idiom stays; otherwise another unsolved
    /// idiom is drawn whenever there is one (the only unsolved one stays). Returns true when the tip idiom
    /// changed to a new one (the tip line restarts then).
    /// </summary>
    public bool ChooseTip(bool keep, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var candidates = UnsolvedRows();
        var tip = TipIdiom;
        if (keep && tip is not null && candidates.Contains(tip)) return false;
        if (tip is not null)
        {
            bool wasCandidate = candidates.Remove(tip);
            if (candidates.Count == 0 && wasCandidate) return false;
        }
        if (candidates.Count == 0)
        {
            TipIdiom = null;
            return false;
        }
        TipIdiom = candidates[random.Next(0, candidates.Count)];
        return true;
    }

    // The index of the tip idiom among the board's idioms, or -1.
    int TipIndex()
    {
        var tip = TipIdiom;
        return tip is null ? -1 : Array.FindIndex(idioms, i => i.Row.Equals(tip));
    }

    /// <summary>
    /// Gives the tip idiom its next hint: its first character placed first in the slot being filled (the chosen
    /// cells go back), then its pinyin, then the idiom itself, which solves it (see <see cref="SolveTip"/>; a
    /// solving hint counts in <see cref="CoinTipsUsed"/>). Returns the step given, or <see cref="HintStep.None"/>
    /// when there is no unsolved tip idiom.
    /// </summary>
    public HintStep TakeHint() => TakeHint(out _);

    /// <summary>As <see cref="TakeHint()"/>; <paramref name="taken"/> is the cells a solving hint took, in the
    /// idiom's order (empty for the other steps).</summary>
    public HintStep TakeHint(out IReadOnlyList<int> taken)
    {
        taken = Array.Empty<int>();
        int idiom = TipIndex();
        if (idiom < 0 || solved[idiom] || IsSolved) return HintStep.None;
        switch (hints[idiom])
        {
            case HintStep.None:
                hints[idiom] = HintStep.FirstCharacter;
                PinHint();
                return HintStep.FirstCharacter;
            case HintStep.FirstCharacter:
                hints[idiom] = HintStep.Pinyin;
                PinHint();
                return HintStep.Pinyin;
            default:
                taken = SolveTip();
                if (taken.Count == 0) return HintStep.None;
                CountCoinTip();
                return HintStep.Solved;
        }
    }

    /// <summary>
    /// Keeps the tip idiom's first character first in the slot being filled once a hint gave it: when the tip
    /// idiom has had that hint and no cell is held, the chosen cells go back and the first waiting cell of that
    /// character is chosen and held; a held cell of another idiom's hint is let go (it stays chosen). Returns true
    /// when the selection changed. The views call it after the tip idiom may have changed.
    /// </summary>
    public bool PinHint()
    {
        if (IsSolved) { pinned = -1; return false; }
        int idiom = TipIndex();
        string? first = idiom >= 0 && hints[idiom] >= HintStep.FirstCharacter ? FirstCharacter(idioms[idiom].Row.Idiom) : null;
        if (pinned >= 0 && (first is null || pool[pinned] != first || !selection.Contains(pinned))) pinned = -1;
        if (first is null || pinned >= 0) return false;
        int cell = -1;
        for (int k = 0; k < cells.Length && cell < 0; k++)
            if (cells[k] != GameCharState.Clear && pool[k] == first) cell = k;
        if (cell < 0) return false;
        ReturnSelection();
        selection.Add(cell);
        cells[cell] = GameCharState.Down;
        pinned = cell;
        Fill();
        return true;
    }

    static string FirstCharacter(string idiom)
    {
        var e = idiom.EnumerateRunes();
        return e.MoveNext() ? e.Current.ToString() : "";
    }

    /// <summary>Makes <paramref name="row"/> the tip idiom (null: none).</summary>
    public void SetTip(level? row) => TipIdiom = row;

    /// <summary>Counts a coin tip as used (its price is the caller's).</summary>
    public void CountCoinTip() => CoinTipsUsed++;

    /// <summary>
    /// Solves the tip idiom for the player: the chosen cells go back, then for each character of the idiom the
    /// first waiting cell in pool order that shows it is taken (a repeated character takes two cells), and the
    /// slot being filled is solved with the idiom. Returns the cells taken, in the idiom's order, or an empty
    /// list when there is no tip idiom.
    /// </summary>
    public IReadOnlyList<int> SolveTip()
    {
        pinned = -1;
        ReturnSelection();
        var tip = TipIdiom;
        int idiom = TipIndex();
        if (idiom < 0 || solved[idiom] || IsSolved) return Array.Empty<int>();
        foreach (var rune in tip!.Idiom.EnumerateRunes())
        {
            string ch = rune.ToString();
            for (int k = 0; k < cells.Length; k++)
            {
                if (cells[k] != GameCharState.Up || selection.Contains(k) || pool[k] != ch) continue;
                selection.Add(k);
                break;
            }
        }
        var taken = selection.ToArray();
        byTip[idiom] = true;
        hints[idiom] = HintStep.Solved;
        SolveSlot(idiom, tip.Idiom);
        return taken;
    }

    /// <summary>
    /// Restores a board that was left: slots solved in order with the idioms (and their spelling) given, the
    /// pool's cells used up as listed, coin tips used, and the hints each unsolved idiom had (none when not given).
    /// Nothing is chosen afterwards.
    /// </summary>
    public void Restore(IReadOnlyList<(int Idiom, string Text, bool ByTip)> slots, IReadOnlyList<bool> used, int coinTips,
                        IReadOnlyList<HintStep>? hintSteps = null)
    {
        if (hintSteps is not null && hintSteps.Count != idioms.Length) throw new ArgumentException("one hint step per idiom", nameof(hintSteps));
        if (used.Count != cells.Length) throw new ArgumentException("one entry per pool cell", nameof(used));
        if (slots.Count > idioms.Length) throw new ArgumentException("more solved slots than idioms", nameof(slots));
        selection.Clear();
        pinned = -1;
        for (int k = 0; k < cells.Length; k++) cells[k] = used[k] ? GameCharState.Clear : GameCharState.Up;
        Array.Fill(solved, false);
        Array.Fill(hints, HintStep.None);
        Array.Fill(byTip, false);
        Array.Fill(slotText, "");
        Array.Fill(slotState, AnswerState.Normal);
        Array.Fill(slotIdiom, -1);
        for (int s = 0; s < slots.Count; s++)
        {
            var (idiom, text, tip) = slots[s];
            if ((uint)idiom >= (uint)idioms.Length || solved[idiom] || !idioms[idiom].IsSpeltBy(text))
                throw new ArgumentException("slot " + s + " does not hold an unsolved idiom of the board", nameof(slots));
            solved[idiom] = true;
            byTip[idiom] = tip;
            slotIdiom[s] = idiom;
            slotText[s] = text;
            slotState[s] = AnswerState.Yes;
        }
        FinishNum = slots.Count;
        for (int i = 0; hintSteps is not null && i < idioms.Length; i++)
            hints[i] = solved[i] ? (byTip[i] ? HintStep.Solved : HintStep.None) : (HintStep)Math.Clamp((int)hintSteps[i], 0, (int)HintStep.Pinyin);
        CoinTipsUsed = Math.Max(0, coinTips);
        if (TipIdiom is not null && !UnsolvedRows().Contains(TipIdiom)) TipIdiom = null;
    }

    // The slot being filled shows the selection; a full one is judged.
    BoardJudgement Fill()
    {
        string text = SelectionText();
        int slot = FinishNum;
        slotText[slot] = text;
        if (LevelRules.CharacterCount(text) < LevelRules.IdiomLength)
        {
            slotState[slot] = AnswerState.Normal;
            return BoardJudgement.None;
        }
        int idiom = FindUnsolved(text);
        if (idiom >= 0)
        {
            SolveSlot(idiom, text);
            return BoardJudgement.Right;
        }
        slotState[slot] = AnswerState.No;
        ReturnSelection();
        return BoardJudgement.Wrong;
    }

    void SolveSlot(int idiom, string text)
    {
        int slot = FinishNum;
        solved[idiom] = true;
        slotIdiom[slot] = idiom;
        slotText[slot] = text;
        slotState[slot] = AnswerState.Yes;
        foreach (int k in selection) cells[k] = GameCharState.Clear;
        selection.Clear();
        pinned = -1;
        FinishNum++;
    }

    // The chosen cells go back to the pool, except one a hint holds, which stays first.
    void ReturnSelection()
    {
        foreach (int k in selection) if (k != pinned) cells[k] = GameCharState.Up;
        selection.Clear();
        if (pinned >= 0) selection.Add(pinned);
    }

    /// <summary>The selection's characters joined in tap order: what the slot being filled shows.</summary>
    public string SelectionText()
    {
        var sb = new StringBuilder();
        foreach (int k in selection) sb.Append(pool[k]);
        return sb.ToString();
    }
}
