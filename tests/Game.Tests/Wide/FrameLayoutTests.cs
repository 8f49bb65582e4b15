/*
 * Drives the running game's views through changes of canvas width and judges them by world
 * rectangles. Open brings a view up by key, the static Holds checks its faults and its dim, and
 * the theory built by ScreensAtAspects runs both for each pair of screen and shape. Shapes.At
 * changes the shared canvas width and its disposal returns it to portrait, so a frame has to run
 * after either step before positions are read. Several tests take a portrait measure first and
 * compare it at the end, which shows that a wide layout leaves nothing behind.
 */
using Engine;
using Engine.UI;
using Varn;

namespace Tessel.Tests.Wide;

/// <summary>The home screen and the dialogs over it at the four window shapes: each holds on the canvas (nothing off
/// it, no controls overlapping, every text inside its box), a dialog's dim fills the window, and a screen opened in
/// portrait and then resized is laid out as one opened at that width.</summary>
public sealed class FrameLayoutTests : AtHomeTests
{
    /// <summary>
    /// Crosses 10 screens with the 4 shapes of Shapes.All, giving 40 cases. Screens travel as enum
    /// names, because Open looks views up by that text and parses it back to a ViewConst when it
    /// needs the value.
    /// </summary>
    public static TheoryData<string, string, float> ScreensAtAspects()
    {
        var data = new TheoryData<string, string, float>();
        string[] screens =
        {
            nameof(ViewConst.MainView), nameof(ViewConst.SignView), nameof(ViewConst.GetCoinView), nameof(ViewConst.SkinView),
            nameof(ViewConst.SkinUnlockView), nameof(ViewConst.GameSuccessView), nameof(ViewConst.SettingsView),
            nameof(ViewConst.StatsView), nameof(ViewConst.ReviewView), nameof(ViewConst.EntryView),
        };
        foreach (var screen in screens)
            foreach (var row in Shapes.All)
                data.Add(screen, (string)row[0], (float)row[1]);
        return data;
    }

    /// <summary>Opens the screen the way the game does and lets it settle; the newest view of that key.</summary>
    BaseView Open(string key)
    {
        var level = TableRows.Of(1, 1)[0];
        switch (key)
        {
            // The home screen is already up, so it only needs the settling time below.
            case nameof(ViewConst.MainView): break;
            case nameof(ViewConst.SkinView):
            case nameof(ViewConst.SkinUnlockView):
                game.Click(UIMgr.S.GetView<MainView>(ViewConst.MainView)!.m_SkinBtn.Node);
                // Waits out the skin screen's slide, with 0.2 to spare, before anything is opened
                // over it or measured.
                game.Advance(SkinView.SlideTime + 0.2);
                if (key == nameof(ViewConst.SkinUnlockView)) UIMgr.S.OpenView(ViewConst.SkinUnlockView, 3);
                break;
            case nameof(ViewConst.GameSuccessView):
                // The success dialog stands over a game view, so the session is set first, then
                // both are opened on the same level.
                game.Model.SetSession(level.GradeId, level.GradeName);
                UIMgr.S.OpenView(ViewConst.GameView, level);
                UIMgr.S.OpenView(ViewConst.GameSuccessView, level);
                break;
            case nameof(ViewConst.EntryView): UIMgr.S.OpenView(ViewConst.EntryView, level); break;
            // Screens that need no arguments come here; a name that is not a ViewConst makes
            // Enum.Parse throw.
            default: UIMgr.S.OpenView(Enum.Parse<ViewConst>(key)); break;
        }
        // Lets opening animations end, since a view caught in mid-move would give false faults.
        game.Advance(1.2);
        return UIMgr.S.GetLastView(key) ?? throw new InvalidOperationException(key + " did not open");
    }

    static void Holds(BaseView view, string key, string aspect)
    {
        var faults = Shapes.Faults(view.Node);
        Assert.True(faults.Count == 0, $"{key} at {aspect}:\n" + string.Join("\n", faults));
        // A dialog's root is its dim: it fills the window whatever its shape. The home screen is the painting's.
        var dim = key == nameof(ViewConst.SkinView) ? ((SkinView)view).m_DimImg?.Node : view.Node.GetComponent<Image>()?.Node;
        // The skin screen names its dim in a field; other views use the Image on their root. A
        // root without an Image has no dim and skips this check.
        if (dim is not null) Assert.True(Canvas.IsCoveredBy(dim.WorldRect), $"{key}'s dim at {dim.WorldRect} leaves part of the {Canvas.Width:0}-wide window");
    }

