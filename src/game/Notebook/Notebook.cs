using System.Runtime.InteropServices;
using Datacfg;
using Engine;

namespace Tessel;

/// <summary>One line of the notebook's list: a grade's heading, or an idiom the player has learned.</summary>
public sealed class NotebookEntry
{
    /// <summary>The idiom's row; null for a heading.</summary>
    public level? Row { get; init; }
    /// <summary>A row of the heading's grade; null for an idiom.</summary>
    public level? GradeRow { get; init; }
    /// <summary>The heading's text ("初级 · 第 3 级 · 学海扬帆") in the language shown now; empty for an idiom.</summary>
    public string Heading => GradeRow is null ? "" : GradeTitle.WithName(GradeRow);
    /// <summary>A tip, not the player, solved the idiom the last time its level was finished.</summary>
    public bool TipSolved { get; internal set; }

    public bool IsHeading => Row is null;
}

/// <summary>The notebook's study filters: every learned idiom, those due for review, those a tip solved, those with
/// mistakes (wrong picks when learned, or a review forgotten), and those known.</summary>
public enum NotebookFilter { All = 0, Due = 1, Tip = 2, Mistake = 3, Known = 4 }

/// <summary>
/// The idioms of every finished level grouped by grade, the grades in the order the grade list shows them (by tab,
/// then by their number in it) and each grade's idioms in table order, with a search over them
/// (<see cref="IdiomSearch"/>). The search index and a line for every idiom and grade are built once per table
/// and kept for as long as that table is in use; <see cref="Rebuild"/> then only reads which idioms are learned
/// (and which a tip solved), once per change of that set. <see cref="Filter"/> lists the matching idioms under the
/// headings of their grades, reusing the same lines every time, so a keystroke's filtering allocates nothing: the
/// blank query copies a kept list, a query that only adds to the previous one looks only at what that one found,
/// any other only at the learned idioms of its posting list (the idioms with a syllable starting with its first
/// letter, or holding its rarest character).
/// </summary>
public sealed class Notebook
{
    static TableLines? cached;
    static Notebook? shared;

    static Notebook() => ProcessReset.Register(static () => { cached = null; shared = null; running = 0; });

    /// <summary>The notebook the screen shows, kept across its openings.</summary>
    public static Notebook Shared => shared ??= new Notebook();

    TableLines? lines;
    // Positions in the table of the learned rows, in the notebook's order (TableLines.ListOrder).
    readonly List<int> learned = new();
    // The learned set last read: the grades' current levels and the tip record it was read from.
    readonly Dictionary<uint, uint> learnedFrom = new();
    readonly HashSet<int> tipsFrom = new();
    // The last query and the positions in the table of what it found: every learned idiom for a blank one.
    string lastQuery = "";
    List<int> found = new();
    List<int> scratch = new();
    bool foundValid, foundAll;

    // What the memory says of each row (by position in the table): a bit per filter after All (Due = bit 0).
    byte[] marks = Array.Empty<byte>();
    // The same bits with the notebook's own tip mark (bit 1) added, and Learned, for every row: what Filter reads.
    byte[] flags = Array.Empty<byte>();
    const byte Learned = 16;
    // Every learned idiom under its headings, and the filters' counts over them: the blank query's list, kept
    // until the learned set or the memory's marks change.
    NotebookEntry[] allLines = Array.Empty<NotebookEntry>();
    int allLineCount;
    readonly int[] allCounts = new int[5];
    bool allValid;
    Dictionary<uint, int>? positionOf;
    levelConfig? table;

    /// <summary>Idioms learned.</summary>
    public int LearnedCount => learned.Count;

    /// <summary>For each filter, how many of the last <see cref="Filter(string, NotebookFilter, List{NotebookEntry})"/>'s
    /// query matches it passes.</summary>
    public readonly int[] FilterCounts = new int[5];
    /// <summary>Idioms in the whole table.</summary>
    public int TotalCount { get; private set; }

