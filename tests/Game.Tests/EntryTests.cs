/*
 * Builds three small grades with hand-written idiom entries, then checks how those entries show
 * and behave in play. The constructor writes the entries from the fixture's own rows, so expected
 * texts come from the same data the game loads. Two tests drive the game with scenario scripts,
 * two boot it and work on its views directly, and one calls the example marking alone. xUnit makes
 * a new instance for each test case, so each one builds its own content and deletes it on dispose.
 */
using Tessel.ContentBuild.LevelTable;
using Tessel.Play;

namespace Tessel.Tests;

/// <summary>
/// Idiom entries on the explanation page, the entry card and the notebook, over three one-level grades whose first
/// idioms carry entries: grade 1's first idiom names grade 2's first as a synonym (listed back by the build) and
/// grade 3's first as an antonym, and lists its halves swapped as a variant; the second idiom of grade 1 has no entry.
/// </summary>
public sealed class EntryTests : IDisposable
{
    /// <summary>
    /// The fixture's table split at tabs, header skipped: field 0 is the grade, 1 the grade name, 4
    /// the idiom and 6 the meaning. It is filled while the FixtureContent constructor runs, and the
    /// tests look up their expected texts in it.
    /// </summary>
    readonly List<string[]> rows = new();
    readonly FixtureContent content;

