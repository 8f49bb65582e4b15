using Engine.Input;
using Varn;

namespace Tessel.Tests;

/// <summary>The review screen's choices under the keys.</summary>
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
        var digit = Key.D1 + card.Question.Answer;

        session.Key((digit, KeyModifiers.None));
        Assert.Equal(ChoiceState.Chosen, view.m_Choices[card.Question.Answer].m_State);
        Assert.False(card.Done);
        session.Key((digit, KeyModifiers.None));
        Assert.True(card.Right);
        Assert.Equal(ChoiceState.Right, view.m_Choices[card.Question.Answer].m_State);
    }
}
