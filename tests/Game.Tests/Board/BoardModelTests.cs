/*
 * Plays the puzzle board's rules on the model alone, with no view. A test builds a board from a
 * few idioms and a fixed pool string, plays it through Run's small step language, and compares the
 * line Describe gives with the expected one. Cells are numbered by their place in the pool string,
 * so a step such as "t5" has to be read against that string. The kept-board tests encode a played
 * board to a list of whole numbers, decode it again, and damage the list to see it refused with a
 * reason.
 */
using System.Text;
using Datacfg;
using Tessel;

namespace Game.Tests.Board;

/// <summary>The board's rules on the model alone: right, wrong, variants, tips and taking back.</summary>
public sealed class BoardModelTests
{
    static level Row(uint id, string idiom) => new() { Id = id, Idiom = idiom, Mean = "m" + id };

    // 一心一意 and 三心二意 share 心 and 意; 百孔千疮 is also written 千疮百孔.
    static readonly BoardIdiom A = new(Row(1, "一心一意")), B = new(Row(2, "三心二意"));
    static readonly BoardIdiom C = new(Row(3, "百孔千疮"), new[] { "千疮百孔" }), D = new(Row(4, "五湖四海"));

    /// <summary>
    /// Cell k is the k-th character of the pool string, unshuffled: in "一心一意三心二意" cell 5 is the
    /// second 心. Going by runes keeps a character outside the 16-bit range as one cell instead of
    /// two halves.
    /// </summary>
    static Tessel.Board Make(BoardIdiom[] idioms, string pool) =>
        new(idioms, pool.EnumerateRunes().Select(r => r.ToString()));