    public EntryTests()
    {
        // The callback runs after fixture.tsv is written and before the build, so the entries can
        // name the borrowed idioms and still be built in. The trailing 1, 1, 1 asks for three
        // grades, each of difficulty 1.
        content = new FixtureContent(folder =>
        {
            string levels = Path.Combine(folder, "levels");
            rows.AddRange(File.ReadLines(Path.Combine(levels, "fixture.tsv")).Skip(1).Select(l => l.Split('\t')));
            string First(int grade) => rows.First(r => r[0] == grade.ToString())[4];
            // One entry line: idiom, literal sense, figurative sense, source, example, gloss,
            // variants, synonyms, antonyms. The order has to agree with IdiomEntrySource.Header,
            // written above these lines.
            string Line(string idiom, string synonyms, string antonyms, string variants = "") => string.Join('\t', idiom, "字面的读法", "比喻的意思",
                "《左传》：一段出处", "他们都说这件事真是" + idiom + "。", "a gloss in English", variants, synonyms, antonyms);
            Directory.CreateDirectory(Path.Combine(levels, IdiomEntrySource.Folder));
            // Grade 3's idiom is named as an antonym here but gets no line of its own.
            File.WriteAllLines(Path.Combine(levels, IdiomEntrySource.Folder, "fixture.tsv"), new[]
            {
                IdiomEntrySource.Header,
                Line(First(1), First(2), First(3), Swapped(First(1))),
                Line(First(2), "", ""),
            });
        }, 1, 1, 1);
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Moves the first two characters to the end, which swaps the halves of a four-character idiom:
    /// 百孔千疮 becomes 千疮百孔.
    /// </summary>
    static string Swapped(string idiom) => idiom[2..] + idiom[..2];

    /// <summary>
    /// The index counts from zero within the grade, so Idiom(1) is the idiom the constructor calls
    /// First(1).
    /// </summary>
    string Idiom(int grade, int index = 0) => rows.Where(r => r[0] == grade.ToString()).ElementAt(index)[4];
    string GradeName(int grade) => rows.First(r => r[0] == grade.ToString())[1];

    [Fact]
    public void An_entry_shows_on_its_card_and_its_links_open_learned_idioms_only()
    {
        string first = Idiom(1), second = Idiom(2), third = Idiom(3);
        // Progress is set to level 2 in grades 1 and 2, past their single level, and left alone in
        // grade 3. That is why the synonym link opens a card while the antonym link only brings a
        // message. rows[1] is grade 1's second idiom, the one without an entry.
        string scenario = $"""
            click SignView.m_CloseBtn
            set-level 1 2
            set-level 2 2
            click MainView.m_StartGameBtn
            click SessionView.m_Scroll.content[0]
            click LevelView.m_ExplainBtn
            expect-text ExplainView.m_Scroller.content[0].m_Title "{first}"
            expect-text ExplainView.m_Scroller.content[0].m_Explain "比喻的意思"
            expect-shown ExplainView.m_Scroller.content[0].m_Entry
            expect-text ExplainView.m_Scroller.content[0].m_Entry.m_SourceText "《左传》：一段出处"
            expect-text ExplainView.m_Scroller.content[0].m_Entry.m_VariantsText "{Swapped(first)}"
            expect-text ExplainView.m_Scroller.content[0].m_Entry.m_EnglishText "a gloss in English"
            # A row without an entry reads as before: its meaning, no entry lines.
            expect-hidden ExplainView.m_Scroller.content[1].m_Entry
            expect-text ExplainView.m_Scroller.content[1].m_Explain "{rows[1][6]}"

            # 近义 opens the learned idiom of grade 2, whose entry lists the way back.
            click ExplainView.m_Scroller.content[0].m_Entry.m_SynonymLinks[0]
            expect-open EntryView
            expect-text EntryView.Item.m_Title "{second}"
            expect-text EntryView.Item.m_Entry.m_SynonymLinks[0] "{first}"
            expect-hidden EntryView.Item.m_Entry.m_SynonymLinks[1]
            expect-hidden EntryView.Item.m_Entry.m_AntonymsLine
            click EntryView.Item.m_Entry.m_SynonymLinks[0]
            expect-text EntryView.Item.m_Title "{first}"

            # 反义 leads to grade 3, not learned yet: a message says where it comes, the card stays.
            click EntryView.Item.m_Entry.m_AntonymLinks[0]
            wait 2f
            expect-count FloatItemView 1
            expect-text FloatItemView[0] "「{third}」在初级 · 第 3 级 · {GradeName(3)}，学到后可查看"
            expect-text EntryView.Item.m_Title "{first}"
            click EntryView.m_CloseBtn
            expect-closed EntryView
            expect-open ExplainView
            click ExplainView.m_CloseBtn

            # The notebook's card opens the whole entry.
            click LevelView.m_BackBtn
            click SessionView.m_BackBtn
            click MainView.m_NotebookBtn
            expect-text NotebookView.m_Scroll.content[1].m_MeanText "比喻的意思"
            click NotebookView.m_Scroll.content[1]
            expect-open EntryView
            expect-text EntryView.Item.m_Title "{first}"
            """;
        // A failure message carries the last ten logged errors, so a broken step can be traced
        // from the test output.
        var result = ScenarioRunner.Run(scenario, "entries", new PlayOptions { DataDir = content.DataDir });
        Assert.True(result.Passed, result + Environment.NewLine + string.Join(Environment.NewLine, result.ErrorLog.TakeLast(10)));
    }

    [Fact]
    public void In_English_a_card_leads_with_the_gloss_and_keeps_the_Chinese_meaning_under_it()
    {
        string first = Idiom(1), third = Idiom(3);
        // Only grade 1 is advanced here, so the antonym in grade 3 is out of reach again and its
        // message is checked in English, with difficulty 1 reading Easy where the Chinese run has
        // 初级.
        string scenario = $"""
            set-locale en_US.UTF-8
            click SignView.m_CloseBtn
            set-level 1 2
            click MainView.m_StartGameBtn
            click SessionView.m_Scroll.content[0]
            click LevelView.m_ExplainBtn
            expect-text ExplainView.m_Scroller.content[0].m_Title "{first}"
            # The gloss stands above the meaning, not again among the entry's lines.
            expect-hidden ExplainView.m_Scroller.content[0].m_Entry.m_EnglishLine
            expect-shown ExplainView.m_Scroller.content[0].m_Entry.m_SourceLine
            # A row without a gloss shows its meaning alone.
            expect-text ExplainView.m_Scroller.content[1].m_Explain "{rows[1][6]}"
            click ExplainView.m_Scroller.content[0].m_Entry.m_AntonymLinks[0]
            wait 2f
            expect-text FloatItemView[0] "{third} is in Easy · Grade 3 · {GradeName(3)}. You can read it once you get there"
            """;
        var result = ScenarioRunner.Run(scenario, "entries-en", new PlayOptions { DataDir = content.DataDir });
        Assert.True(result.Passed, result + Environment.NewLine + string.Join(Environment.NewLine, result.ErrorLog.TakeLast(10)));

        // The card's meaning itself: the gloss, a line break, the Chinese meaning; in Chinese the meaning alone.
        ShippedStrings.UseChinese();
        // Mean and Figurative differ on purpose: the figurative sense must win over the table's
        // meaning, which shows only for the last row below, where neither a figurative sense nor a
        // gloss is set.
        var row = new Datacfg.level { Idiom = first, Mean = "意思", Figurative = "比喻的意思", English = "a gloss in English" };
        Assert.Equal("比喻的意思", IdiomEntries.ShownMeaning(row));
        Varn.Strings.Use(Varn.Strings.English);
        Assert.Equal("a gloss in English\n比喻的意思", IdiomEntries.ShownMeaning(row));
        Assert.Equal("意思", IdiomEntries.ShownMeaning(new Datacfg.level { Idiom = first, Mean = "意思" }));
        Varn.Strings.Use(Varn.Strings.Chinese);
    }

    [Fact]
    public void The_board_takes_a_listed_variant_as_its_idiom()
    {
        using var game = new BootedGame(content.DataDir);
        game.AtHome();
        // The table's first row is grade 1's first idiom, the one whose entry lists the swapped
        // variant.
        var row = TesselApp.S.LevelConfig.List[0];
        game.Model.SetSession(row.GradeId, row.GradeName);
        Varn.UIMgr.S.OpenView(ViewConst.GameView, row);
        game.Session.Frame();
        var board = Varn.UIMgr.S.GetView<GameView>(ViewConst.GameView)!;
        // Taps follow the variant's order, the idiom's characters 3, 4, 1, 2. The cell is looked
        // up afresh for each character among those still Up, because a character can occur more
        // than once on the board.
        foreach (char ch in Swapped(row.Idiom))
            game.Session.Click(board.m_GameCharItemList.First(c => c.State == GameCharState.Up && c.m_CharText.Value == ch.ToString()).m_CharBtn.Node);
        Assert.Equal(AnswerState.Yes, board.m_AnswerItemList[0].m_State);
        // The count is of idioms, not taps: four taps finish one of the level's four.
        Assert.Equal(1, board.m_FinishNum);
    }

    [Fact]
    public void The_entry_card_fits_a_short_entry_and_scrolls_a_long_one_within_the_panel()
    {
        using var game = new BootedGame(content.DataDir);
        game.AtHome();
        var shortRow = TesselApp.S.LevelConfig.List[0];
        // The long entry is made on a clone because shortRow is opened again at the end and must
        // still be short.
        var longRow = shortRow.Clone();
        longRow.Literal = longRow.Figurative = string.Concat(Enumerable.Repeat("字面的读法和比喻的意思", 8));
        longRow.Source = "《左传》：" + string.Concat(Enumerable.Repeat("一段很长的出处", 8));
        longRow.English = string.Concat(Enumerable.Repeat("a long gloss ", 6));
        longRow.Variants.Add(Enumerable.Repeat(Swapped(shortRow.Idiom), 8));

        (float Panel, float Viewport, float Content) Open(Datacfg.level row)
        {
            Varn.UIMgr.S.OpenView(ViewConst.EntryView, row);
            // Sizes are read only after a frame has run with the new row.
            game.Session.Frame();
            var view = Varn.UIMgr.S.GetView<EntryView>(ViewConst.EntryView)!;
            return (view.m_Panel!.Size.Y, view.m_Scroller.Viewport!.Size.Y, view.m_Scroller.Content!.Size.Y);
        }
        var (shortPanel, shortViewport, shortContent) = Open(shortRow);
        var (longPanel, longViewport, longContent) = Open(longRow);
        // Nothing is closed between the calls, so this third opening shows that a short entry does
        // not keep the long one's height.
        var (againPanel, _, _) = Open(shortRow);

        // Half a unit of slack allows for rounding in the layout.
        Assert.True(shortContent <= shortViewport + 0.5f, shortContent + " > " + shortViewport);
        Assert.True(shortPanel < longPanel, shortPanel + " >= " + longPanel);
        // Content taller than its viewport is what makes the long entry scroll, although its panel
        // has grown too.
        Assert.True(longContent > longViewport, longContent + " <= " + longViewport);
        // The last argument is a precision: the heights must agree to one decimal place.
        Assert.Equal(shortPanel, againPanel, 1);
    }

    /// <summary>
    /// Positions count from zero: in 他们忙得不可开交 four characters come before the idiom, giving (4, 4).
    /// The second example lacks the idiom, so the variant is found at the same place. The third has
    /// neither and yields (0, 0), an empty mark.
    /// </summary>
    [Theory]
    [InlineData("他们忙得不可开交。", "", 4, 4)]
    [InlineData("他们忙得不可开胶。", "不可开胶", 4, 4)]
    [InlineData("他们忙得团团转。", "不可开胶", 0, 0)]
    public void The_example_marks_the_idiom_or_else_the_variant_it_writes(string example, string variant, int start, int length)
    {
        var row = new Datacfg.level { Idiom = "不可开交", Example = example };
        if (variant.Length > 0) row.Variants.Add(variant);
        Assert.Equal((start, length), IdiomEntryBlock.Mark(row));
    }
}
