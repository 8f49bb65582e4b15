using System.Buffers.Binary;
using StbImageSharp;

namespace Tessel.Package;

/// <summary>
/// Turns the game's 256 × 256 PNG icon into a Windows .ico (the PNG itself for 256, area-averaged 32-bit bitmaps for
/// the small sizes the shell draws most) and a macOS .icns (the PNG as its 256 × 256 image).
/// </summary>
public static class Icons
{
    public const int SourceSize = 256;
    static readonly int[] BitmapSizes = { 16, 24, 32, 48, 64, 128 };

    public static void Write(string pngPath, string outDir)
    {
        byte[] png = File.ReadAllBytes(pngPath);
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        if (image.Width != SourceSize || image.Height != SourceSize)
            throw new InvalidDataException($"{pngPath}: the icon must be {SourceSize} × {SourceSize}, it is {image.Width} × {image.Height}");
        Directory.CreateDirectory(outDir);
        File.WriteAllBytes(Path.Combine(outDir, "icon.ico"), Ico(png, image.Data));
        File.WriteAllBytes(Path.Combine(outDir, "icon.icns"), Icns(png));
        foreach (var (size, data) in Hicolor(png, image.Data))
        {
            string dir = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "tessel.png"), data);
        }
    }

    /// <summary>The sizes of the Linux desktop's icon theme (hicolor) the package carries.</summary>
    public static readonly int[] HicolorSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>The icon as a PNG at each of <see cref="HicolorSizes"/>: the source itself at 256, area-averaged below.</summary>
    public static IEnumerable<(int Size, byte[] Png)> Hicolor(byte[] png, byte[] rgba) =>
        HicolorSizes.Select(s => (s, s == SourceSize ? png : ArtGen.PngWriter.Encode(s, s, Downscale(rgba, SourceSize, s))));

    /// <summary>An .ico: one entry per size, the small ones as bottom-up BGRA bitmaps with an empty AND mask.</summary>
    public static byte[] Ico(byte[] png, byte[] rgba)
    {
        var images = BitmapSizes.Select(s => (size: s, data: Bitmap(Downscale(rgba, SourceSize, s), s))).ToList();
        images.Add((SourceSize, png));
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, data) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(data.Length); w.Write(offset);
            offset += data.Length;
        }
        foreach (var (_, data) in images) w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>An .icns holding the PNG as its 256 × 256 image ('ic08').</summary>
    public static byte[] Icns(byte[] png)
    {
        var file = new byte[8 + 8 + png.Length];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        "ic08"u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(12), 8 + png.Length);
        png.CopyTo(file, 16);
        return file;
    }

    static byte[] Bitmap(byte[] rgba, int size)
    {
        int maskRow = (size + 31) / 32 * 4;
        var b = new byte[40 + size * size * 4 + maskRow * size];
        var s = b.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(s, 40);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], size * 2);   // colour rows and mask rows
        BinaryPrimitives.WriteInt16LittleEndian(s[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], size * size * 4 + maskRow * size);
        int o = 40;
        for (int y = size - 1; y >= 0; y--)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                b[o++] = rgba[i + 2]; b[o++] = rgba[i + 1]; b[o++] = rgba[i]; b[o++] = rgba[i + 3];
            }
        return b;   // the AND mask stays zero: alpha decides
    }

    /// <summary>Area-average downscale of a square RGBA picture, weighting colour by alpha.</summary>
    public static byte[] Downscale(byte[] rgba, int from, int to)
    {
        var result = new byte[to * to * 4];
        double k = (double)from / to;
        for (int y = 0; y < to; y++)
            for (int x = 0; x < to; x++)
            {
                double x0 = x * k, x1 = (x + 1) * k, y0 = y * k, y1 = (y + 1) * k;
                double r = 0, g = 0, bl = 0, a = 0, area = 0;
                for (int sy = (int)y0; sy < Math.Ceiling(y1); sy++)
                {
                    double wy = Math.Min(y1, sy + 1) - Math.Max(y0, sy);
                    for (int sx = (int)x0; sx < Math.Ceiling(x1); sx++)
                    {
                        double w = wy * (Math.Min(x1, sx + 1) - Math.Max(x0, sx));
                        int i = (sy * from + sx) * 4;
                        double al = rgba[i + 3] / 255.0 * w;
                        r += rgba[i] * al; g += rgba[i + 1] * al; bl += rgba[i + 2] * al;
                        a += al; area += w;
                    }
                }
                int o = (y * to + x) * 4;
                if (a > 0) { result[o] = Byte(r / a); result[o + 1] = Byte(g / a); result[o + 2] = Byte(bl / a); }
                result[o + 3] = Byte(a / area * 255);
            }
        return result;
    }

    static byte Byte(double v) => (byte)Math.Clamp(Math.Round(v), 0, 255);
}
