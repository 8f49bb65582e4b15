/*
 * Opens the scrolling lists in the running game and compares the cards they show with the columns
 * expected at a canvas width. Open brings a view up and lets it settle, Rows turns a virtual
 * list's shown items into a grid, and AssertHolds and AssertReadable judge layout and text size.
 * Width, language and reading size are shared by the whole game, so a test sets them before
 * opening a view. The resize tests keep one view open and allow it a single frame after each new
 * width.
 */
using Engine;
using Engine.Input;
using Engine.UI;
using Varn;

namespace Tessel.Tests.Wide;

/// <summary>The lists at the four window shapes: the grade and level grids' columns, the explanation page's and the
/// notebook's cards two across from 16:10, nothing off the canvas, overlapping or spilling its box, reading texts of
/// at least 24 units on the wide canvases (at the standard and the largest reading size), a resize re-laid in one
/// frame keeping the screen's state, and the keyboard's arrows following a wide grid.</summary>
public sealed class ListLayoutTests : AtHomeTests
{
    /// <summary>
    /// The live game's own settings, so a reading size written here reaches views opened
    /// afterwards.
    /// </summary>
    static SettingsModel Settings => TesselApp.S.GetSystem<SettingsSystem>()!.GetModel<SettingsModel>()!;

    /// <summary>
    /// Expected columns are written out by hand rather than computed, so they check the layout's
    /// arithmetic independently. The widths come from the canvas's height and match those of
    /// Shapes.All.
    /// </summary>
    public static TheoryData<string, float, int, int> GridColumns => new()
    {
        // aspect, width, grade cards a row, level tiles a row
        { "9:16", Canvas.PortraitWidth, 1, 5 },
        { "3:4", Canvas.Height * 3 / 4, 2, 6 },
        { "16:10", Canvas.Height * 16 / 10, 4, 10 },
        { "16:9", MathF.Floor(Canvas.WidestWidth), 4, 10 },
    };

    /// <summary>
    /// Two frames pass after opening so that the list can create and place its items before a test
    /// reads them.
    /// </summary>
    T Open<T>(ViewConst key, params object[] p) where T : BaseView
    {
        var view = OpenView<T>(key, p);
        game.RunFrames(2);
        return view;
    }

    // The cards a virtual list shows, grouped by row (top first), each row's cards left to right.
    static List<List<BaseVirtualScrollItem>> Rows(BaseVirtualScrollView list)
    {
        var shown = new List<BaseVirtualScrollItem>();
        list.ShownItems(shown);
        // Cards whose tops round to the same whole unit count as one row, which absorbs fractions
        // left by layout: tops at 500.1 and 499.9 both give 500. World Y grows upward, so
        // descending keys put the top row first.
        return shown.GroupBy(c => MathF.Round(c.Node.WorldRect.YMax)).OrderByDescending(g => g.Key)
            .Select(g => g.OrderBy(c => c.Node.WorldRect.X).ToList()).ToList();
    }

    static void AssertHolds(Node root, string where)
    {
        var faults = Shapes.Faults(root);
        Assert.True(faults.Count == 0, where + ":\n" + string.Join("\n", faults));
    }

    // Every text shown on a wide canvas is reading size.
    static void AssertReadable(Node root, string where)
    {
        // The size rule holds only for canvases wide enough for two across; on narrower ones this
        // returns without checking.
        if (!WidthLayout.TwoAcross) return;
        // Hidden, empty and collapsed texts are passed over, as nobody reads them. The 0.01
        // forgives float error: a size of 23.995 passes, 23.9 is reported with its path and value.
        var small = root.GetComponentsInChildren<Text>()
            .Where(t => t.IsActiveAndEnabled && !string.IsNullOrEmpty(t.Value) && t.Node.WorldRect.Width > 1 && t.FontSize < 24 - 0.01f)
            .Select(t => t.Node.Path + " \"" + t.Value + "\" " + t.FontSize).ToList();
        Assert.True(small.Count == 0, where + ": texts under 24 units:\n" + string.Join("\n", small));
    }

