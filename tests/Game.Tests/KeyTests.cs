/*
 * Builds small text scripts, one command per line, and hands each to ScenarioRunner.Run, whose
 * result says whether the script passed. The constants hold the commands that lead to a screen,
 * and Rows pairs such a set-up with one key and the lines to check after it. The first theory
 * joins those pieces into a script. The second adds an advertisement between the set-up and the
 * keys, and the last test checks how a misspelt key is reported. The class keeps no state of its
 * own, so whatever a case needs has to be in its script.
 */
using Tessel.Play;

namespace Tessel.Tests;

/// <summary>Escape and Enter on every screen with a back, close or primary button: each row sets a screen up,
/// sends the key through the keyboard system and checks that exactly the button's effect followed.</summary>
public sealed class KeyTests
{
    /// <summary>
    /// Each path below extends the one before it, so a step changed here changes the set-up of the
    /// deeper screens too. Every constant ends in a line break because the next command is appended
    /// directly.
    /// </summary>
    const string Home = "set-time 1773144000\nclick SignView.m_CloseBtn\n";
    const string Grades = Home + "click MainView.m_StartGameBtn\n";
    const string Levels = Grades + "click SessionView.m_Scroll.content[0]\n";
    const string Board = Levels + "click LevelView.m_Scroll.content[0]\n";
    /// <summary>
    /// The closing check belongs to the set-up: if the success view is not open after the wait, the
    /// row fails there and not at the key's own checks.
    /// </summary>
    const string Complete = Board + "solve-level\nwait 0.55\nexpect-open GameSuccessView\n";

