using System.Numerics;
using Engine;
using Engine.Input;
using Varn;

namespace Tessel.Tests;

public sealed class BackgroundHoverTests : AtHomeTests
{
    /// <summary>The page behind every screen takes a press (it closes the skin sheet) but is no button to the eye:
    /// the pointer resting on it leaves it as it is, where a hover tint darkened the whole page.</summary>
    [Fact]
    public void The_page_behind_the_screens_keeps_its_colour_under_the_pointer()
    {
        var bg = UIMgr.S.GetView<BgView>(ViewConst.BgView)!;
        // Low on the left edge of the home screen: only the page is there.
        PointerInput.Move(new Vector2(8, 200));
        game.RunFrames(2);
        Assert.True(bg.m_BgBtn.IsPointerOver, "the pointer is not over the page");
        Assert.Equal(Color.White, bg.m_Bg.StateTint);
    }

    /// <summary>The hand shows over controls that do something the player sees: over the page only while a tap on it
    /// slides the skin sheet away, and over the home screen's buttons always.</summary>
    [Fact]
    public void The_page_takes_the_hand_only_while_the_skin_sheet_is_open()
    {
        var home = UIMgr.S.GetView<MainView>(ViewConst.MainView)!;
        bool HandAt(Vector2 p)
        {
            PointerInput.Move(p);
            game.RunFrames(2);
            return Engine.UI.EventSystem.Current.HoverTakesPress;
        }
        var page = new Vector2(8, 1000);
        Assert.False(HandAt(page));
        Assert.True(HandAt(home.m_StartGameBtn.Node.WorldRect.Center));

        game.Click(home.m_SkinBtn.Node);
        game.Advance(SkinView.SlideTime + 0.05);
        Assert.True(HandAt(page));
        game.Tap(page);
        game.Advance(SkinView.SlideTime + 0.05);
        Assert.Null(UIMgr.S.GetView<SkinView>(ViewConst.SkinView));
        Assert.False(HandAt(page));
    }
}
