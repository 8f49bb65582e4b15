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

    /// <summary>The cards the list shows, in order.</summary>
    internal static List<SessionItem> Cards(SessionView view)
    {
        var shown = new List<BaseVirtualScrollItem>();
        view.m_Scroll.ShownItems(shown);
        return shown.Cast<SessionItem>().ToList();
    }

    /// <summary>Every card object under the list's content, shown or not.</summary>
    static List<SessionItem> CardObjects(SessionView view) => view.m_Scroll.m_Content!.GetComponentsInChildren<SessionItem>(includeInactive: true);

    [Fact]
    public void Tabs_reuse_the_cards_and_show_only_their_grades()
    {
        LeaveSignIn();
        game.Session.Click(UIMgr.S.GetView<MainView>(ViewConst.MainView)!.m_StartGameBtn.Node);
        var view = UIMgr.S.GetView<SessionView>(ViewConst.SessionView)!;
        var names = TesselApp.S.LevelConfig.List.GroupBy(r => r.GradeId).ToDictionary(g => g.Key, g => g.First().GradeName);
        var objects = CardObjects(view);

        Assert.Equal(new[] { names[1], names[2], names[4], names[5], names[7] }, Cards(view).Select(c => c.m_SessionName.Value));

        game.Session.Click(view.m_ToggleList[1].Node);
        Assert.Equal(new[] { names[3], names[6] }, Cards(view).Select(c => c.m_SessionName.Value));
        Assert.Equal(names[3], Cards(view)[0].m_Data.GradeName);

        game.Session.Click(view.m_ToggleList[2].Node);
        Assert.Empty(Cards(view));

        // Switching a tab off changes nothing.
        view.OnToggleClick(false, 0);
        Assert.Empty(Cards(view));

        game.Session.Click(view.m_ToggleList[0].Node);
        Assert.Equal(new[] { names[1], names[2], names[4], names[5], names[7] }, Cards(view).Select(c => c.m_SessionName.Value));
        Assert.Equal(objects, CardObjects(view)); // no card was made or destroyed by the tabs
    }

    [Fact]
    public void A_grade_of_one_finished_level_shows_its_seal()
    {
        game.Model.FinishLevel(2);
        LeaveSignIn();
        game.Session.Click(UIMgr.S.GetView<MainView>(ViewConst.MainView)!.m_StartGameBtn.Node);
        var items = Cards(UIMgr.S.GetView<SessionView>(ViewConst.SessionView)!);
        Assert.Equal(new[] { false, true, false, false, false }, items.Select(i => i.m_FinishTag.ActiveSelf));
        Assert.All(items, i => Assert.NotNull(i.m_SessionImg.Sprite));
    }
}

/// <summary>Thirty easy grades, every one with a picture but the third.</summary>
public sealed class GradeCardPictureTests : IDisposable
{
    const int Grades = 30, WithoutPicture = 3;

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
        Log.AddSink(log);
        try
        {
            using var game = new BootedGame(content.DataDir);
            game.AtHome();
            for (int open = 0; open < 2; open++)
            {
                game.Session.Click(UIMgr.S.GetView<MainView>(ViewConst.MainView)!.m_StartGameBtn.Node);
                var view = UIMgr.S.GetView<SessionView>(ViewConst.SessionView)!;
                var cards = GradeListTests.Cards(view);

                // The cards in view are the first grades, the third among them.
                Assert.InRange(cards.Count, WithoutPicture, Grades - 1);
                Assert.Equal(Enumerable.Range(1, cards.Count).Select(g => (uint)g), cards.Select(c => c.m_Data.GradeId));
                var seal = Assert.Single(cards, c => c.ShowsPlainSeal);
                Assert.Equal((uint)WithoutPicture, seal.m_Data.GradeId);
                Assert.Null(seal.m_SessionImg.Sprite);
                Assert.Contains(seal.m_SessionImg.Node.GetComponentsInChildren<Engine.UI.Text>(), t => t.Value == WithoutPicture.ToString());
                Assert.All(cards.Where(c => c != seal), c => Assert.NotNull(c.m_SessionImg.Sprite));

                game.Session.Click(view.m_BackBtn.Node);
                game.Session.Frame();
            }
            // Logged once, naming the picture, though the list was built twice.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("session" + WithoutPicture + "\""));
        }
        finally { Log.RemoveSink(log); }
    }
}
