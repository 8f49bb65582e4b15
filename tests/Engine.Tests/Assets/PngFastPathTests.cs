/*
 * Builds PNG files byte by byte and compares PngFastPath.TryDecode with StbImageSharp, the general
 * decoder. Files the fast path takes must give identical pixels, both directly and through
 * PngDecoder.Decode. For the others TryDecode must return null, and PngDecoder.Decode must then
 * match the general decoder's pixels or throw AssetLoadException where that decoder fails.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Assets;
using StbImageSharp;

namespace Engine.Tests.Assets;

/// <summary>
/// The fast PNG path gives exactly the general decoder's pixels for every file it takes (every filter type, RGB
/// and RGBA, split image data, the game's own pictures), and leaves every other file to the general decoder.
/// </summary>
public class PngFastPathTests
{
    /// <summary>A PNG whose rows use the given filters in turn (the filtering is done here, so every filter
    /// type is exercised), its image data split into chunks of at most <paramref name="idatSize"/> bytes.</summary>
    static byte[] Png(int width, int height, byte colorType, byte[] pixels, byte[] filters, int idatSize = int.MaxValue,
        byte bitDepth = 8, byte interlace = 0, bool transparency = false, Action<MemoryStream>? tamperRaw = null)
    {
        // Filters work on bytes, not pixels, so the left neighbour of a byte lies bpp bytes back,
        // in the same colour channel.
        int bpp = colorType == 6 ? 4 : 3, stride = width * bpp;
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            byte f = filters[y % filters.Length];
            raw.WriteByte(f);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours a (left), b (above) and c (above left) come from the unfiltered
                // pixels, as a decoder sees them after restoring earlier bytes. Outside the
                // picture they count as 0.
                int x = pixels[y * stride + i];
                int a = i >= bpp ? pixels[y * stride + i - bpp] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? pixels[(y - 1) * stride + i - bpp] : 0;
                // An unknown filter number predicts 0, but its number is still written at the
                // start of the row. The irregular case with filter 5 depends on that.
                int predicted = f switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
                // The cast wraps modulo 256, and decoding wraps back: 10 predicted as 20 is stored
                // as 246, and 246 + 20 = 266 becomes 10 again.
                raw.WriteByte((byte)(x - predicted));
            }
        }
        // Changes are made before compression, so the zlib stream and the chunks stay valid and
        // only the amount of row data is wrong.
        tamperRaw?.Invoke(raw);
        var z = new MemoryStream();
        // The stream must be disposed before z is read, since that writes the last block and the
        // checksum; leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        byte[] data = z.ToArray();

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = bitDepth; ihdr[9] = colorType; ihdr[12] = interlace;
        AssetFixtures.Chunk(png, "IHDR", ihdr);
        // A chunk the pixels do not depend on, which the fast path has to step over.
        AssetFixtures.Chunk(png, "tEXt", Encoding.ASCII.GetBytes("Comment\0ignored"));
        if (transparency) AssetFixtures.Chunk(png, "tRNS", [0, 1, 0, 2, 0, 3]);
        // With the default size the first step already passes the end, giving a single chunk.
        // Small sizes cut the zlib stream at arbitrary bytes, so a reader must join the chunks
        // before or while inflating.
        for (int at = 0; at < data.Length; at += idatSize) AssetFixtures.Chunk(png, "IDAT", data[at..Math.Min(data.Length, at + idatSize)]);
        AssetFixtures.Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a=10, b=20, c=12
    /// the estimate is 18, the distances are 8, 2 and 6, and b is returned. The order of the ties
    /// is part of the PNG format.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The fixed seed makes a failing picture reproducible.
    /// </summary>
    static byte[] Noise(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        // Runs of equal bytes as in real pictures, so the predictors see flat areas too.
        for (int i = 0; i + 8 < length; i += 24) bytes.AsSpan(i, 8).Fill(bytes[i]);
        return bytes;
    }

    static byte[] General(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data;

    /// <summary>
    /// The RGB row starts with Paeth, so that filter also meets the first row, where nothing lies
    /// above.
    /// </summary>
    public static TheoryData<string, byte, byte[], int> Regular => new()
    {
        { "RGBA, every filter in turn", 6, [0, 1, 2, 3, 4], int.MaxValue },
        { "RGB, every filter in turn", 2, [4, 3, 2, 1, 0], int.MaxValue },
        { "RGBA, Paeth only, data in small chunks", 6, [4], 37 },
        { "RGB, average and up, data in small chunks", 2, [3, 2], 5 },
    };

    [Theory, MemberData(nameof(Regular))]
    public void Regular_files_decode_to_the_general_decoders_pixels(string what, byte colorType, byte[] filters, int idatSize)
    {
        int w = 37, h = 23, bpp = colorType == 6 ? 4 : 3;
        var png = Png(w, h, colorType, Noise(w * h + colorType, w * h * bpp), filters, idatSize);
        var fast = PngFastPath.TryDecode(png, out int width, out int height);
        Assert.True(fast is not null, what);
        Assert.Equal((w, h), (width, height));
        Assert.Equal(General(png), fast);
        Assert.Equal(fast, PngDecoder.Decode(png, "x", "x.png").Pixels);
    }

    [Fact]
    public void The_games_pictures_decode_to_the_general_decoders_pixels()
    {
        string assets = Path.Combine(Text.TestFonts.RepoRoot, "content", "assets");
        // Without this check and the next, a missing or empty folder would not be reported as what
        // it is.
        Assert.True(Directory.Exists(assets), assets);
        var files = Directory.GetFiles(assets, "*.png", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var png = File.ReadAllBytes(file);
            var fast = PngFastPath.TryDecode(png, out _, out _);
            Assert.True(fast is not null, file + " was not taken by the fast path");
            Assert.True(General(png).AsSpan().SequenceEqual(fast), file + " decodes differently");
        }
    }

    /// <summary>
    /// Each case differs from a regular file in one respect. The end chunk is 12 bytes (length,
    /// type, checksum, no data), so [..^12] removes exactly that, while [..^20] also takes the
    /// image chunk's checksum and its last 4 data bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Irregular()
    {
        var px = Noise(7, 8 * 4 * 4);
        return new()
        {
            { "16-bit samples", Png(4, 4, 6, px, [0], bitDepth: 16) },
            { "interlaced", Png(4, 4, 6, px, [0], interlace: 1) },
            { "a transparency chunk", Png(4, 4, 2, px[..48], [0], transparency: true) },
            { "an unknown filter type", Png(4, 4, 6, px, [5]) },
            { "image data one byte short", Png(4, 4, 6, px, [1], tamperRaw: s => s.SetLength(s.Length - 1)) },
            { "image data one byte long", Png(4, 4, 6, px, [1], tamperRaw: s => s.WriteByte(0)) },
            { "no end chunk", Png(4, 4, 6, px, [1])[..^12] },
            { "a chunk running past the end", Png(4, 4, 6, px, [1])[..^20] },
        };
    }

    [Theory, MemberData(nameof(Irregular))]
    public void Other_files_are_left_to_the_general_decoder(string what, byte[] png)
    {
        Assert.True(PngFastPath.TryDecode(png, out _, out _) is null, what);
        // The general decoder's answer stands: its pixels, or its damage report.
        byte[]? expected = null;
        // An exception here only means that the general decoder rejects the file; null then
        // selects the check for an AssetLoadException.
        try { expected = General(png); } catch (Exception) { }
        if (expected is null) Assert.Throws<AssetLoadException>(() => PngDecoder.Decode(png, "x", "x.png"));
        else Assert.Equal(expected, PngDecoder.Decode(png, "x", "x.png").Pixels);
    }
}
