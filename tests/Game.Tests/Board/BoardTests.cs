/*
 * Plays the puzzle screen inside the running game and checks what the player sees against the
 * model behind it. Open picks a level's table row, sets the session and opens the view; Tap,
 * CellsFor and Solve then press pool cells as a player would, and Unsolved reads the answers still
 * to be found from the model's string. Timed effects, such as the moving tip line, the landing tip
 * characters and the level-complete screen, are reached by advancing the game's clock.
 */
using System.Numerics;
using Datacfg;
using Engine;
using Engine.UI;
using Tessel;
using Tessel.Play;
using Tessel.Tests;
using Varn;

namespace Game.Tests.Board;

/// <summary>
/// The puzzle board on the real game: layouts, judging, the selection, tips and the tip line, where a
/// scenario cannot see the numbers or needs a particular level.
/// </summary>
public sealed class BoardTests : AtHomeTests
{
    GameView Open(uint grade, uint battle)
    {
        // One row is enough to open the whole level: the view is given the first idiom's row and
        // lays out every idiom with the same grade and level.
        var row = TableRows.Of(grade, battle)[0];
        Model.SetSession(row.GradeId, row.GradeName);
        return OpenView<GameView>(ViewConst.GameView, row);
    }

    void Tap(GameCharItem cell) => game.Click(cell.m_CharBtn.Node);

    /// <summary>Cells, in pool order, that spell <paramref name="idiom"/> among those still waiting.</summary>
    static List<GameCharItem> CellsFor(GameView board, string idiom)
    {
        // Leaving out cells already picked makes a repeated character take two different cells, as
        // both 一 in 一心一意. First throws when no waiting cell has the character, so asking for an
        // idiom the pool cannot spell fails the test here.
        var picked = new List<GameCharItem>();
        foreach (char ch in idiom)
            picked.Add(board.m_GameCharItemList.First(c => c.State == GameCharState.Up && !picked.Contains(c) && c.m_CharText.Value == ch.ToString()));
        return picked;
    }

    void Solve(GameView board, string idiom)
    {
        foreach (var cell in CellsFor(board, idiom)) Tap(cell);
    }

    /// <summary>
    /// The index counts what is still unsolved, so it shifts with each solve: calling this with 0
    /// in a loop walks through the level, and a text needed after a solve has to be read before it.
    /// </summary>
    static string Unsolved(GameModel model, int i) => model.GameAnswerStr.Split('-', StringSplitOptions.RemoveEmptyEntries)[i];

