using System.Globalization;
using Datacfg;

namespace Tessel;

/// <summary>How a grade is named to the player: by its tab and its number within the tab ("初级 · 第 4 级"), never by
/// its id in the table, which only keeps saved progress.</summary>
public static class GradeTitle
{
    static readonly string[] Tabs = { "初级", "中级", "高级" };

    /// <summary>The tab of <paramref name="difficulty"/> as its tab button reads.</summary>
    public static string TabName(uint difficulty) =>
        difficulty >= 1 && difficulty <= Tabs.Length ? Tabs[difficulty - 1] : string.Format(CultureInfo.InvariantCulture, "第 {0} 档", difficulty);

    /// <summary>"初级 · 第 4 级": the tab and the grade's number in it.</summary>
    public static string Of(level row) =>
        string.Format(CultureInfo.InvariantCulture, "{0} · 第 {1} 级", TabName(row.Difficulty), GameModel.Index.NumberInTab(row.GradeId));

    /// <summary>"初级 · 第 4 级 · 青灯夜读": the title with the grade's name.</summary>
    public static string WithName(level row) => Of(row) + " · " + Script.GradeName(row);
}