    /// <summary>Collects the idioms of the finished levels from <paramref name="model"/>'s progress over its table.</summary>
    public void Rebuild(GameModel model, levelConfig table)
    {
        var index = TableLines.Of(table);
        TotalCount = table.List.Count;
        this.table = table;
        if (ReferenceEquals(lines, index) && SameLearnedSet(model)) return;
        lines = index;
        foundValid = false;
        learned.Clear();
        learnedFrom.Clear();
        tipsFrom.Clear();
        foreach (int id in model.TipSolvedRowIds) tipsFrom.Add(id);
        var rows = table.List;
        uint grade = 0, current = 0;
        bool first = true;
        foreach (int i in index.ListOrder())
        {
            var row = rows[i];
            if (first || row.GradeId != grade)
            {
                first = false;
                grade = row.GradeId;
                current = model.GetCurLevelByGradeId(grade);
                learnedFrom[grade] = current;
            }
            // A level is finished when it lies below its grade's current level.
            if (row.BattleId >= current) continue;
            learned.Add(i);
            index.Lines[i].TipSolved = tipsFrom.Contains((int)row.Id);
        }
        Mark(learnedChanged: true);
    }

    // Combines the memory's marks with the tip marks into flags for every learned row (the rest cleared when the
    // learned set changed), and drops the kept blank list where a flag changed: an opening that finds the same
    // marks keeps it as it is.
    void Mark(bool learnedChanged)
    {
        if (lines is null) return;
        if (flags.Length != lines.Lines.Length) { flags = new byte[lines.Lines.Length]; learnedChanged = true; }
        else if (learnedChanged) Array.Clear(flags);
        bool changed = learnedChanged;
        foreach (int i in CollectionsMarshal.AsSpan(learned))
        {
            byte flag = (byte)((i < marks.Length ? marks[i] : 0) | (lines.Lines[i].TipSolved ? 2 : 0) | Learned);
            if (flags[i] != flag) { flags[i] = flag; changed = true; }
        }
        if (changed) allValid = false;
    }

    // Whether the model's progress and tip record are those the learned set was read from.
    bool SameLearnedSet(GameModel model)
    {
        foreach (var (grade, current) in learnedFrom)
            if (model.GetCurLevelByGradeId(grade) != current) return false;
        var tips = model.TipSolvedRowIds;
        if (tips.Count != tipsFrom.Count) return false;
        foreach (int id in tips) if (!tipsFrom.Contains(id)) return false;
        return true;
    }

    /// <summary>
    /// Reads from <paramref name="memory"/> which learned idioms each filter takes on <paramref name="today"/>: due (due
    /// today or before), solved by a tip, with mistakes (wrong picks on its slot, or a lapse), known (stability over
    /// <see cref="StudyStats.KnownDays"/> days). One pass over the records; the notebook's own tip marks count for the
    /// tip filter too. Read after <see cref="Rebuild"/>, whenever the memory may have changed (the screen's opening).
    /// </summary>
    public void ReadMemory(IdiomMemory memory, int today)
    {
        if (table is null) return;
        var rows = table.List;
        if (marks.Length != rows.Count || positionOf is null)
        {
            marks = new byte[rows.Count];
            positionOf = new Dictionary<uint, int>(rows.Count);
            for (int i = 0; i < rows.Count; i++) positionOf.TryAdd(rows[i].Id, i);
        }
        else Array.Clear(marks);
        for (int k = 0; k < memory.Count; k++)
        {
            if (!memory.IsUsable(k)) continue;
            var r = memory[k];
            if (!positionOf.TryGetValue(r.RowId, out int i)) continue;
            marks[i] = (byte)((r.DueDay <= today ? 1 : 0)
                | (r.Solver != IdiomSolver.Player ? 2 : 0)
                | (r.WrongPicks > 0 || r.Lapses > 0 ? 4 : 0)
                | (r.Stability >= StudyStats.KnownDays ? 8 : 0));
        }
        Mark(learnedChanged: false);
    }

    /// <summary>Fills <paramref name="result"/> with the idioms matching <paramref name="query"/> (all of them for a
    /// blank one), each grade's heading before its first match. Returns the number of idioms listed.</summary>
    public int Filter(string query, List<NotebookEntry> result) => Filter(query, NotebookFilter.All, result);