    [Theory]
    [MemberData(nameof(ScreensAtAspects))]
    public void Each_screen_holds_at_each_shape_opened_there_and_resized_to_it(string key, string aspect, float width)
    {
        using (Shapes.At(width))
        {
            var view = Open(key);
            Holds(view, key, aspect);
            // The painting belongs to a view of its own, outside the node that Holds searches, so
            // its cover of the window is checked apart.
            var background = UIMgr.S.GetView<BgView>(ViewConst.BgView)!.m_Bg.Node;
            Assert.True(Canvas.IsCoveredBy(background.WorldRect), $"the painting at {background.WorldRect}");
        }
        // Disposal has put the canvas back to portrait; this frame lays the still open view out
        // there, so the next width is a true resize. For 9:16 the width stays the same throughout.
        game.Frame();
        // Opened in portrait, then the window takes the shape: the screen is re-laid within the frame.
        var again = UIMgr.S.GetLastView(key)!;
        using (Shapes.At(width))
        {
            game.Frame();
            Holds(again, key, aspect + " after a resize");
        }
    }

    [Theory]
    [InlineData(Strings.Chinese)]
    [InlineData(Strings.English)]
    public void The_home_goal_line_fits_its_card_at_each_shape_with_a_streak_and_idioms_due_of_three_figures(string language)
    {
        Strings.Use(language);
        try
        {
            var home = UIMgr.S.GetView<MainView>(ViewConst.MainView)!;
            var faults = new List<string>();
            foreach (var row in Shapes.All)
                using (Shapes.At((float)row[1]))
                    foreach (var (streak, due) in new[] { (3, 8), (100, 120), (999, 999) })
                    {
                        // The text goes straight into the label, so no saved progress with such
                        // figures is needed. The pairs run from everyday (3, 8) to the widest
                        // three figures (999, 999).
                        home.m_GoalText.Value = Strings.Format("home.goal_due", streak, due);
                        game.Frame();
                        faults.AddRange(Shapes.Faults(home.m_GoalText.Node).Select(f => row[0] + ": " + f));
                    }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally { Strings.Use(Strings.Chinese); }
    }

    [Fact]
    public void The_painting_covers_a_wide_window_at_its_own_shape_keeping_its_lower_part()
    {
        var bg = UIMgr.S.GetView<BgView>(ViewConst.BgView)!.m_Bg;
        var sprite = bg.Sprite!;
        using (Shapes.At(2048))
        {
            game.Frame();
            var uv = Image.CoverUv(bg.Node.WorldRect, sprite, bg.Node.Pivot);
            // The part drawn has the window's shape in the painting's pixels: not stretched.
            float drawnAspect = uv.Width * sprite.Texture.Width / (uv.Height * sprite.Texture.Height);
            // Uv sizes are fractions of the texture, so each is multiplied by the texture's pixels
            // before the ratio is taken. The last argument is a count of decimals here, not a
            // tolerance.
            Assert.Equal(2048f / Canvas.Height, drawnAspect, 2);
            // The crop keeps the full width of the sprite, so what is lost comes off its height
            // alone.
            Assert.Equal(sprite.Uv.Width, uv.Width, 3);
            // Cropped from above mostly: the painting's ground and water stay in view.
            Assert.True(uv.YMax > 0.9f * (sprite.Uv.Y + sprite.Uv.Height), $"the crop {uv} loses the painting's foot");
        }
        // Back in portrait the crop must be the sprite's whole area again.
        game.Frame();
        Assert.Equal(sprite.Uv, Image.CoverUv(bg.Node.WorldRect, sprite, bg.Node.Pivot));
    }

    [Fact]
    public void Landscape_home_puts_the_column_left_of_centre_and_the_round_buttons_down_the_right()
    {
        var home = UIMgr.S.GetView<MainView>(ViewConst.MainView)!;
        var portraitStart = home.m_StartGameBtn.Node.WorldRect;
        using (Shapes.At(2048))
        {
            game.Frame();
            var start = home.m_StartGameBtn.Node.WorldRect;
            // Centre is 1024 at this width, so the play button's middle must lie left of 824.
            Assert.True(start.Center.X < 2048 / 2f - 200, $"play at {start}");
            // The order of this array is the order tested, top to bottom. World Y grows upward, so
            // each button's top must be under the bottom of the one before it.
            var buttons = new[] { home.m_SignBtn, home.m_SkinBtn, home.m_NotebookBtn, home.m_StatsBtn, home.m_SettingBtn }
                .Select(b => b.Node.WorldRect).ToList();
            Assert.All(buttons, r => Assert.True(r.X > 2048 * 0.8f, $"a round button at {r}"));
            // A column: one above the next, in the template's order.
            for (int i = 1; i < buttons.Count; i++) Assert.True(buttons[i].YMax < buttons[i - 1].Y, $"button {i} at {buttons[i]}");
        }
        game.Frame();
        Assert.Equal(portraitStart, home.m_StartGameBtn.Node.WorldRect);
    }

    [Fact]
    public void The_title_s_seal_is_stamped_after_the_title_in_either_language_and_inside_its_panel()
    {
        var home = UIMgr.S.GetView<MainView>(ViewConst.MainView)!;
        var panel = home.Node.Find("TitlePanel")!;
        var title = panel.Find("Title")!.GetComponent<Text>()!;
        var seal = panel.Find("Seal")!;
        // Takes the place of the class's static Holds inside this test. The title's box can be
        // wider than its letters, so the end of the text is worked out as the box's centre plus
        // half the preferred width, which relies on the title being centred.
        void Holds(string language)
        {
            float textEnd = title.Node.WorldRect.Center.X + title.PreferredWidth / 2;
            Assert.True(seal.WorldRect.X >= textEnd, $"{language}: the seal at {seal.WorldRect} is stamped over the title ending at {textEnd}");
            Assert.True(seal.WorldRect.XMax <= panel.WorldRect.XMax, $"{language}: the seal at {seal.WorldRect} leaves the panel {panel.WorldRect}");
        }
        Holds("Chinese");
        // Kept to show that the change to English and back leaves the title at its first size.
        float chineseSize = title.FontSize;
        Strings.Use(Strings.English);
        try
        {
            game.Frame();
            Holds("English");
        }
        finally { Strings.Use(Strings.Chinese); }
        // The language changed back just above; the title and seal follow in this frame.
        game.Frame();
        Holds("Chinese again");
        Assert.Equal(chineseSize, title.FontSize);
    }

    [Theory]
    [InlineData(960f, false)]
    [InlineData(2048f, true)]
    [InlineData(2275f, true)]
    public void The_stats_page_goes_two_columns_from_16_10_and_back(float width, bool twoColumns)
    {
        var stats = OpenView<StatsView>(ViewConst.StatsView);
        var calendar = stats.m_Calendar;
        var figures = stats.m_FigureTexts[0].Node;
        // Portrait height of the calendar's top, taken before the width changes, for the
        // comparison at the end.
        float portraitTop = calendar.WorldRect.YMax;
        using (Shapes.At(width))
        {
            game.Frame();
            // Both halves are needed: the calendar starts right of the figures, and its top is
            // above their bottom. A calendar placed wholly below them fails the second half even
            // if it is shifted right.
            bool sideBySide = calendar.WorldRect.X > figures.WorldRect.XMax && calendar.WorldRect.YMax > figures.WorldRect.Y;
            Assert.Equal(twoColumns, sideBySide);
            Assert.Equal(twoColumns, StatsView.InTwoColumns);
            // The close button's parent is the page panel; side by side, it must need less than
            // 70% of the canvas height.
            if (twoColumns) Assert.True(stats.m_CloseBtn.Node.Parent!.Rect.Height < Canvas.Height * 0.7f, "the two-column page is as tall as the one-column one");
        }
        game.Frame();
        // The 0.5f is a tolerance in canvas units, as it is a float rather than a count of
        // decimals.
        Assert.Equal(portraitTop, calendar.WorldRect.YMax, 0.5f);
    }
}
