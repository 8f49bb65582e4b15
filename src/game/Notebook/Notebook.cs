using Datacfg;

namespace Tessel;

/// <summary>One line of the notebook's list: a grade's heading, or an idiom the player has learned.</summary>
public sealed class NotebookEntry
{
    /// <summary>The idiom's row; null for a heading.</summary>
    public level? Row { get; init; }
    /// <summary>The heading's text ("第 3 级 · 学海扬帆"); empty for an idiom.</summary>
    public string Heading { get; init; } = "";
    /// <summary>A tip, not the player, solved the idiom the last time its level was finished.</summary>
    public bool TipSolved { get; init; }

    public bool IsHeading => Row is null;
}

/// <summary>
/// The idioms of every finished level, in table order and grouped by grade, with a search over them
/// (<see cref="IdiomSearch"/>). <see cref="Rebuild"/> reads the progress once; <see cref="Filter"/> then lists the
/// matching idioms under the headings of their grades, reusing the same entries every time, so a keystroke's
/// filtering allocates nothing.
/// </summary>
public sealed class Notebook
{
    readonly IdiomSearch search = new();
    readonly List<NotebookEntry> rows = new();
    // The heading entry each learned row sits under (same index as rows).
    readonly List<NotebookEntry> headingOf = new();

    /// <summary>Idioms learned.</summary>
    public int LearnedCount => rows.Count;
    /// <summary>Idioms in the whole table.</summary>
    public int TotalCount { get; private set; }

    /// <summary>Collects the idioms of the finished levels from <paramref name="model"/>'s progress over its table.</summary>
    public void Rebuild(GameModel model, levelConfig table)
    {
        rows.Clear();
        headingOf.Clear();
        search.Clear();
        TotalCount = table.List.Count;
        NotebookEntry? heading = null;
        uint headingGrade = 0;
        foreach (var row in table.List)
        {
            // A level is finished when it lies below its grade's current level.
            if (row.BattleId >= model.GetCurLevelByGradeId(row.GradeId)) continue;
            if (heading is null || headingGrade != row.GradeId)
            {
                heading = new NotebookEntry { Heading = string.Format("第 {0} 级 · {1}", row.GradeId, row.GradeName) };
                headingGrade = row.GradeId;
            }
            rows.Add(new NotebookEntry { Row = row, TipSolved = model.IsTipSolved(row.Id) });
            headingOf.Add(heading);
            search.Add(row.Idiom, row.Pinyin);
        }
    }

    /// <summary>Fills <paramref name="result"/> with the idioms matching <paramref name="query"/> (all of them for a
    /// blank one), each grade's heading before its first match. Returns the number of idioms listed.</summary>
    public int Filter(string query, List<NotebookEntry> result)
    {
        result.Clear();
        search.SetQuery(query);
        NotebookEntry? lastHeading = null;
        int matches = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            if (!search.Matches(i)) continue;
            var heading = headingOf[i];
            if (!ReferenceEquals(heading, lastHeading)) { result.Add(heading); lastHeading = heading; }
            result.Add(rows[i]);
            matches++;
        }
        return matches;
    }
}