    // With decoys (the harder mode) the pool holds a quarter more cells, in the same room.
    [Theory]
    [InlineData(1u, 1u, 4, 2, 4, false)]
    [InlineData(4u, 1u, 6, 3, 6, false)]
    [InlineData(7u, 1u, 9, 3, 6, false)]
    [InlineData(1u, 1u, 4, 2, 5, true)]
    [InlineData(4u, 1u, 6, 3, 6, true)]
    [InlineData(7u, 1u, 9, 3, 8, true)]
    public void Level_is_laid_out_by_its_number_of_idioms(uint grade, uint battle, int idioms, int slotColumns, int poolColumns, bool decoys)
    {
        // The mode is set before the level opens, so that the board is built with its decoys.
        if (decoys) TesselApp.S.GetSystem<SettingsSystem>()!.GetModel<SettingsModel>()!.SetHardMode(true);
        var board = Open(grade, battle);
        var rows = TableRows.Of(grade, battle);
        Assert.Equal(idioms, rows.Count);
        LayoutRebuilder.Current!.RebuildDirty();

        // What the player sees: the slots in their columns, the pool in its columns, every cell on the canvas
        // and apart from the others.
        var slots = board.m_AnswerItemList.Select(a => a.Node.WorldRect).ToList();
        // Columns are counted as distinct centres, rounded to whole units so that small float
        // differences do not split one column into two.
        Assert.Equal(slotColumns, slots.Select(r => MathF.Round(r.Center.X)).Distinct().Count());
        // The division rounds up: 4 idioms in 2 columns need (4 + 1) / 2 = 2 rows, and 9 in 3
        // columns need 11 / 3 = 3.
        Assert.Equal((idioms + slotColumns - 1) / slotColumns, slots.Select(r => MathF.Round(r.Center.Y)).Distinct().Count());
        var cells = board.m_GameCharItemList.Select(c => c.Node.WorldRect).ToList();
        Assert.Equal(poolColumns, cells.Select(r => MathF.Round(r.Center.X)).Distinct().Count());
        foreach (var r in slots.Concat(cells)) Assert.True(r.X >= 0 && r.XMax <= Canvas.Width && r.Y >= 0 && r.YMax <= Canvas.Height, "off the canvas: " + r);
        float bar = board.m_CoinTips.Node.WorldRect.YMax;
        Assert.All(cells, r => Assert.True(r.Y > bar, "a pool cell reaches the tip buttons: " + r));
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
                Assert.False(cells[i].Overlaps(cells[j]), "pool cells " + i + " and " + j + " overlap");
        for (int i = 0; i < slots.Count; i++)
            for (int j = i + 1; j < slots.Count; j++)
                Assert.False(slots[i].Overlaps(slots[j]), "slots " + i + " and " + j + " overlap");

        Assert.Equal(idioms, board.m_AnswerItemList.Count);
        Assert.Equal(idioms, board.m_AnswerContent.ChildCount);
        Assert.Equal(string.Concat(rows.Select(r => r.Idiom + "-")), Model.GameAnswerStr);
        int decoyCount = decoys ? idioms : 0;
        Assert.Equal(4 * idioms + decoyCount, board.m_GameCharItemList.Count);
        for (int k = 0; k < board.m_GameCharItemList.Count; k++)
        {
            var cell = board.m_GameCharItemList[k];
            // A cell's index is its place in the shuffled pool, the same number that
            // m_GameCharList holds for a chosen cell and that picks its text from
            // m_GameCharStrList.
            Assert.Equal(k, cell.Index);
            Assert.Equal(GameCharState.Up, cell.State);
            Assert.Equal(board.m_GameCharStrList[k], cell.m_CharText.Value);
        }
        // The pool holds exactly the level's characters, and with decoys one more per idiom, none of the level's.
        var decoyChars = decoys ? string.Concat(rows.Select(r => r.Decoys)) : "";
        Assert.Equal(decoyCount, decoyChars.Length);
        Assert.DoesNotContain(decoyChars, c => rows.Any(r => r.Idiom.Contains(c)));
        // Both sides are sorted because the pool is shuffled; a missing, extra or doubled
        // character still makes them differ.
        Assert.Equal(string.Concat(rows.Select(r => r.Idiom + (decoys ? r.Decoys : ""))).OrderBy(c => c), board.m_GameCharStrList.SelectMany(s => s).OrderBy(c => c));
        Assert.Equal(decoys, board.m_Board!.HasDecoys);
        Assert.Equal(decoys ? 10 : 5, board.Reward);
        // No idiom has been solved by hints yet, so the whole price is max(0, 30 × 0 − 10) = 0 and
        // the button shows the word for free.
        Assert.Equal("免费", board.m_CostCoinText.Value);
        Assert.False(board.m_MaskGo.ActiveSelf);
        // Flying coins head for the board's coin icon, top right; the tip line is clipped to its box.
        var coin = board.m_CoinTrans.WorldPosition;
        Assert.Equal(new Vector3(coin, 0), TesselApp.S.GetSystem<GameSystem>()!.curCoinPos);
        Assert.True(coin.X > 500 && coin.Y > 1150, "coin icon at " + coin);
        Assert.NotNull(board.m_TipsText.Node.Parent!.GetComponent<RectMask>());
        Assert.NotNull(board.m_CurTipsLevel);
        Assert.Contains(board.m_CurTipsLevel!, rows);
    }

