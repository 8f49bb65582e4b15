/*
 * Draws two buttons on a full-canvas screen in a real desktop window, moves keyboard focus to the
 * second, and checks the saved screenshot for ring pixels. The headless host supplies the loop and
 * a folder for the picture, while the window renders the frames. Key events go straight to the
 * focus system, so no window-system input is involved. Ink is then counted in thin strips outside
 * each button, placed from the focus system's own gap and width.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Input;
using Engine.Rendering;
using Engine.Testing;
using Engine.Text;
using Engine.UI;

namespace Window.Tests;

/// <summary>The keyboard's focus ring in the real window: drawn around the control the keys would press, and
/// nowhere else.</summary>
[Collection("Window")]
public class FocusRingWindowTests
{
    [WindowFact]
    public void The_ring_is_drawn_around_the_focused_control_only()
    {
        using var host = HeadlessHost.Start(quietStderr: false);
        var root = new Node("Screen") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new Vector2(Canvas.Width, Canvas.Height) };
        root.AddComponent<Image>().Color = Color.FromHex("#F3EAD7");
        root.AddComponent<FocusScope>();
        Button Make(string name, float x, float y)
        {
            var n = new Node(name, root) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(x, y), SizeDelta = new Vector2(300, 96) };
            var img = n.AddComponent<Image>();
            img.Color = Color.FromHex("#B83A2E");
            img.CornerRadius = 16;
            return n.AddComponent<Button>();
        }
        var first = Make("First", 210, 800);
        var second = Make("Second", 210, 400);
        var fs = FocusSystem.Install(host.Loop);

        string shot = Path.Combine(host.Root, "focus-ring.png");
        using var window = new DesktopHost(new DesktopOptions
        {
            Title = "Tessel focus ring",
            BuildDrawList = DrawListBuilder.Build,
            RenderScaleChanged = s => GlyphAtlas.RenderScale = s,
        });
        window.Frame(host.Loop);
        fs.OnKey(new KeyEvent(KeyEventKind.Down, Key.Tab)); // shows the ring on the first control
        fs.OnKey(new KeyEvent(KeyEventKind.Down, Key.Tab)); // moves it to the second
        // The screenshot shows what was last drawn, so frames must run after the key events.
        for (int i = 0; i < 5; i++) window.Frame(host.Loop);
        Assert.Same(second, fs.Focused);
        window.SaveScreenshot(shot);
        var image = Screenshot.Load(shot);

        // The ink band 4–7 units outside the control (a unit's slack each way for the pixel grid): its four sides.
        int InkAround(Button b)
        {
            var r = b.Node.WorldRect;
            // The strips start one unit inside the expected gap and are two units wider than the
            // ring, so rounding to pixels cannot push it out.
            float o = FocusSystem.RingGap - 1, w = FocusSystem.RingWidth + 2;
            // The strips stop short of the corners, where the ring may curve: 20 units at each end
            // of the sides, 30 at each end of the top and bottom.
            var strips = new[]
            {
                new Rect(r.X - o - w, r.Y + 20, w, r.Height - 40), new Rect(r.XMax + o, r.Y + 20, w, r.Height - 40),
                new Rect(r.X + 30, r.YMax + o, r.Width - 60, w), new Rect(r.X + 30, r.Y - o - w, r.Width - 60, w),
            };
            return strips.Sum(s => image.Count(image.ToPixels(s), Screenshot.IsInk));
        }
        var ring = second.Node.WorldRect;
        // Perimeter times ring width gives an area in canvas units; the scale is squared to turn
        // it into pixels. For a 300 by 96 button the strips span 592 of the 792 units of
        // perimeter, about 75%, so a threshold of half leaves room for soft edges.
        float band = (ring.Width + ring.Height) * 2 * FocusSystem.RingWidth * image.Scale * image.Scale;
        Assert.True(InkAround(second) > 0.5 * band, "no ring around the focused control: " + InkAround(second) + " ink pixels");
        // The buttons are 304 units apart vertically (800 - 496), so the second one's ring cannot
        // spill into these strips.
        Assert.Equal(0, InkAround(first));
    }
}
