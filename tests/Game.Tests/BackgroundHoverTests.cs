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
}