    [Fact]
    public void Slot_is_right_only_for_an_unsolved_idiom_in_tap_order()
    {
        var board = Open(1, 1);
        string first = Unsolved(Model, 0), second = Unsolved(Model, 1);
        // Text is written straight into the second slot, which leaves the first one for Solve.
        // Such text does not pass through the pool, so the taps below still fill slot 0.
        var slot = board.m_AnswerItemList[1];

        slot.SetString(first[..3]);
        Assert.Equal(AnswerState.Normal, slot.m_State);
        // Moving the first character to the end keeps the same four characters in another order,
        // as abcd to bcda. The next check makes sure the result is not by chance found in the
        // unsolved string, which would spoil the case.
        string rotated = second[1..] + second[0];
        Assert.DoesNotContain(rotated, Model.GameAnswerStr);
        slot.SetString(rotated);
        Assert.Equal(AnswerState.No, slot.m_State);
        Assert.True(slot.m_NoTag.ActiveSelf);
        Assert.False(slot.m_YesTag.ActiveSelf);
        Assert.Equal(slot.m_NoColor, slot.m_AnswerText.Color);

        // Solving the first idiom in the first slot takes it out of the unsolved string ...
        Solve(board, first);
        Assert.Equal(AnswerState.Yes, board.m_AnswerItemList[0].m_State);
        Assert.DoesNotContain(first, Model.GameAnswerStr);
        Assert.Equal(1, board.m_FinishNum);
        Assert.All(board.m_GameCharItemList.Where(c => c.State == GameCharState.Clear), c => Assert.False(c.m_CharText.Node.ActiveSelf));
        Assert.Equal(4, board.m_GameCharItemList.Count(c => c.State == GameCharState.Clear));

        // ... so the same four characters are wrong in another slot, and a solved slot is not judged right again.
        string before = Model.GameAnswerStr;
        slot.SetString(first);
        Assert.Equal(AnswerState.No, slot.m_State);
        Assert.Equal(before, Model.GameAnswerStr);
        // The text is right and its idiom unsolved, so the refusal can come from nothing but the
        // slot being solved already.
        board.m_AnswerItemList[0].SetString(second);
        Assert.Equal(AnswerState.No, board.m_AnswerItemList[0].m_State);
    }

    [Fact]
    public void Tapping_a_chosen_character_takes_out_that_one_position()
    {
        var board = Open(1, 1);
        var cells = board.m_GameCharItemList;
        // Three picks stay short of a full answer, so nothing is judged and it does not matter
        // which characters the shuffle put in these cells.
        Tap(cells[0]);
        Tap(cells[5]);
        Tap(cells[9]);
        Assert.Equal(new[] { 0, 5, 9 }, board.m_GameCharList);

        Tap(cells[5]);
        Assert.Equal(new[] { 0, 9 }, board.m_GameCharList);
        Assert.Equal(GameCharState.Up, cells[5].State);
        Assert.True(cells[5].m_NoChooseImg.Node.ActiveSelf);
        Assert.False(cells[5].m_ChooseImg.Node.ActiveSelf);
        // The characters close up: the one from cell 9 moves from third place to second, with no
        // gap where cell 5 was.
        Assert.Equal(board.m_GameCharStrList[0] + board.m_GameCharStrList[9], board.m_AnswerItemList[0].m_AnswerText.Value);
        Assert.Equal(GameCharState.Down, cells[9].State);
    }

