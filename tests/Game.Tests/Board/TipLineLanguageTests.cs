/*
 * Reads the tip line of one open board before, during and after a switch to English, so the text
 * has to follow the language without the view being reopened.
 */
using Engine;
using Varn;

namespace Tessel.Tests.Board;

/// <summary>The tip line speaks the interface's language: in English it leads with the idiom's English gloss.</summary>
public sealed class TipLineLanguageTests : AtHomeTests
{
    [Fact]
    public void In_English_the_tip_line_and_its_panel_lead_with_the_gloss_and_keep_the_masked_meaning_and_a_switch_follows_at_once()
    {
        var row = TableRows.Of(1, 1)[0];
        game.Model.SetSession(row.GradeId, row.GradeName);
        var view = OpenView<GameView>(ViewConst.GameView, row);
        var tip = view.m_Board!.TipIdiom!;
        Assert.NotEmpty(tip.English);
        string masked = MeaningMask.Of(tip, MeaningMask.Tip);
        Assert.Equal(Strings.Get("board.tip_prefix") + masked, view.m_TipsText.Value);

        // The language is process-wide state, so the finally block puts Chinese back even when an
        // assertion fails.
        Strings.Use(Strings.English);
        game.Frame();
        try
        {
            Assert.Equal(Strings.Get("board.tip_prefix") + tip.English + " · " + masked, view.m_TipsText.Value);
            Assert.DoesNotContain(tip.Idiom, view.m_TipsText.Value);
        }
        finally { Strings.Use(Strings.Chinese); }
        // The line is read only after another frame has run, as after the first switch.
        game.Frame();
        Assert.Equal(Strings.Get("board.tip_prefix") + masked, view.m_TipsText.Value);
    }
}
