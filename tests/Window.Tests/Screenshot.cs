using System.Numerics;
using Engine;
using Engine.Rendering;
using StbImageSharp;

namespace Window.Tests;

/// <summary>A screenshot read back from its PNG: where the letterboxed canvas lies in it, and how many pixels
/// of a box pass a colour test.</summary>
sealed class Screenshot
{
    readonly ImageResult image;

    Screenshot(ImageResult image)
    {
        this.image = image;
        Scale = MathF.Min(image.Width / Canvas.Width, image.Height / Canvas.Height);
        Offset = new Vector2((image.Width - Canvas.Width * Scale) / 2, (image.Height - Canvas.Height * Scale) / 2);
    }

    public static Screenshot Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public int Width => image.Width;
    public int Height => image.Height;
    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; }
    /// <summary>Pixel position of the canvas's top-left corner.</summary>
    public Vector2 Offset { get; }
    public (int X, int Y, int W, int H) All => (0, 0, image.Width, image.Height);

    /// <summary>A canvas rectangle (y up) as a pixel box (y down).</summary>
    public (int X, int Y, int W, int H) ToPixels(Rect r) =>
        ((int)(Offset.X + r.X * Scale), (int)(Offset.Y + (Canvas.Height - r.YMax) * Scale), (int)(r.Width * Scale), (int)(r.Height * Scale));

    /// <summary>The area of a canvas rectangle in pixels.</summary>
    public float Area(Rect r) => r.Width * Scale * r.Height * Scale;

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Pixels of <paramref name="box"/> (clipped to the image) that pass <paramref name="test"/>.</summary>
    public int Count((int X, int Y, int W, int H) box, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, box.Y); y < Math.Min(image.Height, box.Y + box.H); y++)
            for (int x = Math.Max(0, box.X); x < Math.Min(image.Width, box.X + box.W); x++)
            {
                int i = (y * image.Width + x) * 4;
                if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
            }
        return n;
    }

    public static bool IsPaper(byte r, byte g, byte b) => r > 225 && g > 215 && b > 195 && r - b < 40;
    public static bool IsVermilion(byte r, byte g, byte b) => r > 150 && g < 80 && b < 70;
    public static bool IsInk(byte r, byte g, byte b) => r < 110 && g < 110 && b < 110;
}
