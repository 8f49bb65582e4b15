using System.Formats.Tar;
using System.IO.Compression;

namespace Tessel.Package;

/// <summary>One file or folder of a package, by its path inside the archive ('/'-separated).</summary>
public sealed record PackageEntry(string Path, bool IsDirectory, long Length, UnixFileMode Mode);

/// <summary>
/// Writes a folder into a .tar.gz or .zip under its own name, entries sorted, Unix file modes kept (so the game's
/// executable stays executable when a zip is opened on macOS), and reads them back for the check.
/// </summary>
public static class Archives
{
    const UnixFileMode Executable = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
    const UnixFileMode Readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    public static void Create(string folder, string archive)
    {
        folder = System.IO.Path.GetFullPath(folder);
        string root = System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(folder));
        var files = Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => (full: p, name: root + "/" + System.IO.Path.GetRelativePath(folder, p).Replace('\\', '/')))
            .OrderBy(e => e.name, StringComparer.Ordinal).ToList();
        if (File.Exists(archive)) File.Delete(archive);
        if (archive.EndsWith(".tar.gz", StringComparison.Ordinal)) WriteTarGz(folder, root, files, archive);
        else if (archive.EndsWith(".zip", StringComparison.Ordinal)) WriteZip(folder, root, files, archive);
        else throw new ArgumentException("an archive ends in .tar.gz or .zip: " + archive);
    }

    /// <summary>What a player's file gets: readable by all, executable where the staged file is.</summary>
    static UnixFileMode ModeOf(string path, bool directory)
    {
        bool exec = directory || (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0);
        return exec ? Readable | Executable : Readable;
    }

    static void WriteTarGz(string folder, string root, List<(string full, string name)> files, string archive)
    {
        using var output = File.Create(archive);
        using var gz = new GZipStream(output, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax, leaveOpen: false);
        var time = DateTimeOffset.UtcNow;
        tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, root + "/") { Mode = ModeOf(folder, true), ModificationTime = time });
        foreach (var (full, name) in files)
        {
            bool dir = Directory.Exists(full);
            var entry = new PaxTarEntry(dir ? TarEntryType.Directory : TarEntryType.RegularFile, dir ? name + "/" : name)
            {
                Mode = ModeOf(full, dir),
                ModificationTime = time,
            };
            if (dir) { tar.WriteEntry(entry); continue; }
            using var data = File.OpenRead(full);
            entry.DataStream = data;
            tar.WriteEntry(entry);
        }
    }

    static void WriteZip(string folder, string root, List<(string full, string name)> files, string archive)
    {
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (full, name) in files.Prepend((folder, root)))
        {
            bool dir = Directory.Exists(full);
            var entry = zip.CreateEntry(dir ? name + "/" : name, dir ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize);
            // The high 16 bits of a zip entry's external attributes hold the Unix type and mode.
            int type = dir ? 0x4000 : 0x8000;
            entry.ExternalAttributes = (type | (int)ModeOf(full, dir)) << 16;
            if (dir) continue;
            using var data = File.OpenRead(full);
            using var into = entry.Open();
            data.CopyTo(into);
        }
    }

    /// <summary>The entries of a .tar.gz or .zip, in archive order.</summary>
    public static List<PackageEntry> List(string archive)
    {
        var list = new List<PackageEntry>();
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                bool dir = e.FullName.EndsWith('/');
                list.Add(new PackageEntry(e.FullName.TrimEnd('/'), dir, e.Length, (UnixFileMode)((e.ExternalAttributes >> 16) & 0xFFF)));
            }
            return list;
        }
        using var input = File.OpenRead(archive);
        using var gz = new GZipStream(input, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
            list.Add(new PackageEntry(e.Name.TrimEnd('/'), e.EntryType == TarEntryType.Directory, e.Length, e.Mode));
        return list;
    }

    /// <summary>The bytes of one file of a .tar.gz or .zip, or null when it holds no such file.</summary>
    public static byte[]? Read(string archive, string path)
    {
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            if (zip.GetEntry(path) is not { } entry) return null;
            using var s = entry.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
        using var input = File.OpenRead(archive);
        using var gz = new GZipStream(input, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
        {
            if (e.Name != path || e.DataStream is null) continue;
            using var ms = new MemoryStream();
            e.DataStream.CopyTo(ms);
            return ms.ToArray();
        }
        return null;
    }
}
