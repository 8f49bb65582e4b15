using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;
using Raylib = Raylib_cs.Raylib;
using Color = Engine.Color;
using Texture2D = Engine.Rendering.Texture2D;

namespace Window.Tests;

/// <summary>How the window draws pictures smaller than their pixels, and what it shows in the letterbox bars.</summary>
[Collection("Window")]
public class PictureSamplingWindowTests
{
    static Node Picture(string name, Texture2D texture, Vector2 position, Vector2 size)
    {
        var node = new Node(name) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = position, SizeDelta = size };
        node.AddComponent<Image>().Sprite = new Sprite(name, texture);
        return node;
    }

    static Node FullCanvas(string name)
    {
        var node = new Node(name) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        return node;
    }

    /// <summary>A picture of one-pixel black and white squares.</summary>
    static Texture2D Checkerboard(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                byte v = ((x + y) & 1) == 0 ? (byte)255 : (byte)0;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        return new Texture2D("checker", size, size, px);
    }

    static Screenshot Shoot(DesktopHost window, HeadlessHost host, string name)
    {
        for (int i = 0; i < 5; i++) window.Frame(host.Loop);
        string shot = Path.Combine(Path.GetTempPath(), "tessel-window-" + name + "-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            window.SaveScreenshot(shot);
            return Screenshot.Load(shot);
        }
        finally { File.Delete(shot); }
    }

    [WindowFact]
    public void A_picture_drawn_at_a_fraction_of_its_size_is_blended_not_skipped()
    {
        using var host = HeadlessHost.Start();
        // 256 pixels into about 30: every screen pixel stands for some 8.5 × 8.5 of the picture's.
        Picture("checker", Checkerboard(256), new Vector2(100, 100), new Vector2(37, 37));
        using var window = new DesktopHost(new DesktopOptions { BuildDrawList = DrawListBuilder.Build });
        var shot = Shoot(window, host, "mip");
        var (x, y, w, h) = shot.ToPixels(new Rect(100, 100, 37, 37));
        int min = 255, max = 0;
        // The inner part, away from the blended border.
        for (int py = y + 3; py < y + h - 3; py++)
            for (int px = x + 3; px < x + w - 3; px++)
            {
                int v = shot.Pixel(px, py).R;
                min = Math.Min(min, v);
                max = Math.Max(max, v);
            }
        // Blended through the smaller levels, the squares average out to an even grey; sampled at single points
        // they would show as a moiré of near black and near white.
        Assert.True(min > 80 && max < 180, $"the picture's pixels range {min}..{max} where an even grey was expected");
    }

    [WindowFact]
    public void A_wide_window_continues_the_page_s_picture_and_colours_into_the_bars()
    {
        using var host = HeadlessHost.Start();
        // A picture green along its left edge and white elsewhere, under a dim that covers the canvas.
        const int W = 90, H = 160;
        var px = new byte[W * H * 4];
        for (int i = 0; i < W * H; i++)
        {
            bool edge = i % W < 10;
            px[i * 4] = edge ? (byte)40 : (byte)250;
            px[i * 4 + 1] = edge ? (byte)160 : (byte)250;
            px[i * 4 + 2] = edge ? (byte)60 : (byte)250;
            px[i * 4 + 3] = 255;
        }
        var page = FullCanvas("page");
        page.AddComponent<Image>().Sprite = new Sprite("page", new Texture2D("page", W, H, px));
        using var window = new DesktopHost(new DesktopOptions { BuildDrawList = DrawListBuilder.Build });
        Raylib.SetWindowSize(1000, 500);
        for (int i = 0; i < 10; i++) window.Frame(host.Loop);
        var shot = Shoot(window, host, "bars");
        Assert.True(shot.Width > shot.Height, "the window did not become wide");
        int left = (int)shot.Offset.X, mid = shot.Height / 2;
        Assert.True(left > 40, "no bars beside the canvas");

        // Just left of the canvas the mirrored copy shows the picture's green edge (under a veil); far out, white.
        var nearLeft = shot.Pixel(left - 3, mid);
        Assert.True(nearLeft.G > nearLeft.R + 40 && nearLeft.G > nearLeft.B + 30, $"near the left edge: {nearLeft}");
        var outer = shot.Pixel(left - (int)(shot.Scale * Canvas.Width * 0.5f), mid);
        Assert.True(outer.R > 200 && outer.G > 200 && outer.B > 200, $"halfway across the left copy: {outer}");
        // The right bar meets the picture's white right edge; nowhere is the dark clear colour.
        var nearRight = shot.Pixel(shot.Width - left + 3, mid);
        Assert.True(nearRight.R > 200 && nearRight.G > 200 && nearRight.B > 200, $"near the right edge: {nearRight}");
        Assert.Equal(0, shot.Count((0, 0, left - 1, shot.Height), Screenshot.IsInk));

        // A plain colour over the whole canvas (a dialog's dim) darkens the bars with it.
        var dim = FullCanvas("dim");
        dim.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        var dimmed = Shoot(window, host, "dim");
        var before = shot.Pixel(left - 3, mid);
        var after = dimmed.Pixel(left - 3, mid);
        Assert.True(after.G < before.G * 0.7f, $"the bar was not dimmed: {before} then {after}");
    }
}