    [Theory, MemberData(nameof(GridColumns))]
    public void The_grade_and_level_grids_fill_the_width_in_their_columns(string aspect, float width, int gradeColumns, int levelColumns)
    {
        // The width lasts to the end of the method, through both reading sizes, and returns to
        // portrait even when an assertion throws.
        using var _ = Shapes.At(width);
        foreach (int size in new[] { 0, 2 })
        {
            // Set before the list opens, so that its cards are built at this size.
            Settings.SetReadingSize(size);
            var grades = Open<SessionView>(ViewConst.SessionView);
            var rows = Rows(grades.m_Scroll);
            // The view's own column count and the cards actually standing in the first row are
            // checked separately, since either could be right alone.
            Assert.Equal(gradeColumns, grades.m_Columns);
            Assert.Equal(gradeColumns, rows[0].Count);
            Assert.True(rows.Count >= 2, aspect + ": more than one row of grades shows");
            // The row spans the list: no more than a gap's width is left at its right.
            var view = grades.m_Scroll.ViewWorldRect;
            // The allowance grows by one unit a column: up to 4 units may stay free beside four
            // cards, 1 beside a single card. The -0.5 lets the last card pass the edge by a
            // rounding error.
            Assert.InRange(view.XMax - rows[0][^1].Node.WorldRect.XMax, -0.5f, gradeColumns);
            AssertHolds(grades.Node, aspect + " grade list");
            AssertReadable(grades.Node, aspect + " grade list");

            var first = rows[0][0].Node.GetComponent<SessionItem>()!;
            // The level list is reached by pressing a grade's card, as a player does, so the press
            // also decides which grade it shows.
            game.Click(first.Node);
            game.RunFrames(2);
            var levels = UIMgr.S.GetView<LevelView>(ViewConst.LevelView)!;
            var tiles = Rows(levels.m_Scroll);
            Assert.Equal(levelColumns, levels.m_Columns);
            // A grade with fewer levels than columns cannot fill its first row: 7 levels in 10
            // columns would show 7 tiles.
            Assert.Equal(Math.Min(levelColumns, levels.m_Levels.Count), tiles[0].Count);
            var tile = tiles[0][0].Node.WorldRect;
            Assert.Equal(tile.Width, tile.Height, 0.5f);
            // Measured from the last tile of the first row, so it presumes a grade with enough
            // levels to fill that row.
            Assert.InRange(levels.m_Scroll.ViewWorldRect.XMax - tiles[0][^1].Node.WorldRect.XMax, -0.5f, levelColumns);
            AssertHolds(levels.Node, aspect + " level list");
            AssertReadable(levels.Node, aspect + " level list");
            // Closed so that the next reading size starts again from the grade list.
            UIMgr.S.CloseView(ViewConst.LevelView);
            game.RunFrames(1);
        }
    }

    [Fact]
    public void The_portrait_grids_keep_their_cards_as_they_were()
    {
        var grades = Open<SessionView>(ViewConst.SessionView);
        // This and the sizes below are fixed numbers that pin the portrait layout; a change meant
        // for wide canvases that also moves portrait fails here.
        Assert.Equal(new System.Numerics.Vector2(640, 160), grades.m_Scroll.m_ItemSize);
        var card = Rows(grades.m_Scroll)[0][0].GetComponent<SessionItem>()!;
        Assert.Equal(new System.Numerics.Vector2(-400, 0), card.m_SessionName.Node.SizeDelta);
        game.Click(card.Node);
        game.RunFrames(2);
        var levels = UIMgr.S.GetView<LevelView>(ViewConst.LevelView)!;
        Assert.Equal(new System.Numerics.Vector2(112, 112), levels.m_Scroll.m_ItemSize);
        var tile = Rows(levels.m_Scroll)[0][0].GetComponent<LevelItem>()!;
        Assert.Equal(44, tile.m_LevelNum.FontSize);
    }

