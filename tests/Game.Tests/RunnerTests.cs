/*
 * Feeds small scenario texts to the runner and the parser and checks what comes back. Failing
 * scenarios must report the line and a telling message, the parser must cope with comments and
 * quoting, and two runs sharing a save folder must hand the save from one to the next.
 */
using Tessel.Play;

namespace Tessel.Tests;

/// <summary>The scenario runner fails where it should: the first failing line stops the run and is reported.</summary>
public sealed class RunnerTests
{
    [Theory]
    [InlineData("expect-coins 0\nexpect-coins 3\nset-coins 99", 2, "coins: 0, expected 3")]
    [InlineData("expect-level 1 2", 1, "current level of grade 1: 1, expected 2")]
    [InlineData("set-level easy.1 3\nexpect-level easy.1 3\nexpect-level easy.11 1", 3, "not a grade: easy.11")]
    [InlineData("# the sign-in screen covers the home screen\nclick MainView.m_StartGameBtn", 2, "topmost hit at the centre of MainView.m_StartGameBtn is UIRoot/UI/SignView")]
    [InlineData("click SignView.m_CloseBtn\nexpect-text MainView.m_CoinCountLabel \"7\"", 2, "shows \"0\", expected \"7\"")]
    [InlineData("expect-open SessionView", 1, "SessionView is not open")]
    [InlineData("click SessionView.m_BackBtn", 1, "no SessionView is open")]
    [InlineData("expect-shown MainView.m_NoSuchField", 1, "has no member")]
    [InlineData("click SignView.m_CloseBtn\nclick MainView.m_StartGameBtn\nexpect-text SessionView.m_Scroll.content[12] \"x\"", 3, "shows 6 card(s)")]
    [InlineData("expect-save m_CoinNum 0", 1, "holds absent under m_CoinNum")]
    [InlineData("quit\nexpect-coins 0", 2, "the game has quit")]
    [InlineData("wait 1\njump", 2, "unknown command")]
    [InlineData("expect-text MainView.m_CoinCountLabel \"0", 1, "unterminated")]
    public void A_failing_command_stops_the_run_at_its_line(string scenario, int line, string message)
    {
        var result = ScenarioRunner.Run(scenario, "inline");
        Assert.False(result.Passed);
        Assert.Equal(line, result.Line);
        Assert.Contains(message, result.Message);
    }

    [Fact]
    public void Comments_blank_lines_and_quoted_words_parse()
    {
        var commands = ScenarioParser.Parse("# heading\n\n  expect-text A.b \"two words \\\"q\\\"\"  # trailing\nwait 30f\n");
        Assert.Equal(2, commands.Count);
        Assert.Equal(3, commands[0].Line);
        // Quotes keep the space inside one argument, \" becomes a plain quote, and the trailing
        // comment is dropped.
        Assert.Equal(new[] { "A.b", "two words \"q\"" }, commands[0].Args);
        Assert.Equal(("wait", "30f"), (commands[1].Name, commands[1].Args[0]));
    }

    [Fact]
    public void A_run_with_its_own_save_folder_keeps_the_save_for_the_next_run()
    {
        string save = Directory.CreateTempSubdirectory("tessel-runner-save-").FullName;
        try
        {
            var first = ScenarioRunner.Run("click SignView.m_CloseBtn\nset-coins 4\nquit", "first", new PlayOptions { SaveDir = save });
            Assert.True(first.Passed, first.ToString());
            // This scenario sets no coins itself, so the 4 can only come from the save the first
            // run left in the folder.
            var second = ScenarioRunner.Run("expect-coins 4", "second", new PlayOptions { SaveDir = save });
            Assert.True(second.Passed, second.ToString());
        }
        finally { PlayContent.TryDelete(save); }
    }
}
