/*
 * Drives the review screen through a booted game and checks how its choices react and fit. Both
 * tests go to the home screen, finish a level, mark it learned five days before today, then open
 * the review view and run a frame before reading it. One answers a card with digit keys; the other
 * walks the queue with the reveal and continue buttons, measuring the meaning choices on the way.
 */
using Engine.Input;
using Varn;

namespace Tessel.Tests;

/// <summary>The review screen's choices under the keys, and their texts at the largest reading size.</summary>
public sealed class ReviewScreenTests
{
    [Fact]
    public void The_chosen_choice_chosen_again_is_checked()
    {
        using var game = new BootedGame();
        var session = game.AtHome();
        var review = TesselApp.S.GetSystem<ReviewSystem>()!.GetModel<ReviewModel>()!;
        game.Model.FinishLevel(1);
        review.LearnLevel(1, 1, Array.Empty<uint>(), ReviewModel.Today - 5);
        UIMgr.S.OpenView(ViewConst.ReviewView);
        session.Frame();
        var view = UIMgr.S.GetView<ReviewView>(ViewConst.ReviewView)!;
        var card = view.CurrentCard!;
        // Answer is a zero-based index, so an answer of 2 gives D1 + 2 = D3, the third choice's
        // key.
        var digit = Key.D1 + card.Question.Answer;

        session.Key((digit, KeyModifiers.None));
        Assert.Equal(ChoiceState.Chosen, view.m_Choices[card.Question.Answer].m_State);
        // One press only selects; the card must stay unjudged until the same digit comes a second
        // time.
        Assert.False(card.Done);
        session.Key((digit, KeyModifiers.None));
        Assert.True(card.Right);
        Assert.Equal(ChoiceState.Right, view.m_Choices[card.Question.Answer].m_State);
    }

    [Fact]
    public void At_the_largest_reading_size_every_meaning_choice_fits_its_tile_above_the_buttons()
    {
        using var game = new BootedGame();
        var session = game.AtHome();
        var review = TesselApp.S.GetSystem<ReviewSystem>()!.GetModel<ReviewModel>()!;
        TesselApp.S.GetSystem<SettingsSystem>()!.GetModel<SettingsModel>()!.SetReadingSize(2);
        // Levels whose meanings run long: the hard grades' first levels, learned long ago (weak, so asked by meaning).
        foreach (var grade in TesselApp.S.LevelConfig.List.Select(r => r.GradeId).Distinct().Where(g => g > 20).Take(4))
        {
            game.Model.FinishLevel(grade);
            review.LearnLevel(grade, 1, Array.Empty<uint>(), ReviewModel.Today - 5);
        }
        UIMgr.S.OpenView(ViewConst.ReviewView);
        session.Frame();
        var view = UIMgr.S.GetView<ReviewView>(ViewConst.ReviewView)!;
        int meaningQuestions = 0;
        // Ends when no card is left; the cap of 60 turns a queue that never empties into a
        // finished loop instead of a hang.
        for (int guard = 0; guard < 60 && view.CurrentCard is { } card; guard++)
        {
            if (card.Question.Kind == QuestionKind.ChooseMeaning)
            {
                meaningQuestions++;
                float buttonsTop = view.m_RevealBtn.Node.WorldRect.YMax;
                for (int i = 0; i < card.Question.Choices.Count; i++)
                {
                    var label = view.m_Choices[i].m_Label;
                    Assert.True(label.PreferredHeight <= label.Node.WorldRect.Height + 0.5f,
                        $"choice {i + 1} of {card.Question.Row.Idiom} needs {label.PreferredHeight} in a box of {label.Node.WorldRect.Height} at size {label.FontSize}");
                    Assert.True(label.FontSize >= 28, "never below the standard size");
                    // Y is the tile's lower edge and grows upward, so it must not lie under the
                    // buttons' upper edge.
                    Assert.True(view.m_Choices[i].Node.WorldRect.Y >= buttonsTop, $"choice {i + 1} reaches over the buttons");
                }
            }
            view.m_RevealBtn.OnClick.Invoke();
            session.Frame();
            view.m_ContinueBtn.OnClick.Invoke();
            session.Frame();
            if (!view.m_Question.ActiveInHierarchy) break;
        }
        // Without this count, a queue holding no meaning question would pass with nothing
        // measured.
        Assert.True(meaningQuestions > 0, "a meaning question was asked");
    }
}
