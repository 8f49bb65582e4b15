using Datacfg;
using Varn;

namespace Tessel.Tests;

/// <summary>The notebook's lists over a kept index: narrowing a query as it is typed finds what a fresh search finds,
/// a change of progress or of the tip record is read again, and lines built a slice a frame are finished by the
/// first opening that needs them.</summary>
public sealed class NotebookFilterTests : IDisposable
{
    readonly BootedGame game = new();

    public NotebookFilterTests() => game.AtHome();

    public void Dispose() => game.Dispose();

    void FinishEverything(levelConfig table)
    {
        foreach (var row in table.List)
            while (game.Model.GetCurLevelByGradeId(row.GradeId) <= row.BattleId) game.Model.FinishLevel(row.GradeId);
    }

    static List<string> Listed(Notebook notebook, string query)
    {
        var lines = new List<NotebookEntry>();
        notebook.Filter(query, lines);
        return lines.Select(l => l.IsHeading ? "# " + l.Heading : l.Row!.Idiom).ToList();
    }

    [Fact]
    public void Typing_and_taking_back_lists_what_a_fresh_search_lists()
    {
        var table = TesselApp.S.LevelConfig;
        FinishEverything(table);
        var typing = new Notebook();
        typing.Rebuild(game.Model, table);
        // Letters growing, a space, a separator, characters after letters, letters after characters, taken back.
        string[] typed = { "", "h", "hu", "hua", "hua ", "hua l", "hua", "h", "", "y", "yi", "yi-", "yi-m", "yi天", "天", "天下", "天", "", "  ", "zzz", "z", "" };
        foreach (var query in typed)
        {
            var fresh = new Notebook();
            fresh.Rebuild(game.Model, table);
            Assert.Equal(Listed(fresh, query), Listed(typing, query));
        }
    }

    [Theory]
    [InlineData("", "hua", true)]
    [InlineData("  ", "天", true)]
    [InlineData("hu", "hua", true)]
    [InlineData("hua", "hua l", true)]
    [InlineData("天", "天下", true)]
    [InlineData("hua", "hu", false)]
    [InlineData("hua", "hub", false)]
    [InlineData("hua", "hua天", false)]
    [InlineData("天下", "天", false)]
    public void A_query_narrows_another_only_by_adding_to_it(string previous, string next, bool narrows) =>
        Assert.Equal(narrows, IdiomSearch.Narrows(previous, next));

    [Fact]
    public void A_finished_level_and_a_changed_tip_record_are_read_again()
    {
        var table = TesselApp.S.LevelConfig;
        var notebook = new Notebook();
        notebook.Rebuild(game.Model, table);
        Assert.Equal(0, notebook.LearnedCount);
        Assert.Empty(Listed(notebook, ""));

        var level = TableRows.Of(1, 1);
        game.Model.RecordLevelSolvers(1, 1, new[] { level[0].Id });
        game.Model.FinishLevel(1);
        notebook.Rebuild(game.Model, table);
        Assert.Equal(level.Count, notebook.LearnedCount);
        var lines = new List<NotebookEntry>();
        notebook.Filter("", lines);
        Assert.Equal(level.Select(r => r.Idiom), lines.Where(l => !l.IsHeading).Select(l => l.Row!.Idiom));
        Assert.Equal(new[] { level[0].Idiom }, lines.Where(l => l.TipSolved).Select(l => l.Row!.Idiom));

        // Replayed without the tip: the same learned set, another tip record.
        game.Model.RecordLevelSolvers(1, 1, Array.Empty<uint>());
        notebook.Rebuild(game.Model, table);
        notebook.Filter("", lines);
        Assert.DoesNotContain(lines, l => l.TipSolved);
    }

    [Fact]
    public void An_opening_while_the_lines_are_built_after_the_start_finishes_them()
    {
        // A table of several frames' slices, every row of grade 1's first level.
        var table = new levelConfig();
        for (int i = 0; i < Notebook.RowsPerFrame * 4 + 5; i++)
            table.List.Add(new level { Id = (uint)(i + 1), GradeId = 1, GradeName = "启蒙初程", BattleId = 1, Idiom = i % 2 == 0 ? "画龙点睛" : "一丘之貉", Pinyin = i % 2 == 0 ? "huà lóng diǎn jīng" : "yī qiū zhī hé" });
        game.Model.FinishLevel(1);
        var preparing = Notebook.Prepare(table);
        game.Session.Frame();
        Assert.True(Notebook.Preparing); // a slice or two read, more to come

        var notebook = new Notebook();
        notebook.Rebuild(game.Model, table);
        Assert.Equal(table.List.Count, notebook.LearnedCount);
        Assert.Equal(1 + table.List.Count(r => r.Idiom == "画龙点睛"), Listed(notebook, "hl").Count); // the heading, then every 画龙点睛
        game.Session.Advance(0.2);
        Assert.True(preparing.IsCompletedSuccessfully, preparing.Status + " " + preparing.Exception);
    }
}
