using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// Walks the chunks of a PNG after its signature: the type and data of each in turn. Stops at the end of the
/// file, or at a chunk whose length does not fit the file, which marks the walk <see cref="Broken"/>.
/// Checksums are not read.
/// </summary>
internal ref struct PngChunks
{
    readonly ReadOnlySpan<byte> png;
    int pos;

    public PngChunks(ReadOnlySpan<byte> png)
    {
        this.png = png;
        pos = 8;
        Broken = false;
    }

    /// <summary>True when a chunk's length ran past the end of the file.</summary>
    public bool Broken { get; private set; }

    /// <summary>Where the data of the chunk <see cref="Next"/> returned last starts in the file.</summary>
    public int DataOffset { get; private set; }

    public bool Next(out ReadOnlySpan<byte> type, out ReadOnlySpan<byte> data)
    {
        type = data = default;
        if (Broken || pos + 12 > png.Length) return false;
        int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
        if (length < 0 || length > png.Length - pos - 12) { Broken = true; return false; }
        type = png.Slice(pos + 4, 4);
        data = png.Slice(pos + 8, length);
        DataOffset = pos + 8;
        pos += 12 + length;
        return true;
    }
}
