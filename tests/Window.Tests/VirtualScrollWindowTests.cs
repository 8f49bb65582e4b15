using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Input;
using Engine.Rendering;
using Engine.Testing;
using Engine.Text;
using StbImageSharp;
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
        var items = screen.Grid.Content.GetComponentsInChildren<BaseVirtualScrollItem>(true).ToHashSet();

        // Drag the grid up and to the left, the way a mouse would, a frame per move; then wheel both lists.
        for (int round = 0; round < 3; round++)
        {
            PointerInput.Down(new Vector2(600, 520));
            Frames(1);
            for (int i = 1; i <= 12; i++) { PointerInput.Move(new Vector2(600 - i * 30, 520 + i * 40)); Frames(1); }
            PointerInput.Up(new Vector2(240, 1000));
            Frames(20);
        }
        for (int i = 0; i < 10; i++) { PointerInput.Wheel(new Vector2(360, 785), -2); PointerInput.Wheel(new Vector2(360, 200), -3); Frames(2); }
        Frames(60);

        var position = screen.Grid.Content.AnchoredPosition;
        Assert.True(position.Y > 1000 && position.X < -700, "the grid did not scroll: " + position);
        Assert.Equal(items, screen.Grid.Content.GetComponentsInChildren<BaseVirtualScrollItem>(true).ToHashSet());
        window.SaveScreenshot(shot);
        if (Environment.GetEnvironmentVariable("TESSEL_SAVE_SHOTS") == "1")
            File.Copy(shot, Path.Combine(ShowcaseWindowTests.RepoRoot(), "docs", "virtual-scroll.png"), overwrite: true);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        float scale = MathF.Min(image.Width / Canvas.Width, image.Height / Canvas.Height);
        var offset = new Vector2((image.Width - Canvas.Width * scale) / 2, (image.Height - Canvas.Height * scale) / 2);
        (int X, int Y, int W, int H) Px(Rect r) => ((int)(offset.X + r.X * scale), (int)(offset.Y + (Canvas.Height - r.YMax) * scale), (int)(r.Width * scale), (int)(r.Height * scale));

        var all = (0, 0, image.Width, image.Height);
        Assert.True(Count(image, all, IsPaper) > image.Width * image.Height / 10, "the paper background is missing");
        var gridBox = Px(screen.Grid.Viewport.WorldRect);
        // Tiles: faces inside the grid, numbers in ink on them, and the scrollbar's vermilion handle beside them.
        Assert.True(Count(image, gridBox, IsTileFace) > gridBox.W * gridBox.H / 3, "the grid's tiles are not drawn");
        int gridInk = Count(image, gridBox, IsInk);
        Assert.True(gridInk > 3000, "the grid's numbers are not drawn: " + gridInk + " ink pixels");
        Assert.True(Count(image, Px(screen.Grid.VerticalScrollbar!.Node.WorldRect), IsVermilion) > 50, "the scrollbar handle is not drawn");
        var loopBox = Px(screen.Loop.Viewport.WorldRect);
        Assert.True(Count(image, loopBox, IsTileFace) > loopBox.W * loopBox.H / 2, "the looping list is not drawn");
        int loopInk = Count(image, loopBox, IsInk);
        Assert.True(loopInk > 120, "the looping list's numbers are not drawn: " + loopInk + " ink pixels");
        // Clipped: nothing of the grid's tiles spills over the caption strip between the title and the grid.
        var strip = Px(new Rect(20, 1142, 680, 30));
        Assert.True(Count(image, strip, IsTileFace) < strip.W * strip.H / 20, "tiles are drawn outside the grid's viewport");
    }

    static bool IsPaper(byte r, byte g, byte b) => r > 225 && g > 215 && b > 195 && r - b < 40;
    static bool IsTileFace(byte r, byte g, byte b) => r > 240 && g > 235 && b > 215;
    static bool IsInk(byte r, byte g, byte b) => r < 110 && g < 110 && b < 110;
    static bool IsVermilion(byte r, byte g, byte b) => r > 150 && g < 80 && b < 70;

    static int Count(ImageResult img, (int X, int Y, int W, int H) box, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, box.Y); y < Math.Min(img.Height, box.Y + box.H); y++)
            for (int x = Math.Max(0, box.X); x < Math.Min(img.Width, box.X + box.W); x++)
            {
                int i = (y * img.Width + x) * 4;
                if (test(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            }
        return n;
    }
}
