/*
 * Opens real screens in a game already at home and compares world rectangles: what lies inside,
 * above or over what. The tests share the inherited game and the helpers View, OpenLevelComplete
 * and OpenDialog, which open a screen and let time pass until it can be measured. Rectangles have
 * Y at the lower edge and YMax at the upper one. A position read before time is advanced may
 * belong to a screen still in motion, so the waits matter as much as the clicks.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.Play;
using Varn;

namespace Tessel.Tests;

/// <summary>Where things sit on the real screens: what a scenario cannot see because it is a position or a size.</summary>
public sealed class ScreenLayoutTests : AtHomeTests
{
    static readonly Rect CanvasRect = new(0, 0, Canvas.Width, Canvas.Height);

    /// <summary>
    /// Throws with the key's name when the view is not open, so a failed opening shows up here and
    /// not as a null reference in a later measurement.
    /// </summary>
    T View<T>(ViewConst key) where T : BaseView => UIMgr.S.GetView<T>(key) ?? throw new InvalidOperationException(key + " is not open");

    /// <summary>
    /// The session gets the row's grade first, then the board opens, then the level-complete view
    /// over it. The 1.2 seconds are part of the helper, so callers can measure at once.
    /// </summary>
    GameSuccessView OpenLevelComplete()
    {
        var row = TableRows.Of(1, 1)[0];
        game.Model.SetSession(row.GradeId, row.GradeName);
        UIMgr.S.OpenView(ViewConst.GameView, row);
        UIMgr.S.OpenView(ViewConst.GameSuccessView, row);
        game.Advance(1.2);
        return View<GameSuccessView>(ViewConst.GameSuccessView);
    }

    [Fact]
    public void After_the_doubled_reward_the_figure_shows_ten_and_the_buttons_close_up()
    {
        var view = OpenLevelComplete();
        var panel = view.m_NextBtn.Node.Parent!;
        Assert.Equal("+5", view.m_RewardText!.Value);
        // Heights below the panel's top edge.
        float Depth(Button b) => panel.WorldRect.YMax - b.Node.WorldPosition.Y;
        // Taken before the reward, as depths from the panel's top. That edge itself drops by half
        // of what the panel loses in height, since the panel keeps its centre, so plain world
        // positions could not be compared before and after.
        float adDepth = Depth(view.m_AdBtn), homeDepth = Depth(view.m_HomeBtn), nextDepth = Depth(view.m_NextBtn);
        float panelHeight = panel.Rect.Height;
        var centre = panel.WorldRect.Center;

        // Calls the reward handler directly, so no advertisement has to be requested or answered.
        view.OnAdReward(1);
        game.Frame();

        Assert.Equal("+10", view.m_RewardText.Value);
        Assert.False(view.m_AdBtn.Node.ActiveInHierarchy);
        // The row of home and explanation moves up into the advertisement button's slot: by its height and one gap.
        float step = homeDepth - adDepth + (view.m_AdBtn.Node.Rect.Height - view.m_HomeBtn.Node.Rect.Height) / 2;
        // Half the height difference turns the distance between centres into one button height
        // plus a gap. With heights of 120 and 100 and a gap of 20, the centres are 130 apart and
        // the step is 130 + 10 = 140, which is 120 + 20.
        Assert.True(step > 100, "the advertisement button's slot");
        Assert.Equal(nextDepth, Depth(view.m_NextBtn), 0.5f);
        Assert.Equal(homeDepth - step, Depth(view.m_HomeBtn), 0.5f);
        Assert.Equal(homeDepth - step, Depth(view.m_ExplainBtn), 0.5f);
        // The panel shrinks by the same, keeping its centre, so no hole is left at its foot.
        Assert.Equal(panelHeight - step, panel.Rect.Height, 0.5f);
        Assert.Equal(centre.Y, panel.WorldRect.Center.Y, 0.5f);
    }

    [Fact]
    public void Every_skin_card_lies_whole_on_the_sheet_and_the_sheet_clears_the_home_titles()
    {
        var home = View<MainView>(ViewConst.MainView);
        game.Click(home.m_SkinBtn.Node);
        // Waits a little longer than the slide lasts; measured earlier, the sheet would still be
        // on its way up.
        game.Advance(SkinView.SlideTime + 0.2);
        var sheet = View<SkinView>(ViewConst.SkinView);
        var sheetRect = sheet.m_SkinPanel.WorldRect;
        var cells = sheet.m_Content.Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(7, cells.Count);
        foreach (var cell in cells)
        {
            // Checks the cell's own rectangle as well as its images, since an image may reach
            // beyond the cell that holds it.
            foreach (var part in cell.GetComponentsInChildren<Image>().Select(i => i.Node).Append(cell))
            {
                var r = part.WorldRect;
                Assert.True(Inside(r, sheetRect) && Inside(r, CanvasRect), $"{part.Name} of skin cell {cells.IndexOf(cell) + 1} at {r} leaves the sheet {sheetRect}");
            }
        }
        // The home screen's titles are above the sheet's top edge, not cut by it; the screen behind is dimmed.
        foreach (var text in home.Node.GetComponentsInChildren<Text>().Where(t => t.Node.Parent?.Name == "TitlePanel"))
            Assert.True(text.Node.WorldRect.Y >= sheetRect.YMax, $"{text.Node.Name} ({text.Value}) is cut by the sheet");
        Assert.NotNull(sheet.m_DimImg);
        Assert.True(sheet.m_DimImg!.Alpha > 0.3f && Inside(CanvasRect, sheet.m_DimImg.Node.WorldRect));
    }

    /// <summary>
    /// The order of arguments matters: the dimming checks pass the canvas as the inner rectangle,
    /// to prove that the dim covers the whole of it.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) => inner.IsWithin(outer);

    /// <summary>Opens one dialog the way the game does; the board behind level complete, the skin sheet behind the purchase.</summary>
    void OpenDialog(string key)
    {
        // The key is the enum member's name. Level complete and the skin sheet return early
        // because they have already had their wait; the others break and get the half second at
        // the end. In the default case a name that is no ViewConst member makes Enum.Parse throw.
        switch (key)
        {
            case nameof(ViewConst.GameSuccessView): OpenLevelComplete(); return;
            case nameof(ViewConst.SkinUnlockView):
                game.Click(View<MainView>(ViewConst.MainView).m_SkinBtn.Node);
                game.Advance(SkinView.SlideTime + 0.2);
                UIMgr.S.OpenView(ViewConst.SkinUnlockView, 3);
                break;
            case nameof(ViewConst.SkinView):
                game.Click(View<MainView>(ViewConst.MainView).m_SkinBtn.Node);
                game.Advance(SkinView.SlideTime + 0.2);
                return;
            default: UIMgr.S.OpenView(Enum.Parse<ViewConst>(key)); break;
        }
        game.Advance(0.5);
    }

    [Theory]
    [InlineData(nameof(ViewConst.SignView))]
    [InlineData(nameof(ViewConst.GameSuccessView))]
    [InlineData(nameof(ViewConst.SkinView))]
    [InlineData(nameof(ViewConst.SkinUnlockView))]
    [InlineData(nameof(ViewConst.GetCoinView))]
    public void A_floating_message_never_covers_a_dialog_s_text(string dialog)
    {
        OpenDialog(dialog);
        var view = UIMgr.S.GetLastView(dialog) ?? throw new InvalidOperationException(dialog + " did not open");
        FloatAnim.S.FloatMessage(SkinUnlockView.NotEnoughCoins);
        game.Advance(0.1);
        var overlay = UIMgr.S.GetLastView(FloatAnim.FloatItemViewKey)!.Node;
        // The box is found by its text, and Single fails if the message is missing or shown twice.
        var box = overlay.Children.Single(n => n.GetComponentInChildren<Text>()?.Value == SkinUnlockView.NotEnoughCoins);
        var boxRect = box.WorldRect;
        Assert.True(boxRect.Height > 40 && Inside(boxRect, CanvasRect), $"message box at {boxRect}");
        // Empty texts draw nothing, so a message over them hides nothing. The check that some
        // remain keeps the loop from passing on an empty list.
        var texts = view.Node.GetComponentsInChildren<Text>().Where(t => t.Value.Length > 0).ToList();
        Assert.NotEmpty(texts);
        foreach (var t in texts)
            Assert.False(t.Node.WorldRect.Overlaps(boxRect), $"the message at {boxRect} covers {t.Node.Name} (\"{t.Value}\") at {t.Node.WorldRect}");
    }

    [Fact]
    public void Free_coins_over_the_purchase_dims_it_whole()
    {
        OpenDialog(nameof(ViewConst.SkinUnlockView));
        var purchase = View<SkinUnlockView>(ViewConst.SkinUnlockView);
        // Adding the negative of the balance brings it to zero, so the unlock button leads to the
        // free coins dialog instead of a purchase.
        game.Model.AddCoin(-game.Model.CoinNum, 0);
        game.Click(purchase.m_UnlockBtn.Node);
        game.Advance(0.5);
        var coins = View<GetCoinView>(ViewConst.GetCoinView);
        // The free coins dialog's own dim is hit first everywhere the purchase's button shows.
        var hit = EventSystem.Current.RaycastTop(purchase.m_UnlockBtn.Node.WorldRect.Center);
        Assert.True(hit is not null && GameSession.IsUnder(hit, coins.Node), $"hit {hit?.Name}");
        var dim = coins.Node.GetComponent<Image>()!;
        Assert.True(dim.Color.A > 0.3f && Inside(CanvasRect, coins.Node.WorldRect));
    }

    [Fact]
    public void The_explanation_list_leaves_room_after_its_last_card_and_shows_a_bar_while_there_is_more()
    {
        var row = TableRows.Of(1, 1)[0];
        game.Model.SetSession(row.GradeId, row.GradeName);
        // A fresh grade: the page of level 1 has nothing to list yet, and says how explanations appear.
        UIMgr.S.OpenView(ViewConst.ExplainView, 1);
        game.Advance(0.2);
        var empty = View<ExplainView>(ViewConst.ExplainView);
        Assert.True(empty.m_EmptyTip!.ActiveInHierarchy);
        Assert.Equal(0, empty.m_Scroller.Content!.Children.Count(c => c.ActiveSelf));
        Assert.False(empty.m_Scroller.VerticalScrollbar!.Node.ActiveInHierarchy);
        // The view is closed and opened again after the levels are finished, so that the second
        // look starts from a new opening and not from the empty page.
        UIMgr.S.CloseView(ViewConst.ExplainView);
        game.Frame();

        while (game.Model.GetCurLevelByGradeId(1) < 3) game.Model.FinishLevel(1);
        UIMgr.S.OpenView(ViewConst.ExplainView, 1);
        game.Advance(0.2);
        var view = View<ExplainView>(ViewConst.ExplainView);
        Assert.False(view.m_EmptyTip!.ActiveInHierarchy);
        var scroll = view.m_Scroller;
        var viewport = scroll.Viewport!.WorldRect;
        var cards = scroll.Content!.Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(TableRows.Of(1, 1).Count, cards.Count);
        // A precondition for the rest: if the cards fitted the viewport, neither the bar nor the
        // room at the foot would be tested.
        Assert.True(scroll.Content.WorldRect.Height > viewport.Height, "the level's cards should need scrolling");
        Assert.True(scroll.VerticalScrollbar!.Node.ActiveInHierarchy, "a bar shows while there is more");

        // Zero is the foot of the list; the second that follows lets the scroll settle before the
        // last card is measured.
        scroll.VerticalNormalizedPosition = 0;
        game.Advance(1);
        var last = cards[^1].WorldRect;
        // Both values are lower edges, so their difference is the free room under the card: a card
        // at 150 over a viewport at 100 leaves 50 and passes, one at 130 leaves 30 and fails.
        Assert.True(last.Y - viewport.Y >= 40, $"the last card's foot at {last.Y} is {last.Y - viewport.Y} above the list's foot");
        Assert.True(last.YMax <= viewport.YMax);
    }
}
