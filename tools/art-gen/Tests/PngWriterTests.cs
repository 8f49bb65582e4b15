/*
 * Checks the PNG encoder in memory, without touching files. Round trips go through a separate
 * decoder, while another test walks the chunks by hand and inflates the image data. That walk
 * relies on Crc32, which is first pinned to known values of its own.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using ArtGen;
using StbImageSharp;

namespace ArtGen.Tests;

public class PngWriterTests
{
    /// <summary>
    /// Without fixed values, the chunk test would compare Crc32 only with itself and a wrong
    /// checksum could pass.
    /// </summary>
    [Fact]
    public void Crc32_gives_the_standard_check_values()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute(Encoding.ASCII.GetBytes("123456789")));
        // every PNG ends with the same IEND chunk, whose CRC is well known
        Assert.Equal(0xAE426082u, Crc32.Compute(Encoding.ASCII.GetBytes("IEND")));
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(3, 7, 2)]
    [InlineData(64, 5, 3)]
    [InlineData(17, 33, 4)]
    public void Translucent_images_decode_to_the_same_pixels(int w, int h, int seed)
    {
        var rgba = new byte[w * h * 4];
        var rng = new Random(seed);
        // mix noise with smooth runs so every filter type gets chosen somewhere
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool smooth = (y % 3) != 0;
                rgba[i] = (byte)(smooth ? x * 5 : rng.Next(256));
                rgba[i + 1] = (byte)(smooth ? y * 7 : rng.Next(256));
                rgba[i + 2] = (byte)rng.Next(256);
                // The clear first pixel guarantees translucency even at 1 × 1, so the colour type
                // must be 6. Its random colour must also survive under zero alpha.
                rgba[i + 3] = (byte)(x == 0 && y == 0 ? 0 : rng.Next(256));
            }
        var png = PngWriter.Encode(w, h, rgba);
        // Offset 25 is 8 signature bytes, 4 of length, 4 of type, 8 of width and height and 1 of
        // bit depth.
        Assert.Equal(6, png[25]); // colour type RGBA in IHDR

        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(w, decoded.Width);
        Assert.Equal(h, decoded.Height);
        Assert.Equal(rgba, decoded.Data);
    }

    [Fact]
    public void Opaque_images_are_stored_as_rgb_and_decode_unchanged()
    {
        int w = 40, h = 9;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // The casts wrap, so i = 359 stores 255 - 359 = -104 as 152. Alpha stays 255
            // throughout, which is what selects colour type 2.
            rgba[i * 4] = (byte)(i * 3); rgba[i * 4 + 1] = (byte)(i * 11); rgba[i * 4 + 2] = (byte)(255 - i); rgba[i * 4 + 3] = 255;
        }
        var png = PngWriter.Encode(w, h, rgba);
        Assert.Equal(2, png[25]);
        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(rgba, decoded.Data);
    }

    [Fact]
    public void Chunks_carry_correct_crcs_and_the_image_data_inflates_to_filtered_rows()
    {
        int w = 13, h = 6;
        // Values stay below 251, so no alpha is 255 and rows keep four bytes per pixel.
        var rgba = Enumerable.Range(0, w * h * 4).Select(i => (byte)(i * 37 % 251)).ToArray();
        var png = PngWriter.Encode(w, h, rgba);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);

        var types = new List<string>();
        var idat = new MemoryStream();
        int pos = 8;
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = Encoding.ASCII.GetString(png, pos + 4, 4);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The checksum covers the type and the data but not the length.
            Assert.Equal(Crc32.Compute(png.AsSpan(pos + 4, 4 + len)), stored);
            if (type == "IDAT") idat.Write(png, pos + 8, len);
            types.Add(type);
            // Length, type and checksum take 12 bytes besides the data; an empty IEND advances pos
            // by just 12.
            pos += 12 + len;
        }
        Assert.Equal(png.Length, pos);
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row has one filter byte before its pixels: 6 * (52 + 1) = 318 bytes here.
        Assert.Equal(h * (w * 4 + 1), rows.Length);
        for (int y = 0; y < h; y++) Assert.InRange(rows[y * (w * 4 + 1)], 0, 4);
    }

    [Fact]
    public void Wrong_buffer_sizes_are_refused()
    {
        // Assert.Throws accepts only the exact type, so a short buffer must not raise the derived
        // ArgumentOutOfRangeException expected for a zero width.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(4, 4, new byte[4 * 4 * 3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Encode(0, 4, Array.Empty<byte>()));
    }
}