    /// <summary>
    /// The four values are matched by position to the theory's parameters. The last may hold
    /// further commands as well as checks, such as a wait before the view is expected closed. Where
    /// a key has no effect, as with Enter on settings, the row checks that the screen stays. The
    /// two purchase rows start from 1000 coins: Enter leaves 100, so 900 were spent, and Escape
    /// leaves all 1000.
    /// </summary>
    public static IEnumerable<object[]> Rows() => new[]
    {
        // screen, set-up, key, what must hold after it
        new object[] { "sign-in", "set-time 1773144000\n", "Escape", "expect-closed SignView\nexpect-open MainView\nexpect-coins 0" },
        new object[] { "sign-in", "set-time 1773144000\n", "Enter", "expect-coins 50\nexpect-save m_SignNum 1" },
        new object[] { "home", Home, "Escape", "expect-open MainView\nexpect-closed SessionView\nexpect-closed SignView" },
        new object[] { "home", Home, "Enter", "expect-closed MainView\nexpect-open SessionView" },
        new object[] { "grades", Grades, "Escape", "expect-closed SessionView\nexpect-open MainView" },
        new object[] { "levels", Levels, "Escape", "expect-closed LevelView\nexpect-open SessionView" },
        new object[] { "board", Board, "Escape", "expect-closed GameView\nexpect-open LevelView" },
        new object[] { "board", Board, "Enter", "expect-open GameView\nexpect-text GameView.m_TitleText \"第 1 关\"" },
        new object[] { "level complete", Complete, "Enter", "expect-closed GameSuccessView\nexpect-text GameView.m_TitleText \"第 2 关\"" },
        new object[] { "level complete", Complete, "KeypadEnter", "expect-closed GameSuccessView\nexpect-text GameView.m_TitleText \"第 2 关\"" },
        new object[] { "level complete", Complete, "Escape", "expect-closed GameSuccessView\nexpect-closed GameView\nexpect-open MainView" },
        new object[] { "explanations", Levels + "click LevelView.m_ExplainBtn\n", "Escape", "expect-closed ExplainView\nexpect-open LevelView" },
        new object[] { "entry card", Home + "set-level 1 2\nclick MainView.m_NotebookBtn\nclick NotebookView.m_Scroll.content[1]\n", "Escape",
            "expect-closed EntryView\nexpect-open NotebookView" },
        // The card holds the keys over the notebook's search: Escape closes it and leaves the search as it was.
        new object[] { "entry card over a search", Home + "set-level 7 2\nclick MainView.m_NotebookBtn\ntype \"危如累卵\"\nclick NotebookView.m_Scroll.content[1]\n",
            "Escape", "expect-closed EntryView\nexpect-text NotebookView.m_Search.Value \"危如累卵\"\nkey Escape\nexpect-text NotebookView.m_Search.Value \"\"" },
        new object[] { "free coins", Home + "click MainView.m_AddCoinBtn\nad 1\n", "Enter", "wait 2f\nexpect-closed GetCoinView\nexpect-coins 50" },
        new object[] { "free coins", Home + "click MainView.m_AddCoinBtn\nad 1\n", "Escape", "expect-closed GetCoinView\nexpect-coins 0" },
        new object[] { "skin purchase", Home + "set-coins 1000\nclick MainView.m_SkinBtn\nwait 1.05\nclick SkinView.m_Content[2]\n", "Enter",
            "expect-closed SkinUnlockView\nexpect-coins 100\nexpect-hidden SkinView.m_Content[2].m_LockGo" },
        new object[] { "skin purchase", Home + "set-coins 1000\nclick MainView.m_SkinBtn\nwait 1.05\nclick SkinView.m_Content[2]\n", "Escape",
            "expect-closed SkinUnlockView\nexpect-coins 1000\nexpect-open SkinView" },
        new object[] { "skins", Home + "click MainView.m_SkinBtn\nwait 1.05\n", "Escape", "wait 1.05\nexpect-closed SkinView\nexpect-open MainView" },
        new object[] { "settings", Home + "click MainView.m_SettingBtn\n", "Escape", "expect-closed SettingsView\nexpect-open MainView" },
        new object[] { "settings", Home + "click MainView.m_SettingBtn\n", "Enter", "expect-open SettingsView" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_key_does_what_its_button_does(string screen, string setUp, string key, string then)
    {
        // For home and Enter this gives the Home lines, then "key Enter", then the two view
        // checks. The label becomes "home Enter", which tells apart rows that share a screen.
        var result = ScenarioRunner.Run(setUp + "key " + key + "\n" + then + "\n", screen + " " + key);
        // The failure text carries the result and at most the last ten error log lines.
        Assert.True(result.Passed, result + Environment.NewLine + string.Join(Environment.NewLine, result.ErrorLog.TakeLast(10)));
    }

    /// <summary>
    /// The screen name is more than a label here: "board tip" makes the script expect GameView to
    /// close at the end, and any other name GetCoinView, so a row for a third view needs that
    /// choice extended.
    /// </summary>
    [Theory]
    [InlineData("board tip", Board + "click GameView.m_AdTips\n", "expect-open GameView\nexpect-hidden GameView.m_AnswerItemList[0].m_YesTag")]
    [InlineData("free coins", Home + "click MainView.m_AddCoinBtn\nclick GetCoinView.m_GetBtn\n", "expect-open GetCoinView\nexpect-coins 0")]
    public void Escape_and_Enter_do_nothing_while_an_advertisement_is_up(string screen, string setUp, string unchanged)
    {
        // The advertisement waits for its answer: keys change nothing; once answered, the keys work again.
        string text = setUp + "key Escape\nkey Enter\nkey KeypadEnter\n" + unchanged + "\nad 2\nwait 2f\nkey Escape\nexpect-closed " +
                      (screen == "board tip" ? "GameView" : "GetCoinView") + "\n";
        // The last Escape must close the view; without it, keys that stayed dead after the answer
        // would still pass.
        var result = ScenarioRunner.Run(text, screen + " under an advertisement");
        Assert.True(result.Passed, result + Environment.NewLine + string.Join(Environment.NewLine, result.ErrorLog.TakeLast(10)));
    }

    [Fact]
    public void An_unknown_key_name_fails_naming_it()
    {
        // The name the rows use is "Escape", so "Esc" has to be refused. The failure comes back in
        // the result, not as an exception.
        var result = ScenarioRunner.Run("key Esc\n", "bad key");
        Assert.False(result.Passed);
        Assert.Contains("unknown key Esc", result.Message);
    }
}
