using Datacfg;

namespace Tessel.Tests;

/// <summary>
/// The level index against plain walks over generated tables, including tables the content build would refuse
/// (grades and levels interleaved, a grade under two difficulties, gaps), where "first in table order" matters.
/// </summary>
public sealed class LevelIndexTests
{
    /// <summary>
    /// The upper bound of Next is exclusive: grades run from 1 to 29, levels from 1 to 11 and
    /// difficulties from 1 to 3. Reordering the draws changes every table.
    /// </summary>
    static levelConfig Generated(int seed, int rows)
    {
        var rng = new Random(seed);
        var table = new levelConfig();
        for (int i = 0; i < rows; i++)
        {
            table.List.Add(new level
            {
                Id = (uint)(i + 1),
                GradeId = (uint)rng.Next(1, 30),
                BattleId = (uint)rng.Next(1, 12),
                Difficulty = (uint)rng.Next(1, 4),
                GradeName = "G" + rng.Next(100),
                Idiom = "成语" + rng.Next(50),
            });
        }
        return table;
    }

    /// <summary>
    /// Add returns true only for a key not seen before, so the first row of each key stays, in
    /// table order. ToList matters: a second enumeration would find the keys already seen and
    /// return nothing.
    /// </summary>
    static List<level> FirstOfEach<TKey>(IEnumerable<level> rows, Func<level, TKey> key)
    {
        var seen = new HashSet<TKey>();
        return rows.Where(r => seen.Add(key(r))).ToList();
    }

    [Theory]
    [InlineData(1, 3000)]
    [InlineData(2, 40)]
    [InlineData(3, 0)]
    public void Every_answer_is_the_walk_over_the_table(int seed, int rows)
    {
        var table = Generated(seed, rows);
        var index = LevelIndex.Of(table);
        var all = table.List;
        // Runs past both ends, since grades 0, 30 and 31 have no rows.
        for (uint grade = 0; grade <= 31; grade++)
        {
            Assert.Equal(FirstOfEach(all.Where(r => r.GradeId == grade), r => r.BattleId), index.LevelFirstRows(grade));
            for (uint battle = 0; battle <= 13; battle++)
            {
                Assert.Equal(all.Where(r => r.GradeId == grade && r.BattleId == battle), index.LevelRows(grade, battle));
                // The level itself may be missing: with levels 2 and 5 only, asking from 3 is
                // still true.
                Assert.Equal(all.Any(r => r.GradeId == grade && r.BattleId >= battle), index.HasLevelFrom(grade, battle));
            }
        }
        for (uint difficulty = 0; difficulty <= 4; difficulty++)
            Assert.Equal(FirstOfEach(all.Where(r => r.Difficulty == difficulty), r => r.GradeId), index.GradeFirstRows(difficulty));
    }

    [Fact]
    public void One_index_per_table_rebuilt_when_the_table_or_its_row_count_changes()
    {
        var table = Generated(4, 200);
        var first = LevelIndex.Of(table);
        Assert.Same(first, LevelIndex.Of(table));

        var other = Generated(5, 200);
        var second = LevelIndex.Of(other);
        Assert.NotSame(first, second);
        Assert.Equal(other.List.Where(r => r.GradeId == 7 && r.BattleId == 3), second.LevelRows(7, 3));

        var added = new level { Id = 999, GradeId = 77, BattleId = 5, Difficulty = 9, Idiom = "新增成语" };
        // The same table object now has 201 rows instead of 200, so Of must build again.
        other.List.Add(added);
        var third = LevelIndex.Of(other);
        Assert.Equal(new[] { added }, third.LevelRows(77, 5));
        Assert.True(third.HasLevelFrom(77, 5));
        Assert.False(third.HasLevelFrom(77, 6));
        Assert.Equal(new[] { added }, third.GradeFirstRows(9));
    }
}

/// <summary>A tab lists its grades by their number in it and names them by it, whatever their ids.</summary>
public sealed class GradeNumberTests
{
    // Tab 1 holds grades 1, 2 and 10; tab 2 holds 3 and 4. Numbers as the content build gives them, except grade 10,
    // numbered first of its tab to show that the number, not the id, orders the tab.
    static levelConfig Table()
    {
        var table = new levelConfig();
        foreach (var (grade, difficulty, number) in new (uint, uint, uint)[] { (1, 1, 2), (2, 1, 3), (3, 2, 1), (4, 2, 2), (10, 1, 1) })
            table.List.Add(new level { Id = grade, GradeId = grade, BattleId = 1, Difficulty = difficulty, GradeNumber = number, GradeName = "G" + grade, Idiom = "成语" + grade });
        return table;
    }

    [Fact]
    public void Each_tab_numbers_its_grades_from_one_and_goes_on_to_the_next_tab()
    {
        var index = LevelIndex.Of(Table());
        Assert.Equal(new uint[] { 10, 1, 2 }, index.GradeFirstRows(1).Select(r => r.GradeId));
        Assert.Equal(new uint[] { 3, 4 }, index.GradeFirstRows(2).Select(r => r.GradeId));
        Assert.Equal(new uint[] { 2, 3, 1, 1, 2, 0 }, new uint[] { 1, 2, 10, 3, 4, 99 }.Select(index.NumberInTab));
        Assert.Equal(new uint?[] { 1, 2, 3, 4, null, null }, new uint[] { 10, 1, 2, 3, 4, 99 }.Select(index.NextGrade));
        // Seal n of a tab is painted for its n-th grade in table order.
        Assert.Equal(new uint?[] { 1, 2, 10, null }, new uint[] { 1, 2, 3, 4 }.Select(n => index.SealGrade(1, n)));
    }

    [Fact]
    public void A_table_without_numbers_lists_its_tabs_in_table_order()
    {
        var table = Table();
        foreach (var row in table.List) row.GradeNumber = 0;
        var index = LevelIndex.Of(table);
        Assert.Equal(new uint[] { 1, 2, 10 }, index.GradeFirstRows(1).Select(r => r.GradeId));
        Assert.Equal(3u, index.NumberInTab(10));
    }
}