    [Fact]
    public void Coin_hints_give_the_first_character_then_the_pinyin_then_fly_the_idiom_in_cell_by_cell()
    {
        // The first idiom of the table with a character twice, e.g. 一心一意.
        var tip = TesselApp.S.LevelConfig.List.First(r => r.Idiom.Distinct().Count() < 4);
        var board = Open(tip.GradeId, tip.BattleId);
        // Replaces the tip idiom chosen when the board opened, so that the hints work on the idiom
        // with the repeated character.
        board.m_CurTipsLevel = tip;
        // A stray pick for the first hint to clear away; afterwards the hinted character alone may
        // be chosen.
        Tap(board.m_GameCharItemList[0]);

        game.Click(board.m_CoinTips.Node);
        Assert.Equal(tip.Idiom[..1], board.m_AnswerItemList[0].m_AnswerText.Value);
        Assert.Single(board.m_GameCharList);
        Assert.False(board.m_AnswerItemList[0].m_PinyinText!.Node.ActiveInHierarchy);
        game.Click(board.m_CoinTips.Node);
        Assert.Equal(tip.Pinyin, board.m_AnswerItemList[0].m_PinyinText!.Value);
        Assert.True(board.m_AnswerItemList[0].m_PinyinText!.Node.ActiveInHierarchy);
        // The first character and the pinyin do not raise the count. It reaches 1 with the answer,
        // checked at the end, and so the first two steps leave the price level alone.
        Assert.Equal(0, board.m_CoinUseTimes);

        game.Click(board.m_CoinTips.Node);
        // Solved on the board at once; on screen the characters land one by one, half a second apart, and the
        // board is not masked meanwhile (presses wait for them to land).
        Assert.DoesNotContain(tip.Idiom, Model.GameAnswerStr);
        Assert.Equal(AnswerState.Yes, board.m_AnswerItemList[0].m_State);
        Assert.False(board.m_MaskGo.ActiveInHierarchy);
        Assert.True(board.IsTipFlying);
        Assert.Empty(board.m_GameCharList);
        // Counts the cells as drawn, which trail the model while the tip is flying. The ranges
        // below leave room for one landing more or less, since the click itself may take some
        // time.
        int Cleared() => board.m_GameCharItemList.Count(c => c.State == GameCharState.Clear);
        Assert.InRange(Cleared(), 1, 2);
        game.Advance(0.5);
        Assert.InRange(Cleared(), 2, 3);

        // Brings the time since the answer to about 2.05 s, enough for four characters half a
        // second apart. The pool is then compared in sorted order, as cells need not lie in the
        // idiom's order.
        game.Advance(1.55);
        var taken = board.m_GameCharItemList.Where(c => c.State == GameCharState.Clear).ToList();
        Assert.Equal(tip.Idiom.OrderBy(c => c), taken.SelectMany(c => c.m_CharText.Value).OrderBy(c => c));
        Assert.All(board.m_GameCharItemList.Except(taken), c => Assert.Equal(GameCharState.Up, c.State));
        Assert.False(board.IsTipFlying);
        Assert.Equal(1, board.m_CoinUseTimes);
    }

    [Fact]
    public void Change_draws_another_unsolved_idiom_and_restarts_the_marquee()
    {
        var board = Open(1, 1);
        var line = board.m_TipsText.Node;
        float boxWidth = line.Parent!.Rect.Width;
        for (int i = 0; i < 5; i++)
        {
            var before = board.m_CurTipsLevel;
            game.Click(board.m_ChangeTips.Node);
            var now = board.m_CurTipsLevel!;
            // The tip idiom must differ on each press, which is possible because all four idioms
            // are still unsolved.
            Assert.NotEqual(before, now);
            Assert.Contains(now.Idiom, Model.GameAnswerStr);
            Assert.Equal("【提示】：" + MeaningMask.Of(now, MeaningMask.Tip), board.m_TipsText.Value);
            Assert.DoesNotContain(now.Idiom, board.m_TipsText.Value);
        }

        // The line starts just right of its box and runs linearly until its end has left the box on the left.
        game.Click(board.m_ChangeTips.Node);
        var text = board.m_TipsText.Value;
        // A loop lasts 0.3 s per character, so a text of 40 takes 12 s. In that time the line
        // travels its own width plus that of the box, which gives the speed below. Both values are
        // read after the press, as each idiom has its own text.
        float duration = text.Length / 10f * 3f, width = line.Rect.Width;
        Assert.True(width > 100, "the line is sized to its text");
        float x0 = line.AnchoredPosition.X;
        game.Advance(1.0);
        float x1 = line.AnchoredPosition.X;
        float speed = (boxWidth + width) / duration;
        // The start may be off by a tenth of a second's travel, to allow for time passing during
        // the click.
        Assert.InRange(x0, boxWidth - speed * 0.1f, boxWidth);
        Assert.InRange(x0 - x1, speed * 0.9f, speed * 1.1f);
        game.Advance(duration);
        Assert.InRange(line.AnchoredPosition.X, x1 - speed * 0.1f, x1 + speed * 0.1f); // one full loop later
    }

