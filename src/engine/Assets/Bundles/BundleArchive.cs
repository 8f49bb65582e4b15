using System.IO.Compression;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>The kinds of asset a bundle can hold, as written in its index.</summary>
public static class BundleAssetKind
{
    /// <summary>An object template (JSON node tree).</summary>
    public const string Template = "template";
    /// <summary>Raw bytes, handed over as they are (e.g. the encoded level table).</summary>
    public const string Text = "text";
    /// <summary>A PNG picture.</summary>
    public const string Texture = "texture";
    /// <summary>A WAV sound clip.</summary>
    public const string Audio = "audio";
    /// <summary>A configuration object (JSON).</summary>
    public const string Config = "config";
    /// <summary>The platform's bundle manifest (JSON).</summary>
    public const string Manifest = "manifest";

    /// <summary>Every kind the index may name.</summary>
    public static IReadOnlyCollection<string> All { get; } =
        new[] { Template, Text, Texture, Audio, Config, Manifest };

    public static bool IsKnown(string kind) => All.Contains(kind);

    /// <summary>The file extension an asset of this kind carries inside the archive.</summary>
    public static string Extension(string kind) => kind switch
    {
        Template or Config or Manifest => ".json",
        Texture => ".png",
        Audio => ".wav",
        Text => ".bytes",
        _ => throw new ArgumentException("unknown asset kind \"" + kind + "\"", nameof(kind)),
    };
}

/// <summary>One asset to be written into a bundle.</summary>
public sealed record BundleEntry(string Name, string Kind, byte[] Data);

/// <summary>One asset listed in an opened bundle's index.</summary>
public sealed record BundleAssetInfo(string Name, string Kind, string EntryPath);

/// <summary>A bundle file (or its index) is damaged or not a bundle at all.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string filePath, string problem, Exception? inner = null)
        : base(filePath + ": " + problem, inner)
    {
        FilePath = filePath;
        Problem = problem;
    }

    /// <summary>The bundle file that could not be read.</summary>
    public string FilePath { get; }

    /// <summary>What is wrong with it, without the file name.</summary>
    public string Problem { get; }
}

