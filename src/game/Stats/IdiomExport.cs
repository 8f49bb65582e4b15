using Varn;
using System.Globalization;
using System.Text;
using Datacfg;
using Engine;

namespace Tessel;

/// <summary>
/// The learned idioms as a UTF-8 tab-separated file a flashcard program imports: three header lines a flashcard
/// importer reads (tab separator, plain text, the tags in column 5), then one line per learned idiom in the order they
/// were learned — idiom, pinyin, meaning, grade as the grade list names it ("初级 · 第 3 级 · 学海扬帆"), tags (space-separated: <c>tip</c> when a tip
/// solved it, <c>mistake</c> after wrong picks or a lapse, <c>known</c> once it is known). Tabs and line breaks inside a
/// field become spaces, so every line keeps its five fields.
/// </summary>
public static class IdiomExport
{
    public const string Stem = "tessel-idioms-", Extension = ".tsv";

    /// <summary>The file's text for the usable records of <paramref name="memory"/>; <paramref name="rowOf"/> gives a
    /// record's row, <paramref name="tipSolved"/> whether the notebook marks it as solved by a tip and
    /// <paramref name="gradeTitle"/> the grade's tab and number as the lists show them (<see cref="GradeTitle.Of"/>).</summary>
    public static string Build(IdiomMemory memory, Func<uint, level> rowOf, Func<uint, bool> tipSolved, Func<level, string> gradeTitle)
    {
        var text = new StringBuilder("#separator:tab\n#html:false\n#tags column:5\n");
        for (int i = 0; i < memory.Count; i++)
        {
            if (!memory.IsUsable(i)) continue;
            var r = memory[i];
            var row = rowOf(r.RowId);
            Field(text, row.Idiom).Append('\t');
            Field(text, row.Pinyin).Append('\t');
            Field(text, row.Mean).Append('\t');
            Field(text, Strings.Format("grade.title_named", gradeTitle(row), row.GradeName)).Append('\t');
            text.Append(string.Join(' ', Tags(r, tipSolved(r.RowId)))).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The record's tags.</summary>
    public static IEnumerable<string> Tags(in IdiomRecord r, bool tipSolved)
    {
        var tags = new List<string>(3);
        if (tipSolved || r.Solver != IdiomSolver.Player) tags.Add("tip");
        if (r.WrongPicks > 0 || r.Lapses > 0) tags.Add("mistake");
        if (r.Stability >= StudyStats.KnownDays) tags.Add("known");
        return tags;
    }

    static StringBuilder Field(StringBuilder text, string value)
    {
        foreach (char c in value) text.Append(c is '\t' or '\n' or '\r' ? ' ' : c);
        return text;
    }

    /// <summary>The file's name stem for local day <paramref name="today"/>: "tessel-idioms-2027-01-03".</summary>
    public static string StemOf(int today) =>
        Stem + DateTime.UnixEpoch.AddDays(today).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Writes the file into <paramref name="folder"/> under a new name of today's date (never over another
    /// file); returns its path.</summary>
    /// <exception cref="IOException">It cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be written there.</exception>
    public static string Write(string folder, string text, int today) =>
        OwnFile.CreateNew(folder, StemOf(today), Extension, new UTF8Encoding(false).GetBytes(text));
}
