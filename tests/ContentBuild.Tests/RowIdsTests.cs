/*
 * Tests the file that ties each idiom to a lasting row id, so that moving an idiom in the level
 * table doesn't change its id. Parse feeds RowIds.Parse from strings, and the resulting map goes
 * to LevelTableSource.ToConfig, which writes the ids, or to RowIds.CheckRows, which names rows
 * without one. The last test holds the shipped ids against the real table.
 */
using System.Text;
using Tessel.ContentBuild;
using Tessel.ContentBuild.LevelTable;

namespace ContentBuild.Tests;

public class RowIdsTests
{
    const string Shown = "content/levels/ids/row-ids.tsv";

    /// <summary>
    /// All rows share grade 1 and difficulty 1; only level, idiom and line vary.
    /// </summary>
    static LevelRow R(uint level, string idiom, int line) => new("content/levels/1-a.tsv", line, 1, "甲", 1, level, idiom, "yī", "意思");

    static IReadOnlyDictionary<string, uint> Parse(List<BuildMessage> errors, params string[] lines) =>
        RowIds.Parse(Shown, Encoding.UTF8.GetBytes(RowIds.Header + "\n" + string.Join("\n", lines) + "\n"), errors);

    [Fact]
    public void An_idiom_keeps_its_id_when_it_moves_to_another_level_and_rows_without_a_file_count_from_one()
    {
        var errors = new List<BuildMessage>();
        var ids = Parse(errors, "# kept ids", "守株待兔\t7", "画蛇添足\t3", "梦笔生花\t5");
        Assert.Empty(errors);
        // The two idioms changed places and levels since their ids were given.
        var rows = new[] { R(1, "画蛇添足", 2), R(2, "守株待兔", 3) };
        // Ids follow the idiom, not its place: 画蛇添足 comes first yet keeps 3. Without a map, rows
        // are numbered 1, 2 in table order.
        Assert.Equal(new uint[] { 3, 7 }, LevelTableSource.ToConfig(rows, ids: ids).List.Select(r => r.Id));
        Assert.Equal(new uint[] { 1, 2 }, LevelTableSource.ToConfig(rows).List.Select(r => r.Id));
        Assert.Empty(RowIds.CheckRows(rows, ids));
    }

    [Fact]
    public void A_new_idiom_without_an_id_is_refused_with_the_next_free_id()
    {
        var ids = Parse(new List<BuildMessage>(), "守株待兔\t7", "梦笔生花\t9");
        var faults = RowIds.CheckRows(new[] { R(1, "守株待兔", 2), R(1, "亡羊补牢", 3), R(1, "对牛弹琴", 4) }, ids).ToList();
        Assert.Equal(2, faults.Count);
        Assert.Equal(("content/levels/1-a.tsv", 3), (faults[0].File, faults[0].Line));
        Assert.Contains("亡羊补牢 has no row id", faults[0].Text);
        Assert.Contains("next free id, 10", faults[0].Text);   // after the retired 梦笔生花's 9, never below it
        // The suggestions count on from row to row, so two new idioms are never offered the same
        // id.
        Assert.Contains("next free id, 11", faults[1].Text);
    }

    /// <summary>
    /// A duplicate id or idiom is blamed on the later line, 3, since the first use stands.
    /// </summary>
    [Theory]
    [InlineData("守株待兔\t7\n画蛇添足\t7", 3, "is 守株待兔's already")]
    [InlineData("守株待兔\t7\n守株待兔\t8", 3, "has an id already")]
    [InlineData("守株待兔\t0", 2, "a whole number from 1")]
    [InlineData("守株待兔 7", 2, "an idiom, a tab and its id")]
    [InlineData("守株待兔\t-1", 2, "a whole number from 1")]
    public void A_damaged_id_file_is_refused_at_its_line(string body, int line, string says)
    {
        var errors = new List<BuildMessage>();
        Parse(errors, body);
        var error = Assert.Single(errors);
        Assert.Equal((Shown, line), (error.File, error.Line));
        Assert.Contains(says, error.Text);
    }

    [RealLevelTableFact]
    public void The_shipped_ids_cover_every_row_and_keep_the_ids_saves_already_hold()
    {
        var table = LevelTableSource.Read(RealContent.ContentDir);
        Assert.True(table.IsValid, string.Join("\n", table.Errors.Take(5)));
        Assert.NotNull(table.Ids);
        // Ids saves were written with before the table was re-laid: these idioms had these row numbers.
        Assert.Equal((1u, 1900u), (table.Ids!["坐井观天"], table.Ids["以德报怨"]));
        // The indexer throws for an idiom without an id, and equal counts mean that no two rows
        // share one.
        Assert.Equal(table.Rows.Count, table.Rows.Select(r => table.Ids[r.Idiom]).Distinct().Count());
    }
}
