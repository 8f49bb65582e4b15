using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Engine.Assets;

/// <summary>
/// The common PNG case — 8-bit RGB or RGBA, not interlaced, no transparency chunk — decoded with the runtime's
/// zlib and an in-place unfilter compiled fully optimised from the first call, faster than the general decoder
/// (which runs unoptimised code while the game starts). Anything else, and any file
/// this path does not find perfectly regular, is left to the general decoder (which also reports damage).
/// </summary>
internal static class PngFastPath
{
    public const int MaxPixels = 1 << 26;

    /// <summary>RGBA8 pixels, top row first, or null when the general decoder should handle the file.</summary>
    public static byte[]? TryDecode(ReadOnlySpan<byte> png, out int width, out int height)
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

        // The image data, joined.
        var compressed = new byte[idatLength];
        int at = 0;
        chunks = new PngChunks(png);
        while (chunks.Next(out var type, out var data) && !type.SequenceEqual("IEND"u8))
            if (type.SequenceEqual("IDAT"u8)) { data.CopyTo(compressed.AsSpan(at)); at += data.Length; }

        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        try
        {
            using var z = new ZLibStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
            if (z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false) != raw.Length) return null;
            // More data than the rows need: irregular, left to the general decoder.
            Span<byte> one = stackalloc byte[1];
            if (z.Read(one) != 0) return null;
        }
        catch (InvalidDataException) { return null; }

        var pixels = new byte[width * height * 4];
        if (!Unfilter(raw, stride, height, channels)) return null;
        Expand(raw, stride, height, channels, pixels);
        return pixels;
    }

    /// <summary>Undoes the row filters in place; each row keeps its leading filter byte. False for an unknown filter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static unsafe bool Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        // The first row has a row of zeros above it.
        var zeros = new byte[stride];
        fixed (byte* rawStart = raw)
        fixed (byte* zero = zeros)
        {
            for (int y = 0; y < height; y++)
            {
                byte* row = rawStart + (long)y * (stride + 1);
                byte* cur = row + 1;
                byte* up = y == 0 ? zero : row - stride;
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static unsafe void Expand(byte[] raw, int stride, int height, int channels, byte[] pixels)
    {
        int width = stride / channels;
        fixed (byte* rawStart = raw)
        fixed (byte* outStart = pixels)
        {
            for (int y = 0; y < height; y++)
            {
                byte* src = rawStart + (long)y * (stride + 1) + 1;
                byte* dst = outStart + (long)y * width * 4;
                if (channels == 4) { Buffer.MemoryCopy(src, dst, (long)width * 4, (long)width * 4); continue; }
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
}
