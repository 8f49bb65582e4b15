using StbImageSharp;

namespace Engine.Assets;

internal static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes a PNG into an RGBA8 texture (top row first).</summary>
    public static Texture2D Decode(byte[] bytes, string name, string source)
    {
        if (!bytes.AsSpan().StartsWith(Signature)) throw new AssetLoadException(source, "not a PNG file (bad signature)");
        if (PngFastPath.TryDecode(bytes, out int width, out int height) is { } pixels) return new Texture2D(name, width, height, pixels);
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
        return new Texture2D(name, image.Width, image.Height, image.Data);
    }
}
