using Engine.Rendering;
using System.Buffers.Binary;
using StbImageSharp;

namespace Engine.Assets;

internal static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// A texture of the PNG's size whose pixels are decoded on first use. A file whose chunk structure is not
    /// sound is decoded at once instead, so that its damage is reported here; damage found only when the
    /// pixels are decoded later (inside the compressed data) is logged, naming the file, and the picture
    /// stays blank.
    /// </summary>
    public static Texture2D Load(byte[] bytes, string name, string source)
    {
        if (!bytes.AsSpan().StartsWith(Signature)) throw new AssetLoadException(source, "not a PNG file (bad signature)");
        if (!TryReadSize(bytes, out int width, out int height)) return Decode(bytes, name, source);
        return new Texture2D(name, width, height, () => DecodeOrBlank(bytes, source, width, height));
    }

    static byte[] DecodeOrBlank(byte[] bytes, string source, int width, int height)
    {
        try
        {
            var pixels = DecodePixels(bytes, source, out int w, out int h);
            if (w == width && h == height) return pixels;
            Log.Error(source + ": damaged PNG (its pixels do not match the size in its header); the picture is drawn blank");
        }
        catch (AssetLoadException e) { Log.Error(e.Message + "; the picture is drawn blank"); }
        return new byte[width * height * 4];
    }

    /// <summary>The size from a sound header, when every chunk fits the file, the header is a valid one, and
    /// image data and the end chunk are there.</summary>
    static bool TryReadSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        bool header = false, data = false;
        var chunks = new PngChunks(png);
        while (chunks.Next(out var type, out var body))
        {
            if (!header)
            {
                if (!type.SequenceEqual("IHDR"u8) || body.Length != 13) return false;
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (width <= 0 || height <= 0 || (long)width * height > PngFastPath.MaxPixels) return false;
                if (!ValidDepth(body[9], body[8]) || body[10] != 0 || body[11] != 0 || body[12] > 1) return false;
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) data |= body.Length > 0;
            else if (type.SequenceEqual("IEND"u8)) return data;
        }
        return false;
    }

    /// <summary>The bit depths each colour type allows.</summary>
    static bool ValidDepth(byte colourType, byte depth) => colourType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>Decodes a PNG into an RGBA8 texture (top row first).</summary>
    public static Texture2D Decode(byte[] bytes, string name, string source)
    {
        if (!bytes.AsSpan().StartsWith(Signature)) throw new AssetLoadException(source, "not a PNG file (bad signature)");
        var pixels = DecodePixels(bytes, source, out int width, out int height);
        return new Texture2D(name, width, height, pixels);
    }

    /// <summary>RGBA8 pixels (top row first) of a file whose signature was checked, and its size.</summary>
    static byte[] DecodePixels(byte[] bytes, string source, out int width, out int height)
    {
        if (PngFastPath.TryDecode(bytes, out width, out height) is { } pixels) return pixels;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damage with assorted exception types; all of them mean the same here.
            throw new AssetLoadException(source, "damaged PNG (" + e.Message + ")", e);
        }
        if (image is null || image.Data is null || image.Width <= 0 || image.Height <= 0)
            throw new AssetLoadException(source, "damaged PNG (no image data)");
        width = image.Width;
        height = image.Height;
        return image.Data;
    }
}
