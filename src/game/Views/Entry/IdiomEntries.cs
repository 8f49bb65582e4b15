using System.Globalization;
using Datacfg;
using Varn;

namespace Tessel;

/// <summary>Opening an idiom's entry by its idiom, from a link on a card or a press on a notebook card.</summary>
public static class IdiomEntries
{
    /// <summary>
    /// Opens the entry of <paramref name="idiom"/> when the player has learned it (its level is finished); otherwise
    /// a floating message says in which grade it comes, so a link never shows an idiom before its level is solved.
    /// </summary>
    public static void Open(string idiom)
    {
        var row = GameModel.Index.RowOfIdiom(idiom);
        if (row is null) return;
        if (IsLearned(row)) UIMgr.S.OpenView(ViewConst.EntryView, row);
        else FloatAnim.S.FloatMessage(NotYetMessage(row));
    }

    /// <summary>Whether the level of <paramref name="row"/> lies below its grade's current level.</summary>
    public static bool IsLearned(level row) => row.BattleId < GameAccess.Model.GetCurLevelByGradeId(row.GradeId);

    /// <summary>The meaning a card shows of <paramref name="row"/>: its figurative sense where the entry gives one,
    /// else its meaning; in the characters shown (<see cref="Script"/>).</summary>
    public static string MeaningOf(level row) => row.Figurative.Length > 0 ? Script.Figurative(row) : Script.Mean(row);

    /// <summary>True when the cards lead with the English gloss: in the English interface, for a row that has one.</summary>
    public static bool GlossFirst(level row) => Strings.Language == Strings.English && row.English.Length > 0;

    /// <summary>The meaning as a card shows it: in the English interface the English gloss first, the Chinese meaning
    /// under it (the idiom and its pinyin stay as they are); else <see cref="MeaningOf"/>.</summary>
    public static string ShownMeaning(level row) => GlossFirst(row) ? row.English + "\n" + MeaningOf(row) : MeaningOf(row);

    public static string NotYetMessage(level row) =>
        Strings.Format("entry.not_yet", Script.Idiom(row), GradeTitle.WithName(row));
}