    /// <summary>Fills <paramref name="result"/> with the idioms matching <paramref name="query"/> (all of them for a
    /// blank one) that <paramref name="filter"/> takes, each grade's heading before its first one, and counts in
    /// <see cref="FilterCounts"/> how many of the query's matches each filter takes. One pass over the matches. Returns
    /// the number of idioms listed.</summary>
    public int Filter(string query, NotebookFilter filter, List<NotebookEntry> result)
    {
        result.Clear();
        Array.Clear(FilterCounts);
        if (lines is null) return 0; // nothing read yet
        var search = lines.Search;
        search.SetQuery(query);
        bool narrows = foundValid && IdiomSearch.Narrows(lastQuery, query);
        lastQuery = query;
        foundValid = true;
        List<int> matches;
        if (search.QueryIsEmpty)
        {
            foundAll = true;
            if (filter == NotebookFilter.All)
            {
                // The kept list, copied: nothing to test.
                if (!allValid) { allLineCount = List(learned, 0, ref allLines, allCounts); allValid = true; }
                allCounts.CopyTo(FilterCounts, 0);
                result.AddRange(new ArraySegment<NotebookEntry>(allLines, 0, allLineCount));
                return learned.Count;
            }
            matches = learned;
        }
        else
        {
            // Narrowing a query looks only at what the last one found; otherwise at the learned idioms of the
            // query's posting list, or at every learned idiom where that is the shorter list.
            if (narrows && !foundAll) search.Filter(found, scratch);
            else if (!search.FilterPosted(flags, Learned, learned.Count, scratch)) search.Filter(learned, scratch);
            (found, scratch) = (scratch, found);
            foundAll = false;
            matches = found;
        }
        int filterBit = filter == NotebookFilter.All ? 0 : 1 << ((int)filter - 1);
        CollectionsMarshal.SetCount(result, 2 * matches.Count);
        var into = CollectionsMarshal.AsSpan(result);
        int count = List(matches, filterBit, into, FilterCounts, out int listed);
        CollectionsMarshal.SetCount(result, count);
        return listed;
    }

    // Lists into a kept array grown as needed; returns the lines written.
    int List(List<int> matches, int filterBit, ref NotebookEntry[] into, int[] counts)
    {
        if (into.Length < 2 * matches.Count) into = new NotebookEntry[2 * matches.Count];
        return List(matches, filterBit, into, counts, out _);
    }

    // Writes the matches that filterBit takes (every one for 0), each grade's heading before its first, into
    // `into` (room for two lines a match), counting in `counts` how many matches each filter takes; returns the
    // lines written, with the idioms among them in `listed`.
    int List(List<int> matches, int filterBit, Span<NotebookEntry> into, int[] counts, out int listed)
    {
        var entries = lines!.Lines;
        var headings = lines.HeadingOf;
        var flag = flags;
        int due = 0, tip = 0, mistake = 0, known = 0, n = 0, idioms = 0;
        NotebookEntry? lastHeading = null;
        foreach (int i in CollectionsMarshal.AsSpan(matches))
        {
            int m = flag[i];
            due += m & 1;
            tip += (m >> 1) & 1;
            mistake += (m >> 2) & 1;
            known += (m >> 3) & 1;
            if ((m & filterBit) != filterBit) continue;
            var heading = headings[i];
            if (!ReferenceEquals(heading, lastHeading)) { into[n++] = heading; lastHeading = heading; }
            into[n++] = entries[i];
            idioms++;
        }
        counts[0] = matches.Count;
        counts[1] = due;
        counts[2] = tip;
        counts[3] = mistake;
        counts[4] = known;
        listed = idioms;
        return n;
    }

    /// <summary>Rows of the table read into the notebook's lines in one frame while they are built after the start.</summary>
    public const int RowsPerFrame = 4096;

    /// <summary>Builds the lines and the search index of <paramref name="table"/> a slice of rows a frame, the first
    /// one now, so that the notebook's first opening finds them ready; an opening before they are done finishes them.</summary>
    public static async Task Prepare(levelConfig table)
    {
        running++;
        try
        {
            var lines = TableLines.Begin(table);
            while (lines.Continue(RowsPerFrame)) await Wait.Seconds(1 / 60.0);
        }
        finally { running--; }
    }

