/*
 * Checks that an archive written by BundleArchive.Write can be opened and read back by asset name,
 * and that bad input is refused with a precise error. Healthy archives come from the writer
 * itself; broken ones are zipped by hand through the Zip and Index helpers, or made by altering
 * bytes in a finished file. Index faults are expected as soon as Open runs, whereas damaged asset
 * data is expected to surface at ReadBytes. Each test works in a TempDir of its own, so no files
 * are shared between tests.
 */
using System.IO.Compression;
using System.Text;
using Engine.Assets;

namespace ContentBuild.Tests.Bundles;

public class BundleArchiveTests
{
    [Fact]
    public void Written_assets_read_back_by_name_with_their_kinds()
    {
        using var dir = new TempDir();
        string path = dir["ui.varn"];
        var big = new byte[100_000];
        // The fixed seed gives the same bytes on each run, and random bytes hardly compress, so
        // this entry stays large inside the archive.
        new Random(7).NextBytes(big);
        BundleArchive.Write(path, "ui.varn", new[]
        {
            new BundleEntry("MainView", BundleAssetKind.Template, "{}"u8.ToArray()),
            new BundleEntry("coin", BundleAssetKind.Texture, big),
            new BundleEntry("empty", BundleAssetKind.Text, Array.Empty<byte>()),
        });

        using var bundle = BundleArchive.Open(path);
        Assert.Equal("ui.varn", bundle.Name);
        // The extension in the entry path follows from the kind: template gives .json, texture
        // .png and text .bytes. The order is that of the input, not a sorted one.
        Assert.Equal(new[] { ("MainView", "template", "assets/MainView.json"), ("coin", "texture", "assets/coin.png"), ("empty", "text", "assets/empty.bytes") },
                     bundle.Entries.Select(e => (e.Name, e.Kind, e.EntryPath)));
        Assert.Equal("{}"u8.ToArray(), bundle.ReadBytes("MainView"));
        Assert.Equal(big, bundle.ReadBytes("coin"));
        Assert.Empty(bundle.ReadBytes("empty"));
        Assert.True(bundle.Contains("coin"));
        // Lookup is case-sensitive: "coin" was written, so "Coin" is a missing key.
        Assert.Throws<KeyNotFoundException>(() => bundle.ReadBytes("Coin"));

        // The using declaration disposes the bundle again when the method ends, so Dispose has to
        // tolerate a second call.
        bundle.Dispose();
        Assert.Throws<ObjectDisposedException>(() => bundle.ReadBytes("coin"));
    }

    [Fact]
    public void The_same_entries_give_the_same_bytes()
    {
        using var dir = new TempDir();
        var entries = new[] { new BundleEntry("a", BundleAssetKind.Audio, new byte[] { 1, 2, 3 }) };
        BundleArchive.Write(dir["1"], "x.varn", entries);
        BundleArchive.Write(dir["2"], "x.varn", entries);
        Assert.Equal(File.ReadAllBytes(dir["1"]), File.ReadAllBytes(dir["2"]));

        // No clock in the archive: every entry carries one fixed time, so a rebuild at another moment matches too.
        using var zip = ZipFile.OpenRead(dir["1"]);
        Assert.All(zip.Entries, e => Assert.Equal((1980, 1, 1), (e.LastWriteTime.Year, e.LastWriteTime.Month, e.LastWriteTime.Day)));
    }

