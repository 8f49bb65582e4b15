using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Tessel.Package;

/// <summary>Reads the Win32 resources of a Windows executable: which resource types it holds, and the strings of
/// its version information. Enough to check a package without running it.</summary>
public sealed class PeResources
{
    public const int Icon = 3, GroupIcon = 14, VersionInfo = 16, Manifest = 24;

    /// <summary>Resource type id → the raw data of each resource of that type.</summary>
    public Dictionary<int, List<byte[]>> ByType { get; } = new();

    /// <summary>The subsystem the executable asks for: WindowsGui for a windowed program, WindowsCui for a console one.</summary>
    public Subsystem Subsystem { get; }

    /// <summary>The first application manifest's text, or null.</summary>
    public string? ManifestText => ByType.TryGetValue(Manifest, out var list) && list.Count > 0 ? Encoding.UTF8.GetString(list[0]) : null;

    public PeResources(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image));
        Subsystem = pe.PEHeaders.PEHeader?.Subsystem ?? Subsystem.Unknown;
        var dir = pe.PEHeaders.PEHeader?.ResourceTableDirectory ?? default;
        if (dir.RelativeVirtualAddress == 0 || dir.Size == 0) return;
        var section = pe.GetSectionData(dir.RelativeVirtualAddress);
        var table = section.GetContent(0, dir.Size).AsSpan().ToArray();
        byte[] Data(int rva, int size) => pe.GetSectionData(rva).GetContent(0, size).AsSpan().ToArray();

        foreach (var (typeId, typeOffset) in Entries(table, 0))
        {
            if (typeOffset >= 0) continue;   // a leaf right under the root: not a valid resource tree, ignore
            var list = new List<byte[]>();
            foreach (var (_, nameOffset) in Entries(table, typeOffset & 0x7FFFFFFF))
                foreach (var (_, langOffset) in Entries(table, nameOffset & 0x7FFFFFFF))
                {
                    if (langOffset < 0) continue;
                    int rva = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(langOffset));
                    int size = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(langOffset + 4));
                    list.Add(Data(rva, size));
                }
            ByType[typeId] = list;
        }
    }

    static IEnumerable<(int id, int offset)> Entries(byte[] table, int at)
    {
        int named = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(at + 12));
        int ids = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(at + 14));
        var result = new List<(int, int)>();
        for (int i = 0; i < named + ids; i++)
        {
            int e = at + 16 + i * 8;
            result.Add((BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(e)), BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(e + 4))));
        }
        return result;
    }

    /// <summary>The value of one string of the first version resource ("ProductVersion", "FileVersion", …), or null.</summary>
    public string? VersionString(string key) =>
        ByType.TryGetValue(VersionInfo, out var list) && list.Count > 0 ? VersionStringIn(list[0], key) : null;

    /// <summary>The value of one string of a version resource's data (of its first string table, or of the table
    /// <paramref name="table"/>, such as "080404B0"), or null.</summary>
    public static string? VersionStringIn(byte[] versionResource, string key, string? table = null)
    {
        string text = Encoding.Unicode.GetString(versionResource);
        int from = 0;
        if (table is not null && (from = text.IndexOf(table + "\0", StringComparison.Ordinal)) < 0) return null;
        int at = text.IndexOf(key + "\0", from, StringComparison.Ordinal);
        if (at < 0) return null;
        int start = at + key.Length;
        while (start < text.Length && text[start] == '\0') start++;   // the key's terminator and the padding
        int end = text.IndexOf('\0', start);
        return end < 0 ? null : text[start..end];
    }

    /// <summary>The pixel sizes listed by the first icon group (256 is stored as 0).</summary>
    public List<int> GroupIconSizes()
    {
        var sizes = new List<int>();
        if (!ByType.TryGetValue(GroupIcon, out var list) || list.Count == 0) return sizes;
        var g = list[0];
        int count = BinaryPrimitives.ReadUInt16LittleEndian(g.AsSpan(4));
        for (int i = 0; i < count && 6 + i * 14 < g.Length; i++)
            sizes.Add(g[6 + i * 14] == 0 ? 256 : g[6 + i * 14]);
        return sizes;
    }
}
