using Varn;

namespace Tessel.Tests;

/// <summary>繁體: switched on the board, the pool, the slots and the tip line are drawn in traditional characters in
/// the next frame, each pool character as its own idiom writes it, while the board keeps the simplified ones; switched
/// off, they are drawn as before.</summary>
public sealed class TraditionalTests : AtHomeTests
{
    static SettingsModel Settings => TesselApp.S.GetSystem<SettingsSystem>()!.GetModel<SettingsModel>()!;

    [Fact]
    public void The_board_on_view_follows_the_setting_in_one_frame_and_keeps_judging_the_simplified_characters()
    {
        // Grade 1, level 1: 坐井观天, 狼吞虎咽 (咽 is 嚥 there), 口是心非, 掩耳盗铃.
        var row = TableRows.Of(1, 1)[0];
        Model.SetSession(row.GradeId, row.GradeName);
        var board = OpenView<GameView>(ViewConst.GameView, row);
        game.Frame();
        var pool = board.m_GameCharStrList.ToList();
        Assert.Equal(pool, board.m_GameCharItemList.Select(c => c.m_CharText.Value));
        string simplifiedTip = board.m_TipsText.Value;

        Settings.SetTraditional(true);
        game.Frame();
        var shown = board.m_GameCharItemList.Select(c => c.m_CharText.Value).ToList();
        Assert.Equal("嚥", shown[pool.IndexOf("咽")]);
        Assert.Equal("觀", shown[pool.IndexOf("观")]);
        Assert.Equal("鈴", shown[pool.IndexOf("铃")]);
        Assert.Equal("坐", shown[pool.IndexOf("坐")]);
        Assert.Equal(pool, board.m_GameCharStrList); // the board's own characters stay simplified
        var tip = board.m_CurTipsLevel!;
        Assert.NotEqual(simplifiedTip, board.m_TipsText.Value);
        Assert.Contains(tip.MeanHant[..4], board.m_TipsText.Value);

        // A tap fills the slot: judged on 坐, drawn as its idiom writes it.
        foreach (var ch in new[] { "坐", "井", "观" })
            game.Click(board.m_GameCharItemList[pool.IndexOf(ch)].m_CharBtn.Node);
        Assert.Equal("坐井观", board.m_AnswerStr);
        Assert.Equal("坐井觀", board.m_AnswerItemList[0].m_AnswerText.Value);

        Settings.SetTraditional(false);
        game.Frame();
        Assert.Equal("坐井观", board.m_AnswerItemList[0].m_AnswerText.Value);
        Assert.Equal(pool, board.m_GameCharItemList.Select(c => c.m_CharText.Value));
        Assert.Equal(simplifiedTip, board.m_TipsText.Value);
    }

    [Fact]
    public void A_save_without_the_setting_reads_as_simplified_and_the_choice_is_kept()
    {
        Assert.False(Settings.Traditional);
        Settings.SetTraditional(true);
        game.Frame();
        Assert.True(new Engine.Storage.SaveStore(game.SaveFile).LoadBool("m_Traditional", false));
    }
}

/// <summary>A review question keeps its simplified texts and shows them in the characters of the setting.</summary>
public sealed class TraditionalReviewTests : AtHomeTests
{
    static SettingsModel Settings => TesselApp.S.GetSystem<SettingsSystem>()!.GetModel<SettingsModel>()!;

    [Fact]
    public void A_questions_prompt_choices_and_pool_are_shown_in_the_characters_of_the_setting()
    {
        var rows = TableRows.Of(1, 1);
        var row = rows.First(r => r.Idiom == "狼吞虎咽");
        var other = rows.First(r => r.Idiom == "掩耳盗铃");
        var gap = new ReviewQuestion { Kind = QuestionKind.MissingChar, Row = row, Prompt = "狼吞虎□", Choices = new[] { "盗", "咽" }, Answer = 1, Position = 3 };
        var meaning = new ReviewQuestion { Kind = QuestionKind.ChooseMeaning, Row = row, Prompt = row.Idiom, Choices = new[] { other.Mean, row.Mean }, Answer = 1 };
        var build = new ReviewQuestion { Kind = QuestionKind.BuildFromMeaning, Row = row, Prompt = ReviewQuestion.MaskedMeaning(row), Pool = new[] { "虎", "盗", "咽" } };
        Assert.Equal("狼吞虎□", gap.ShownPrompt());
        Assert.Equal(new[] { "盗", "咽" }, new[] { gap.ShownChoice(0), gap.ShownChoice(1) });

        Settings.SetTraditional(true);
        Assert.Equal("狼吞虎□", gap.ShownPrompt());
        // The right character as its idiom writes it, a decoy by the table's character forms.
        Assert.Equal(new[] { "盜", "嚥" }, new[] { gap.ShownChoice(0), gap.ShownChoice(1) });
        Assert.Equal("狼吞虎嚥", meaning.ShownPrompt());
        Assert.Equal(new[] { other.MeanHant, row.MeanHant }, new[] { meaning.ShownChoice(0), meaning.ShownChoice(1) });
        Assert.Equal(new[] { "虎", "盜", "嚥" }, Enumerable.Range(0, 3).Select(build.ShownPoolChar));
        Assert.Equal("虎盜嚥", build.ShownText("虎盗咽")); // the slot as its pool shows it
        Assert.Equal(row.MeanHant, build.ShownPrompt());
        Assert.Equal("咽", gap.Choices[1]); // what is judged stays simplified
    }
}
