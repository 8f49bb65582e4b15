using Datacfg;

namespace Tessel;

/// <summary>
/// Lookups over the read-only level table, built in one walk the first time a table is asked about and kept
/// for as long as the same table object (with the same number of rows) is in use. Every answer is what a walk
/// over the table in table order gives: rows in table order, "first" meaning first in the table. Lists handed
/// out are shared and must not be changed. Main thread only.
/// </summary>
public sealed class LevelIndex
{
    static LevelIndex? cached;

    static LevelIndex() => Engine.ProcessReset.Register(static () => cached = null);

    readonly levelConfig table;
    readonly int rowCount;
    readonly Dictionary<(uint Grade, uint Level), List<level>> levelRows;
    readonly Dictionary<uint, uint> highestLevel = new();
    readonly Dictionary<uint, List<level>> levelFirstRows = new();
    readonly Dictionary<uint, List<level>> gradeFirstRows = new();
    readonly Dictionary<uint, List<level>> gradeFirstRowsInTableOrder = new();
    readonly Dictionary<uint, level> rowOfId;
    readonly Dictionary<string, level> rowOfIdiom;

    LevelIndex(levelConfig table)
    {
        this.table = table;
        var rows = table.List;
        rowCount = rows.Count;
        // Sized for the table at once: a large one is not rehashed again and again as it is walked (a level has at
        // least four rows).
        levelRows = new(rows.Count / 4);
        rowOfId = new(rows.Count);
        rowOfIdiom = new(rows.Count, StringComparer.Ordinal);
        var gradesSeen = new HashSet<(uint Difficulty, uint Grade)>();
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var key = (row.GradeId, row.BattleId);
            if (!levelRows.TryGetValue(key, out var members))
            {
                levelRows[key] = members = new List<level>();
                if (!levelFirstRows.TryGetValue(row.GradeId, out var levels)) levelFirstRows[row.GradeId] = levels = new List<level>();
                levels.Add(row);
            }
            members.Add(row);
            rowOfId.TryAdd(row.Id, row);
            rowOfIdiom.TryAdd(row.Idiom, row);
            if (!highestLevel.TryGetValue(row.GradeId, out var high) || row.BattleId > high) highestLevel[row.GradeId] = row.BattleId;
            if (gradesSeen.Add((row.Difficulty, row.GradeId)))
            {
                if (!gradeFirstRows.TryGetValue(row.Difficulty, out var grades)) gradeFirstRows[row.Difficulty] = grades = new List<level>();
                grades.Add(row);
            }
        }
        // A tab lists its grades by their number in it; a table without numbers (0) keeps table order.
        foreach (var (difficulty, grades) in gradeFirstRows)
        {
            gradeFirstRowsInTableOrder[difficulty] = grades.ToList();
            var ordered = grades.OrderBy(r => r.GradeNumber == 0 ? uint.MaxValue : r.GradeNumber).ToList(); // stable
            grades.Clear();
            grades.AddRange(ordered);
        }
    }

    /// <summary>The index of <paramref name="table"/>: the one built before while it is the same table with the
    /// same number of rows, else a new one.</summary>
    public static LevelIndex Of(levelConfig table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var index = cached;
        if (index is null || !ReferenceEquals(index.table, table) || index.rowCount != table.List.Count)
            cached = index = new LevelIndex(table);
        return index;
    }

    /// <summary>The first row whose meaning is <paramref name="meaning"/>, or null; the lookup is built on first use.</summary>
    public level? RowOfMeaning(string meaning)
    {
        if (rowOfMeaning is null)
        {
            rowOfMeaning = new Dictionary<string, level>(table.List.Count, StringComparer.Ordinal);
            foreach (var row in table.List) rowOfMeaning.TryAdd(row.Mean, row);
        }
        return rowOfMeaning.GetValueOrDefault(meaning);
    }

    Dictionary<string, level>? rowOfMeaning;

    /// <summary>The traditional form of each of the table's characters shown alone, by code point, where it differs.</summary>
    public IDictionary<uint, uint> HantChars => table.HantChars;

    /// <summary>The rows of level <paramref name="battleId"/> of grade <paramref name="gradeId"/>, in table order; empty when none.</summary>
    public IReadOnlyList<level> LevelRows(uint gradeId, uint battleId) =>
        levelRows.TryGetValue((gradeId, battleId), out var rows) ? rows : Array.Empty<level>();

    /// <summary>True when the grade has a row in level <paramref name="battleId"/> or a later one.</summary>
    public bool HasLevelFrom(uint gradeId, uint battleId) =>
        highestLevel.TryGetValue(gradeId, out var high) && high >= battleId;

    /// <summary>The grade's highest level number, or null when the table has no rows of it.</summary>
    public uint? LastLevel(uint gradeId) => highestLevel.TryGetValue(gradeId, out var high) ? high : null;

    /// <summary>True when the table has a row with id <paramref name="rowId"/>.</summary>
    public bool HasRow(uint rowId) => rowOfId.ContainsKey(rowId);

    /// <summary>The first row with id <paramref name="rowId"/> in the table; null when no row has it.</summary>
    public level? RowOfId(uint rowId) => rowOfId.GetValueOrDefault(rowId);

    /// <summary>The first row of each level of the grade, in the order the levels first occur in the table.</summary>
    public IReadOnlyList<level> LevelFirstRows(uint gradeId) =>
        levelFirstRows.TryGetValue(gradeId, out var rows) ? rows : Array.Empty<level>();

    /// <summary>The first row of <paramref name="idiom"/> in the table; null when no row has it.</summary>
    public level? RowOfIdiom(string idiom) => rowOfIdiom.GetValueOrDefault(idiom);

    /// <summary>For each grade that has rows of <paramref name="difficulty"/>, its first row of that difficulty, in
    /// the order its tab lists them: by <c>GradeNumber</c>, table order where the table gives none.</summary>
    public IReadOnlyList<level> GradeFirstRows(uint difficulty) =>
        gradeFirstRows.TryGetValue(difficulty, out var rows) ? rows : Array.Empty<level>();

    /// <summary>The grade's number within its tab, from 1, as the tab lists it; 0 for a grade the table lacks.</summary>
    public uint NumberInTab(uint gradeId)
    {
        foreach (var grades in gradeFirstRows.Values)
            for (int i = 0; i < grades.Count; i++)
                if (grades[i].GradeId == gradeId) return (uint)(i + 1);
        return 0;
    }

    /// <summary>The grade listed after <paramref name="gradeId"/> in its tab, else the first grade of the next tab;
    /// null after the last grade of the last tab.</summary>
    public uint? NextGrade(uint gradeId)
    {
        var tabs = gradeFirstRows.Keys.Order().ToList();
        for (int t = 0; t < tabs.Count; t++)
        {
            var grades = gradeFirstRows[tabs[t]];
            int at = grades.FindIndex(r => r.GradeId == gradeId);
            if (at < 0) continue;
            if (at + 1 < grades.Count) return grades[at + 1].GradeId;
            return t + 1 < tabs.Count ? gradeFirstRows[tabs[t + 1]][0].GradeId : null;
        }
        return null;
    }

    /// <summary>The grade whose seal picture stands for number <paramref name="number"/> of the tab: the pictures are
    /// painted per tab in table order (the n-th grade of a tab in the table carries seal n).</summary>
    public uint? SealGrade(uint difficulty, uint number) =>
        gradeFirstRowsInTableOrder.TryGetValue(difficulty, out var rows) && number >= 1 && number <= rows.Count
            ? rows[(int)number - 1].GradeId : null;
}
