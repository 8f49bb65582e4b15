/*
 * Exercises GameModel's level progress, selected grade and coin balance on a game booted from
 * built content. xUnit creates a new instance of the class for each test, so the field initialiser
 * boots a separate game each time and Dispose closes it. Expected rows come from plain walks over
 * the level table, while a few fixed figures, such as six rows for level 2 of grade 4, tie the
 * tests to the content.
 */
using Datacfg;
using Varn;

namespace Tessel.Tests;

/// <summary>The progress model's queries over the real level table.</summary>
public sealed class GameModelTests : IDisposable
{
    readonly BootedGame game = new();
    GameModel Model => game.Model;
    static levelConfig Table => TesselApp.S.LevelConfig;

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_fresh_game_has_no_coins_and_every_grade_at_level_one()
    {
        Assert.Equal(0, Model.CoinNum);
        foreach (var grade in Table.List.Select(r => r.GradeId).Distinct())
        {
            Assert.Equal(1u, Model.GetCurLevelByGradeId(grade));
            Assert.False(Model.CheckGradeIsFinish(grade));
        }
        // The selection before SetSession has been called: grade 1 with an empty name.
        Assert.Equal(1u, Model.GradeId);
        Assert.Equal("", Model.GradeName);
    }

    [Fact]
    public void Finishing_levels_moves_only_that_grade_on_and_the_last_level_finishes_the_grade()
    {
        Model.FinishLevel(3);
        Assert.Equal(2u, Model.GetCurLevelByGradeId(3));
        Assert.Equal(1u, Model.GetCurLevelByGradeId(2));
        Model.FinishLevel(3);
        Assert.Equal(3u, Model.GetCurLevelByGradeId(3));

        // The loop stops once the last level is current; with a last level of 3 it makes two
        // calls, from 1 to 3.
        uint last = Table.List.Where(r => r.GradeId == 5).Max(r => r.BattleId);
        while (Model.GetCurLevelByGradeId(5) < last) Model.FinishLevel(5);
        Assert.False(Model.CheckGradeIsFinish(5)); // the last level is current, not finished
        Model.FinishLevel(5);
        Assert.True(Model.CheckGradeIsFinish(5));
        Assert.Equal(last + 1, Model.GetCurLevelByGradeId(5));
        Assert.Null(Model.GetGradeLevel(5, last + 1));
    }

    [Fact]
    public void A_grade_without_rows_counts_as_finished_and_has_no_levels()
    {
        // True here means only that no level is left to play, so it does not prove that the grade
        // exists.
        Assert.True(Model.CheckGradeIsFinish(99));
        Assert.Null(Model.GetGradeLevel(99, 1));
        Model.SetSession(99, "none");
        Assert.Empty(Model.GetConditionLevels(1, false));
        Assert.Empty(Model.GetConditionLevels(1, true));
    }

    [Fact]
    public void GetGradeLevel_returns_the_levels_first_row_in_table_order()
    {
        var first = Table.List.First(r => r.GradeId == 2 && r.BattleId == 3);
        // Same, not Equal: the model must hand out the table's own row object.
        Assert.Same(first, Model.GetGradeLevel(2, 3));
    }

    [Fact]
    public void GetConditionLevels_splits_the_selected_grades_level_into_solved_and_unsolved_rows()
    {
        var rows = TableRows.Of(4, 2);
        Assert.Equal(6, rows.Count);
        Model.SetSession(4, rows[0].GradeName);

        // Nothing left to solve: every row is solved, none unsolved.
        Model.GameAnswerStr = "";
        Assert.Empty(Model.GetConditionLevels(2, false));
        Assert.Equal(rows.Select(r => r.Id), Model.GetConditionLevels(2, true).Select(r => r.Id));

        // The answer string holds the idioms still to solve, each followed by a dash. Rows 1 and 4
        // are therefore unsolved and the other four solved, both in table order.
        Model.GameAnswerStr = rows[1].Idiom + "-" + rows[4].Idiom + "-";
        Assert.Equal(new[] { rows[1].Id, rows[4].Id }, Model.GetConditionLevels(2, false).Select(r => r.Id));
        Assert.Equal(new[] { rows[0].Id, rows[2].Id, rows[3].Id, rows[5].Id }, Model.GetConditionLevels(2, true).Select(r => r.Id));

        // The grade is the model's selected one, not the grade of any row passed before.
        Model.SetSession(1, "");
        // The answer string still holds two idioms of grade 4, so all rows of this level count as
        // solved.
        Assert.Equal(TableRows.Of(1, 2).Select(r => r.Id), Model.GetConditionLevels(2, true).Select(r => r.Id));
    }

    [Fact]
    public void AddCoin_changes_the_balance_without_bounds_and_always_announces_the_delay()
    {
        var delays = new List<object[]>();
        Action<object[]> listener = p => delays.Add(p);
        // EventMgr is shared by the whole process, and Off needs the same delegate, hence the
        // variable.
        EventMgr.S.On(GameEvent.GameCoinChange, listener);

        Model.AddCoin(0, 1.5f);
        Model.AddCoin(-7, 0f);
        Model.AddCoin(12, 1f);

        EventMgr.S.Off(GameEvent.GameCoinChange, listener);
        // 0 - 7 + 12 = 5; a floor at zero would have given 12.
        Assert.Equal(5, Model.CoinNum);
        Assert.Equal(new object[] { 1.5f, 0f, 1f }, delays.Select(p => Assert.Single(p)));
    }

    [Fact]
    public void The_level_table_is_decoded_once()
    {
        Assert.Same(TesselApp.S.LevelConfig, TesselApp.S.LevelConfig);
        Assert.Equal(Table.List.Count, Table.List.Select(r => r.Id).Distinct().Count());
    }
}
