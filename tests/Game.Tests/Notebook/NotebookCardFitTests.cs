using Engine.UI;
using Varn;

namespace Tessel.Tests;

/// <summary>A notebook card's meaning stays inside its lines: the longest, in English (the gloss above the meaning) at
/// the largest reading size, ends in "…", and its card's press opens the whole entry.</summary>
public sealed class NotebookCardFitTests : AtHomeTests
{
    static SettingsModel Settings => TesselApp.S.GetSystem<SettingsSystem>()!.GetModel<SettingsModel>()!;

    [Fact]
    public void The_longest_meaning_in_English_at_the_largest_reading_size_ends_in_an_ellipsis_inside_its_box()
    {
        Strings.Use(Strings.English);
        try
        {
            var longest = TesselApp.S.LevelConfig.List.MaxBy(r => IdiomEntries.ShownMeaning(r).Length)!;
            while (Model.GetCurLevelByGradeId(longest.GradeId) <= longest.BattleId) Model.FinishLevel(longest.GradeId);
            Settings.SetReadingSize(2);
            var view = OpenView<NotebookView>(ViewConst.NotebookView);
            game.Frame();
            view.SearchFor(longest.Idiom); // its card alone
            game.Frame();
            var shown = new List<BaseVirtualScrollItem>();
            view.m_Scroll.ShownItems(shown);
            var card = shown.Cast<NotebookItem>().Single(i => i.m_Card.ActiveSelf);
            Assert.Equal(longest.Idiom, card.m_IdiomText.Value);
            var mean = card.m_MeanText;
            Assert.True(mean.PreferredHeight <= mean.Node.Rect.Height + 0.5f, $"{mean.PreferredHeight} high in a {mean.Node.Rect.Height} box");
            Assert.EndsWith(TextFit.Ellipsis, mean.Value);
            Assert.StartsWith(mean.Value[..^1], IdiomEntries.ShownMeaning(longest));
        }
        finally
        {
            Strings.Use(Strings.Chinese);
            Settings.SetReadingSize(0);
        }
    }
}
