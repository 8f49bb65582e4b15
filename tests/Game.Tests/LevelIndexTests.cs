/*
 * Compares the LevelIndex queries with plain LINQ walks over the same generated table. Generated
 * builds a repeatable table from a seed, and FirstOfEach states the first-row rule the index has
 * to match. The second test covers when LevelIndex.Of reuses an index and when it builds a new
 * one.
 */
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
