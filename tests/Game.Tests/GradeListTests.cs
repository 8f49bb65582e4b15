/*
 * Drives the grade list by clicks over small fixture tables and checks which items are shown,
 * reused or given a fallback. FixtureContent supplies a data folder and BootedGame starts on it,
 * so the content must exist before the game and outlive it. Each test then leaves the sign-in
 * screen, clicks start on the home screen and reads the SessionItem components from the scroll
 * content. The first class covers the difficulty tabs and the finish seal, the second a missing
 * picture.
 */
using Engine;
using Varn;

namespace Tessel.Tests;

/// <summary>The grade list's items over a table with five easy grades, two medium ones and no hard one.</summary>
public sealed class GradeListTests : IDisposable
{
    /// <summary>
    /// One difficulty per grade, in grade order: grades 1, 2, 4, 5 and 7 have 1, grades 3 and 6
    /// have 2, and none has 3.
    /// </summary>
    readonly FixtureContent content = new(1, 1, 2, 1, 1, 2, 1);
    readonly BootedGame game;

    /// <summary>
    /// Booted here because a field initialiser cannot read another instance field.
    /// </summary>
    public GradeListTests() => game = new BootedGame(content.DataDir);

    public void Dispose()
    {
        // The game goes first, since it runs on the content's folder.
        game.Dispose();
        content.Dispose();
    }

    // The sign-in screen is due at a first start; a closed view goes at the end of the frame.
    void LeaveSignIn() => game.AtHome();

    /// <summary>
    /// Returns every child node, hidden ones included, but the names of the active ones only, so
    /// reuse and visibility can be checked separately.
    /// </summary>
    static (List<Node> Nodes, List<string> Shown) Items(SessionView view)
    {
        var nodes = view.m_Scroll.Content!.Children.ToList();
        var shown = nodes.Where(n => n.ActiveSelf).Select(n => n.GetComponent<SessionItem>()!.m_SessionName.Value).ToList();
        return (nodes, shown);
    }

    [Fact]
    public void Tabs_reuse_the_items_hide_the_spare_ones_and_never_create_more_than_needed()
    {
        LeaveSignIn();
        game.Session.Click(UIMgr.S.GetView<MainView>(ViewConst.MainView)!.m_StartGameBtn.Node);
        var view = UIMgr.S.GetView<SessionView>(ViewConst.SessionView)!;
        var names = TesselApp.S.LevelConfig.List.GroupBy(r => r.GradeId).ToDictionary(g => g.Key, g => g.First().GradeName);

        var (first, shown) = Items(view);
        Assert.Equal(new[] { names[1], names[2], names[4], names[5], names[7] }, shown);

        game.Session.Click(view.m_ToggleList[1].Node);
        var (nodes, shownMedium) = Items(view);
        Assert.Equal(first, nodes); // the same five nodes: two rebound, three hidden
        Assert.Equal(new[] { names[3], names[6] }, shownMedium);
        // Checks the bound data as well as the label, since a reused node could keep its old
        // grade.
        Assert.Equal(names[3], nodes[0].GetComponent<SessionItem>()!.m_Data.GradeName);

        game.Session.Click(view.m_ToggleList[2].Node);
        var (nodesHard, shownHard) = Items(view);
        Assert.Equal(first, nodesHard);
        Assert.Empty(shownHard);

        // Switching a tab off changes nothing.
        view.OnToggleClick(false, 0);
        // The third tab is still selected. Had the off call for tab 0 counted as a selection, the
        // five easy grades would show again.
        Assert.Empty(Items(view).Shown);

        game.Session.Click(view.m_ToggleList[0].Node);
        var (again, shownAgain) = Items(view);
        Assert.Equal(first, again);
        Assert.Equal(shown, shownAgain);
    }

    [Fact]
    public void A_grade_of_one_finished_level_shows_its_seal()
    {
        // Grade 2 has a single level in this fixture, so one call finishes it; it is the second
        // easy grade, hence the tag at index 1.
        game.Model.FinishLevel(2);
        LeaveSignIn();
        game.Session.Click(UIMgr.S.GetView<MainView>(ViewConst.MainView)!.m_StartGameBtn.Node);
        var items = UIMgr.S.GetView<SessionView>(ViewConst.SessionView)!.m_Scroll.Content!.Children
            .Select(n => n.GetComponent<SessionItem>()!).ToList();
        Assert.Equal(new[] { false, true, false, false, false }, items.Select(i => i.m_FinishTag.ActiveSelf));
        Assert.All(items, i => Assert.NotNull(i.m_SessionImg.Sprite));
    }
}

/// <summary>Thirty easy grades, every one with a picture but the seventh.</summary>
public sealed class GradeCardPictureTests : IDisposable
{
    const int Grades = 30, WithoutPicture = 7;

    readonly FixtureContent content = new(folder =>
    {
        string sessions = Path.Combine(folder, "assets", "sessions");
        for (int g = 1; g <= Grades; g++)
        {
            string picture = Path.Combine(sessions, "session" + g + ".png");
            // File.Copy without overwrite throws when the target exists, as session1.png itself
            // does.
            if (!File.Exists(picture)) File.Copy(Path.Combine(sessions, "session1.png"), picture);
        }
        File.Delete(Path.Combine(sessions, "session" + WithoutPicture + ".png"));
    }, Enumerable.Repeat(1u, Grades).ToArray());

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_grade_without_a_picture_shows_a_plain_seal_with_its_number_and_every_other_card_stands()
    {
        var log = new MemoryLogSink();
        // Added before the boot so that errors logged from the start are caught, and removed in
        // the finally because Log is process-wide.
        Log.AddSink(log);
        try
        {
            using var game = new BootedGame(content.DataDir);
            game.AtHome();
            // The second round shows that the fallback card survives reopening and that the error
            // is not logged again.
            for (int open = 0; open < 2; open++)
            {
                game.Session.Click(UIMgr.S.GetView<MainView>(ViewConst.MainView)!.m_StartGameBtn.Node);
                var view = UIMgr.S.GetView<SessionView>(ViewConst.SessionView)!;
                var cards = view.m_Scroll.Content!.Children.Where(n => n.ActiveSelf).Select(n => n.GetComponent<SessionItem>()!).ToList();

                Assert.Equal(Enumerable.Range(1, Grades).Select(g => (uint)g), cards.Select(c => c.m_Data.GradeId));
                var seal = Assert.Single(cards, c => c.ShowsPlainSeal);
                Assert.Equal((uint)WithoutPicture, seal.m_Data.GradeId);
                Assert.Null(seal.m_SessionImg.Sprite);
                Assert.Contains(seal.m_SessionImg.Node.GetComponentsInChildren<Engine.UI.Text>(), t => t.Value == WithoutPicture.ToString());
                Assert.All(cards.Where(c => c != seal), c => Assert.NotNull(c.m_SessionImg.Sprite));

                game.Session.Click(view.m_BackBtn.Node);
                // Lets the closed view go before the next round fetches one by the same key.
                game.Session.Frame();
            }
            // Logged once, naming the picture, though the list was built twice.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("session" + WithoutPicture + "\""));
        }
        finally { Log.RemoveSink(log); }
    }
}
