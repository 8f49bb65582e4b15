using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>Small asset files made in code: PNG and WAV encoders, bundle and resource folders.</summary>
public static class AssetFixtures
{
    // ---- PNG ----

    /// <summary>An 8-bit PNG (colour type 6 = RGBA, 2 = RGB, 0 = grey) of the given pixel rows, filter 0, one IDAT.</summary>
    public static byte[] Png(int width, int height, byte colorType, byte[] pixels)
    {
        int channels = colorType switch { 6 => 4, 2 => 3, 0 => 1, _ => throw new ArgumentException("colour type") };
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            raw.Write(pixels, y * width * channels, width * channels);
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = colorType;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Writes one PNG chunk: length, type, data and checksum.</summary>
    public static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A 2×1 RGBA picture: opaque red, then half-transparent blue.</summary>
    public static byte[] TinyPng() => Png(2, 1, 6, [255, 0, 0, 255, 0, 0, 255, 128]);

    // ---- WAV ----

    /// <summary>A RIFF/WAVE file with one format chunk and one data chunk (and a padded "LIST" chunk before it).</summary>
    public static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false)
    {
        var fmt = new MemoryStream();
        var w = new BinaryWriter(fmt);
        w.Write((ushort)(extensible ? 0xFFFE : format));
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0u);
            w.Write((ushort)format); // first two bytes of the sub-format GUID
            w.Write(new byte[14]);
        }
        var body = new MemoryStream();
        var bw = new BinaryWriter(body);
        bw.Write("WAVE"u8);
        bw.Write("fmt "u8); bw.Write((int)fmt.Length); bw.Write(fmt.ToArray());
        bw.Write("LIST"u8); bw.Write(3); bw.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        bw.Write("data"u8); bw.Write(data.Length); bw.Write(data);
        var file = new MemoryStream();
        var fw = new BinaryWriter(file);
        fw.Write("RIFF"u8); fw.Write((int)body.Length); fw.Write(body.ToArray());
        return file.ToArray();
    }

    /// <summary>16-bit mono PCM of <paramref name="samples"/> at <paramref name="rate"/> Hz.</summary>
    public static byte[] Wav16(int rate, params short[] samples)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        return Wav(1, 1, rate, 16, data);
    }

    // ---- folders ----

    /// <summary>Writes a file below <paramref name="root"/> ("/"-separated relative path).</summary>
    public static string WriteFile(string root, string relative, byte[] data)
    {
        string path = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Writes a bundle into <c>root/AssetBundles/&lt;platform&gt;/name</c> and returns its path.</summary>
    public static string WriteBundle(string root, string name, params BundleEntry[] entries)
    {
        string path = AssetPaths.BundlePath(root, global::Engine.Platform.PlatformName, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        BundleArchive.Write(path, name, entries);
        return path;
    }
}