    /// <summary>Runs blank-separated steps: "tN" taps cell N, "back" takes the last pick back, "tipN" solves idiom N
    /// by a tip, "onN" makes idiom N the tip idiom (its hint's first character follows it), "hint" gives the tip
    /// idiom its next hint. Returns the last step's judgement.</summary>
    static BoardJudgement Run(Tessel.Board board, string steps)
    {
        var last = BoardJudgement.None;
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The words are matched before the plain tap, because "tip0" also begins with t and
            // would reach int.Parse as "ip0" and throw.
            if (step == "back") { board.TakeBack(); last = BoardJudgement.None; }
            else if (step == "hint") last = board.TakeHint() == HintStep.Solved ? BoardJudgement.Right : BoardJudgement.None;
            else if (step.StartsWith("on", StringComparison.Ordinal))
            {
                // Pinning has to follow the change of tip idiom, since it puts that idiom's hinted
                // character back into the slot: "on1 hint on0 t4 t0 on1" ends with 三 from cell 4
                // alone.
                board.SetTip(board.Idioms[int.Parse(step[2..])].Row);
                board.PinHint();
                last = BoardJudgement.None;
            }
            else if (step.StartsWith("tip", StringComparison.Ordinal))
            {
                // SolveTip returns an empty collection when the tip idiom is already solved, as in
                // "t0 t1 t2 t3 tip0"; that counts as None, not as Wrong.
                board.SetTip(board.Idioms[int.Parse(step[3..])].Row);
                last = board.SolveTip().Count > 0 ? BoardJudgement.Right : BoardJudgement.None;
            }
            else last = board.Tap(int.Parse(step[1..]));
        }
        return last;
    }

    /// <summary>The board as one line: each slot's text with ✓ (right) or ✗ (wrong), the cells (U waiting,
    /// D chosen, C used up), the selection, and the unsolved idioms.</summary>
    static string Describe(Tessel.Board board)
    {
        var sb = new StringBuilder();
        for (int s = 0; s < board.SlotCount; s++)
            sb.Append(board.SlotText(s)).Append(board.SlotState(s) switch { AnswerState.Yes => "✓", AnswerState.No => "✗", _ => "" }).Append('|');
        sb.Append(' ');
        // The letter comes from the state's name, so renaming a state changes the expected lines.
        // After "t2 t5 t0 t3" cells 0, 2, 3 and 5 are used up, which reads CUCCUCUU.
        for (int k = 0; k < board.Pool.Count; k++) sb.Append(board.CellState(k).ToString()[0]);
        sb.Append(" [").Append(string.Join(",", board.Selection)).Append("] ").Append(board.UnsolvedString());
        return sb.ToString();
    }

    /// <summary>
    /// A row holds the name, idioms, pool, steps, last judgement and expected Describe line. Traced
    /// for "t5 t1 tip1": both 心 cells are chosen, the tip puts them back, then takes the first
    /// waiting cell for each of 三心二意, which are 4, 1, 6 and 3, giving UCUCCUCU. Without the putting
    /// back, no 心 would be waiting.
    /// </summary>
    public static TheoryData<string, BoardIdiom[], string, string, BoardJudgement, string> Cases() => new()
    {
        { "right: an unsolved idiom in tap order", new[] { A, B }, "一心一意三心二意", "t0 t1 t2 t3", BoardJudgement.Right,
            "一心一意✓|| CCCCUUUU [] 三心二意-" },
        { "right: the order of the slots does not count", new[] { A, B }, "一心一意三心二意", "t4 t5 t6 t7", BoardJudgement.Right,
            "三心二意✓|| UUUUCCCC [] 一心一意-" },
        { "right: a repeated character from either cell", new[] { A, B }, "一心一意三心二意", "t2 t5 t0 t3", BoardJudgement.Right,
            "一心一意✓|| CUCCUCUU [] 三心二意-" },
        { "wrong: the characters go back, the slot shows them", new[] { A, B }, "一心一意三心二意", "t0 t1 t2 t4", BoardJudgement.Wrong,
            "一心一三✗|| UUUUUUUU [] 一心一意-三心二意-" },
        { "wrong: the next tap makes the slot plain again", new[] { A, B }, "一心一意三心二意", "t0 t1 t2 t4 t6", BoardJudgement.None,
            "二|| UUUUUUDU [6] 一心一意-三心二意-" },
        { "wrong: an idiom already solved, from decoy cells", new[] { A, B }, "一心一意三心二意一心一意", "t0 t1 t2 t3 t8 t9 t10 t11", BoardJudgement.Wrong,
            "一心一意✓|一心一意✗| CCCCUUUUUUUU [] 三心二意-" },
        { "variant: a listed variant is right and keeps its spelling", new[] { C, D }, "百孔千疮五湖四海", "t2 t3 t0 t1", BoardJudgement.Right,
            "千疮百孔✓|| CCCCUUUU [] 五湖四海-" },
        { "variant: a reordering that is not listed is wrong", new[] { C, D }, "百孔千疮五湖四海", "t2 t1 t0 t3", BoardJudgement.Wrong,
            "千孔百疮✗|| UUUUUUUU [] 百孔千疮-五湖四海-" },
        { "tip: chosen cells go back, the first waiting cells are taken", new[] { A, B }, "一心一意三心二意", "t5 t1 tip1", BoardJudgement.Right,
            "三心二意✓|| UCUCCUCU [] 一心一意-" },
        { "tip: a repeated character takes two cells", new[] { A, B }, "一心一意三心二意", "tip0", BoardJudgement.Right,
            "一心一意✓|| CCCCUUUU [] 三心二意-" },
        { "tip: none once the tip idiom is solved", new[] { A, B }, "一心一意三心二意", "t0 t1 t2 t3 tip0", BoardJudgement.None,
            "一心一意✓|| CCCCUUUU [] 三心二意-" },
        { "take back: a tap on a chosen cell takes out that one position", new[] { A, B }, "一心一意三心二意", "t0 t5 t2 t5", BoardJudgement.None,
            "一一|| DUDUUUUU [0,2] 一心一意-三心二意-" },
        { "take back: the last pick of the slot being filled", new[] { A, B }, "一心一意三心二意", "t0 t5 t2 back back", BoardJudgement.None,
            "一|| DUUUUUUU [0] 一心一意-三心二意-" },
        { "take back: nothing chosen, nothing changes", new[] { A, B }, "一心一意三心二意", "t0 t1 t2 t3 back", BoardJudgement.None,
            "一心一意✓|| CCCCUUUU [] 三心二意-" },
        { "a used-up cell ignores taps", new[] { A, B }, "一心一意三心二意", "t0 t1 t2 t3 t0", BoardJudgement.None,
            "一心一意✓|| CCCCUUUU [] 三心二意-" },
        { "a solved board ignores taps on decoys", new[] { A }, "一心一意三", "t0 t1 t2 t3 t4", BoardJudgement.None,
            "一心一意✓| CCCCU [] " },
        { "hint: the first character replaces what was chosen", new[] { A, B }, "一心一意三心二意", "t5 t1 on1 hint", BoardJudgement.None,
            "三|| UUUUDUUU [4] 一心一意-三心二意-" },
        { "hint: its character ignores taps and take-backs", new[] { A, B }, "一心一意三心二意", "on1 hint t4 back t5", BoardJudgement.None,
            "三心|| UUUUDDUU [4,5] 一心一意-三心二意-" },
        { "hint: its character stays through a wrong answer", new[] { A, B }, "一心一意三心二意", "on1 hint t0 t1 t2", BoardJudgement.Wrong,
            "三一心一✗|| UUUUDUUU [4] 一心一意-三心二意-" },
        { "hint: another tip idiom lets it go, and it is placed again on return", new[] { A, B }, "一心一意三心二意", "on1 hint on0 t4 t0 on1", BoardJudgement.None,
            "三|| UUUUDUUU [4] 一心一意-三心二意-" },
        { "hint: the pinyin step keeps the slot; the third solves", new[] { A, B }, "一心一意三心二意", "on1 hint t5 hint", BoardJudgement.None,
            "三心|| UUUUDDUU [4,5] 一心一意-三心二意-" },
        { "hint: the third solves from the pool", new[] { A, B }, "一心一意三心二意", "on1 hint hint hint", BoardJudgement.Right,
            "三心二意✓|| UCUCCUCU [] 一心一意-" },
        { "hint: a player who spells another idiom from it keeps it", new[] { A, new BoardIdiom(Row(5, "一五一十")) }, "一心一意一五一十", "on1 hint t1 t2 t3", BoardJudgement.Right,
            "一心一意✓|| CCCCUUUU [] 一五一十-" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rules(string name, BoardIdiom[] idioms, string pool, string steps, BoardJudgement last, string expected)
    {
        var board = Make(idioms, pool);
        // The steps run inside this assertion, so it must stay ahead of the next one, which reads
        // the board they leave behind.
        Assert.True(last == Run(board, steps), name + ": the last step's judgement");
        Assert.Equal(expected, Describe(board));
    }

    [Fact]
    public void A_variant_solves_its_own_idiom_and_a_tip_is_recorded_by_idiom()
    {
        var board = Make(new[] { C, D }, "百孔千疮五湖四海");
        // Cells 2, 3, 0 and 1 spell 千疮百孔, the listed variant of C; tip1 then solves D, so one slot
        // comes from taps and the other from a tip.
        Run(board, "t2 t3 t0 t1 tip1");
        Assert.Same(C, board.SlotIdiom(0));
        Assert.Same(D, board.SlotIdiom(1));
        Assert.True(board.IsSolved);
        // The number recorded is the row's id, 4, not the idiom's place on the board, 1. C is
        // absent because it was solved by taps.
        Assert.Equal(new[] { 4u }, board.TipSolvedIds());
        Assert.Empty(board.UnsolvedRows());
    }

    [Fact]
    public void Judge_says_how_a_text_would_look_and_changes_nothing()
    {
        var board = Make(new[] { C, D }, "百孔千疮五湖四海");
        // The second argument is the state the slot already has. Three characters are too few to
        // judge, so the text stays neutral although it begins a right answer.
        Assert.Equal(AnswerState.Normal, board.Judge("千疮百", AnswerState.Normal));
        Assert.Equal(AnswerState.Yes, board.Judge("千疮百孔", AnswerState.Normal));
        Assert.Equal(AnswerState.No, board.Judge("千疮百孔", AnswerState.Yes)); // a solved slot is not right again
        Assert.Equal(AnswerState.No, board.Judge("五湖四洋", AnswerState.Normal));
        Assert.Equal("百孔千疮-五湖四海-", board.UnsolvedString());
    }

    [Fact]
    public void The_tip_changes_to_another_unsolved_idiom_and_stays_on_the_last_one()
    {
        var board = Make(new[] { A, B, D }, "一心一意三心二意五湖四海");
        var random = new Random(7);
        Assert.True(board.ChooseTip(keep: true, random));
        for (int i = 0; i < 10; i++)
        {
            // With three idioms, a draw that could land on the current one would still pass a
            // single check two times in three; ten checks in a row bring that down to about 2%.
            var before = board.TipIdiom;
            Assert.True(board.ChooseTip(keep: false, random));
            Assert.NotEqual(before, board.TipIdiom);
        }
        Run(board, "t0 t1 t2 t3 t4 t5 t6 t7");
        // A and B are solved now, so the tip must be D after this call, whichever idiom the draws
        // above ended on; its result is left unchecked. The next call finds no other unsolved
        // idiom to move to and reports false.
        board.ChooseTip(keep: true, random);
        Assert.False(board.ChooseTip(keep: false, random));
        Assert.Equal(D.Row, board.TipIdiom);
        Run(board, "t8 t9 t10 t11");
        Assert.False(board.ChooseTip(keep: true, random));
        Assert.Null(board.TipIdiom);
    }

    [Fact]
    public void A_kept_board_comes_back_as_it_was_left()
    {
        var idioms = new[] { C, D, A, B };
        var board = Make(idioms, "百孔千疮五湖四海一心一意三心二意");
        // Raises the count of coin tips by itself. The step tip3 below adds to the ids solved by a
        // tip but not to this count, so the restored board has to bring back both.
        board.CountCoinTip();
        // C is solved by its variant, then the tip for 三心二意 takes cells 12, 9, 14 and 11, the
        // first ones waiting. The last step leaves 五 chosen in an unfinished slot.
        Run(board, "t2 t3 t0 t1 tip3 t4");
        var list = KeptBoard.Encode(9, 3, board);
        Assert.True(KeptBoard.IsOf(list, 9, 3));
        Assert.False(KeptBoard.IsOf(list, 9, 4));

        var back = KeptBoard.Decode(list, idioms, out string? problem);
        Assert.Null(problem);
        Assert.NotNull(back);
        // What was chosen for the slot being filled is not kept.
        Assert.Equal("千疮百孔✓|三心二意✓||| CCCCUUUUUCUCCUCU [] 五湖四海-一心一意-", Describe(back!));
        Assert.Equal(1, back!.CoinTipsUsed);
        Assert.Equal(new[] { 2u }, back.TipSolvedIds());
        Assert.Equal(KeptBoard.Encode(9, 3, board).Count, KeptBoard.Encode(9, 3, back).Count);
    }

    // Whole price max(0, 30 t − 10) for the t-th idiom solved by hints, split a fifth, a fifth and the rest.
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 4, 4, 12)]
    [InlineData(2, 10, 10, 30)]
    [InlineData(3, 16, 16, 48)]
    [InlineData(4, 22, 22, 66)]
    public void A_hint_costs_a_part_of_the_idiom_s_price_and_the_teaching_steps_cost_less(int solvedByHints, int first, int pinyin, int answer)
    {
        // The step passed in is the one already reached, not the one being bought: None gives the
        // price of the first character, Pinyin that of the answer. With three idioms solved by
        // hints the whole price is 80, split into 16, 16 and 48.
        Assert.Equal(first, Tessel.Board.HintPrice(solvedByHints, HintStep.None));
        Assert.Equal(pinyin, Tessel.Board.HintPrice(solvedByHints, HintStep.FirstCharacter));
        Assert.Equal(answer, Tessel.Board.HintPrice(solvedByHints, HintStep.Pinyin));
        Assert.Equal(Math.Max(0, 30 * solvedByHints - 10), first + pinyin + answer);
    }

    [Fact]
    public void Hint_steps_and_the_price_follow_the_tip_idiom_and_only_the_answer_counts_as_solved_by_hints()
    {
        var board = Make(new[] { A, B, D }, "一心一意三心二意五湖四海");
        // Three hints on one idiom solve it and count once, which makes the next whole price 30 −
        // 10 = 20, split into 4, 4 and 12.
        Run(board, "on0 hint hint hint");
        Assert.Equal(1, board.CoinTipsUsed);
        Run(board, "on1 hint");
        Assert.Equal((HintStep.FirstCharacter, 4), (board.TipHint, board.NextHintPrice));
        Run(board, "on2");
        // This 4 buys D's first character, where the 4 above bought B's pinyin: the step belongs
        // to the idiom, the price level to the board.
        Assert.Equal((HintStep.None, 4), (board.TipHint, board.NextHintPrice));
        Run(board, "on1 hint");
        Assert.Equal((HintStep.Pinyin, 12), (board.TipHint, board.NextHintPrice));
        Assert.Equal(HintStep.Pinyin, board.Hint(1));
        Assert.Equal(1, board.CoinTipsUsed);
        Assert.True(board.HasProgress);
    }

    [Fact]
    public void A_kept_board_keeps_its_tip_idiom_and_hints_and_one_of_the_first_layout_still_reads()
    {
        var idioms = new[] { A, B, D };
        var board = Make(idioms, "一心一意三心二意五湖四海");
        Run(board, "on0 hint hint hint on2 hint on1 hint hint");
        var back = KeptBoard.Decode(KeptBoard.Encode(1, 1, board), idioms, out string? problem);
        Assert.Null(problem);
        Assert.Equal(B.Row, back!.TipIdiom);
        Assert.Equal(new[] { HintStep.Solved, HintStep.Pinyin, HintStep.FirstCharacter }, new[] { back.Hint(0), back.Hint(1), back.Hint(2) });
        // The hint's first character is placed again when the board is shown.
        Assert.True(back.PinHint());
        // Cell 4 is the 三 of B's hint. D has a hinted character too, but it is not placed, as D is
        // not the tip idiom.
        Assert.Equal("一心一意✓|三|| CCCCDUUUUUUU [4] 三心二意-五湖四海-", Describe(back));

        // The first layout: no tip idiom and no hints after the slots.
        var first = KeptBoard.Encode(1, 1, board);
        // The newer layout ends with one number for the tip idiom and one hint step per idiom, so
        // with three idioms four numbers come off the end.
        first = first.Take(first.Count - 1 - idioms.Length).ToList();
        first[0] = KeptBoard.FormatWithoutHints;
        var old = KeptBoard.Decode(first, idioms, out problem);
        Assert.Null(problem);
        Assert.Null(old!.TipIdiom);
        Assert.Equal(HintStep.None, old.Hint(1));
        Assert.Equal("一心一意✓||| CCCCUUUUUUUU [] 三心二意-五湖四海-", Describe(old));
    }

    /// <summary>
    /// The indices follow the encoded layout for a pool of 8: entry 0 is the format, 4 the pool
    /// size, 5 to 12 the characters, 13 to 20 the cell states, 21 the number of solved slots, then
    /// three numbers per solved slot, the idiom first. The tip idiom and one hint step per idiom
    /// close the list, so with two idioms the tip idiom is third from the end. A change to the
    /// layout has to move these indices. A pool size of 2³¹ − 1 would overflow an int when added to
    /// an index, yet must be refused as cut short.
    /// </summary>
    public static TheoryData<string, Func<List<int>, List<int>>, string> DamagedKeptBoards() => new()
    {
        { "another format", l => l.Select((v, i) => i == 0 ? 99 : v).ToList(), "not a kept board" },
        { "cut short", l => l.Take(12).ToList(), "cut short" },
        { "a pool of 2³¹ − 1 cells", l => l.Select((v, i) => i == 4 ? int.MaxValue : v).ToList(), "cut short" },
        { "a pool of other characters", l => l.Select((v, i) => i == 5 ? '字' : v).ToList(), "not the level's characters" },
        { "a cell state of 7", l => l.Select((v, i) => i == 5 + 8 ? 7 : v).ToList(), "a cell's state is 7" },
        { "a slot naming idiom 5", l => l.Select((v, i) => i == 5 + 16 + 1 ? 5 : v).ToList(), "names no idiom" },
        { "cells used without a slot", l => l.Select((v, i) => i == 5 + 8 + 5 ? 1 : v).ToList(), "do not match" },
        { "a slot naming the other idiom", l => l.Select((v, i) => i == 5 + 16 + 1 ? 1 : v).ToList(), "do not match" },
        { "a tip idiom of 5", l => l.Select((v, i) => i == l.Count - 3 ? 5 : v).ToList(), "tip idiom is 5" },
        { "a hint step of 9", l => l.Select((v, i) => i == l.Count - 1 ? 9 : v).ToList(), "hint step is 9" },
        { "every slot solved", l => l.Take(5 + 16).Append(2).Concat(new[] { 0, -1, 0, 1, -1, 0 }).ToList(), "2 solved slots for 2 idioms" },
    };

    [Theory]
    [MemberData(nameof(DamagedKeptBoards))]
    public void A_damaged_kept_board_is_refused_with_its_reason(string name, Func<List<int>, List<int>> damage, string reason)
    {
        var idioms = new[] { A, B };
        var board = Make(idioms, "一心一意三心二意");
        // The damages assume this state: one solved slot, with cells 0 to 3 used up. Marking cell
        // 5 as used, or naming idiom 1 in the slot, then contradicts it.
        Run(board, "t0 t1 t2 t3");
        var list = damage(KeptBoard.Encode(1, 1, board));
        Assert.Null(KeptBoard.Decode(list, idioms, out string? problem));
        Assert.True(problem?.Contains(reason, StringComparison.Ordinal) == true, name + ": " + problem);
    }
}
