using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>The canvas's width follows the window's shape; a change re-lays every node of the loaded scenes.</summary>
[Collection("Engine")]
public sealed class CanvasWidthTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.Start();

    public void Dispose()
    {
        Canvas.SetWidth(Canvas.PortraitWidth);
        host.Dispose();
    }

    [Theory]
    [InlineData(405, 720, 720)]     // 9:16
    [InlineData(900, 1200, 960)]    // 3:4
    [InlineData(1600, 1000, 2048)]  // 16:10
    [InlineData(1920, 1080, 2275)]  // 16:9, the widest
    [InlineData(3440, 1440, 2275)]  // wider still: bars at the sides
    [InlineData(720, 1600, 720)]    // taller than 9:16: bars above and below
    [InlineData(0, 0, 720)]         // a minimised window has no shape: portrait
    public void The_width_follows_the_window_between_portrait_and_sixteen_nine(int w, int h, float expected) =>
        Assert.Equal(expected, Canvas.WidthFor(w, h));

    [Fact]
    public void A_new_width_re_lays_stretched_anchored_and_grouped_nodes_at_once()
    {
        var page = new Node("page");
        page.Stretch();
        var right = new Node("coins", page) { AnchorMin = Vector2.One, AnchorMax = Vector2.One, Pivot = Vector2.One, SizeDelta = new(100, 50) };
        var centre = new Node("dialog", page) { AnchorMin = new(0.5f, 0.5f), AnchorMax = new(0.5f, 0.5f), SizeDelta = new(600, 400) };
        var row = new Node("row", page) { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = Vector2.Zero, SizeDelta = new(0, 100) };
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        var cells = Enumerable.Range(0, 4).Select(i => new Node("cell" + i, row)).ToArray();
        host.Tick();
        Assert.Equal(720, cells[3].WorldRect.XMax, 1);
        long epoch = Node.TransformEpoch;
        int resized = 0;
        Canvas.Resized += Count;
        try
        {
            Assert.True(Canvas.SetWidth(2048));
            Assert.False(Canvas.SetWidth(2048.2f)); // the same whole width: nothing to re-lay
            Assert.Equal(1, resized);
            Assert.NotEqual(epoch, Node.TransformEpoch);
            Assert.Equal(new Rect(0, 0, 2048, 1280), page.WorldRect);
            Assert.Equal(2048, right.WorldRect.XMax, 1);
            Assert.Equal(1024, centre.WorldRect.Center.X, 1);
            host.Tick(); // the layout group was told its rectangle changed and lays its cells out in the next frame
            Assert.Equal(2048, cells[3].WorldRect.XMax, 1);
            Assert.Equal(cells[1].Size.X, cells[0].Size.X, 1);
        }
        finally { Canvas.Resized -= Count; }

        void Count() => resized++;
    }

    [Fact]
    public void A_process_reset_lets_go_of_the_screens_that_followed_the_width_and_sets_it_back_to_portrait()
    {
        int heard = 0;
        Canvas.Resized += () => heard++; // a screen of the torn-down game, never closed
        Canvas.SetWidth(2048);
        Assert.Equal(1, heard);
        ProcessReset.ResetAll();
        Assert.Equal(Canvas.PortraitWidth, Canvas.Width);
        Canvas.SetWidth(2048);
        Assert.Equal(1, heard);
    }
}
