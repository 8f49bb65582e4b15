using Varn;
using System.Globalization;
using Datacfg;

namespace Tessel;

/// <summary>How a grade is named to the player: by its tab and its number within the tab ("初级 · 第 4 级"), never by
/// its id in the table, which only keeps saved progress.</summary>
public static class GradeTitle
{

    /// <summary>The tab of <paramref name="difficulty"/> as its tab button reads.</summary>
    public static string TabName(uint difficulty) =>
        difficulty switch { 1 => Strings.Get("grade.tab1"), 2 => Strings.Get("grade.tab2"), 3 => Strings.Get("grade.tab3"), _ => Strings.Format("grade.tab_n", difficulty) };

    /// <summary>"初级 · 第 4 级": the tab and the grade's number in it.</summary>
    public static string Of(level row) =>
        Strings.Format("grade.title", TabName(row.Difficulty), GameModel.Index.NumberInTab(row.GradeId));

    /// <summary>"初级 · 第 4 级 · 青灯夜读": the title with the grade's name.</summary>
    public static string WithName(level row) => Strings.Format("grade.title_named", Of(row), Script.GradeName(row));
}
