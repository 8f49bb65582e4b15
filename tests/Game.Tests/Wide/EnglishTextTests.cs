/*
 * Sets texts in open views, runs the game on and reads the text's own node with Shapes.Faults. The
 * chosen language is global, so each test puts Chinese back in a finally block; otherwise a failed
 * assertion would leave English on for whatever runs next.
 */
using Datacfg;
using Engine;
using Engine.UI;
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
            // The prepended 0 is the replay case: a finished level that taught nothing, whose line
            // is worded from a count of zero.
            foreach (int learned in LevelRules.LevelSizes.Prepend(0))
            {
                view.m_ReviewText!.Value = GameSuccessView.ReviewLine(learned);
                // The frame lets layout take up the new text before its box is measured.
                game.Frame();
                faults.AddRange(Shapes.Faults(view.m_ReviewText.Node));
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally { Strings.Use(Strings.Chinese); }
    }
    [Fact]
    public void The_review_rounds_end_line_of_a_reward_already_claimed_fits_its_box()
    {
        var view = OpenView<ReviewView>(ViewConst.ReviewView);
        Strings.Use(Strings.English);
        try
        {
            view.m_End.SetActive(true);
            view.m_EndCoinIcon.SetActive(false); // as a round paid nothing shows it
            view.m_EndCoinsText.Value = Strings.Get("review.paid_already");
            game.Frame();
            var faults = Shapes.Faults(view.m_EndCoinsText.Node);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally { Strings.Use(Strings.Chinese); }
    }
    [Theory]
    [InlineData(Strings.Chinese)]
    [InlineData(Strings.English)]
    public void A_floating_message_longer_than_the_window_is_wide_wraps_within_it(string language)
    {
        Strings.Use(language);
        try
        {
            // The longest message of the game: an entry not reached yet, named with its grade's tab, number and name.
            string longest = TesselApp.S.LevelConfig.List.Select(IdiomEntries.NotYetMessage).MaxBy(m => m.Length)!;
            foreach (string message in new[] { longest, SkinUnlockView.NotEnoughCoins })
            {
                FloatAnim.S.FloatMessage(message);
                game.Advance(0.1);
                var overlay = UIMgr.S.GetLastView(FloatAnim.FloatItemViewKey)!.Node;
                // Messages are told apart by their text, as the first may still be floating when
                // the second appears; Single fails on none or on two alike.
                var box = overlay.Children.Single(n => n.GetComponentInChildren<Text>()?.Value == message);
                // Shapes.Faults holds only controls to the canvas edges, so a plain message box
                // has its left and right checked here.
                Assert.True(box.WorldRect.X >= 0 && box.WorldRect.XMax <= Canvas.Width, $"the message box at {box.WorldRect} on the {Canvas.Width:0}-wide canvas");
                var faults = Shapes.Faults(box);
                Assert.True(faults.Count == 0, string.Join("\n", faults));
            }
        }
        finally { Strings.Use(Strings.Chinese); }
    }
}
