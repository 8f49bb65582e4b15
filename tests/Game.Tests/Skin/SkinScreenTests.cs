using System.Numerics;
using System.Reflection;
using Engine.Input;
using Engine.UI;
using Tessel;
using Tessel.Play;
using Tessel.Tests;
using Varn;

namespace Game.Tests.Skin;

/// <summary>
/// The skin screen on the real game where a scenario cannot reach: taps on the background around the panel,
/// the slides' timing and the cells letting go of the skin events when the screen closes.
/// </summary>
public sealed class SkinScreenTests : AtHomeTests
{
    static SkinView? SkinScreen => UIMgr.S.GetView<SkinView>(ViewConst.SkinView);
    static BgView Background => UIMgr.S.GetView<BgView>(ViewConst.BgView)!;

    /// <summary>A point of the screen above the skin panel's top edge, where only the background takes taps.</summary>
    static Vector2 AboveThePanel(SkinView view)
    {
        var top = view.m_SkinPanel.WorldRect;
        var p = new Vector2(360, (top.Y + top.Height + 1280) / 2);
        Assert.True(p.Y > top.Y + top.Height, "the panel leaves no background above it");
        return p;
    }

    SkinView OpenSkinScreen()
    {
        game.Click(UIMgr.S.GetView<MainView>(ViewConst.MainView)!.m_SkinBtn.Node);
        game.Advance(SkinView.SlideTime + 0.05);
        var view = SkinScreen ?? throw new InvalidOperationException("the skin screen did not open");
        Assert.Equal(0, view.m_SkinPanel.AnchoredPosition.Y);
        Assert.False(view.m_MaskImg.ActiveSelf);
        return view;
    }

    [Fact]
    public void Tapping_the_background_above_the_panel_slides_the_screen_away_then_closes_it()
    {
        var view = OpenSkinScreen();
        var p = AboveThePanel(view);
        Assert.Same(Background.m_Bg.Node, EventSystem.Current.RaycastTop(p));

        game.Tap(p);
        Assert.True(view.m_MaskImg.ActiveSelf);
        game.Advance(SkinView.SlideTime / 2);
        float y = view.m_SkinPanel.AnchoredPosition.Y;
        Assert.InRange(y, view.HiddenY * 0.6f, view.HiddenY * 0.4f);
        Assert.Equal(-780, view.HiddenY); // just out of sight: the slide shows all the time it holds taps
        Assert.NotNull(SkinScreen);

        // Taps during the slide are swallowed by the mask: no second close is started, and the press says to wait
        // (a label just above it) until the mask goes.
        Assert.Same(view.m_MaskImg, EventSystem.Current.RaycastTop(p));
        var wait = view.m_MaskImg.GetComponent<BusyMask>()!.Mark!;
        Assert.False(wait.ActiveInHierarchy);
        game.Tap(p);
        Assert.True(wait.ActiveInHierarchy);
        Assert.Equal(p.X, wait.WorldPosition.X, 1);
        Assert.True(wait.WorldPosition.Y > p.Y);
        game.Advance(SkinView.SlideTime / 2 + 0.05);
        Assert.Null(SkinScreen);
        Assert.Equal("big_01", Background.m_Bg.Sprite!.Name);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Tapping_the_background_without_the_skin_screen_does_nothing()
    {
        var home = UIMgr.S.GetView<MainView>(ViewConst.MainView)!;
        var p = new Vector2(360, 1000);
        Assert.Same(Background.m_Bg.Node, EventSystem.Current.RaycastTop(p));
        game.Tap(p);
        Assert.Null(SkinScreen);
        Assert.NotNull(UIMgr.S.GetView<MainView>(ViewConst.MainView));
        Assert.Same(home, UIMgr.S.GetView<MainView>(ViewConst.MainView));
        Assert.Empty(game.Errors);
    }

    /// <summary>How many handlers the event hub holds for <paramref name="e"/>.</summary>
    static int Handlers(SkinEvent e)
    {
        var field = typeof(EventMgr).GetField("m_EventDic", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var dict = (Dictionary<string, List<Action<object[]>>>)field.GetValue(EventMgr.S)!;
        return dict.TryGetValue(EventMgr.EventName(e), out var list) ? list.Count : 0;
    }

    [Fact]
    public void Closed_cells_no_longer_follow_skin_changes_and_a_new_opening_shows_the_new_state()
    {
        int change = Handlers(SkinEvent.ChangeSkin), unlock = Handlers(SkinEvent.UnlockSkin);
        var first = OpenSkinScreen();
        // Seven cells listen to both events while the screen is open.
        Assert.Equal((change + 7, unlock + 7), (Handlers(SkinEvent.ChangeSkin), Handlers(SkinEvent.UnlockSkin)));
        first.CloseSelf();
        game.Advance(SkinView.SlideTime + 0.05);
        game.Frame();
        Assert.Null(SkinScreen);
        Assert.Equal((change, unlock), (Handlers(SkinEvent.ChangeSkin), Handlers(SkinEvent.UnlockSkin)));

        Skins.UnlockSkinByIndex(5);
        Skins.ChangeSkin(5);
        Assert.Empty(game.Errors);
        Assert.Equal("big_05", Background.m_Bg.Sprite!.Name);

        var second = OpenSkinScreen();
        var cells = second.m_Content.Children.Select(n => n.GetComponent<SkinItem>()!).ToList();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, cells.Select(c => c.m_Index));
        Assert.Equal(new[] { false, false, true, true, false, true, true }, cells.Select(c => c.m_LockGo.ActiveSelf));
        Assert.Equal(new[] { false, false, false, false, true, false, false }, cells.Select(c => c.m_SelectGo.ActiveSelf));
    }
}