/// <summary>
/// The asset bundle container: a zip archive holding <c>index.json</c> and one entry per asset.
/// <code>
/// { "format": 1, "name": "ui.varn",
///   "assets": [ { "name": "MainView", "kind": "template", "entry": "assets/MainView.json" } ] }
/// </code>
/// Asset names are short names (no folder, no extension), unique within the bundle. Entry paths are
/// relative, use "/" and never contain "..". <see cref="Open"/> reads the archive's directory and checks
/// the index once; <see cref="ReadBytes"/> then reads and decompresses one asset from the file on demand, so
/// an open bundle holds only its directory in memory, not the file (a bundle of pictures is megabytes). The
/// file stays open, shared (it may be replaced meanwhile), until <see cref="Dispose"/>. Safe to read from
/// several threads.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    /// <summary>Name of the index entry inside the archive.</summary>
    public const string IndexEntryName = "index.json";

    /// <summary>The only index format this code reads and writes.</summary>
    public const int FormatVersion = 1;

    static readonly DateTimeOffset FixedEntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    readonly object gate = new();
    readonly Dictionary<string, BundleAssetInfo> byName;
    ZipArchive? zip;

    BundleArchive(string filePath, string name, ZipArchive zip, List<BundleAssetInfo> entries)
    {
        FilePath = filePath;
        Name = name;
        this.zip = zip;
        Entries = entries;
        byName = entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
    }

    /// <summary>The file this archive was opened from.</summary>
    public string FilePath { get; }

    /// <summary>The bundle name recorded in the index (e.g. "ui.varn").</summary>
    public string Name { get; }

    /// <summary>The assets of the bundle, in index order.</summary>
    public IReadOnlyList<BundleAssetInfo> Entries { get; }

    public bool Contains(string assetName) => byName.ContainsKey(assetName);

    public bool TryGetEntry(string assetName, out BundleAssetInfo info) => byName.TryGetValue(assetName, out info!);

    /// <summary>
    /// Writes a bundle file, replacing any file at <paramref name="path"/>. The output depends only on the
    /// arguments (entry times are fixed), so an unchanged bundle is rebuilt byte for byte.
    /// </summary>
    /// <exception cref="ArgumentException">An asset name is empty, not a short name, or given twice; or a kind is unknown.</exception>
    public static void Write(string path, string bundleName, IEnumerable<BundleEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(entries);
        if (string.IsNullOrEmpty(bundleName)) throw new ArgumentException("a bundle needs a name", nameof(bundleName));

        var list = entries.ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in list)
        {
            ArgumentNullException.ThrowIfNull(e.Data, "entry data");
            if (!IsShortName(e.Name))
                throw new ArgumentException("\"" + e.Name + "\" is not a short asset name (no folder, no \"..\", no control characters)", nameof(entries));
            if (!BundleAssetKind.IsKnown(e.Kind))
                throw new ArgumentException("asset \"" + e.Name + "\" has the unknown kind \"" + e.Kind + "\"", nameof(entries));
            if (!seen.Add(e.Name))
                throw new ArgumentException("asset \"" + e.Name + "\" is given twice", nameof(entries));
        }

        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        using (var archive = new ZipArchive(file, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new
            {
                format = FormatVersion,
                name = bundleName,
                assets = list.Select(e => new { name = e.Name, kind = e.Kind, entry = EntryPathFor(e) }).ToArray(),
            };
            WriteEntry(archive, IndexEntryName, JsonSerializer.SerializeToUtf8Bytes(index, new JsonSerializerOptions { WriteIndented = true }), CompressionLevel.Optimal);
            foreach (var e in list)
            {
                // PNG data is compressed already; deflating it again only costs time. The rest stays deflated even
                // where inflating costs time at start (a large table): most damage to a deflated entry shows when it
                // is read, where a stored one would be read as it is (reading does not check the zip's checksum).
                var level = e.Kind == BundleAssetKind.Texture ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                WriteEntry(archive, EntryPathFor(e), e.Data, level);
            }
        }
        file.Flush(true);
    }

    /// <summary>The largest asset read out of a bundle.</summary>
    public const long MaxAssetBytes = 256L << 20;

    /// <summary>Opens a bundle file and checks its index.</summary>
    /// <exception cref="FileNotFoundException">There is no file at <paramref name="path"/>.</exception>
    /// <exception cref="BundleFormatException">The file is not a zip archive, or its index is missing or wrong.</exception>
    public static BundleArchive Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream file;
        try { file = RegularFile.OpenRead(path); }
        catch (InvalidDataException e) { throw new BundleFormatException(path, "cannot be read (" + e.Message + ")", e); }
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException)
        {
            file.Dispose();
            throw new BundleFormatException(path, "not a bundle archive (" + e.Message + ")", e);
        }

        try
        {
            var (name, entries) = ReadIndex(path, zip);
            return new BundleArchive(path, name, zip, entries);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>Reads one asset's bytes.</summary>
    /// <exception cref="KeyNotFoundException">The bundle holds no asset of that name.</exception>
    /// <exception cref="BundleFormatException">The asset's entry is damaged.</exception>
    /// <exception cref="ObjectDisposedException">The archive was disposed.</exception>
    public byte[] ReadBytes(string assetName)
    {
        if (!byName.TryGetValue(assetName, out var info))
            throw new KeyNotFoundException("bundle \"" + Name + "\" holds no asset \"" + assetName + "\"");
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(zip is null, this);
            var entry = zip.GetEntry(info.EntryPath)
                ?? throw new BundleFormatException(FilePath, "entry \"" + info.EntryPath + "\" of asset \"" + assetName + "\" is missing");
            try
            {
                // The size the archive records, read into one buffer; a size that is wrong shows as damage.
                if (entry.Length > MaxAssetBytes)
                    throw new InvalidDataException("it claims " + entry.Length + " bytes, more than the " + MaxAssetBytes + " an asset may hold");
                var bytes = new byte[entry.Length];
                using var stream = entry.Open();
                stream.ReadExactly(bytes);
                if (stream.ReadByte() >= 0) throw new InvalidDataException("it holds more bytes than it records");
                return bytes;
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                throw new BundleFormatException(FilePath, "entry \"" + info.EntryPath + "\" of asset \"" + assetName + "\" is damaged (" + e.Message + ")", e);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            zip?.Dispose();
            zip = null;
        }
    }

    /// <summary>True for a name that can stand as an asset's short name.</summary>
    public static bool IsShortName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name != "." && name != ".."
        && name.IndexOfAny(new[] { '/', '\\', ':' }) < 0
        && !name.Any(char.IsControl);

    /// <summary>
    /// True for a path that stays inside the archive: relative, "/"-separated, with no empty, "." or ".."
    /// segment and no drive or backslash.
    /// </summary>
    public static bool IsSafeEntryPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path.Contains('\\') || path.Contains(':') || path.Any(char.IsControl)) return false;
        if (path.StartsWith('/') || Path.IsPathRooted(path)) return false;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    static string EntryPathFor(BundleEntry e) => "assets/" + e.Name + BundleAssetKind.Extension(e.Kind);

    static void WriteEntry(ZipArchive archive, string entryPath, byte[] data, CompressionLevel level)
    {
        var entry = archive.CreateEntry(entryPath, level);
        entry.LastWriteTime = FixedEntryTime;
        using var s = entry.Open();
        s.Write(data);
    }

    static (string name, List<BundleAssetInfo> entries) ReadIndex(string path, ZipArchive zip)
    {
        ZipArchiveEntry? indexEntry;
        try
        {
            indexEntry = zip.GetEntry(IndexEntryName);
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException(path, "not a bundle archive (" + e.Message + ")", e);
        }
        if (indexEntry is null) throw new BundleFormatException(path, "no " + IndexEntryName + " in the archive");

        JsonDocument doc;
        try
        {
            using var s = indexEntry.Open();
            doc = JsonDocument.Parse(s);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
        {
            throw new BundleFormatException(path, IndexEntryName + " cannot be read (" + e.Message + ")", e);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("the index is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out int version))
                throw Bad("the index has no \"format\" number");
            if (version != FormatVersion) throw Bad("index format " + version + " is not supported (expected " + FormatVersion + ")");
            string name = RequiredString(root, "name", "the index");
            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
                throw Bad("the index has no \"assets\" array");

            var entries = new List<BundleAssetInfo>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var a in assets.EnumerateArray())
            {
                string where = "assets[" + i + "]";
                if (a.ValueKind != JsonValueKind.Object) throw Bad(where + " is not an object");
                string assetName = RequiredString(a, "name", where);
                string kind = RequiredString(a, "kind", where);
                string entryPath = RequiredString(a, "entry", where);
                if (!IsShortName(assetName)) throw Bad(where + ": \"" + assetName + "\" is not a short asset name");
                if (!BundleAssetKind.IsKnown(kind)) throw Bad(where + ": unknown kind \"" + kind + "\"");
                if (!IsSafeEntryPath(entryPath)) throw Bad(where + ": entry path \"" + entryPath + "\" is rooted or leaves the archive");
                if (entryPath == IndexEntryName) throw Bad(where + ": entry path \"" + entryPath + "\" is the index itself");
                if (!seen.Add(assetName)) throw Bad(where + ": asset \"" + assetName + "\" is listed twice");
                if (zip.GetEntry(entryPath) is null) throw Bad(where + ": entry \"" + entryPath + "\" is not in the archive");
                entries.Add(new BundleAssetInfo(assetName, kind, entryPath));
                i++;
            }
            return (name, entries);
        }

        BundleFormatException Bad(string problem) => new(path, problem);

        string RequiredString(JsonElement obj, string property, string where)
        {
            if (!obj.TryGetProperty(property, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
                throw Bad(where + " has no \"" + property + "\" string");
            return v.GetString()!;
        }
    }
}
