using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

namespace Window.Tests;

/// <summary>The window's own loop on a still screen: nothing drawn again until something changes.</summary>
[Collection("Window")]
public class PacingWindowTests
{
    [WindowFact]
    public void A_still_screen_is_not_drawn_again_until_a_due_wait_changes_it_and_the_part_it_changed_shows()
    {
        using var host = HeadlessHost.Start();
        var box = new Node("box") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(100, 100), SizeDelta = new Vector2(200, 200) };
        var image = box.AddComponent<Image>();
        image.Color = Engine.Color.FromHex("#C0392B");
        double? recoloured = null;
        async Task Recolour()
        {
            await Wait.Seconds(0.3);
            image.Color = Engine.Color.FromHex("#2E86C1");
            recoloured = host.Loop.Time;
        }
        _ = Recolour();
        string shot = Path.Combine(host.Root, "after.png");
        using var window = new DesktopHost(new DesktopOptions { BuildDrawList = DrawListBuilder.Build, ExitAfterSeconds = 0.8 });

        // Returns at the time limit although the window sleeps in its event wait: it is woken.
        window.Run(host.Loop);
        window.SaveScreenshot(shot);

        Assert.NotNull(recoloured);
        Assert.True(recoloured >= 0.3, "the wait completed at game time " + recoloured);
        // The first frame, the whole frame again after the first at the window's new size, the wait's frame.
        Assert.Equal(3, window.FramesPresented);
        Assert.InRange(window.FramesTicked, 2, 8);
        // The second frame redrew only the box, through the window's kept copy: the whole picture is right.
        var picture = Screenshot.Load(shot);
        var (r, g, b) = picture.Pixel((int)(picture.Offset.X + 200 * picture.Scale), (int)(picture.Height - 200 * picture.Scale));
        Assert.True(b > 150 && r < 90, $"the box shows ({r}, {g}, {b}), not its new colour");
        var (br, bg, bb) = picture.Pixel((int)(picture.Offset.X + 500 * picture.Scale), (int)(picture.Height - 600 * picture.Scale));
        Assert.True(br < 60 && bg < 60 && bb < 60, $"the background shows ({br}, {bg}, {bb})");
    }
}
