/*
 * Checks how FontLibrary.Default chooses, loads and remembers a font, and how Font refuses bytes
 * it cannot use. The library is static, so each test points SearchFolder at its own temporary
 * folder and Dispose clears the settings again; the shared collection keeps such tests from
 * running side by side. The damaged inputs are derived from the repository's real font, found
 * through TestFonts.
 */
using Engine.Text;

namespace Engine.Tests.Text;

[Collection("Engine")]
public class FontLibraryTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("tessel-fonts-").FullName;

    public void Dispose()
    {
        // Both settings are cleared before the folder goes, or a later test could get this test's
        // font or search a deleted folder.
        FontLibrary.SetDefault(null);
        FontLibrary.SearchFolder = null;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Default_is_the_first_ttf_in_ordinal_order_of_the_search_folder()
    {
        var source = Path.Combine(TestFonts.FontFolder, "LXGWWenKai-Regular.ttf");
        File.Copy(source, Path.Combine(folder, "a.ttf"));
        File.Copy(source, Path.Combine(folder, "B.ttf")); // 'B' sorts before 'a' by ordinal
        File.WriteAllText(Path.Combine(folder, "0-notes.txt"), "not a font");

        FontLibrary.SearchFolder = folder;
        var font = FontLibrary.Default;
        Assert.Equal("B", font.Name);
        Assert.Same(font, FontLibrary.Default); // loaded once
        // An ideograph in this font advances by one em, so at size 34 the pen moves 34.
        Assert.Equal(34f, font.Advance('开', 34), 4);
    }

    [Fact]
    public void No_font_is_an_error_that_names_the_folder()
    {
        FontLibrary.SearchFolder = folder;
        var e = Assert.Throws<FileNotFoundException>(() => FontLibrary.Default);
        Assert.Contains(folder, e.Message);

        // A folder that does not exist must fail in the same way as an empty one, not with a
        // different exception.
        var missing = Path.Combine(folder, "nowhere");
        FontLibrary.SearchFolder = missing;
        e = Assert.Throws<FileNotFoundException>(() => FontLibrary.Default);
        Assert.Contains(missing, e.Message);
    }

    [Fact]
    public void A_font_set_as_default_wins_over_the_folder()
    {
        FontLibrary.SearchFolder = folder; // empty
        FontLibrary.SetDefault(TestFonts.WenKai);
        Assert.Same(TestFonts.WenKai, FontLibrary.Default);
        // Null removes the override, so Default searches the folder again and fails because it is
        // empty.
        FontLibrary.SetDefault(null);
        Assert.Throws<FileNotFoundException>(() => FontLibrary.Default);
    }

    [Fact]
    public void Bytes_that_are_not_a_font_are_rejected()
    {
        Assert.Throws<InvalidDataException>(() => new Font(new byte[64], "junk"));
    }

    /// <summary>
    /// Reads the file on every access, so each caller gets its own array and Damage may overwrite
    /// it.
    /// </summary>
    static byte[] Sound => File.ReadAllBytes(Path.Combine(TestFonts.FontFolder, "LXGWWenKai-Regular.ttf"));

    public static TheoryData<string> Damages => new() { "empty", "cut at 1 %", "cut at 10 %", "cut at 50 %", "cut at 75 %", "random bytes", "random bytes after a font header" };

    /// <summary>
    /// Turns a case name into bytes. For the "cut" cases the name carries the number: "cut at 10 %"
    /// splits at spaces, item 2 is "10", and the first tenth of the file is returned. A new cut
    /// case must keep that word order.
    /// </summary>
    static byte[] Damage(string how)
    {
        byte[] b = Sound;
        // The fixed seed makes the random cases repeat the same bytes.
        var random = new Random(7);
        switch (how)
        {
            case "empty": return Array.Empty<byte>();
            case "random bytes": random.NextBytes(b); return b;
            // The first 12 bytes stay intact, so the header can be read and the damage shows only
            // in what follows.
            case "random bytes after a font header": random.NextBytes(b.AsSpan(12)); return b;
            default:
                double percent = double.Parse(how.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
                return b[..(int)(b.Length * percent / 100)];
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_when_it_loads_with_one_line_saying_what(string how)
    {
        var e = Assert.Throws<InvalidDataException>(() => new Font(Damage(how), "cut"));
        Assert.StartsWith("The font 'cut' is damaged: ", e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void A_damaged_default_is_read_once_logged_once_and_remembered()
    {
        string path = Path.Combine(folder, "a.ttf");
        File.WriteAllBytes(path, Damage("cut at 50 %"));
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            FontLibrary.SearchFolder = folder;
            var first = Assert.Throws<InvalidDataException>(() => FontLibrary.Default);
            Assert.Contains(path, first.Message);
            File.WriteAllBytes(path, Sound); // not read again: the failure is remembered
            // Same proves that the stored exception object itself is thrown again, not a new one
            // from another attempt.
            for (int i = 0; i < 100; i++) Assert.Same(first, Assert.Throws<InvalidDataException>(() => FontLibrary.Default));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(path));
        }
        finally { Log.RemoveSink(log); }
    }
}
