/*
 * Drives the game board at chosen canvas widths and checks where its slots, pool cells, notebook
 * entries, keyboard focus and guide cards end up. A test opens a board through Open, plays it by
 * clicking waiting characters through Finish, lets frames or game time pass, and then compares
 * world rectangles, focus or state. The canvas width, the language and the settings are shared
 * beyond one board, so a test sets them before opening it, except where a change on an open board
 * is the point. Layout must be brought up to date, by RebuildDirty or a frame, before a rectangle
 * is read. World y grows upward here, so a rectangle's Y is its lower edge and YMax its upper one.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Varn;

namespace Tessel.Tests.Wide;

/// <summary>The board at the four window shapes: the portrait column, the two panes from 4:3, the notebook pane from
/// 16:10; a resize in the middle of a level; the keyboard over the panes.</summary>
public sealed class WideBoardTests : AtHomeTests
{
    /// <summary>
    /// Opens the first table row of the grade and battle, with the session set to that row's grade
    /// before the view is created.
    /// </summary>
    GameView Open(uint grade, uint battle, bool hard = false)
    {
        // Has to come before the view opens, because the number of pool cells depends on it.
        // Passing false leaves the setting as it stands rather than switching it off.
        if (hard) TesselApp.S.GetSystem<SettingsSystem>()!.GetModel<SettingsModel>()!.SetHardMode(true);
        var row = TableRows.Of(grade, battle)[0];
        Model.SetSession(row.GradeId, row.GradeName);
        var board = OpenView<GameView>(ViewConst.GameView, row);
        // Lays the new board out now, so a caller can read rectangles without running a frame
        // first.
        LayoutRebuilder.Current!.RebuildDirty();
        return board;
    }

    void Tap(GameCharItem cell) => game.Click(cell.m_CharBtn.Node);

    // Taps the waiting characters that finish the slot being filled with `idiom` (what it already holds stays).
    void Finish(GameView board, string idiom)
    {
        // m_GameCharList holds indexes into m_GameCharItemList, and its length is how many
        // characters the slot already has. With a hint's first character held, picked has one cell
        // and idiom[1..] leaves three to tap. The held characters are not compared with the idiom,
        // so a caller must take a wrong one back first.
        var picked = board.m_GameCharList.Select(k => board.m_GameCharItemList[k]).ToList();
        foreach (char ch in idiom[picked.Count..])
        {
            // The same character can stand in several cells, so a cell counts only while it waits
            // and has not been picked already. First throws when no such cell is left, which ends
            // the test at this point.
            var cell = board.m_GameCharItemList.First(c => c.State == GameCharState.Up && !picked.Contains(c) && c.m_CharText.Value == ch.ToString());
            picked.Add(cell);
            Tap(cell);
        }
    }

    /// <summary>
    /// The index counts only the rows still unsolved, so asking for 0 again after each solved idiom
    /// walks through the whole level.
    /// </summary>
    static string Unsolved(GameView board, int i) => board.m_Board!.UnsolvedRows()[i].Idiom;

    static bool Inside(Rect inner, Rect outer) => inner.IsWithin(outer);

    /// <summary>
    /// Crosses each shape with six boards: grades 1, 4 and 7 with 4, 6 and 9 idioms, each plain and
    /// in hard mode. The idiom count is passed along as the expected value, so a change of the
    /// tables shows up as a failed count.
    /// </summary>
    public static TheoryData<string, float, uint, int, bool> Layouts()
    {
        var data = new TheoryData<string, float, uint, int, bool>();
        foreach (var row in Shapes.All)
            foreach (var (grade, idioms, hard) in new[] { (1u, 4, false), (4u, 6, false), (7u, 9, false), (1u, 4, true), (4u, 6, true), (7u, 9, true) })
                data.Add((string)row[0], (float)row[1], grade, idioms, hard);
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_level_size_fits_its_panes_at_every_aspect(string aspect, float width, uint grade, int idioms, bool hard)
    {
        // The width is set before the board opens, so this covers a board built for its shape; the
        // resize test covers one that changes shape while open.
        using var _ = Shapes.At(width);
        var board = Open(grade, 1, hard);
        // One idiom solved by taps and one by a tip, so the notebook pane holds entries of both kinds.
        Finish(board, Unsolved(board, 0));
        board.OnAdReward(1);
        // Gives the tip's flying characters time to land, so that the cells are measured at rest.
        game.Advance(2.5);
        LayoutRebuilder.Current!.RebuildDirty();

        Assert.Equal(idioms, board.m_AnswerItemList.Count);
        // Four characters for each idiom, and in hard mode one extra cell for each: 9 idioms give
        // 36 cells, or 45.
        Assert.Equal(4 * idioms + (hard ? idioms : 0), board.m_GameCharItemList.Count);
        Assert.Empty(Shapes.Faults(board.Node));
        var slots = board.m_AnswerItemList.Select(a => a.Node.WorldRect).ToList();
        var cells = board.m_GameCharItemList.Select(c => c.Node.WorldRect).ToList();
        var canvas = new Rect(0, 0, Canvas.Width, Canvas.Height);
        Assert.All(slots.Concat(cells), r => Assert.True(Inside(r, canvas), $"{aspect}: off the canvas: {r}"));
        // Starting j at i + 1 checks each pair once and never a cell against itself.
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
                Assert.False(cells[i].Overlaps(cells[j]), $"{aspect}: pool cells {i} and {j} overlap");

        var panes = board.m_Panes;
        // The width alone decides the shape: no panes in the portrait column, and a visible
        // notebook only from NotebookFrom on.
        Assert.Equal(BoardPanes.IsWide(width), panes is not null);
        Assert.Equal(width >= BoardPanes.NotebookFrom, board.m_NotebookGo.ActiveInHierarchy);
        if (panes is null) return;
        // The panes hold their parts, side by side, and the cells are larger than the portrait column's.
        Assert.All(slots, r => Assert.True(Inside(r, panes.SlotArea), $"{aspect}: slot {r} leaves its pane {panes.SlotArea}"));
        Assert.All(cells, r => Assert.True(Inside(r, panes.PoolArea), $"{aspect}: cell {r} leaves its pane {panes.PoolArea}"));
        Assert.True(Inside(board.m_TipLineBtn.Node.WorldRect, panes.TipRow) && Inside(board.m_ChangeTips.Node.WorldRect, panes.TipRow));
        Assert.True(panes.SlotArea.XMax <= panes.PoolArea.X, "the slots' pane lies left of the pool's");
        // The portrait width is worked out from the board's own layout tables, by idiom count,
        // since no portrait board is open to measure. Hard mode reads the decoy table instead, as
        // its pool holds more cells.
        float portraitCell = 116 * board.m_CharItemLayout[idioms][0];
        if (hard) portraitCell = 116 * board.m_DecoyCharItemLayout[idioms][0];
        Assert.True(cells[0].Width > portraitCell, $"{aspect}: pool cells {cells[0].Width:0} wide, no larger than the portrait's {portraitCell:0}");
        Assert.True(slots[0].Height > 72, $"{aspect}: slots {slots[0].Height:0} high, no larger than the portrait's 72");
        // With y growing upward, an upper edge at or under a pane's Y means that these buttons
        // stand below both panes.
        Assert.All(new[] { board.m_CoinTips, board.m_AdTips, board.m_ExplainBtn }, b =>
            Assert.True(b.Node.WorldRect.YMax <= panes.SlotArea.Y && b.Node.WorldRect.YMax <= panes.PoolArea.Y, $"{aspect}: {b.Node.Name} reaches a pane"));
        // Without a notebook the pool is the rightmost pane, so it is held to the canvas margin
        // instead: at a width of 960 it may reach 936.5 at most, the half unit allowing for
        // rounding.
        if (panes.Notebook is not Rect notebook)
        {
            Assert.True(panes.PoolArea.XMax <= width - 24 + 0.5f);
            return;
        }
        Assert.True(panes.PoolArea.XMax <= notebook.X, "the notebook lies right of the pool");
        // One entry from the idiom solved by taps and one from the tip.
        Assert.Equal(2, board.m_NoteItemList.Count);
        var viewport = board.m_NoteScroll.Viewport!.WorldRect;
        foreach (var item in board.m_NoteItemList)
        {
            // An entry may run out past the lower edge, where scrolling brings it into view, but
            // not past the top or the sides alone.
            Assert.True(Inside(item.Node.WorldRect, viewport) || item.Node.WorldRect.Y < viewport.Y, $"{aspect}: entry {item.m_Row!.Idiom} leaves the notebook");
            foreach (var text in item.Node.GetComponentsInChildren<Text>())
                Assert.True(text.FontSize >= 24, $"{text.Node.Path} is {text.FontSize} units high");
        }
    }

    [Theory]
    [InlineData(960f, false)]
    [InlineData(2048f, false)]
    [InlineData(2275f, true)]
    public void The_largest_reading_size_and_a_still_tip_line_fit_the_panes(float width, bool still)
    {
        // Both settings are made before the board opens, so it is built with them from the start.
        var settings = TesselApp.S.GetSystem<SettingsSystem>()!.GetModel<SettingsModel>()!;
        settings.SetReadingSize(2);
        settings.SetReduceMotion(still);
        using var _ = Shapes.At(width);
        var board = Open(7, 1);
        Finish(board, Unsolved(board, 0));
        board.OnAdReward(1);
        game.Advance(2.5);
        LayoutRebuilder.Current!.RebuildDirty();
        Assert.Empty(Shapes.Faults(board.Node));
        // The tip line lies within its box in the slots' pane, whether it runs or stands still.
        var clip = board.m_TipsText.Node.Parent!.WorldRect;
        // Measures the text's parent and not the text, because a running line moves within that
        // box.
        Assert.True(Inside(clip, board.m_Panes!.TipRow), $"the tip line's box {clip} leaves its row {board.m_Panes.TipRow}");
        // A still line has no motion to bring hidden words into view, so its whole wrapped height
        // must fit; a running one is not held to this.
        if (still) Assert.True(board.m_TipsText.PreferredHeight <= board.m_TipsText.Node.Rect.Height + 0.5f);
    }

    [Fact]
    public void The_notebook_lists_each_idiom_as_it_is_solved_newest_first_with_the_tip_mark_and_opens_its_entry()
    {
        using var _ = Shapes.At(Canvas.Height * 16 / 10);
        var board = Open(7, 1);
        var content = board.m_NoteContent;
        Assert.True(board.m_NoteEmpty.ActiveInHierarchy, "an empty notebook says what it is for");
        Assert.Equal(0, content.ChildCount);

        string first = Unsolved(board, 0);
        Finish(board, first);
        // Read after the first idiom is solved and before the reward, so it names the idiom the
        // tip is about to solve and can be compared with once the board has moved on.
        var tip = board.m_CurTipsLevel!;
        board.OnAdReward(1);
        // The tip's idiom is listed the moment the tip solves it, while its characters still fly.
        game.Frame();
        // The order of the children is the order of display, so the tip's idiom, solved second,
        // must be the first child.
        Assert.Equal(new[] { tip.Idiom, first }, content.Children.Select(c => c.GetComponent<BoardNoteItem>()!.m_Row!.Idiom));
        game.Advance(2.5);
        Assert.False(board.m_NoteEmpty.ActiveInHierarchy);

        var top = content.GetChild(0).GetComponent<BoardNoteItem>()!;
        var below = content.GetChild(1).GetComponent<BoardNoteItem>()!;
        Assert.True(top.IsTipMarked, "solved by a tip: marked as the notebook marks it");
        Assert.False(below.IsTipMarked);
        Assert.Equal(tip.Pinyin, top.m_PinyinText.Value);
        Assert.Equal(IdiomEntries.MeaningOf(tip), top.m_MeanText.Value);
        Assert.True(top.Node.WorldRect.Y > below.Node.WorldRect.YMax, "the newest entry stands on top");
        // The whole meaning shows, wrapped within the card.
        LayoutRebuilder.Current!.RebuildDirty();
        Assert.True(top.m_MeanText.PreferredHeight <= top.m_MeanText.Node.Rect.Height + 1);

        // Clicks the older entry, so opening the newest one whatever was clicked would fail the
        // test.
        game.Click(below.m_CardBtn.Node);
        var entry = UIMgr.S.GetView<EntryView>(ViewConst.EntryView);
        Assert.NotNull(entry);
        Assert.Equal(first, entry!.Row!.Idiom);
        // One Escape must close the entry alone and leave the board open beneath it.
        game.Key((Key.Escape, KeyModifiers.None));
        Assert.Null(UIMgr.S.GetView<EntryView>(ViewConst.EntryView));
        Assert.NotNull(UIMgr.S.GetView<GameView>(ViewConst.GameView));
    }

    [Fact]
    public void In_English_the_notebook_pane_leads_with_the_gloss_as_the_notebook_cards_do()
    {
        using var _ = Shapes.At(Canvas.Height * 16 / 10);
        // The language is shared by the whole process, hence the finally that puts Chinese back
        // even when a check fails.
        Strings.Use(Strings.English);
        try
        {
            var board = Open(7, 1);
            string first = Unsolved(board, 0);
            Finish(board, first);
            game.Advance(1);
            var item = board.m_NoteContent.GetChild(0).GetComponent<BoardNoteItem>()!;
            var row = item.m_Row!;
            // With an empty gloss the comparison below would no longer show that the gloss leads.
            Assert.NotEmpty(row.English);
            Assert.Equal(row.English + "\n" + IdiomEntries.MeaningOf(row), item.m_MeanText.Value);
            LayoutRebuilder.Current!.RebuildDirty();
            Assert.True(item.m_MeanText.PreferredHeight <= item.m_MeanText.Node.Rect.Height + 1);
        }
        finally { Strings.Use(Strings.Chinese); }
    }

    // What a resize must leave as it was: every slot's text and look, every cell's state, the selection, the hint
    // steps, the tip idiom, the coin tips used.
    static string StateOf(GameView board)
    {
        var b = board.m_Board!;
        // One string lets a single Assert.Equal compare everything and show where it differs.
        // Positions and sizes are left out, since a resize is meant to change them. Without a tip
        // idiom its field is simply empty.
        return string.Join("|",
            string.Join(",", board.m_AnswerItemList.Select(a => a.m_AnswerText.Value + ":" + a.m_State)),
            string.Join(",", board.m_GameCharItemList.Select(c => c.State)),
            string.Join(",", b.Selection), b.FinishNum, b.TipIdiom?.Idiom, b.TipHint, b.CoinTipsUsed,
            string.Join(",", Enumerable.Range(0, b.Idioms.Count).Select(b.Hint)));
    }

    [Fact]
    public void A_resize_at_each_aspect_in_the_middle_of_a_level_re_lays_it_in_one_frame_and_keeps_its_state_to_the_end()
    {
        // Opened at the width already set, without Shapes.At, because the changes of width below
        // must reach a board that is already open.
        var board = Open(7, 1);
        Finish(board, Unsolved(board, 0));
        // A hint on the tip idiom (its first character held in the slot) and one more character chosen.
        game.Click(board.m_CoinTips.Node);
        Assert.Equal(HintStep.FirstCharacter, board.m_Board!.TipHint);
        // A character from outside the tip idiom, so the slot carries a wrong choice beside the
        // hint's character through the first resize.
        var stray = board.m_GameCharItemList.First(c => c.State == GameCharState.Up && !board.m_CurTipsLevel!.Idiom.Contains(c.m_CharText.Value));
        Tap(stray);
        Assert.Equal(2, board.m_GameCharList.Count);
        // Goes up and down through the shapes and comes back to 16:10, so the panes and the
        // notebook are each added, taken away and added again on the same board.
        float[] widths = { Canvas.Height * 3 / 4, Canvas.Height * 16 / 10, MathF.Floor(Canvas.WidestWidth), Canvas.PortraitWidth, Canvas.Height * 16 / 10 };
        try
        {
            foreach (float width in widths)
            {
                // Taken anew in each round, because the round before ended by solving an idiom.
                string before = StateOf(board);
                Canvas.SetWidth(width);
                game.Frame();
                Assert.Equal(before, StateOf(board));
                Assert.Empty(Shapes.Faults(board.Node));
                // Laid as a board opened at this width would be, at once.
                Assert.Equal(BoardPanes.IsWide(width), board.m_Panes is not null);
                if (board.m_Panes is { } panes)
                {
                    Assert.All(board.m_GameCharItemList, c => Assert.True(Inside(c.Node.WorldRect, panes.PoolArea), $"{width}: a cell outside its pane"));
                    Assert.All(board.m_AnswerItemList, a => Assert.True(Inside(a.Node.WorldRect, panes.SlotArea), $"{width}: a slot outside its pane"));
                }
                var tipBox = board.m_TipLineBtn.Node.WorldRect;
                Assert.True(tipBox.XMax <= board.m_ChangeTips.Node.WorldRect.X, $"{width}: the tip line reaches its change button");
                var coin = board.m_CoinTrans.WorldPosition;
                // The coin's position is also kept in GameSystem, outside the board. Unless a
                // resize renews it there, it would still name the place from the former width.
                Assert.Equal(new Vector3(coin, 0), TesselApp.S.GetSystem<GameSystem>()!.curCoinPos);
                // Entries keep pace with the solved idioms at each width, also where no notebook
                // pane is shown, so the pane is complete when it comes back.
                Assert.Equal(board.m_FinishNum, board.m_NoteItemList.Count);

                // Play on at this shape, through the cells where they are now.
                if (board.m_GameCharList.Count == 2)
                {
                    Tap(stray); // taken back: the hint's first character stays
                    Finish(board, board.m_CurTipsLevel!.Idiom);
                }
                else Finish(board, Unsolved(board, 0));
            }
            while (!board.m_Board.IsSolved) Finish(board, Unsolved(board, 0));
            // One idiom was solved before the resizes and one at each of the five widths, so the
            // loop above had the last three of nine to solve. The wait lets the success view open.
            game.Advance(0.6);
            Assert.NotNull(UIMgr.S.GetView<GameSuccessView>(ViewConst.GameSuccessView));
            Assert.Equal(2u, Model.GetCurLevelByGradeId(7));
            Assert.Equal(9, board.m_NoteItemList.Count);
        }
        finally { Canvas.SetWidth(Canvas.PortraitWidth); }
    }

    [Fact]
    public void The_arrows_move_over_the_pool_as_its_pane_lays_it_and_on_to_the_notebook()
    {
        using var _ = Shapes.At(Canvas.Height * 16 / 10);
        var board = Open(7, 1);
        Finish(board, Unsolved(board, 0));
        var cells = board.m_GameCharItemList;
        // Cells are laid row by row, so the cell to the right is index + 1 and the one below is
        // index + columns. With 6 columns and start 2, Right leads to 3 and Down to 9, or to 15
        // when 9 is no longer waiting.
        int columns = board.m_Panes!.Pool.Columns;
        // The first row's first waiting cell with a waiting neighbour to its right and below it.
        int start = Enumerable.Range(0, columns - 1).First(k => cells[k].State == GameCharState.Up && cells[k + 1].State == GameCharState.Up);
        FocusSystem.Current.Focus(cells[start].m_CharBtn);
        void Press(Key key) => game.Key((key, KeyModifiers.None));
        Selectable? Focused() => FocusSystem.Current.Focused;

        Press(Key.Right);
        Assert.Same(cells[start + 1].m_CharBtn, Focused());
        int below = start + 1 + columns;
        while (cells[below].State != GameCharState.Up) below += columns;
        Press(Key.Down);
        Assert.Same(cells[below].m_CharBtn, Focused());

        // A narrower window lays the pool in other columns; the arrows follow them.
        Canvas.SetWidth(Canvas.Height * 3 / 4);
        game.Frame();
        // The focus stays on the same cell through the resize, but its neighbours change with the
        // column count: from cell 15 in 5 columns, Up leads to 10, or to 5 when 10 is taken.
        int narrow = board.m_Panes!.Pool.Columns;
        Assert.NotEqual(columns, narrow);
        Press(Key.Up);
        int up = below - narrow;
        while (cells[up].State != GameCharState.Up) up -= narrow;
        Assert.Same(cells[up].m_CharBtn, Focused());

        // Back at 16:10, Right from the pool's last column goes on to the notebook beside it.
        Canvas.SetWidth(Canvas.Height * 16 / 10);
        game.Frame();
        // The division counts full rows only, so a short last row is left out and the index stays
        // in range: 36 cells in 8 columns give 7, 15, 23 and 31.
        int last = Enumerable.Range(0, cells.Count / columns).Select(r => r * columns + columns - 1).First(k => cells[k].State == GameCharState.Up);
        FocusSystem.Current.Focus(cells[last].m_CharBtn);
        Press(Key.Right);
        Assert.Same(board.m_NoteItemList[0].m_CardBtn, Focused());
    }

    /// <summary>
    /// Counts as an overlap only when more than one unit is shared in both directions, so edges
    /// that touch or differ by rounding pass: spans 0 to 100 and 99.5 to 200 share just 0.5.
    /// </summary>
    static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 1 && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 1;

    [Theory]
    [InlineData(960f)]
    [InlineData(2048f)]
    [InlineData(2275f)]
    public void On_a_wide_board_the_guide_keeps_what_each_step_points_at_in_sight(float width)
    {
        using var _ = Shapes.At(width);
        var board = Open(1, 1);
        var guide = board.m_Guide;
        Assert.True(guide.IsShowing, "the first board opens with the guide");
        game.Frame();
        var canvas = new Rect(0, 0, Canvas.Width, Canvas.Height);
        // Measured once, before the steps, as the guide is expected to move its card and not the
        // pool.
        var pool = board.m_GameCharItemList.Select(c => c.Node.WorldRect).ToList();
        for (int step = 0; step < BoardGuide.Steps.Length; step++)
        {
            var card = guide.m_Card.WorldRect;
            Assert.True(Inside(card, canvas), $"step {step + 1}'s card {card} leaves the canvas");
            // The tip line's card leaves the line in sight; picking's leaves the pool in sight.
            if (step == 0) Assert.False(Overlap(card, board.m_TipLineBtn.Node.WorldRect), "the first card covers the tip line");
            if (step == 1) Assert.DoesNotContain(pool, cell => Overlap(card, cell));
            // On the last step this closes the guide, which the check after the loop relies on.
            // The frame that follows lays out the next card before it is measured.
            guide.Next();
            game.Frame();
        }
        Assert.False(guide.IsShowing);
    }
}
