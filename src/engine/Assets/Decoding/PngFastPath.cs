using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Engine.Assets;

/// <summary>
/// The common PNG case — 8-bit RGB or RGBA, not interlaced, no transparency chunk — decoded with the runtime's
/// zlib and an unfilter compiled fully optimised from the first call, faster than the general decoder (which runs
/// unoptimised code while the game starts). Rows are inflated, unfiltered and expanded one at a time, so besides
/// the pixels only two rows are held (a 720 × 1280 picture would otherwise hold another 2.8 MB of filtered rows
/// while it is decoded). Anything else, and any file this path does not find perfectly regular, is left to the
/// general decoder (which also reports damage).
/// </summary>
internal static class PngFastPath
{
    public const int MaxPixels = 1 << 26;

    /// <summary>RGBA8 pixels, top row first, or null when the general decoder should handle the file.</summary>
    public static byte[]? TryDecode(byte[] png, out int width, out int height)
    {
        width = height = 0;
        int channels = 0, idatLength = 0, idatCount = 0;
        bool header = false, end = false;
        var chunks = new PngChunks(png);
        while (chunks.Next(out var type, out var data))
        {
            if (!header)
            {
                // IHDR first: size, bit depth 8, colour type 2 or 6, standard compression and filtering, no interlace.
                if (!type.SequenceEqual("IHDR"u8) || data.Length != 13) return null;
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) return null;
                if (data[8] != 8 || data[10] != 0 || data[11] != 0 || data[12] != 0) return null;
                channels = data[9] switch { 2 => 3, 6 => 4, _ => 0 };
                if (channels == 0) return null;
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) { idatLength += data.Length; idatCount++; }
            else if (type.SequenceEqual("IEND"u8)) { end = true; break; }
            else if (type.SequenceEqual("tRNS"u8) || type.SequenceEqual("IHDR"u8)) return null;
            // An unknown critical chunk (upper-case first letter) other than a palette: not this path's business.
            else if ((type[0] & 0x20) == 0 && !type.SequenceEqual("PLTE"u8)) return null;
        }
        if (!header || !end || idatCount == 0) return null;

        // The image data: read where it lies when it is one chunk (the usual case), else joined first.
        Stream compressed;
        if (idatCount == 1)
        {
            chunks = new PngChunks(png);
            int offset = 0;
            while (chunks.Next(out var type, out var data))
                if (type.SequenceEqual("IDAT"u8)) { offset = chunks.DataOffset; break; }
            compressed = new MemoryStream(png, offset, idatLength, writable: false);
        }
        else
        {
            var joined = new byte[idatLength];
            int at = 0;
            chunks = new PngChunks(png);
            while (chunks.Next(out var type, out var data) && !type.SequenceEqual("IEND"u8))
                if (type.SequenceEqual("IDAT"u8)) { data.CopyTo(joined.AsSpan(at)); at += data.Length; }
            compressed = new MemoryStream(joined, writable: false);
        }

        int stride = width * channels;
        var pixels = new byte[width * height * 4];
        // This row and the one above, each after its filter byte; the row above the first is zeros.
        var rows = new byte[2 * (stride + 1)];
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            for (int y = 0; y < height; y++)
            {
                var row = rows.AsSpan((y & 1) * (stride + 1), stride + 1);
                if (z.ReadAtLeast(row, row.Length, throwOnEndOfStream: false) != row.Length) return null;
                if (!Unfilter(rows, y & 1, stride, channels)) return null;
                Expand(row[1..], y, width, channels, pixels);
            }
            // More data than the rows need: irregular, left to the general decoder.
            Span<byte> one = stackalloc byte[1];
            if (z.Read(one) != 0) return null;
        }
        catch (InvalidDataException) { return null; }
        return pixels;
    }

    /// <summary>Undoes the row filter of the row in half <paramref name="half"/> of <paramref name="rows"/>, with the
    /// row above in the other half (already unfiltered). False for an unknown filter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static unsafe bool Unfilter(byte[] rows, int half, int stride, int bpp)
    {
        fixed (byte* start = rows)
        {
            byte* row = start + half * (stride + 1);
            byte* cur = row + 1;
            byte* up = start + (1 - half) * (stride + 1) + 1;
            switch (row[0])
            {
                case 0: break;
                case 1:
                    for (int i = bpp; i < stride; i++) cur[i] += cur[i - bpp];
                    break;
                case 2:
                    for (int i = 0; i < stride; i++) cur[i] += up[i];
                    break;
                case 3:
                    for (int i = 0; i < bpp; i++) cur[i] += (byte)(up[i] >> 1);
                    for (int i = bpp; i < stride; i++) cur[i] += (byte)((cur[i - bpp] + up[i]) >> 1);
                    break;
                case 4:
                    for (int i = 0; i < bpp; i++) cur[i] += up[i];
                    for (int i = bpp; i < stride; i++) cur[i] += Paeth(cur[i - bpp], up[i], up[i - bpp]);
                    break;
                default: return false;
            }
        }
        return true;
    }

    // The predictor of the left (a), upper (b) and upper-left (c) bytes that is nearest to a + b - c, ties in
    // that order; written without branches on the distances.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte Paeth(int a, int b, int c)
    {
        int pa = b - c, pb = a - c, pc = pa + pb;
        pa = (pa ^ (pa >> 31)) - (pa >> 31);
        pb = (pb ^ (pb >> 31)) - (pb >> 31);
        pc = (pc ^ (pc >> 31)) - (pc >> 31);
        int bc = pb <= pc ? b : c;
        return (byte)(pa <= pb && pa <= pc ? a : bc);
    }

    /// <summary>Writes one unfiltered row as RGBA8 row <paramref name="y"/> of <paramref name="pixels"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static unsafe void Expand(ReadOnlySpan<byte> row, int y, int width, int channels, byte[] pixels)
    {
        fixed (byte* rowStart = row)
        fixed (byte* outStart = pixels)
        {
            byte* src = rowStart;
            byte* dst = outStart + (long)y * width * 4;
            if (channels == 4) { Buffer.MemoryCopy(src, dst, (long)width * 4, (long)width * 4); return; }
            if (BitConverter.IsLittleEndian)
            {
                // One 32-bit store per pixel: R, G, B from the row and an opaque alpha.
                uint* d = (uint*)dst;
                for (int x = 0; x < width; x++, src += 3)
                    d[x] = src[0] | (uint)src[1] << 8 | (uint)src[2] << 16 | 0xFF000000u;
            }
            else
            {
                for (int x = 0; x < width; x++, src += 3, dst += 4)
                {
                    dst[0] = src[0]; dst[1] = src[1]; dst[2] = src[2]; dst[3] = 255;
                }
            }
        }
    }
}
