using Datacfg;
using Engine;
using Varn;

namespace Tessel.Tests.Wide;

/// <summary>Texts the code sets in the English interface fit the boxes the templates give them, for every value they take.</summary>
public sealed class EnglishTextTests : AtHomeTests
{
    [Fact]
    public void The_level_complete_review_line_fits_its_box_for_every_level_size_and_a_replay()
    {
        var level = TableRows.Of(1, 1)[0];
        game.Model.SetSession(level.GradeId, level.GradeName);
        UIMgr.S.OpenView(ViewConst.GameView, level);
        var view = OpenView<GameSuccessView>(ViewConst.GameSuccessView, level);
        Strings.Use(Strings.English);
        try
        {
            var faults = new List<string>();
            foreach (int learned in LevelRules.LevelSizes.Prepend(0))
            {
                view.m_ReviewText!.Value = GameSuccessView.ReviewLine(learned);
                game.Frame();
                faults.AddRange(Aspects.Faults(view.m_ReviewText.Node));
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally { Strings.Use(Strings.Chinese); }
    }
}
