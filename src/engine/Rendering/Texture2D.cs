namespace Engine.Rendering;

/// <summary>The layout of a picture's pixels in memory.</summary>
public enum PixelLayout
{
    /// <summary>Red, green, blue and alpha, a byte each (straight alpha).</summary>
    Rgba8,
    /// <summary>A grey level and alpha, a byte each: drawn as that grey in all three colours (glyph coverage: white
    /// with the coverage as alpha, half the memory of RGBA).</summary>
    GrayAlpha8,
}

/// <summary>
/// A picture in memory (RGBA8, or grey and alpha for glyph pages), rows from the top. The desktop backend uploads
/// it on first draw and again whenever <see cref="Version"/> changes (glyph atlas pages grow this way); headless
/// runs never upload.
/// A picture may be made with its size only and its pixels decoded on first use (<see cref="Pixels"/>), so
/// that loading many pictures costs little until they are drawn; such a picture may drop its pixels again once
/// the backend holds its copy (<see cref="ReleasePixels"/>).
/// </summary>
public sealed class Texture2D
{
    byte[]? pixels;
    Func<byte[]>? decode; // kept after decoding, so released pixels can be decoded again; dropped once they change
    readonly object gate = new();

    // Pictures whose pixels are still to be decoded, for a thread with time to spare (see DecodePending).
    static readonly List<WeakReference<Texture2D>> pending = new();
    static int pendingPruneAt = 64;

    public Texture2D(string name, int width, int height, byte[]? pixels = null, PixelLayout layout = PixelLayout.Rgba8)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        Layout = layout;
        int size = width * height * BytesPerPixel;
        this.pixels = pixels ?? new byte[size];
        if (this.pixels.Length != size) throw new ArgumentException("Pixel data does not match the size " + width + "×" + height + ".");
    }

    /// <summary>A picture of known size whose pixels <paramref name="decode"/> makes on first use; it must
    /// return <paramref name="width"/>×<paramref name="height"/> RGBA8 pixels and not throw.</summary>
    public Texture2D(string name, int width, int height, Func<byte[]> decode)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        this.decode = decode ?? throw new ArgumentNullException(nameof(decode));
        lock (pending)
        {
            if (pending.Count >= pendingPruneAt)
            {
                pending.RemoveAll(w => !w.TryGetTarget(out var t) || t.IsDecoded);
                pendingPruneAt = Math.Max(64, pending.Count * 2);
            }
            pending.Add(new WeakReference<Texture2D>(this));
        }
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>How <see cref="Pixels"/> holds each pixel; deferred pictures are always RGBA8.</summary>
    public PixelLayout Layout { get; }
    public int BytesPerPixel => Layout == PixelLayout.GrayAlpha8 ? 2 : 4;
    /// <summary>In <see cref="Layout"/>, straight alpha, top row first; decoded now if it was deferred.</summary>
    public byte[] Pixels => pixels ?? Decode();
    /// <summary>False while the pixels of a deferred picture are still to be decoded (or were released).</summary>
    public bool IsDecoded => pixels != null;
    /// <summary>Bumped by <see cref="MarkChanged"/>; the backend re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; } = 1;
    /// <summary>Backend's handle to the uploaded copy (owned by the backend).</summary>
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; }
    public bool IsUnloaded { get; private set; }

    public void MarkChanged()
    {
        Version++;
        // Changed pixels could not be decoded again: the file's bytes are of no more use.
        lock (gate) if (pixels != null) decode = null;
    }

    /// <summary>Drops the pixels of a picture decoded from its file and never changed, once the backend has its own
    /// copy: a large picture's pixels are then held once, by the graphics driver, not twice. Asked for again, they
    /// are decoded again. False, and the pixels kept, for a picture made from pixels or changed since.</summary>
    public bool ReleasePixels()
    {
        lock (gate)
        {
            if (decode is null || pixels is null) return false;
            pixels = null;
            return true;
        }
    }
    public void Unload() { IsUnloaded = true; }

    byte[] Decode()
    {
        lock (gate)
        {
            if (pixels != null) return pixels;
            var made = decode!();
            if (made.Length != Width * Height * 4)
                throw new InvalidOperationException("The decoded pixels of " + Name + " do not match its size " + Width + "×" + Height + ".");
            pixels = made;
            return made;
        }
    }

    /// <summary>
    /// Decodes every deferred picture made so far that is still in use. For a thread that has time before the
    /// pictures are drawn: the desktop's boot worker calls it while the window opens.
    /// </summary>
    public static void DecodePending()
    {
        WeakReference<Texture2D>[] all;
        lock (pending) { all = pending.ToArray(); pending.Clear(); }
        foreach (var w in all)
            if (w.TryGetTarget(out var t)) _ = t.Pixels;
    }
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