    [Fact]
    public void Tip_line_stays_on_the_last_unsolved_idiom_and_then_keeps_its_text()
    {
        var board = Open(1, 1);
        // Three of the level's four idioms are solved, each time the first one left, and the tip
        // has to move to the remaining one without a press on the change button.
        for (int i = 0; i < 3; i++) Solve(board, Unsolved(Model, 0));
        string last = Unsolved(Model, 0);
        Assert.Equal(last, board.m_CurTipsLevel!.Idiom);
        string text = board.m_TipsText.Value;
        game.Advance(0.5);
        // Half a second in, the line has left its starting point. A restart would put it back to
        // the right of x, so a smaller position after the press shows that it kept moving.
        float x = board.m_TipsText.Node.AnchoredPosition.X;

        game.Click(board.m_ChangeTips.Node);
        Assert.Equal(last, board.m_CurTipsLevel!.Idiom);
        Assert.Equal(text, board.m_TipsText.Value);
        Assert.True(board.m_TipsText.Node.AnchoredPosition.X < x, "the marquee went on instead of restarting");

        Solve(board, last);
        Assert.Null(board.m_CurTipsLevel);
        Assert.Equal(text, board.m_TipsText.Value);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("escape")]
    public void A_solved_level_is_credited_at_once_and_the_board_waits_for_its_level_complete_screen(string leave)
    {
        var board = Open(1, 1);
        var row = board.m_Data!;
        for (int i = 0; i < 4; i++) Solve(board, Unsolved(Model, 0));
        Assert.Equal(2u, Model.GetCurLevelByGradeId(1));
        Assert.Equal(5, Model.CoinNum);
        // Within the half second before the level-complete screen, the board takes no press: back, Escape, a tip
        // or the explanations would leave screens drawn over each other, or pay for nothing.
        Assert.True(board.m_MaskGo.ActiveInHierarchy);
        // The presses are aimed at points on the screen rather than at the buttons, so whatever
        // lies on top there receives them.
        game.Tap(board.m_CoinTips.Node.WorldRect.Center);
        Assert.Equal(0, board.m_CoinUseTimes);
        game.Tap(board.m_ExplainBtn.Node.WorldRect.Center);
        Assert.Null(UIMgr.S.GetView<ExplainView>(ViewConst.ExplainView));
        if (leave == "back") game.Tap(board.m_BackBtn.Node.WorldRect.Center);
        else game.Key((Engine.Input.Key.Escape, Engine.Input.KeyModifiers.None));
        Assert.Same(board, UIMgr.S.GetView<GameView>(ViewConst.GameView));
        Assert.Null(UIMgr.S.GetView<LevelView>(ViewConst.LevelView));
        game.Advance(0.6);

        var done = UIMgr.S.GetView<GameSuccessView>(ViewConst.GameSuccessView);
        Assert.NotNull(done);
        Assert.Equal(row.BattleId, done!.m_BattleId);
        // Level and coins are read again once the screen is up: what was credited on solving must
        // not be credited a second time.
        Assert.Equal(2u, Model.GetCurLevelByGradeId(1));
        Assert.Equal(5, Model.CoinNum);
    }

    [Fact]
    public void A_board_closed_before_its_level_complete_screen_leaves_nothing_pending()
    {
        var board = Open(1, 1);
        for (int i = 0; i < 4; i++) Solve(board, Unsolved(Model, 0));
        UIMgr.S.CloseView(ViewConst.GameView);
        // Two seconds are well past the half-second delay, so a level-complete screen still
        // pending would have opened by now. The credit stays, as it was given on solving.
        game.Advance(2);
        Assert.Null(UIMgr.S.GetView<GameSuccessView>(ViewConst.GameSuccessView));
        Assert.Equal(2u, Model.GetCurLevelByGradeId(1));
    }