    static int running;

    /// <summary>True while a <see cref="Prepare"/> has lines left to build.</summary>
    public static bool Preparing => running > 0;

    /// <summary>The search index and the lines of one table: a line per row (same position) and per grade, built in
    /// one walk (or a slice at a time, <see cref="Prepare"/>) and kept for as long as the same table (with the
    /// same number of rows) is in use.</summary>
    sealed class TableLines
    {
        public readonly IdiomSearch Search = new();
        public readonly NotebookEntry[] Lines;
        public readonly NotebookEntry[] HeadingOf;
        readonly levelConfig table;
        readonly int rowCount;
        int built;

        TableLines(levelConfig table)
        {
            this.table = table;
            rowCount = table.List.Count;
            Lines = new NotebookEntry[rowCount];
            HeadingOf = new NotebookEntry[rowCount];
        }

        /// <summary>Reads up to <paramref name="rows"/> more rows, or once they are all read, takes the next step after
        /// them: the list order, then the search's posting lists in that order, each in a call of its own; false once
        /// everything is built.</summary>
        public bool Continue(int rows)
        {
            if (built == rowCount)
            {
                if (listOrder is null) { ListOrder(); return true; }
                // Indexing an entry costs less than reading a row: four times as many a call.
                return !Search.Index(listOrder, rows > int.MaxValue / 4 ? int.MaxValue : rows * 4);
            }
            var list = table.List;
            int end = rows >= rowCount - built ? rowCount : built + rows;
            for (int i = built; i < end; i++)
            {
                var row = list[i];
                HeadingOf[i] = i > 0 && list[i - 1].GradeId == row.GradeId
                    ? HeadingOf[i - 1]
                    : new NotebookEntry { GradeRow = row };
                Lines[i] = new NotebookEntry { Row = row };
                Search.Add(row.Idiom, row.Pinyin, row.IdiomHant);
            }
            built = end;
            return true;
        }

        int[]? listOrder;

        /// <summary>The positions of the table's rows grouped by grade, the grades as the grade list shows them (tab by
        /// tab, each by its number in the tab), each grade's rows in table order; a grade no tab lists comes last.
        /// Worked out once per table.</summary>
        public int[] ListOrder()
        {
            if (listOrder is not null) return listOrder;
            var list = table.List;
            var ofGrade = new Dictionary<uint, List<int>>();
            var grades = new List<uint>(); // in table order
            var tabs = new SortedSet<uint>();
            List<int>? positions = null;
            for (int i = 0; i < list.Count; i++)
            {
                var row = list[i];
                // Rows of a grade mostly follow one another: the last grade's list is kept at hand.
                bool sameGrade = i > 0 && list[i - 1].GradeId == row.GradeId;
                if (!sameGrade && !ofGrade.TryGetValue(row.GradeId, out positions))
                {
                    ofGrade[row.GradeId] = positions = new List<int>();
                    grades.Add(row.GradeId);
                }
                if (i == 0 || list[i - 1].Difficulty != row.Difficulty) tabs.Add(row.Difficulty);
                positions!.Add(i);
            }
            var order = new List<int>(list.Count);
            var index = LevelIndex.Of(table);
            void Take(uint grade)
            {
                if (ofGrade.Remove(grade, out var positions)) order.AddRange(positions);
            }
            foreach (uint tab in tabs)
                foreach (var first in index.GradeFirstRows(tab)) Take(first.GradeId);
            foreach (uint grade in grades) Take(grade);
            return listOrder = order.ToArray();
        }

        /// <summary>The lines of <paramref name="table"/>, kept or begun, as far as they are built.</summary>
        public static TableLines Begin(levelConfig table)
        {
            var c = cached;
            if (c is not null && ReferenceEquals(c.table, table) && c.rowCount == table.List.Count) return c;
            return cached = new TableLines(table);
        }

        /// <summary>The lines of <paramref name="table"/>, every row read.</summary>
        public static TableLines Of(levelConfig table)
        {
            var lines = Begin(table);
            while (lines.Continue(int.MaxValue)) { }
            return lines;
        }
    }
}
