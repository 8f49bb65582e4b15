using Engine.Text;

namespace Engine.Tests.Text;

[Collection("Engine")]
public class FontLibraryTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("tessel-fonts-").FullName;

    public void Dispose()
    {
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
        Assert.Equal(34f, font.Advance('开', 34), 4);
    }

    [Fact]
    public void No_font_is_an_error_that_names_the_folder()
    {
        FontLibrary.SearchFolder = folder;
        var e = Assert.Throws<FileNotFoundException>(() => FontLibrary.Default);
        Assert.Contains(folder, e.Message);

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
        FontLibrary.SetDefault(null);
        Assert.Throws<FileNotFoundException>(() => FontLibrary.Default);
    }

    [Fact]
    public void Bytes_that_are_not_a_font_are_rejected()
    {
        Assert.Throws<InvalidDataException>(() => new Font(new byte[64], "junk"));
    }
}