    [Theory]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("c:x")]
    public void Writing_refuses_names_that_are_not_short_names(string name)
    {
        using var dir = new TempDir();
        // Building the entry and writing it both happen inside the lambda, so the test holds
        // whichever of the two throws.
        Assert.Throws<ArgumentException>(() =>
            BundleArchive.Write(dir["b"], "b.varn", new[] { new BundleEntry(name, BundleAssetKind.Text, new byte[1]) }));
    }

    [Fact]
    public void Writing_refuses_a_name_given_twice_and_an_unknown_kind()
    {
        using var dir = new TempDir();
        // The two entries differ in kind, so it is the name alone that clashes; reading goes by
        // name and could not tell them apart.
        Assert.Throws<ArgumentException>(() => BundleArchive.Write(dir["b"], "b.varn", new[]
        {
            new BundleEntry("a", BundleAssetKind.Text, new byte[1]), new BundleEntry("a", BundleAssetKind.Audio, new byte[1]),
        }));
        // Kinds are plain strings, so a value such as "sprite" compiles and has to be caught at
        // run time.
        Assert.Throws<ArgumentException>(() => BundleArchive.Write(dir["b"], "b.varn", new[] { new BundleEntry("a", "sprite", new byte[1]) }));
    }

    /// <summary>
    /// Builds a zip without BundleArchive.Write, so the index can hold anything. A null index
    /// leaves index.json out altogether.
    /// </summary>
    static string Zip(TempDir dir, string? index, params (string Path, string Data)[] entries)
    {
        string path = dir["damaged.varn"];
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        if (index is not null) Add("index.json", index);
        foreach (var (p, d) in entries) Add(p, d);
        // The zip is disposed before the file, in reverse order of declaration, and that writes
        // the zip directory. The caller therefore gets the path of a complete, closed archive.
        return path;

        void Add(string name, string data)
        {
            // An archive in Create mode allows one open entry at a time, so the stream must be
            // closed before the next Add.
            using var s = zip.CreateEntry(name).Open();
            s.Write(Encoding.UTF8.GetBytes(data));
        }
    }

    /// <summary>
    /// Backslashes in the entry path are doubled so that JSON parsing gives them back: assets\a.png
    /// would otherwise hold the invalid escape \a, and the test would meet a syntax error instead
    /// of the path check. The name and kind are inserted unescaped.
    /// </summary>
    static string Index(string entry, string name = "a", string kind = "texture") =>
        "{ \"format\": 1, \"name\": \"x.varn\", \"assets\": [ { \"name\": \"" + name + "\", \"kind\": \"" + kind + "\", \"entry\": \"" + entry.Replace("\\", "\\\\") + "\" } ] }";

    /// <summary>
    /// Pairs an index text with a fragment of the expected problem. The archive under test also
    /// holds assets/a.png, so rows pointing there fail for their name, kind or repetition and not
    /// for a missing entry. In "assets/../../a.png" the first ".." returns to the root and the
    /// second leaves it.
    /// </summary>
    public static TheoryData<string?, string> DamagedIndexes => new()
    {
        { null, "no index.json" },
        { "{ \"format\": 1, ", "index.json cannot be read" },
        { "[]", "not a JSON object" },
        { "{ \"name\": \"x.varn\", \"assets\": [] }", "no \"format\" number" },
        { "{ \"format\": 2, \"name\": \"x.varn\", \"assets\": [] }", "index format 2 is not supported" },
        { "{ \"format\": 1, \"assets\": [] }", "the index has no \"name\" string" },
        { "{ \"format\": 1, \"name\": \"x.varn\" }", "no \"assets\" array" },
        { "{ \"format\": 1, \"name\": \"x.varn\", \"assets\": [ 3 ] }", "assets[0] is not an object" },
        { Index("../a.png"), "entry path \"../a.png\" is rooted or leaves the archive" },
        { Index("assets/../../a.png"), "leaves the archive" },
        { Index("/a.png"), "is rooted or leaves the archive" },
        { Index("assets\\a.png"), "is rooted or leaves the archive" },
        { Index("C:/a.png"), "is rooted or leaves the archive" },
        { Index("assets/missing.png"), "entry \"assets/missing.png\" is not in the archive" },
        { Index("assets/a.png", name: "x/a"), "is not a short asset name" },
        { Index("assets/a.png", kind: "sprite"), "unknown kind \"sprite\"" },
        { Index("index.json"), "is the index itself" },
        { "{ \"format\": 1, \"name\": \"x.varn\", \"assets\": [ { \"name\": \"a\", \"kind\": \"text\", \"entry\": \"assets/a.png\" }, { \"name\": \"a\", \"kind\": \"text\", \"entry\": \"assets/a.png\" } ] }",
          "asset \"a\" is listed twice" },
    };

    [Theory]
    [MemberData(nameof(DamagedIndexes))]
    public void A_damaged_index_gives_a_format_error_naming_the_file_and_the_problem(string? index, string problem)
    {
        using var dir = new TempDir();
        string path = Zip(dir, index, ("assets/a.png", "png"));
        var e = Assert.Throws<BundleFormatException>(() => BundleArchive.Open(path));
        Assert.Equal(path, e.FilePath);
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void A_file_that_is_not_a_zip_archive_gives_a_format_error()
    {
        using var dir = new TempDir();
        string path = dir.Write("noise.varn", Encoding.UTF8.GetBytes("this is not a zip archive at all"));
        var e = Assert.Throws<BundleFormatException>(() => BundleArchive.Open(path));
        Assert.Contains("not a bundle archive", e.Message);
        // A missing file keeps its own exception type and is not reported as a format error.
        Assert.Throws<FileNotFoundException>(() => BundleArchive.Open(dir["absent.varn"]));
    }

    [Fact]
    public void A_damaged_asset_entry_gives_a_format_error_when_read()
    {
        using var dir = new TempDir();
        string path = dir["b.varn"];
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("some compressible text ", 400)));
        BundleArchive.Write(path, "b.varn", new[] { new BundleEntry("t", BundleAssetKind.Text, text) });

        // Corrupt the compressed data of the asset, leaving the index and the zip directory readable.
        byte[] bytes = File.ReadAllBytes(path);
        int at = IndexOf(bytes, "assets/t.bytes"u8.ToArray()) + "assets/t.bytes".Length; // local header name, data follows
        // XOR with a non-zero value changes each of these 36 bytes but not the file length, so the
        // offsets in the zip directory still hold.
        for (int i = at + 4; i < at + 40; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(path, bytes);

        // Open has to succeed here, since the damage lies in the asset data and not in the index.
        using var bundle = BundleArchive.Open(path);
        var e = Assert.Throws<BundleFormatException>(() => bundle.ReadBytes("t"));
        Assert.Contains("entry \"assets/t.bytes\" of asset \"t\" is damaged", e.Message);
    }

    /// <summary>
    /// Returns the first match, and throws when there is none: a result of -1 would let the caller
    /// corrupt bytes near the start of the file and test something else.
    /// </summary>
    static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("not found");
    }
}
