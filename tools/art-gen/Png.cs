/*
 * Turns a block of RGBA pixels into a PNG, in memory or on disk. Encode checks the size and drops
 * the alpha channel if it carries nothing, then Filter prepares the rows, Deflate compresses them,
 * and WriteChunk frames header, data and end marker in that order. Crc32 supplies the checksum
 * that closes each chunk. Its table is filled once and only read afterwards, so calls share no
 * changing state.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ArtGen;

/// <summary>CRC-32 as PNG (and zip) use it: reflected polynomial 0xEDB88320, initial and final XOR with all ones.</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Runs byte n through eight single-bit steps in advance, so Update can replace them
            // with one lookup per byte.
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>Feeds bytes into a running register; start with 0xFFFFFFFF and XOR the end result with 0xFFFFFFFF.</summary>
    public static uint Update(uint register, ReadOnlySpan<byte> data)
    {
        uint c = register;
        foreach (byte b in data)
            c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Update(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;
}

/// <summary>
/// A minimal PNG encoder: 8-bit RGBA (colour type 6) or, when every pixel is opaque, 8-bit RGB (colour type 2).
/// Each scanline gets the filter (None, Sub, Up, Average, Paeth) with the smallest sum of absolute residuals,
/// and the filtered stream is deflated with zlib framing.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <param name="rgba">Width × height × 4 bytes, rows top to bottom, straight (not premultiplied) alpha.</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs at least one pixel");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));

        // A single alpha below 255 keeps the fourth channel for the whole image, because a PNG has
        // one colour type throughout.
        bool opaque = true;
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) { opaque = false; break; }

        int bpp = opaque ? 3 : 4;
        int stride = width * bpp;
        var raw = new byte[height * stride];
        if (opaque)
        {
            // p steps over four source bytes while q steps over three, so a 2 × 1 opaque image
            // shrinks from 8 bytes to 6.
            for (int p = 0, q = 0; p < rgba.Length; p += 4, q += 3)
            {
                raw[q] = rgba[p]; raw[q + 1] = rgba[p + 1]; raw[q + 2] = rgba[p + 2];
            }
        }
        else
        {
            rgba.CopyTo(raw);
        }

        using var ms = new MemoryStream();
        ms.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;                       // bit depth
        ihdr[9] = (byte)(opaque ? 2 : 6);  // colour type
        ihdr[10] = 0;                      // deflate
        ihdr[11] = 0;                      // adaptive filtering
        ihdr[12] = 0;                      // no interlace
        WriteChunk(ms, "IHDR", ihdr);

        WriteChunk(ms, "IDAT", Deflate(Filter(raw, height, stride, bpp)));
        // The end chunk has no data but still takes 12 bytes: a zero length, the type and the
        // checksum.
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// Creates the target folder if needed and overwrites an existing file. The path is made
    /// absolute first, so a bare file name yields the current directory rather than an empty folder
    /// name.
    /// </summary>
    public static void Save(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, Encode(width, height, rgba));
    }

    private static byte[] Filter(byte[] raw, int height, int stride, int bpp)
    {
        // One extra byte per row holds the filter number, which a decoder needs to undo that row.
        var output = new byte[height * (stride + 1)];
        var candidate = new byte[5][];
        for (int f = 0; f < 5; f++) candidate[f] = new byte[stride];
        // Stands in for the row above the first one, which PNG defines as all zeros.
        var zero = new byte[stride];

        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> cur = raw.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> prev = y > 0 ? raw.AsSpan((y - 1) * stride, stride) : zero;
            int best = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                var dst = candidate[f];
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // a, b and c are the bytes to the left, above and upper left in the same
                    // channel, hence the step of bpp. They come from the unfiltered rows, since a
                    // decoder predicts from bytes it has already restored.
                    int a = i >= bpp ? cur[i - bpp] : 0;
                    int b = prev[i];
                    int c = i >= bpp ? prev[i - bpp] : 0;
                    int predictor = f switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // The cast wraps modulo 256, so nothing is lost: 3 - 5 is stored as 254, and
                    // adding 5 back gives 3 again.
                    byte v = (byte)(cur[i] - predictor);
                    dst[i] = v;
                    // Measures the residual as a signed distance from zero, so 254 costs 2, not
                    // 254.
                    score += v < 128 ? v : 256 - v;
                }
                // The strict comparison lets the lowest filter number win a tie; an all-zero first
                // row therefore keeps filter 0.
                if (score < bestScore) { bestScore = score; best = f; }
            }
            int o = y * (stride + 1);
            output[o] = (byte)best;
            candidate[best].CopyTo(output.AsSpan(o + 1, stride));
        }
        return output;
    }

    /// <summary>
    /// Returns the neighbour closest to a + b - c. With a = 10, b = 20, c = 12 the estimate is 18,
    /// the distances are 8, 2 and 6, and b is chosen. Ties must go to a, then b, then c, because
    /// decoders repeat the same choice.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static byte[] Deflate(byte[] data)
    {
        using var ms = new MemoryStream();
        // The compressor has to be disposed before ToArray, as that writes the last block and the
        // zlib trailer; leaveOpen keeps ms usable afterwards.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(data);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length. Passing the register from
        // one call to the next treats both spans as one run, so the final inversion comes only
        // after the second.
        uint crc = Crc32.Update(0xFFFFFFFFu, head[4..]);
        crc = Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}
