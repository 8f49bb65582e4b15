using System.Buffers.Binary;
using System.Text;

namespace Tessel.Package;

/// <summary>
/// Writes the Win32 resource file (.res) the compiler embeds in Tessel.dll and the SDK copies into Tessel.exe: the
/// icon group from an .ico, the version information (with Tessel.exe as the original file name, which the compiler's
/// own resource would give as Tessel.dll) and the application manifest naming the product.
/// </summary>
public static class Win32Res
{
    const ushort RtIcon = 3, RtGroupIcon = 14, RtVersion = 16, RtManifest = 24;
    /// <summary>The icon group's id: the one the compiler gives an application icon.</summary>
    const ushort GroupIconId = 32512;

    /// <param name="DescriptionZh">The description in Chinese, written beside the English strings as a table of its
    /// own (simplified Chinese, Unicode); null for none.</param>
    public sealed record Info(string Version, string Product, string Description, string Company, string Copyright, string FileName,
                              string? DescriptionZh = null);

    /// <summary>The string tables of the version resource: U.S. English and simplified Chinese, both Unicode.</summary>
    public const string EnglishTable = "040904B0", ChineseTable = "080404B0";

    /// <summary>The resource's texts from the project's properties, as <c>dotnet msbuild -getProperty:Version
    /// -getProperty:Product -getProperty:AssemblyTitle -getProperty:TesselTitleZh -getProperty:Company -getProperty:Copyright
    /// -getProperty:AssemblyName</c> prints them (TesselTitleZh, the Chinese description, may be absent).</summary>
    /// <exception cref="InvalidDataException">A property is missing or the version is not N.N.N.</exception>
    public static Info FromProperties(string json)
    {
        System.Text.Json.JsonElement props;
        try { props = System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("Properties"); }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException("the project's properties are not what dotnet msbuild -getProperty prints: " + e.Message);
        }
        string Get(string name) => props.TryGetProperty(name, out var v) && v.GetString() is { Length: > 0 } s
            ? s : throw new InvalidDataException("the project's properties lack " + name);
        string version = Get("Version");
        if (!System.Text.RegularExpressions.Regex.IsMatch(version, @"^\d{1,4}\.\d{1,4}\.\d{1,4}$"))
            throw new InvalidDataException($"the version is '{version}', not N.N.N");
        string? zh = props.TryGetProperty("TesselTitleZh", out var z) && z.GetString() is { Length: > 0 } t ? t : null;
        return new Info(version, Get("Product"), Get("AssemblyTitle"), Get("Company"), Get("Copyright"), Get("AssemblyName") + ".exe", zh);
    }

    public static void Write(string icoPath, Info info, string outPath)
    {
        using var ms = new MemoryStream();
        Entry(ms, 0, 0, Array.Empty<byte>());   // a .res file starts with an empty entry
        var (images, group) = SplitIco(File.ReadAllBytes(icoPath));
        for (int i = 0; i < images.Count; i++) Entry(ms, RtIcon, (ushort)(i + 1), images[i]);
        Entry(ms, RtGroupIcon, GroupIconId, group);
        Entry(ms, RtVersion, 1, VersionInfo(info));
        Entry(ms, RtManifest, 1, Encoding.UTF8.GetBytes(Manifest(info)));
        File.WriteAllBytes(outPath, ms.ToArray());
    }

    /// <summary>The application manifest: the product's identity, run as the invoking user, Windows 10 and later.</summary>
    public static string Manifest(Info info) => $"""
        <?xml version="1.0" encoding="UTF-8" standalone="yes"?>
        <assembly xmlns="urn:schemas-microsoft-com:asm.v1" manifestVersion="1.0">
          <assemblyIdentity type="win32" name="{info.Product}" version="{info.Version}.0" processorArchitecture="amd64"/>
          <description>{info.Description}</description>
          <trustInfo xmlns="urn:schemas-microsoft-com:asm.v3">
            <security>
              <requestedPrivileges>
                <requestedExecutionLevel level="asInvoker" uiAccess="false"/>
              </requestedPrivileges>
            </security>
          </trustInfo>
          <compatibility xmlns="urn:schemas-microsoft-com:compatibility.v1">
            <application>
              <supportedOS Id="{"{"}8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a{"}"}"/>
            </application>
          </compatibility>
        </assembly>
        """;

    /// <summary>One resource: its header (type and name as ordinals, neutral language) and its data, each padded
    /// to four bytes.</summary>
    static void Entry(Stream s, ushort type, ushort name, byte[] data)
    {
        Span<byte> h = stackalloc byte[32];
        h.Clear();
        BinaryPrimitives.WriteInt32LittleEndian(h, data.Length);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 32);
        BinaryPrimitives.WriteUInt16LittleEndian(h[8..], 0xFFFF);
        BinaryPrimitives.WriteUInt16LittleEndian(h[10..], type);
        BinaryPrimitives.WriteUInt16LittleEndian(h[12..], 0xFFFF);
        BinaryPrimitives.WriteUInt16LittleEndian(h[14..], name);
        if (type != 0) BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 0x1030);   // moveable, pure, discardable
        s.Write(h);
        s.Write(data);
        while (s.Position % 4 != 0) s.WriteByte(0);
    }

    /// <summary>The images of an .ico and the icon group that lists them by resource id (1, 2, …).</summary>
    static (List<byte[]> Images, byte[] Group) SplitIco(byte[] ico)
    {
        if (ico.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)) != 1)
            throw new InvalidDataException("not an .ico file");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var images = new List<byte[]>();
        var group = new byte[6 + 14 * count];
        ico.AsSpan(0, 6).CopyTo(group);
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            int size = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            if (offset < 0 || size < 0 || offset + size > ico.Length) throw new InvalidDataException($"icon image {i} lies outside the file");
            images.Add(ico.AsSpan(offset, size).ToArray());
            var g = group.AsSpan(6 + 14 * i, 14);
            e[..12].CopyTo(g);                                        // width … bytes in resource
            BinaryPrimitives.WriteUInt16LittleEndian(g[12..], (ushort)(i + 1));
        }
        return (images, group);
    }

    /// <summary>VS_VERSIONINFO: the fixed block (file and product version, an application for 32-bit Windows), the
    /// strings in U.S. English (and, where the info has a Chinese description, in simplified Chinese beside them), and
    /// the translations they are in.</summary>
    static byte[] VersionInfo(Info info)
    {
        var parts = info.Version.Split('.').Select(ushort.Parse).Concat(new ushort[] { 0, 0, 0, 0 }).Take(4).ToArray();
        var fixedInfo = new byte[52];
        var f = fixedInfo.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(f, 0xFEEF04BD);
        BinaryPrimitives.WriteUInt32LittleEndian(f[4..], 0x00010000);
        uint ms = (uint)(parts[0] << 16 | parts[1]), ls = (uint)(parts[2] << 16 | parts[3]);
        BinaryPrimitives.WriteUInt32LittleEndian(f[8..], ms);
        BinaryPrimitives.WriteUInt32LittleEndian(f[12..], ls);
        BinaryPrimitives.WriteUInt32LittleEndian(f[16..], ms);
        BinaryPrimitives.WriteUInt32LittleEndian(f[20..], ls);
        BinaryPrimitives.WriteUInt32LittleEndian(f[24..], 0x3F);
        BinaryPrimitives.WriteUInt32LittleEndian(f[32..], 0x00040004);   // VOS_NT_WINDOWS32
        BinaryPrimitives.WriteUInt32LittleEndian(f[36..], 1);            // VFT_APP

        string version = string.Join('.', parts);
        var strings = new (string Key, string Value)[]
        {
            ("CompanyName", info.Company), ("FileDescription", info.Description), ("FileVersion", version),
            ("InternalName", Path.GetFileNameWithoutExtension(info.FileName)), ("LegalCopyright", info.Copyright),
            ("OriginalFilename", info.FileName), ("ProductName", info.Product), ("ProductVersion", info.Version),
        };
        var tables = new List<byte[]> { Block(EnglishTable, 0, true, Array.Empty<byte>(), strings.Select(p => StringBlock(p.Key, p.Value)).ToArray()) };
        var languages = new List<ushort> { 0x0409 };
        if (info.DescriptionZh is { } zh)
        {
            var chinese = strings.Select(p => p.Key == "FileDescription" ? (p.Key, zh) : p);
            tables.Add(Block(ChineseTable, 0, true, Array.Empty<byte>(), chinese.Select(p => StringBlock(p.Key, p.Item2)).ToArray()));
            languages.Add(0x0804);
        }
        var stringInfo = Block("StringFileInfo", 0, true, Array.Empty<byte>(), tables.ToArray());
        var translation = new byte[4 * languages.Count];
        for (int i = 0; i < languages.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(translation.AsSpan(4 * i), languages[i]);
            BinaryPrimitives.WriteUInt16LittleEndian(translation.AsSpan(4 * i + 2), 0x04B0);
        }
        var varInfo = Block("VarFileInfo", 0, true, Array.Empty<byte>(), Block("Translation", (ushort)translation.Length, false, translation));
        return Block("VS_VERSION_INFO", 52, false, fixedInfo, stringInfo, varInfo);
    }

    static byte[] StringBlock(string key, string value)
    {
        var text = Encoding.Unicode.GetBytes(value + "\0");
        return Block(key, (ushort)(value.Length + 1), true, text);
    }

    /// <summary>One version block: length, value length (bytes, or characters for text), type, key, the value and
    /// the children, each aligned to four bytes.</summary>
    static byte[] Block(string key, ushort valueLength, bool text, byte[] value, params byte[][] children)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write(valueLength); w.Write((ushort)(text ? 1 : 0));
        w.Write(Encoding.Unicode.GetBytes(key + "\0"));
        Align(ms);
        w.Write(value);
        foreach (var c in children) { Align(ms); w.Write(c); }
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)bytes.Length);
        return bytes;
    }

    static void Align(MemoryStream ms)
    {
        while (ms.Position % 4 != 0) ms.WriteByte(0);
    }
}