    [Fact]
    public void A_grid_row_left_short_shows_no_card_in_its_empty_cells_and_they_take_no_press()
    {
        using var _ = Shapes.At(MathF.Floor(Canvas.WidestWidth));
        var grades = Open<SessionView>(ViewConst.SessionView);
        int count = grades.m_Grades.Count;
        // Guards the premise: without a remainder there would be no empty cells to test. For
        // example, 10 grades in 4 columns leave 2 cards and 2 empty cells in the last row.
        Assert.True(count % grades.m_Columns != 0, "the fixture's last row is short");
        // Searches the list's content directly to reach the cells without data as well, and those
        // are picked out by their null level.
        var cards = grades.m_Scroll.m_Content!.GetComponentsInChildren<SessionItem>();
        var empty = cards.Where(c => c.GetData<Datacfg.level?>() is null).ToList();
        Assert.NotEmpty(empty);
        foreach (var c in empty)
        {
            // An empty cell stays in the tree but is scaled to nothing, which leaves it no area to
            // draw or to catch a press.
            Assert.Equal(System.Numerics.Vector2.Zero, c.Node.LocalScale);
            Assert.False(c.Node.ContainsWorldPoint(grades.m_Scroll.ViewWorldRect.Center));
        }
        // A press anywhere on a card reaches that card, not an empty cell's.
        var last = Rows(grades.m_Scroll)[^1][^1].Node;
        // The last card of the lowest row is the one beside the empty cells, so it is where a
        // stray cell would most easily take the press.
        game.Click(last);
        Assert.True(UIMgr.S.GetView<LevelView>(ViewConst.LevelView) is { } levels && levels.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_resize_relays_the_grade_list_in_one_frame_keeping_its_tab_and_place()
    {
        var grades = Open<SessionView>(ViewConst.SessionView);
        // Uses the second tab, so a resize that fell back to the first would change the grades and
        // be noticed.
        game.Click(grades.m_ToggleList[1].Node);
        game.RunFrames(1);
        // The grade ids in order stand for the tab's content in the comparisons after each resize.
        var tab = grades.m_Grades.Select(g => g.GradeId).ToList();
        // Scrolled to the third row of the portrait list (card 2 at the top).
        grades.m_Scroll.ScrollBy(new System.Numerics.Vector2(0, 2 * (grades.m_Scroll.m_ItemSize.Y + grades.m_Scroll.m_ItemSpacing.Y)));
        game.RunFrames(1);
        // Counted from zero: the scroll moved by two cards with their spacing, so cards 0 and 1
        // are above the view and card 2 leads.
        Assert.Equal(2, CardList.FirstInView(grades.m_Scroll));
        // A little wider: still one card a row, wider cards, the same card at the top.
        using (Shapes.At(800))
        {
            // Only one frame is allowed; running more would hide a list that is laid out late.
            game.Frame();
            Assert.Equal(1, grades.m_Columns);
            Assert.Equal(2, CardList.FirstInView(grades.m_Scroll));
            // The index alone could be right while the cards hold other grades, so the top card's
            // data is compared too.
            Assert.Equal(tab[2], Rows(grades.m_Scroll)[0][0].GetComponent<SessionItem>()!.m_Data.GradeId);
            AssertHolds(grades.Node, "800 wide after a resize");
        }
        using (Shapes.At(Canvas.Height * 3 / 4))
        {
            game.Frame();
            Assert.Equal(2, grades.m_Columns);
            Assert.Equal(tab, grades.m_Grades.Select(g => g.GradeId).ToList());
            // The whole tab fits two across: every grade of it is shown, two to a row.
            var shown = Rows(grades.m_Scroll);
            Assert.Equal(tab, shown.SelectMany(r => r).Select(c => c.GetComponent<SessionItem>()!.m_Data.GradeId).ToList());
            // The last row is left out, as an odd number of grades leaves a single card there.
            Assert.All(shown.Take(shown.Count - 1), r => Assert.Equal(2, r.Count));
            AssertHolds(grades.Node, "3:4 after a resize");
        }
        game.Frame();
        Assert.Equal(1, grades.m_Columns);
        AssertHolds(grades.Node, "portrait again");
        // A closed list no longer follows the width.
        UIMgr.S.CloseView(ViewConst.SessionView);
        game.RunFrames(1);
        // The closed view's object is still at hand, so its column count can be read: it must stay
        // at the portrait 1 while the canvas is wide enough for more.
        using (Shapes.At(WidthLayout.TwoAcrossFrom)) Assert.Equal(1, grades.m_Columns);
    }

    [Fact]
    public void The_arrows_follow_a_wide_grid_row_by_row_and_tab_enters_it_at_its_first_card()
    {
        using var _ = Shapes.At(WidthLayout.TwoAcrossFrom);
        var grades = Open<SessionView>(ViewConst.SessionView);
        // Taken once and compared by identity afterwards, so the steps below rely on the same
        // cells keeping their places while the focus moves.
        var rows = Rows(grades.m_Scroll);
        Assert.Equal(4, rows[0].Count);
        Button Card(int r, int c) => rows[r][c].Node.GetComponent<Button>()!;
        var fs = FocusSystem.Current;
        // Sends a key press straight to the focus system and runs two frames for the focus to
        // move. Because this function is called Key, the enum of that name has to be written with
        // its namespace inside this test.
        void Key(Engine.Input.Key k, KeyModifiers m = KeyModifiers.None)
        {
            fs.OnKey(new KeyEvent(KeyEventKind.Down, k, m));
            game.RunFrames(2);
        }

        // Starts on the first tab toggle, outside the grid, so that the Tab key has to enter it.
        fs.Focus(grades.m_ToggleList[0]);
        Key(Engine.Input.Key.Tab);
        Assert.Same(Card(0, 0), fs.Focused);
        Key(Engine.Input.Key.Right);
        Assert.Same(Card(0, 1), fs.Focused);
        Key(Engine.Input.Key.Down);
        Assert.Same(Card(1, 1), fs.Focused);
        Key(Engine.Input.Key.Right);
        // The second of two presses from column 1, which pass column 2 and stop at column 3, the
        // last of four.
        Key(Engine.Input.Key.Right);
        Assert.Same(Card(1, 3), fs.Focused);
        // The row's end: the grid's last column has nothing further right.
        Key(Engine.Input.Key.Right);
        Assert.Same(Card(1, 3), fs.Focused);
        Key(Engine.Input.Key.Left);
        Assert.Same(Card(1, 2), fs.Focused);
        Key(Engine.Input.Key.Up);
        Assert.Same(Card(0, 2), fs.Focused);
        // The last row holds two cards: down from the third column goes to the nearest of them.
        Key(Engine.Input.Key.Down);
        // The press before this one went from (0, 2) to (1, 2); this one leaves for the short row,
        // which has no third card.
        Key(Engine.Input.Key.Down);
        // Either card of the short row is accepted, so the test does not fix how nearness is
        // measured. The cast gives the buttons the type in which the focus is held.
        Assert.Contains(fs.Focused, rows[2].Select(c => (Selectable)c.Node.GetComponent<Button>()!));
    }

    [Theory, MemberData(nameof(Shapes.All), MemberType = typeof(Shapes))]
    public void The_explanation_page_stands_two_across_from_16_10_and_holds_at_every_reading_size(string aspect, float width)
    {
        using var _ = Shapes.At(width);
        var rows = TableRows.Of(1, 1);
        // The session is set to the grade of the rows shown before the page opens on them.
        Model.SetSession(rows[0].GradeId, rows[0].GradeName);
        foreach (int size in new[] { 0, 2 })
        {
            Settings.SetReadingSize(size);
            var view = Open<ExplainView>(ViewConst.ExplainView, (int)rows[0].BattleId, rows);
            // The expected count switches at the same constant the layout uses, so a width exactly
            // on it already counts as two across.
            int across = width >= WidthLayout.TwoAcrossFrom ? 2 : 1;
            Assert.Equal(across, view.Across);
            // Children that are switched off are left out, so just the cards on show are counted
            // and compared with the rows.
            var cards = view.m_Scroller.Content!.Children.Where(n => n.ActiveSelf).Select(n => n.WorldRect).ToList();
            Assert.Equal(rows.Count, cards.Count);
            if (across == 2)
            {
                // A row's two cards side by side, top-aligned and equally tall; the next row below both.
                Assert.Equal(cards[0].YMax, cards[1].YMax, 0.5f);
                // Equal heights matter because the two explanations can differ in length; the
                // shorter card has to stretch to its neighbour.
                Assert.Equal(cards[0].Height, cards[1].Height, 0.5f);
                Assert.True(cards[1].X > cards[0].XMax, aspect + ": the second card is right of the first");
                Assert.True(cards[2].YMax < cards[0].Y, aspect + ": the third card starts the next row");
            }
            else Assert.True(cards[1].YMax < cards[0].Y, aspect + ": cards one under the other");
            AssertHolds(view.Node, aspect + " explanations, reading size " + size);
            AssertReadable(view.Node, aspect + " explanations, reading size " + size);
            // Each reading size gets a freshly opened page, so this one goes before the next is
            // set.
            UIMgr.S.CloseView(ViewConst.ExplainView);
            game.RunFrames(1);
        }
        Settings.SetReadingSize(0);
    }

    [Fact]
    public void The_explanation_page_moves_between_one_and_two_across_when_resized()
    {
        var rows = TableRows.Of(1, 1);
        Model.SetSession(rows[0].GradeId, rows[0].GradeName);
        var view = Open<ExplainView>(ViewConst.ExplainView, (int)rows[0].BattleId, rows);
        Assert.Equal(1, view.Across);
        using (Shapes.At(MathF.Floor(Canvas.WidestWidth)))
        {
            // The page opened in portrait is kept, and this one frame must be enough to move its
            // cards into two columns.
            game.Frame();
            Assert.Equal(2, view.Across);
            AssertHolds(view.Node, "16:9 after a resize");
        }
        game.Frame();
        Assert.Equal(1, view.Across);
        // Rectangles are read afresh after the return to portrait, since the cards have moved.
        var cards = view.m_Scroller.Content!.Children.Where(n => n.ActiveSelf).Select(n => n.WorldRect).ToList();
        Assert.True(cards[1].YMax < cards[0].Y);
        AssertHolds(view.Node, "portrait again");
    }

    [Theory, MemberData(nameof(Shapes.All), MemberType = typeof(Shapes))]
    public void The_notebook_spreads_over_a_wide_canvas_with_cards_two_across_under_full_width_headings(string aspect, float width)
    {
        using var _ = Shapes.At(width);
        // Moves the first two grades on to level 3 so that the notebook has idioms to list. The
        // loop relies on FinishLevel advancing the grade; one already at 3 or beyond is left
        // alone.
        for (uint grade = 1; grade <= 2; grade++)
            while (Model.GetCurLevelByGradeId(grade) < 3) Model.FinishLevel(grade);
        foreach (int size in new[] { 0, 2 })
        {
            Settings.SetReadingSize(size);
            var view = Open<NotebookView>(ViewConst.NotebookView);
            // Takes the focus off the search field before anything is measured.
            view.m_Search.Blur();
            int across = width >= WidthLayout.TwoAcrossFrom ? 2 : 1;
            Assert.Equal(across, view.m_Across);
            var shown = new List<BaseVirtualScrollItem>();
            view.m_Scroll.ShownItems(shown);
            var items = shown.Cast<NotebookItem>().ToList();
            // One item type serves as heading or as card, and the part that is switched on tells
            // which; First throws if no heading is in view.
            var heading = items.First(i => i.m_Heading.ActiveSelf).Node.WorldRect;
            var cards = items.Where(i => i.m_Card.ActiveSelf).Select(i => i.Node.WorldRect).ToList();
            var list = view.m_Scroll.ViewWorldRect;
            // The heading spans the list; the cards stand one or two to a row.
            Assert.True(heading.Width >= list.Width - 30, aspect + ": the heading spans the list");
            // Counts the cards whose tops are level with the first card's, itself included, so the
            // answer is 1 or 2. Two across needs at least two cards under the first heading.
            Assert.Equal(across, cards.Count(c => MathF.Abs(c.YMax - cards[0].YMax) < 0.5f));
            if (across == 2)
            {
                // The bound comes to 792 units for the search field; the panel, found as the close
                // button's parent, must take at least 80% of the canvas.
                Assert.True(view.m_Search.Node.WorldRect.Width > 2 * 396, aspect + ": the search field is wider");
                Assert.True(view.m_CloseBtn.Node.Parent!.WorldRect.Width >= 0.8f * width, aspect + ": the panel takes most of the width");
            }
            AssertHolds(view.Node, aspect + " notebook, reading size " + size);
            AssertReadable(view.Node, aspect + " notebook, reading size " + size);
            UIMgr.S.CloseView(ViewConst.NotebookView);
            game.RunFrames(1);
        }
        Settings.SetReadingSize(0);
    }

    [Fact]
    public void The_notebook_keeps_its_search_and_filter_through_a_resize()
    {
        for (uint grade = 1; grade <= 2; grade++)
            while (Model.GetCurLevelByGradeId(grade) < 3) Model.FinishLevel(grade);
        var view = Open<NotebookView>(ViewConst.NotebookView);
        // Listed is text with spaces between idioms; the first one supplies the search, so at
        // least one match is certain to exist.
        var idiom = view.Listed.Split(' ')[0];
        view.SearchFor(idiom[..1]);
        game.RunFrames(1);
        // The filtered list as text, so the later comparisons cover both its members and their
        // order.
        var listed = view.Listed;
        using (Shapes.At(WidthLayout.TwoAcrossFrom))
        {
            game.Frame();
            Assert.Equal(2, view.m_Across);
            // The field's text and the filtered list are checked apart, as a rebuilt view could
            // keep one and lose the other.
            Assert.Equal(idiom[..1], view.m_Search.Value);
            Assert.Equal(listed, view.Listed);
            AssertHolds(view.Node, "16:10 after a resize");
        }
        game.Frame();
        Assert.Equal(1, view.m_Across);
        // Compared again after the second change of width, so the filter has to survive both
        // directions.
        Assert.Equal(listed, view.Listed);
        AssertHolds(view.Node, "portrait again");
    }

    [Theory, MemberData(nameof(Shapes.All), MemberType = typeof(Shapes))]
    public void The_lists_hold_in_English_too(string aspect, float width)
    {
        using var _ = Shapes.At(width);
        for (uint grade = 1; grade <= 2; grade++)
            while (Model.GetCurLevelByGradeId(grade) < 3) Model.FinishLevel(grade);
        var rows = TableRows.Of(1, 1);
        Model.SetSession(rows[0].GradeId, rows[0].GradeName);
        // Set after the progress and before any view opens, so each view is built in English. On
        // the way out the finally block restores the language first, then the using restores the
        // width.
        Strings.Use(Strings.English);
        try
        {
            // Pairs each view with its opening arguments; only the explanation page has any, a
            // battle id and its rows.
            foreach (var (key, p) in new (ViewConst, object[])[]
            {
                (ViewConst.SessionView, Array.Empty<object>()), (ViewConst.LevelView, Array.Empty<object>()),
                (ViewConst.ExplainView, new object[] { (int)rows[0].BattleId, rows }), (ViewConst.NotebookView, Array.Empty<object>()),
            })
            {
                UIMgr.S.OpenView(key, p);
                game.RunFrames(2);
                // The view types differ, so the open view is fetched by its key's text instead of
                // through the typed helper.
                var view = UIMgr.S.GetLastView(key.ToString())!;
                AssertHolds(view.Node, aspect + " " + key + " in English");
                AssertReadable(view.Node, aspect + " " + key + " in English");
                // Closed before the next opens, so each list is checked alone on the screen's
                // stack.
                UIMgr.S.CloseView(key);
                game.RunFrames(1);
            }
        }
        finally { Strings.Use(Strings.Chinese); }
    }
}
