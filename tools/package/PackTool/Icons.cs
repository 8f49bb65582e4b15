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

    /// <summary>The size of the large icon the .icns's 512 and 1024 px images come from.</summary>
    public const int LargeSize = 1024;

    public static void Write(string pngPath, string largePngPath, string outDir)
    {
        byte[] png = File.ReadAllBytes(pngPath), large = File.ReadAllBytes(largePngPath);
        var image = Read(png, pngPath, SourceSize);
        var largeImage = Read(large, largePngPath, LargeSize);
        Directory.CreateDirectory(outDir);
        File.WriteAllBytes(Path.Combine(outDir, "icon.ico"), Ico(png, image.Data));
        File.WriteAllBytes(Path.Combine(outDir, "icon.icns"), Icns(png, large, largeImage.Data));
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
        // Image data starts after the 6-byte header and one 16-byte entry per image: with seven
        // images, at 6 + 112 = 118. Each entry moves the offset on by its own length, so the data
        // must follow in the same order as the entries.
        int offset = 6 + 16 * images.Count;
        foreach (var (size, data) in images)
        {
            // Width and height have one byte each, so 256 does not fit and is stored as 0.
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

    static ImageResult Read(byte[] png, string path, int size)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        if (image.Width != size || image.Height != size)
            throw new InvalidDataException($"{path}: the icon must be {size} × {size}, it is {image.Width} × {image.Height}");
        return image;
    }

    /// <summary>The images of a macOS icon set, by type: each a PNG of its pixel size (the "@2x" types hold twice the
    /// points of their name).</summary>
    public static readonly (string Type, int Pixels)[] IcnsImages =
    {
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64), ("ic07", 128),
        ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    };

    /// <summary>An .icns holding every image of <see cref="IcnsImages"/>, 16 to 1024 px: the 256 × 256 icon as it is,
    /// the large one as it is for 1024, and area-averaged from the large one for the other sizes.</summary>
    public static byte[] Icns(byte[] png, byte[] largePng, byte[] largeRgba)
    {
        var scaled = new Dictionary<int, byte[]> { [SourceSize] = png, [LargeSize] = largePng };
        using var ms = new MemoryStream();
        ms.Write("icns\0\0\0\0"u8);
        Span<byte> header = stackalloc byte[8];
        foreach (var (type, pixels) in IcnsImages)
        {
            if (!scaled.TryGetValue(pixels, out var data))
                scaled[pixels] = data = ArtGen.PngWriter.Encode(pixels, pixels, Downscale(largeRgba, LargeSize, pixels));
            System.Text.Encoding.ASCII.GetBytes(type, header);
            BinaryPrimitives.WriteInt32BigEndian(header[4..], 8 + data.Length);
            ms.Write(header);
            ms.Write(data);
        }
        var file = ms.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        return file;
    }

    /// <summary>The entries of an .icns file: type and data length; empty when it is not one.</summary>
    public static List<(string Type, int Length)> IcnsEntries(byte[] icns)
    {
        var entries = new List<(string, int)>();
        if (icns.Length < 8 || System.Text.Encoding.ASCII.GetString(icns, 0, 4) != "icns") return entries;
        for (int at = 8; at + 8 <= icns.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            if (length < 8 || at + length > icns.Length) break;
            entries.Add((System.Text.Encoding.ASCII.GetString(icns, at, 4), length - 8));
            at += length;
        }
        return entries;
    }

    static byte[] Bitmap(byte[] rgba, int size)
    {
        // One bit a pixel, padded to a multiple of 4 bytes: 24 pixels give 55 / 32 * 4 = 4 bytes,
        // 48 pixels give 79 / 32 * 4 = 8.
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
                    // Source rows and columns cut by the target pixel's edge count only by the
                    // part inside it. From 256 to 48, k is 5⅓, so target column 0 takes source
                    // columns 0 to 4 whole and a third of column 5.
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
                // Dividing by the summed alpha keeps transparent pixels from tinting the colour.
                // Where everything is transparent there is nothing to divide by, and the colour
                // stays zero.
                if (a > 0) { result[o] = Byte(r / a); result[o + 1] = Byte(g / a); result[o + 2] = Byte(bl / a); }
                result[o + 3] = Byte(a / area * 255);
            }
        return result;
    }

    static byte Byte(double v) => (byte)Math.Clamp(Math.Round(v), 0, 255);
}
