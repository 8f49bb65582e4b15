namespace Engine;

/// <summary>
/// An RGBA8 picture in memory, rows from the top. The desktop backend uploads it on first draw and again
/// whenever <see cref="Version"/> changes (glyph atlas pages grow this way); headless runs never upload.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size " + width + "×" + height + ".");
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA8, straight alpha, top row first.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bumped by <see cref="MarkChanged"/>; the backend re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; } = 1;
    /// <summary>Backend's handle to the uploaded copy (owned by the backend).</summary>
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; }
    public bool IsUnloaded { get; private set; }

    public void MarkChanged() => Version++;
    public void Unload() { IsUnloaded = true; }
}

/// <summary>A region of a texture (uv in 0..1, v from the top), drawn as one picture.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture) : this(name, texture, new Rect(0, 0, 1, 1)) { }
    public Sprite(string name, Texture2D texture, Rect uv)
    {
        Name = name;
        Texture = texture;
        Uv = uv;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    public Rect Uv { get; }
    public float PixelWidth => Texture.Width * Uv.Width;
    public float PixelHeight => Texture.Height * Uv.Height;
}