    [Fact]
    public void A_kept_board_that_no_longer_fits_its_level_is_dropped_and_the_level_starts_afresh()
    {
        // A board of level 2 kept under level 1's name, as after a content update that changed the level.
        var other = TableRows.Of(1, 2);
        var stale = new Tessel.Board(other, Tessel.Board.CharactersOf(other));
        foreach (int k in Enumerable.Range(0, 4)) stale.Tap(k);
        // The list is labelled grade 1 level 1 but holds the pool of level 2, so it passes for
        // this level by its label and is refused when its characters are compared.
        Model.KeepBoard(KeptBoard.Encode(1, 1, stale));
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        GameView board;
        // The sink comes off the shared log even if opening throws, so a failure here does not
        // leave it listening during other tests.
        try { board = Open(1, 1); }
        finally { Log.RemoveSink(sink); }

        Assert.Equal(0, board.m_FinishNum);
        Assert.All(board.m_GameCharItemList, c => Assert.Equal(GameCharState.Up, c.State));
        Assert.Empty(Model.KeptBoard);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning
            && l.Message == "The kept board of grade 1 level 1 does not fit the level (its pool is not the level's characters); the level starts afresh.");
    }

    [Fact]
    public void Entering_and_leaving_another_level_without_progress_keeps_the_left_board()
    {
        var first = Open(1, 1);
        Solve(first, Unsolved(Model, 0));
        game.Click(first.m_BackBtn.Node);
        // A copy of the list, so that the comparison at the end is with the values of this moment
        // even if the model changes its own list.
        var kept = Model.KeptBoard.ToList();
        Assert.True(Model.IsBoardKept(1, 1));

        Model.FinishLevel(1);
        var second = Open(1, 2);
        // One chosen character is not progress, so leaving this level must not replace the board
        // kept for the first one.
        Tap(second.m_GameCharItemList[0]);
        game.Click(second.m_BackBtn.Node);
        Assert.Equal(kept, Model.KeptBoard);
    }

    [Fact]
    public void Shuffle_keeps_every_entry()
    {
        var list = Enumerable.Range(0, 36).ToList();
        // The shuffle works in place and returns the list it was given; 36 entries are the pool of
        // a level with nine idioms.
        var same = new GameView().ListRandom(list);
        Assert.Same(list, same);
        Assert.Equal(Enumerable.Range(0, 36), list.OrderBy(x => x));
    }
    [Fact]
    public void The_tip_line_stands_still_while_hovered_or_ringed_and_moves_again_after()
    {
        var board = Open(1, 1);
        var line = board.m_TipsText.Node;
        game.Advance(1);
        // The line moves left, so its position falls; subtracting the new one from the old gives
        // the distance travelled as a positive number.
        float Moved(double seconds) { float x = line.AnchoredPosition.X; game.Advance(seconds); return x - line.AnchoredPosition.X; }
        Assert.True(Moved(0.5) > 1, "the marquee runs");

        game.Hover(board.m_TipLineBtn.Node);
        Assert.Equal(0, Moved(0.5));
        // The pointer also has to be off the line before the focus part below, so that there the
        // ring alone can stop it.
        game.Hover(board.m_CoinTips.Node);
        Assert.True(Moved(0.5) > 1, "it runs again once the pointer leaves");

        FocusSystem.Current.Focus(board.m_TipLineBtn);
        // A frame runs after the focus change, so the line can take notice of the ring before its
        // travel is measured.
        game.Frame();
        Assert.Equal(0, Moved(0.5));
        FocusSystem.Current.Focus(board.m_CoinTips);
        game.Frame();
        Assert.True(Moved(0.5) > 1, "it runs again once the ring moves on");
    }
    [Fact]
    public void The_reading_size_scales_the_tip_line_and_the_meaning_panel_at_once()
    {
        var board = Open(1, 1);
        var settings = TesselApp.S.GetSystem<SettingsSystem>()!.GetModel<SettingsModel>()!;
        Assert.Equal(30, board.m_TipsText.FontSize);
        settings.SetReadingSize(2);
        game.Frame();
        Assert.Equal(45, board.m_TipsText.FontSize);
        game.Click(board.m_TipLineBtn.Node);
        // Sizes 0, 1 and 2 scale by 1, 1.25 and 1.5: the line's 30 becomes 45 at size 2, and the
        // panel's 32 becomes 40 or 48. The panel is opened after the change here, so it must pick
        // up the size on opening.
        Assert.Equal(48, board.m_TipPanelText.FontSize);
        settings.SetReadingSize(1);
        // No frame runs between the setting and this check, so the open panel has to follow the
        // setting directly.
        Assert.Equal(40, board.m_TipPanelText.FontSize);
        settings.SetReadingSize(0);
        Assert.Equal(30, board.m_TipsText.FontSize);
        Assert.Equal(32, board.m_TipPanelText.FontSize);
    }
}
