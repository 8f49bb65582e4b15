using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

namespace Window.Tests;

/// <summary>What the window's renderer keeps of the pictures it draws.</summary>
[Collection("Window")]
public class RendererWindowTests
{
    static Texture2D Picture(string name, float x)
    {
        var texture = new Texture2D(name, 8, 8);
        var node = new Node(name) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(x, 0), SizeDelta = new Vector2(50, 50) };
        node.AddComponent<Image>().Sprite = new Sprite(name, texture);
        return texture;
    }

    [WindowFact]
    public void The_copy_of_an_unloaded_picture_is_freed_when_the_next_picture_is_uploaded()
    {
        using var host = HeadlessHost.Start();
        var kept = Picture("kept", 0);
        var dropped = Picture("dropped", 100);
        // Declared after the host, so it is disposed first and the window closes while the host
        // still exists.
        using var window = new DesktopHost(new DesktopOptions { BuildDrawList = DrawListBuilder.Build });
        window.Frame(host.Loop);
        Assert.NotNull(kept.BackendHandle);
        Assert.NotNull(dropped.BackendHandle);

        // Unloaded, it is no longer drawn; its copy stays until another picture needs room.
        dropped.Unload();
        window.Frame(host.Loop);
        Assert.NotNull(dropped.BackendHandle);

        var next = Picture("next", 200);
        window.Frame(host.Loop);
        Assert.NotNull(next.BackendHandle);
        Assert.Null(dropped.BackendHandle);
        // The release is selective: this picture is still loaded and on screen, so its copy must
        // survive.
        Assert.NotNull(kept.BackendHandle);
    }

    /// <summary>A dialog's dim covers the canvas and continues into the letterbox bars of a wide window: once it is
    /// gone the bars are drawn again, as the canvas is (they stayed dimmed while only the canvas was redrawn).</summary>
    [WindowFact]
    public void The_bars_beside_the_canvas_lose_a_dim_that_goes()
    {
        using var host = HeadlessHost.Start();
        var page = new Node("Page");
        page.Stretch();
        page.AddComponent<Image>().Color = Color.FromHex("#F3EAD7");
        var dim = new Node("Dim");
        dim.Stretch();
        dim.AddComponent<Image>().Color = Color.Black.WithAlpha(0.45f);
        string shot = Path.Combine(Path.GetTempPath(), "tessel-bars-" + Environment.ProcessId + ".png");
        try
        {
            // The running window draws only what changed from one frame to the next (a full frame draws everything).
            using var window = new DesktopHost(new DesktopOptions
            {
                BuildDrawList = DrawListBuilder.Build,
                Plan = new WindowPlan(new WindowPlacement(new ScreenRect(0, 0, 1500, 500), false), 1500, 500, null),
                ExitAfterFrames = 6,
                ScreenshotPath = shot,
                Presented = (_, frames) => { if (frames == 3) Node.Destroy(dim); },
            });
            window.Run(host.Loop);
            var image = Screenshot.Load(shot);
            Assert.True(image.Offset.X > 100, "the window has no bars beside the canvas: " + image.Width + "x" + image.Height);
            var bar = image.Pixel(20, image.Height / 2);
            var canvas = image.Pixel(image.Width / 2, image.Height / 2);
            Assert.Equal(canvas, bar);
        }
        finally
        {
            File.Delete(shot);
            ProcessReset.ResetAll();
        }
    }
}
