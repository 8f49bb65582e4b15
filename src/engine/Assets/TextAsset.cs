using System.Text;

namespace Engine.Assets;

/// <summary>Raw bytes of a file or bundle entry, handed over as they are (e.g. the encoded level table).</summary>
public sealed class TextAsset
{
    string? text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? "";
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public string Name { get; }
    public byte[] Bytes { get; }

    /// <summary>The bytes decoded as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => text ??= DecodeUtf8(Bytes);

    /// <summary>Set when the bundle it came from was unloaded with its objects, or it was unloaded itself.</summary>
    public bool IsUnloaded { get; private set; }

    internal void MarkUnloaded() => IsUnloaded = true;

    public override string ToString() => "TextAsset(" + Name + ", " + Bytes.Length + " bytes)";

    static string DecodeUtf8(byte[] b)
    {
        ReadOnlySpan<byte> span = b;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
