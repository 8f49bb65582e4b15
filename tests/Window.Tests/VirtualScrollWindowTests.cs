/*
 * Drives two scrolling lists with simulated pointer input, then checks them in two ways. The first
 * compares the grid's position and its set of item components with what was there before
 * scrolling; the second counts tile, ink and vermilion pixels in a screenshot. Input only takes
 * effect as frames run, so presses, moves and wheel steps are interleaved with calls to the local
 * Frames helper.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Input;
using Engine.Rendering;
using Engine.Testing;
using Engine.Text;
using Varn;

namespace Window.Tests;

/// <summary>The virtual scroll showcase in the real window: dragged, wheeled, and read back from its screenshot.</summary>
[Collection("Window")]
public class VirtualScrollWindowTests
{
    [WindowFact]
    public void The_ten_thousand_cell_grid_and_the_looping_list_draw_and_scroll_in_the_window()
    {
        using var host = HeadlessHost.Start(quietStderr: false);
        FontLibrary.SetDefault(Font.FromFile(Path.Combine(ShowcaseWindowTests.RepoRoot(), "content", "font", "LXGWWenKai-Regular.ttf")));
        var screen = VirtualScrollShowcase.Build();
        string shot = Path.Combine(host.Root, "virtual-scroll.png");
        using var window = new DesktopHost(new DesktopOptions
        {
            Title = "Tessel virtual scroll",
            BuildDrawList = DrawListBuilder.Build,
            RenderScaleChanged = s => GlyphAtlas.RenderScale = s,
        });
        void Frames(int n) { for (int i = 0; i < n; i++) window.Frame(host.Loop); }
        Frames(5);
        // Taken after the first frames, once cells exist. The same set must come back after
        // scrolling, which shows that cells are reused and none are created or dropped on the way.
        var items = screen.Grid.Content.GetComponentsInChildren<BaseVirtualScrollItem>(true).ToHashSet();

        // Drag the grid up and to the left, the way a mouse would, a frame per move; then wheel both lists.
        for (int round = 0; round < 3; round++)
        {
            PointerInput.Down(new Vector2(600, 520));
            Frames(1);
            // Twelve steps of (-30, +40) lead from (600, 520) to (240, 1000), exactly where the
            // pointer is then released, so the release adds no jump.
            for (int i = 1; i <= 12; i++) { PointerInput.Move(new Vector2(600 - i * 30, 520 + i * 40)); Frames(1); }
            PointerInput.Up(new Vector2(240, 1000));
            Frames(20);
        }
        for (int i = 0; i < 10; i++) { PointerInput.Wheel(new Vector2(360, 785), -2); PointerInput.Wheel(new Vector2(360, 200), -3); Frames(2); }
        Frames(60);

        var position = screen.Grid.Content.AnchoredPosition;
        // Three drags move the pointer 1080 left and 1440 up in total. The bounds sit below those
        // sums, so the content need not follow the pointer one to one.
        Assert.True(position.Y > 1000 && position.X < -700, "the grid did not scroll: " + position);
        Assert.Equal(items, screen.Grid.Content.GetComponentsInChildren<BaseVirtualScrollItem>(true).ToHashSet());
        window.SaveScreenshot(shot);
        if (Environment.GetEnvironmentVariable("TESSEL_SAVE_SHOTS") == "1")
            File.Copy(shot, Path.Combine(ShowcaseWindowTests.RepoRoot(), "docs", "virtual-scroll.png"), overwrite: true);

        var image = Screenshot.Load(shot);
        Assert.True(image.Count(image.All, Screenshot.IsPaper) > image.Width * image.Height / 10, "the paper background is missing");
        var gridBox = image.ToPixels(screen.Grid.Viewport.WorldRect);
        // Tiles: faces inside the grid, numbers in ink on them, and the scrollbar's vermilion handle beside them.
        Assert.True(image.Count(gridBox, IsTileFace) > gridBox.W * gridBox.H / 3, "the grid's tiles are not drawn");
        int gridInk = image.Count(gridBox, Screenshot.IsInk);
        Assert.True(gridInk > 3000, "the grid's numbers are not drawn: " + gridInk + " ink pixels");
        Assert.True(image.Count(image.ToPixels(screen.Grid.VerticalScrollbar!.Node.WorldRect), Screenshot.IsVermilion) > 50, "the scrollbar handle is not drawn");
        var loopBox = image.ToPixels(screen.Loop.Viewport.WorldRect);
        Assert.True(image.Count(loopBox, IsTileFace) > loopBox.W * loopBox.H / 2, "the looping list is not drawn");
        int loopInk = image.Count(loopBox, Screenshot.IsInk);
        Assert.True(loopInk > 120, "the looping list's numbers are not drawn: " + loopInk + " ink pixels");
        // Clipped: nothing of the grid's tiles spills over the caption strip between the title and the grid.
        var strip = image.ToPixels(new Rect(20, 1142, 680, 30));
        // A twentieth of the strip is tolerated: at one pixel per unit that is 1020 of its 20400
        // pixels.
        Assert.True(image.Count(strip, IsTileFace) < strip.W * strip.H / 20, "tiles are drawn outside the grid's viewport");
    }

    /// <summary>
    /// Stricter than Screenshot.IsPaper on each channel, and whatever passes here also passes
    /// there, since red minus blue is at most 255 - 216 = 39. A pixel of (235, 225, 205) is paper
    /// but not a tile face, which keeps the plain background out of the tile counts.
    /// </summary>
    static bool IsTileFace(byte r, byte g, byte b) => r > 240 && g > 235 && b > 215;
}
