using Datacfg;
using Engine.Text;
using Tessel;
using Tessel.Tests;
using Varn;

namespace Game.Tests.Skin;

/// <summary>The board rasterises the glyphs of its level's explanation page a slice a frame, so the page's first
/// opening from the board finds every glyph of its cards in the atlas, at every reading size.</summary>
public sealed class ExplainWarmTests : AtHomeTests
{
    /// <summary>The nine-idiom level whose cards carry the most text, entries included.</summary>
    static List<level> LongestNineIdiomLevel() =>
        TesselApp.S.LevelConfig.List.GroupBy(r => (r.GradeId, r.BattleId)).Where(g => g.Count() == 9)
            .OrderByDescending(g => g.Sum(r => r.Mean.Length + r.Figurative.Length + r.Literal.Length + r.Source.Length
                + r.Example.Length + r.English.Length + r.Synonyms.Count + r.Antonyms.Count))
            .First().ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_page_opened_from_the_board_rasterises_no_glyph(int readingSize)
    {
        TesselApp.S.GetSystem<SettingsSystem>()!.GetModel<SettingsModel>()!.SetReadingSize(readingSize);
        // The atlas is the process's: one that earlier tests filled near its last page would drop every glyph,
        // the warmed ones too, partway through this test. It starts empty here.
        FontLibrary.Default.Atlas.Clear();
        var rows = LongestNineIdiomLevel();
        Assert.True(rows.All(IdiomEntryBlock.HasEntry));
        Model.SetSession(rows[0].GradeId, rows[0].GradeName);
        // The page once with the cards of another level: its title and the captions every card shares are in the
        // atlas from then on.
        OpenView<ExplainView>(ViewConst.ExplainView, (int)rows[0].BattleId, TableRows.Of(rows[0].GradeId, 1));
        UIMgr.S.CloseView(ViewConst.ExplainView);

        OpenView<GameView>(ViewConst.GameView, rows[0]);
        for (int i = 0; i < 60; i++) game.Frame();
        var atlas = FontLibrary.Default.Atlas;
        int before = atlas.GlyphCount;
        var view = OpenView<ExplainView>(ViewConst.ExplainView, (int)rows[0].BattleId, rows);
        Assert.Equal(9, view.m_Scroller.Content!.Children.Count(n => n.ActiveSelf));
        Assert.Equal(before, atlas.GlyphCount);
        Assert.Empty(game.Errors);
    }
}
