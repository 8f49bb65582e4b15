/*
 * Checks what the notebook lists against the real level table at two ends: a save holding little
 * more than coins and level progress, and a game in which each row of the table is learned. Each
 * test starts a game of its own, opens the view through OpenNotebook and compares the view's texts
 * with rows taken straight from the table. The first test writes its save before the session
 * starts, because the session reads it from the folder at the start.
 */
using Engine;
using Tessel.Play;
using Varn;

namespace Tessel.Tests;

/// <summary>The notebook over the real table: a save from before the tip record, and the whole table learned.</summary>
public sealed class NotebookTests
{
    static NotebookView OpenNotebook(GameSession session)
    {
        UIMgr.S.OpenView(ViewConst.NotebookView);
        session.RunFrames(2);
        return UIMgr.S.GetView<NotebookView>(ViewConst.NotebookView)!;
    }

    [Fact]
    public void A_save_without_the_tip_record_lists_its_finished_levels_as_solved_by_the_player()
    {
        string saveDir = Directory.CreateTempSubdirectory("tessel-notebook-old-save-").FullName;
        try
        {
            // The keys a save held before the tip record existed.
            var old = new Engine.Storage.SaveStore(Path.Combine(saveDir, "save.dat"));
            old.Save("m_CoinNum", 12);
            // Grade 1 stands at level 2, so its level 1 is finished and nothing else is: the rows
            // of that one level are the whole list expected below.
            old.Save("m_LevelInfo", new Dictionary<uint, uint> { [1] = 2 });
            using var session = GameSession.Start(PlayContent.BuiltDataDir(), saveDir);
            var view = OpenNotebook(session);

            var learned = TableRows.Of(1, 1).Select(r => r.Idiom);
            Assert.Equal(string.Join(" ", learned), view.Listed);
            Assert.Empty(view.TipMarked);
            Assert.Equal("已学 " + learned.Count() + " / " + TesselApp.S.LevelConfig.List.Count, view.m_CountText.Value);
            Assert.Equal(12, session.Model.CoinNum);
        }
        finally { PlayContent.TryDelete(saveDir); }
    }

    [Fact]
    public void The_whole_table_learned_is_listed_by_a_few_item_objects_and_the_last_idiom_scrolls_into_view()
    {
        using var game = new BootedGame();
        game.AtHome();
        var table = TesselApp.S.LevelConfig.List;
        // The first row of a level moves the grade past that level; the other rows of the same
        // level then find the loop's condition already false.
        foreach (var row in table)
            while (game.Model.GetCurLevelByGradeId(row.GradeId) <= row.BattleId) game.Model.FinishLevel(row.GradeId);
        var view = OpenNotebook(game.Session);

        int grades = table.Select(r => r.GradeId).Distinct().Count();
        // One entry for each row, and one heading for each grade.
        Assert.Equal(table.Count + grades, view.m_Entries.Count);
        // Grades as the grade list shows them: tab by tab, each from its 第 1 级 to its 第 10 级.
        var listed = table.OrderBy(r => r.Difficulty).ThenBy(r => r.GradeNumber).ToList();
        Assert.Equal(string.Join(" ", listed.Select(r => r.Idiom)), view.Listed);
        var headings = view.m_Entries.Where(e => e.IsHeading).Select(e => e.Heading).ToList();
        // Cutting a heading at its last separator drops the grade's name: "初级 · 第 1 级 · name"
        // leaves "初级 · 第 1 级". Three tabs of ten grades make thirty headings.
        Assert.Equal(new[] { "初级", "中级", "高级" }.SelectMany(tab => Enumerable.Range(1, 10).Select(n => tab + " · 第 " + n + " 级")),
                     headings.Select(h => h[..h.LastIndexOf(" · ", StringComparison.Ordinal)]));
        Assert.Equal("初级 · 第 1 级 · " + GameModel.Index.GradeFirstRows(1)[0].GradeName, headings[0]);

        var content = view.m_Scroll.m_Content!;
        int items = content.GetComponentsInChildren<NotebookItem>(includeInactive: true).Count;
        // Inactive items are counted too, so items kept aside for reuse cannot hide a list that
        // makes one object for each entry.
        Assert.InRange(items, 1, 20);

        // Position 0 is the end of the list, where the last idiom stands.
        view.m_Scroll.verticalNormalizedPosition = 0;
        game.Session.RunFrames(2);
        var shown = content.GetComponentsInChildren<NotebookItem>().Where(i => i.Node.ActiveInHierarchy).Select(i => i.Shown).ToList();
        Assert.Contains(listed[^1].Idiom, shown);
        // The count is unchanged after the jump, so the items that showed the top were reused for
        // the end.
        Assert.Equal(items, content.GetComponentsInChildren<NotebookItem>(includeInactive: true).Count);
    }
}
