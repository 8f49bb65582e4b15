/*
 * Runs the content build over small folders made on disk and checks its messages and what it
 * leaves in the data folder. Each test takes a fresh folder from Fixture, adds or spoils a few
 * files, and builds through Build, through ContentBuilder directly when it passes its own layout
 * switch or path, or through RunCommand in a separate process. Output is then read back with
 * BundleArchive, LevelTableDecoder and the engine's Font, so writer and readers are tested
 * together. The plain fixture has to build without errors or warnings, because many tests expect
 * exactly the one message their change causes.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Datacfg;
using Engine.Assets;
using Tessel.ContentBuild;
using Tessel.ContentBuild.Fonts;
using Tessel.ContentBuild.Templates;
using static ContentBuild.Tests.Tables;

namespace ContentBuild.Tests;

/// <summary>
/// In this class File(...) is the helper from Tables that makes the text of a level table, which is
/// why the framework's class is written out as System.IO.File. Many expected messages are compared
/// whole, so a change of wording, numbers or order in the build's reports shows up here.
/// </summary>
public class ContentBuilderTests
{
    /// <summary>
    /// The eight signature bytes of a PNG and three bytes of filler. That is enough to pass the
    /// build's check for a PNG file, though no picture could be decoded from it, and the short
    /// array is easily compared with what the bundle holds.
    /// </summary>
    static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 };
    /// <summary>
    /// A RIFF header with a zero length, the WAVE form and the start of a format chunk, but no
    /// sound data. The fixture uses it for both audio files.
    /// </summary>
    static readonly byte[] Wav = "RIFF\0\0\0\0WAVEfmt "u8.ToArray();

    /// <summary>
    /// Holds each form of string the reference rewriting must tell apart: a doubled @ that is kept
    /// as text, an asset in the same bundle, assets in another bundle (one of them in an array
    /// beside a number), a resource, and plain text. The font it names is not under
    /// content/resources: the build makes it from the font folder. Tests look these values up by
    /// position, so moving a child or component breaks them.
    /// </summary>
    const string MainView = """
        { "name": "MainView",
          "components": [ { "type": "Tessel.MainView", "fields": { "m_Title": "@@home", "m_Other": "@ui/Other" } } ],
          "children": [
            { "name": "Coins",
              "components": [ { "type": "Image", "fields": { "sprite": "@icons/coin", "frames": [ "@icons/session1", 3 ] } } ] },
            { "name": "Font", "components": [ { "type": "Text", "fields": { "font": "@resources://Fonts/TesselKai-Regular", "text": "开始" } } ] } ] }
        """;

    /// <summary>
    /// Read from disk once, on first use, and then shared by the tests. They all get the same
    /// array, so changing it in place would change the font for the others.
    /// </summary>
    static readonly Lazy<byte[]> RealFont = new(() => System.IO.File.ReadAllBytes(Path.Combine(RealContent.ContentDir, "font", "LXGWWenKai-Regular.ttf")));

    /// <summary>
    /// Puts a different private-use character in each of four places, so that each error can be
    /// matched to its source: U+E000 in a level row, U+E001 and U+E002 in templates, U+E004 in an
    /// idiom entry. Each message must give the file and the place within it as well as the
    /// character.
    /// </summary>
    [Fact]
    public void A_character_the_font_cannot_draw_fails_the_build_where_it_is_used()
    {
        using var dir = Fixture();
        dir.Write("content/levels/2-b.tsv", File(Level(2, "中", 2, 1, 5, 20)
            .Append(Row(2, "中", 2, 1, Idiom(30), meaning: "含有\uE000的释义"))));
        dir.Write("content/levels/entries/2-b.tsv", Tessel.ContentBuild.LevelTable.IdiomEntrySource.Header + "\n"
            + Idiom(20) + "\t\t比喻\uE004\t\t\t\t\t\t\n");
        dir.Write("content/assets/ui/Other.json", """{ "name": "Other", "components": [ { "type": "Text", "fields": { "text": "标题\uE001" } } ] }""");
        // Comments and trailing commas are allowed in templates; such a template is checked like any other.
        dir.Write("content/assets/ui/Noted.json", """{ "name": "Noted", /* a note */ "components": [ { "type": "Text", "fields": { "text": "\uE002", }, } ] }""");
        var result = Build(dir);
        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.ToString().Contains("2-b.tsv:7") && e.ToString().Contains("U+E000") && e.ToString().Contains("the meaning of " + Idiom(30)));
        Assert.Contains(result.Errors, e => e.ToString().Contains("Other.json") && e.ToString().Contains("U+E001") && e.ToString().Contains("$.components[0].fields.text"));
        Assert.Contains(result.Errors, e => e.ToString().Contains("Noted.json") && e.ToString().Contains("U+E002"));
        Assert.Contains(result.Errors, e => e.ToString().Contains("entries/2-b.tsv:2") && e.ToString().Contains("U+E004") && e.ToString().Contains("the entry of " + Idiom(20)));
        // There was no data folder before the build, and a failed build must not leave one behind,
        // not even in part.
        Assert.False(Directory.Exists(dir["data"]));
    }

    /// <summary>
    /// Poor contrast is only a warning, so the build still succeeds. The background is the colour
    /// of the Image on the parent, as the text has none of its own.
    /// </summary>
    [Fact]
    public void The_build_warns_of_each_text_that_falls_short_of_its_contrast()
    {
        using var dir = Fixture();
        dir.Write("content/assets/ui/Gold.json", """
            { "name": "Dlg", "children": [ { "name": "Panel", "components": [ { "type": "Image", "fields": { "color": "#FBF6EA" } } ],
              "children": [ { "name": "Reward", "components": [ { "type": "Text", "fields": { "text": "X50", "color": "#D4A63A" } } ] } ] } ] }
            """);
        var result = Build(dir);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        var w = Assert.Single(result.Warnings, w => w.Text.Contains("contrast"));
        // The relative luminances are about 0.924 for the panel and 0.416 for the text, so the
        // ratio is (0.924 + 0.05) / (0.416 + 0.05) = 2.09. The template gives no font size, and
        // the message shows the 30 that is used in that case.
        Assert.Equal("content/assets/ui/Gold.json: text Dlg/Panel/Reward (\"X50\", size 30) is #D4A63A on #FBF6EA: contrast 2.09:1, below 4.5:1", w.ToString());
    }

    /// <summary>
    /// The check lays the template out at several screen shapes and measures each text in its box.
    /// The five children differ in one respect each, so the two that fail show that the reading
    /// size, and not the text alone, makes them overflow.
    /// </summary>
    [Fact]
    public void The_build_fails_on_each_text_that_overflows_its_box_at_the_largest_reading_size()
    {
        using var dir = Fixture();
        // 四个字 at 30 is 120 wide: it fits a 130-wide box; as a reading text at 1.5 times (180) it does not. Wrapped
        // into a box 130 wide, it needs two lines at 1.5 times, more than a 50-high box holds; a vertical group's
        // child (300 wide, as high as its text) fits, and a text the screen fills in is not judged.
        dir.Write("content/assets/ui/Boxes.json", """
            { "name": "Dlg", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "children": [
              { "name": "Plain", "rect": { "sizeDelta": [130, 50] }, "components": [ { "type": "Text", "fields": { "text": "四个字样", "fontSize": 30, "wrap": false } } ] },
              { "name": "Line", "rect": { "sizeDelta": [130, 50] }, "components": [ { "type": "Text", "fields": { "text": "四个字样", "fontSize": 30, "wrap": false } }, { "type": "Tessel.ReadingText" } ] },
              { "name": "Para", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "sizeDelta": [130, 50] }, "components": [ { "type": "Text", "fields": { "text": "四个字样", "fontSize": 30, "wrap": true } }, { "type": "Tessel.ReadingText" } ] },
              { "name": "Filled", "rect": { "sizeDelta": [10, 10] }, "components": [ { "type": "Text", "fields": { "text": "", "fontSize": 30 } }, { "type": "Tessel.ReadingText" } ] },
              { "name": "List", "rect": { "sizeDelta": [300, 300] }, "components": [ { "type": "VerticalLayoutGroup" } ], "children": [
                { "name": "Row", "rect": { "sizeDelta": [10, 10] }, "components": [ { "type": "Text", "fields": { "text": "四个字样", "fontSize": 30 } } ] } ] } ] }
            """);
        var result = Build(dir);
        Assert.False(result.Succeeded);
        // Findings come grouped by aspect, and within an aspect in the order of the template.
        // Entries 0 and 1 are thus Line and Para at the first aspect, and entry 6 is Line at the
        // fourth.
        var overflows = result.Errors.Where(w => w.Text.Contains("overflows")).Select(w => w.Text).ToList();
        // The same two at each of the four aspects: the boxes keep their size at any width.
        Assert.True(overflows.Count == 8, string.Join("\n", overflows));
        // The size is 30 × 1.5 = 45, and four characters of that width need 180. At 9:16 the
        // screen is 720 × 1280, so the centred box starts at (720 - 130) / 2 = 295 and (1280 - 50)
        // / 2 = 615.
        Assert.Equal("at 9:16 (720 wide): text Dlg/Line (\"四个字样\", size 45) overflows its box (295,615 130×50): needs 180 wide, its box is 130", overflows[0]);
        // Anchored to the top left corner by its middle, the box starts at 0 - 65 = -65 and 1280 -
        // 25 = 1255, y counting upwards from the bottom. Lying partly off the screen does not keep
        // it from being judged.
        Assert.StartsWith("at 9:16 (720 wide): text Dlg/Para (\"四个字样\", size 45) overflows its box (-65,1255 130×50): needs ", overflows[1]);
        Assert.Contains("in 2 lines, its box is 50", overflows[1]);
        // The height stays 1280 while the width follows the aspect: 1280 × 16 / 9 is 2275.6, shown
        // as 2275.
        Assert.StartsWith("at 16:9 (2275 wide): text Dlg/Line ", overflows[6]);
    }

    /// <summary>
    /// Sizes in the template are often not the final ones, because groups and fitters replace them:
    /// the [10, 10] given to many children here would overflow if it were used. Three texts must
    /// fail and the others must not, so the test catches a check that reads the raw sizes as well
    /// as one that misses real overflows.
    /// </summary>
    [Fact]
    public void The_overflow_check_judges_the_boxes_the_engine_s_layout_groups_and_size_fitters_give()
    {
        using var dir = Fixture();
        // A row of a fixed label (64 wide) and a flexible body: 两字 as a reading text at 1.5 times (2 × 36 = 72) does
        // not fit the label, while the body gets the rest of the 400-wide row (400 - 12 - 64 = 324) and fits. A
        // vertical group gives its children its inner width (300 - 2 × 20): 四个字样 at 1.5 times is 180 wide, so it
        // fits across, but the group is 20 high and gives the line no more, 53 being needed; in the narrow group
        // (100 - 2 × 20 = 60) the line does not fit across. A fitter's height is taken from the text and fits; two
        // flexible children share their row's width and fit.
        dir.Write("content/assets/ui/Laid.json", """
            { "name": "Dlg", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "children": [
              { "name": "Row", "rect": { "sizeDelta": [400, 60] }, "components": [ { "type": "HorizontalLayoutGroup", "fields": { "spacing": 12, "childForceExpandWidth": false } } ], "children": [
                { "name": "Label", "rect": { "sizeDelta": [10, 10] }, "components": [ { "type": "Text", "fields": { "text": "两字", "fontSize": 24, "wrap": false } }, { "type": "Tessel.ReadingText" },
                  { "type": "LayoutElement", "fields": { "MinWidth": 64, "PreferredWidth": 64, "FlexibleWidth": 0 } } ] },
                { "name": "Body", "rect": { "sizeDelta": [10, 10] }, "components": [ { "type": "Text", "fields": { "text": "四个字样四个字样", "fontSize": 24, "wrap": false } }, { "type": "Tessel.ReadingText" },
                  { "type": "LayoutElement", "fields": { "FlexibleWidth": 1 } } ] } ] },
              { "name": "Wide", "rect": { "sizeDelta": [300, 20] }, "components": [ { "type": "VerticalLayoutGroup", "fields": { "padding": { "Left": 20, "Right": 20 } } } ], "children": [
                { "name": "Line", "rect": { "sizeDelta": [10, 10] }, "components": [ { "type": "Text", "fields": { "text": "四个字样", "fontSize": 30, "wrap": false } }, { "type": "Tessel.ReadingText" } ] } ] },
              { "name": "Narrow", "rect": { "sizeDelta": [100, 20] }, "components": [ { "type": "VerticalLayoutGroup", "fields": { "padding": { "Left": 20, "Right": 20 } } } ], "children": [
                { "name": "Line", "rect": { "sizeDelta": [10, 10] }, "components": [ { "type": "Text", "fields": { "text": "四个字样", "fontSize": 30, "wrap": false } } ] } ] },
              { "name": "Fitted", "rect": { "sizeDelta": [400, 10] }, "components": [ { "type": "Text", "fields": { "text": "四个字样四个字样四个字样", "fontSize": 30 } }, { "type": "Tessel.ReadingText" },
                { "type": "ContentSizeFitter", "fields": { "verticalFit": "PreferredSize" } } ] },
              { "name": "Pair", "rect": { "sizeDelta": [400, 40] }, "components": [ { "type": "HorizontalLayoutGroup", "fields": { "childForceExpandWidth": false } } ], "children": [
                { "name": "A", "components": [ { "type": "LayoutElement", "fields": { "FlexibleWidth": 1 } } ], "children": [
                  { "name": "Text", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "Text", "fields": { "text": "甲", "fontSize": 24 } } ] } ] },
                { "name": "B", "components": [ { "type": "Text", "fields": { "text": "乙", "fontSize": 24 } }, { "type": "LayoutElement", "fields": { "FlexibleWidth": 1 } } ] } ] } ] }
            """);
        var result = Build(dir);
        Assert.False(result.Succeeded);
        // Keeps one aspect only, as the same texts would be reported again at the others, and one
        // file, so the fixture's own templates cannot add to the count.
        var laid = result.Errors.Where(w => w.File == "content/assets/ui/Laid.json" && w.Text.StartsWith("at 9:16 ", StringComparison.Ordinal))
            .Select(w => w.Text).ToList();
        Assert.True(laid.Count == 3, string.Join("\n", laid));
        // The row is centred at (720 - 400) / 2 = 160 and (1280 - 60) / 2 = 610. The label comes
        // first in it, is 64 wide by its LayoutElement and gets the row's full height of 60.
        Assert.Equal("at 9:16 (720 wide): text Dlg/Row/Label (\"两字\", size 36) overflows its box (160,610 64×60): needs 72 wide, its box is 64", laid[0]);
        // The group starts at (720 - 300) / 2 = 210, and its left padding of 20 moves the child to
        // 230. The width of 260 is enough for 180, so the height is what the message names.
        Assert.Equal("at 9:16 (720 wide): text Dlg/Wide/Line (\"四个字样\", size 45) overflows its box (230,630 260×20): needs 53 high in 1 lines, its box is 20", laid[1]);
        // This line is no reading text, so it is measured at its own size: 4 × 30 = 120, against
        // an inner width of 100 - 2 × 20 = 60. It starts at 310 + 20 = 330.
        Assert.Equal("at 9:16 (720 wide): text Dlg/Narrow/Line (\"四个字样\", size 30) overflows its box (330,630 60×20): needs 120 wide, its box is 60", laid[2]);
    }

    /// <summary>
    /// The same template is built under each setting of the switch. A finding goes to the errors,
    /// to the warnings or nowhere, and only as an error does it stop the build and keep the data
    /// folder from being written.
    /// </summary>
    [Theory]
    [InlineData(LayoutFindings.Warnings)]
    [InlineData(LayoutFindings.Errors)]
    [InlineData(LayoutFindings.Skip)]
    public void The_build_reports_the_layout_check_s_findings_as_its_switch_says(LayoutFindings findings)
    {
        using var dir = Fixture();
        dir.Write("content/assets/ui/Bar.json", LayoutCheckTests.Bar(400));
        var result = ContentBuilder.Build(dir["content"], dir["data"], "Linux", layout: findings);
        // Matches the one finding the test follows, whichever list it lands in, so that other
        // messages do not disturb the result.
        static bool Named(BuildMessage m) => m.Text.StartsWith("at 9:16 (720 wide): control View/Back ", StringComparison.Ordinal);
        Assert.Equal(findings == LayoutFindings.Errors, result.Errors.Any(Named));
        Assert.Equal(findings == LayoutFindings.Warnings, result.Warnings.Any(Named));
        Assert.Equal(findings != LayoutFindings.Errors, result.Succeeded);
        Assert.Equal(findings != LayoutFindings.Errors, Directory.Exists(dir["data"]));
    }

    /// <summary>A small but complete content folder: three bundle folders, resources, a font and a two-grade table.</summary>
    static TempDir Fixture()
    {
        // The caller owns the folder and must dispose of it, as the tests do with using.
        var dir = new TempDir();
        // Two levels of four rows here and one of six in the next file give the 14 rows that other
        // tests count. The last argument is the number of the first idiom; the steps of ten keep
        // the levels from sharing one.
        dir.Write("content/levels/1-a.tsv", File(Level(1, "初", 1, 1, 4, 0).Concat(Level(1, "初", 1, 2, 4, 10))));
        dir.Write("content/levels/2-b.tsv", File(Level(2, "中", 2, 1, 6, 20)));
        dir.Write("content/assets/ui/MainView.json", MainView);
        dir.Write("content/assets/ui/Other.json", """{ "name": "Other" }""");
        // The name coin is used again for a sound in the audio folder. A name has to be unique
        // within its own bundle only, and the asset table then lists both bundles for it.
        dir.Write("content/assets/icons/coin.png", Png);
        dir.Write("content/assets/icons/session1.png", Png);
        // Neither bundled nor warned about: the build of the fixture has no warnings, and the
        // icons bundle holds just the two pictures.
        dir.Write("content/assets/icons/.gitkeep", "");
        dir.Write("content/assets/audio/Click.wav", Wav);
        dir.Write("content/assets/audio/coin.wav", Wav);
        // Leaving this file out brings a warning, which would spoil the tests that expect none.
        dir.Write("content/resources/Config/FrameworkConfig.json", """{ "UIRoot": "@resources://UI/UIRoot", "AutoSetLabelsPaths": [] }""");
        dir.Write("content/resources/UI/UIRoot.json", """{ "name": "UIRoot", "children": [] }""");
        // The name of the source font does not matter: the build ships its subset as
        // TesselKai-Regular.ttf, the path the templates refer to.
        dir.Write("content/font/Test.ttf", RealFont.Value);
        dir.Write("content/font/OFL.txt", "licence");
        return dir;
    }

    /// <summary>
    /// Leaves the layout switch at its default; a test that needs another setting calls
    /// ContentBuilder itself.
    /// </summary>
    static ContentBuildResult Build(TempDir dir, string output = "data") =>
        ContentBuilder.Build(dir["content"], dir[output], "Linux");

    static JsonNode Json(byte[] bytes) => JsonNode.Parse(bytes)!;

    [Fact]
    public void A_fixture_builds_into_bundles_manifest_resources_and_asset_table()
    {
        using var dir = Fixture();
        var result = Build(dir);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        Assert.Empty(result.Warnings);
        // No folder in the fixture is called config. That bundle comes from the level tables
        // alone.
        Assert.Equal(new[] { "audio.varn", "config.varn", "icons.varn", "ui.varn" }, result.Bundles);
        Assert.Equal(14, result.LevelRows);

        // The list is compared whole and in order, so a stray file in the output fails the test
        // just as a missing one does.
        Assert.Equal(new[]
        {
            ".content-stamp",
            "AssetBundles/Linux/Linux", "AssetBundles/Linux/audio.varn", "AssetBundles/Linux/config.varn",
            "AssetBundles/Linux/icons.varn", "AssetBundles/Linux/ui.varn",
            "Resources/Config/AssetTable.json", "Resources/Config/FrameworkConfig.json",
            "Resources/Fonts/OFL.txt", "Resources/Fonts/TesselKai-Regular.ttf", "Resources/UI/UIRoot.json",
        }, TempDir.Files(dir["data"]));

        using (var icons = BundleArchive.Open(dir["data/AssetBundles/Linux/icons.varn"]))
        {
            Assert.Equal("icons.varn", icons.Name);
            Assert.Equal(new[] { ("coin", "texture"), ("session1", "texture") }, icons.Entries.Select(e => (e.Name, e.Kind)));
            Assert.Equal(Png, icons.ReadBytes("coin"));
        }
        using (var audio = BundleArchive.Open(dir["data/AssetBundles/Linux/audio.varn"]))
            Assert.Equal(new[] { ("Click", "audio"), ("coin", "audio") }, audio.Entries.Select(e => (e.Name, e.Kind)));

        using (var manifest = BundleArchive.Open(dir["data/AssetBundles/Linux/Linux"]))
        {
            // The manifest is an archive like the bundles, but carries the platform's name in
            // place of a folder's and has a single entry.
            Assert.Equal("Linux", manifest.Name);
            Assert.Equal("manifest", Assert.Single(manifest.Entries).Kind);
            var bundles = Json(manifest.ReadBytes("AssetBundleManifest"))["bundles"]!.AsObject();
            Assert.Equal(new[] { "audio.varn", "config.varn", "icons.varn", "ui.varn" }, bundles.Select(p => p.Key));
            // MainView also refers to Other in its own bundle and to a font in the resources.
            // Neither counts as a dependency; only another bundle does.
            Assert.Equal(new[] { "icons.varn" }, bundles["ui.varn"]!.AsArray().Select(n => (string)n!));
            Assert.Empty(bundles["icons.varn"]!.AsArray());
        }

        var table = Json(System.IO.File.ReadAllBytes(dir["data/Resources/Config/AssetTable.json"]))["m_AssetTableList"]!.AsArray();
        // The order is by character code, so capitals come before small letters. An asset found in
        // two bundles has one entry naming both, as coin does.
        Assert.Equal(
            new[] { "Click=audio.varn", "MainView=ui.varn", "Other=ui.varn", "cfg_level=config.varn", "coin=audio.varn,icons.varn", "session1=icons.varn" },
            table.Select(e => (string)e!["shortName"]! + "=" + string.Join(",", e["AssetBundleList"]!.AsArray().Select(b => (string)b!))));

        var config = Json(System.IO.File.ReadAllBytes(dir["data/Resources/Config/FrameworkConfig.json"]));
        // Resource files have their references rewritten as templates do. The scheme is dropped
        // and the path within the resources folder is left.
        Assert.Equal("UI/UIRoot", (string)config["UIRoot"]!["$resource"]!);
    }

    /// <summary>
    /// Plants one rare character in each kind of source the subset is collected from, then looks
    /// for them in the shipped font. A source the build forgot to read would show as a missing
    /// glyph.
    /// </summary>
    [Fact]
    public void The_data_folder_carries_the_font_subset_to_the_content_and_the_base_set()
    {
        using var dir = Fixture();
        dir.Write("content/resources/Config/Labels.json", """{ "hint": "丒" }"""); // any string of a JSON resource, not only "text"
        // An entry's text is a source of its own: this character is in no other file of the
        // fixture and is looked for below.
        dir.Write("content/levels/entries/1-a.tsv", Tessel.ContentBuild.LevelTable.IdiomEntrySource.Header + "\n" + Idiom(0) + "\t\t比喻亞\t\t\t\t\t\t\n");
        var result = Build(dir);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));

        byte[] shipped = System.IO.File.ReadAllBytes(dir["data/Resources/Fonts/TesselKai-Regular.ttf"]);
        // The code point count, the outline count and the time are taken from the result itself
        // and so are not tested here. What this checks is the path, the size of the file as
        // shipped, and the 29145 glyphs of the source font.
        Assert.Equal(new ShippedFontSummary(ShippedFont.ResourcePath, shipped.Length, result.Font!.CodePoints, result.Font.GlyphsWithOutlines,
            29145, result.Font.Time), result.Font);
        Assert.True(shipped.Length < RealFont.Value.Length / 2, shipped.Length + " bytes");
        Assert.Equal("licence", System.IO.File.ReadAllText(dir["data/Resources/Fonts/OFL.txt"]));
        var source = new Engine.Text.Font(RealFont.Value);
        var font = new Engine.Text.Font(shipped);
        // The fixture's texts (a template's, a level row's, an entry's, a resource's), then the base set: ASCII, pinyin, GB2312.
        Assert.True(source.HasGlyph('亞'));
        // In order: a template's text, a level row's idiom, the resource string, the entry's
        // meaning, and samples of the base set.
        foreach (char c in "开始" + Idiom(0) + "丒" + "亞" + "Az~āǚ，的")
            Assert.True(font.HasGlyph(c), "U+" + ((int)c).ToString("X4"));
        // In the source font, but in neither the content nor the base set.
        foreach (char c in "丟亁")
        {
            // Without this check the next one would prove nothing, since a character the source
            // font lacks could not be in the subset either.
            Assert.True(source.HasGlyph(c));
            Assert.False(font.HasGlyph(c), "U+" + ((int)c).ToString("X4"));
        }
    }

    /// <summary>
    /// A font that cannot be read through is the content's fault, so it must come back as an error
    /// naming the file, not as an exception out of the build.
    /// </summary>
    [Fact]
    public void The_build_names_the_font_it_cannot_subset()
    {
        using var dir = Fixture();
        dir.Write("content/font/Test.ttf", FontSubsetTests.Damage(RealFont.Value, "a component beyond the glyphs"));
        var e = Assert.Single(Build(dir).Errors);
        // Glyph numbers run from 0 to 29144 in this font, so 65535, the highest a 16-bit glyph
        // number can be, lies outside it.
        Assert.Equal("content/font/Test.ttf: the font cannot be subset: a composite glyph names glyph 65535, beyond the font's 29145 glyphs", e.ToString());
        Assert.False(Directory.Exists(dir["data"]));
    }

    [Theory]
    [InlineData("a second font", "content/font: holds 2 .ttf fonts (Other.ttf, Test.ttf); the data folder carries one, subset as Fonts/TesselKai-Regular.ttf")]
    [InlineData("no licence", "content/font: has no OFL.txt; the font's licence must travel with it")]
    public void The_font_folder_holds_one_font_and_its_licence(string change, string error)
    {
        using var dir = Fixture();
        // The first argument is both the name of the case and the choice of what to spoil. Any
        // other value falls to the deletion of the licence, so a new case needs its own branch.
        if (change == "a second font") dir.Write("content/font/Other.ttf", RealFont.Value);
        else System.IO.File.Delete(dir["content/font/OFL.txt"]);
        Assert.Equal(error, Assert.Single(Build(dir).Errors).ToString());
    }

    /// <summary>
    /// Covers the root component, nested children and an array. The rewritten values are compared
    /// as JSON text, so the order of their properties counts too.
    /// </summary>
    [Fact]
    public void Templates_have_their_references_rewritten_at_any_depth()
    {
        using var dir = Fixture();
        Assert.True(Build(dir).Succeeded);
        using var ui = BundleArchive.Open(dir["data/AssetBundles/Linux/ui.varn"]);
        Assert.Equal(new[] { ("MainView", "template"), ("Other", "template") }, ui.Entries.Select(e => (e.Name, e.Kind)));

        var view = Json(ui.ReadBytes("MainView"));
        var fields = view["components"]![0]!["fields"]!;
        // A doubled @ marks text that merely begins with one. The build leaves both in place.
        Assert.Equal("@@home", (string)fields["m_Title"]!);
        Assert.Equal("""{"$asset":"Other","bundle":"ui.varn"}""", fields["m_Other"]!.ToJsonString());
        var image = view["children"]![0]!["components"]![0]!["fields"]!;
        Assert.Equal("""{"$asset":"coin","bundle":"icons.varn"}""", image["sprite"]!.ToJsonString());
        Assert.Equal("""[{"$asset":"session1","bundle":"icons.varn"},3]""", image["frames"]!.ToJsonString());
        var text = view["children"]![1]!["components"]![0]!["fields"]!;
        Assert.Equal("""{"$resource":"Fonts/TesselKai-Regular"}""", text["font"]!.ToJsonString());
        Assert.Equal("开始", (string)text["text"]!);
    }

    /// <summary>
    /// Reads the table back with the decoder the game side uses. The numbering must run on from one
    /// file into the next: 1 to 8 for the first grade, 9 to 14 for the second.
    /// </summary>
    [Fact]
    public void The_level_table_decodes_back_to_the_rows()
    {
        using var dir = Fixture();
        Assert.True(Build(dir).Succeeded);
        using var config = BundleArchive.Open(dir["data/AssetBundles/Linux/config.varn"]);
        var entry = Assert.Single(config.Entries);
        Assert.Equal(("cfg_level", "text"), (entry.Name, entry.Kind));

        var table = LevelTableDecoder.Decode(config.ReadBytes("cfg_level"), "cfg_level");
        Assert.Equal(14, table.List.Count);
        Assert.Empty(table.Dict);
        Assert.Equal(Enumerable.Range(1, 14).Select(i => (uint)i), table.List.Select(r => r.Id));
        // The last of the six rows that start at Idiom(20), hence Idiom(25).
        var last = table.List[13];
        Assert.Equal((2u, "中", 1u, Idiom(25), "一个意思", "yī xīn yī yì", 2u),
                     (last.GradeId, last.GradeName, last.BattleId, last.Idiom, last.Mean, last.Pinyin, last.Difficulty));
        Assert.Equal(new uint[] { 1, 1, 1, 1, 2, 2, 2, 2 }, table.List.Take(8).Select(r => r.BattleId));
    }

    [Fact]
    public void A_rebuild_replaces_the_previous_output_and_leaves_no_staging_folder()
    {
        using var dir = Fixture();
        Assert.True(Build(dir).Succeeded);
        System.IO.File.Delete(dir["content/assets/icons/session1.png"]);
        // The fixture's MainView refers to session1, which has just been deleted, so without this
        // change the second build would fail on a missing asset.
        dir.Write("content/assets/ui/MainView.json", """{ "name": "MainView", "fields": { "sprite": "@icons/coin" } }""");

        Assert.True(Build(dir).Succeeded);
        using var icons = BundleArchive.Open(dir["data/AssetBundles/Linux/icons.varn"]);
        // The output is replaced as a whole and not added to: the deleted picture is gone from the
        // bundle.
        Assert.Equal(new[] { "coin" }, icons.Entries.Select(e => e.Name));
        // Lists the folder that holds both content and data, where anything the build had left
        // beside its output would appear.
        Assert.Equal(new[] { "content", "data" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Two unrelated faults are planted, and both must be reported by the one build. The output of
    /// the earlier build must then still be there, byte for byte.
    /// </summary>
    [Fact]
    public void A_failed_build_leaves_the_previous_output_untouched()
    {
        using var dir = Fixture();
        Assert.True(Build(dir).Succeeded);
        // The contents are read into memory now, because comparing names alone would miss a file
        // that was overwritten.
        var before = TempDir.Files(dir["data"]).ToDictionary(f => f, f => System.IO.File.ReadAllBytes(dir["data/" + f]));

        dir.Write("content/levels/2-b.tsv", File(Level(2, "中", 2, 1, 5, 20)));
        dir.Write("content/assets/icons/broken.png", "not a picture");
        var result = Build(dir);

        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.ToString().StartsWith("content/levels/2-b.tsv:2: level 1 of grade 2 has 5 idioms"));
        Assert.Contains(result.Errors, e => e.ToString() == "content/assets/icons/broken.png: not a PNG file");
        Assert.Equal(before.Keys, TempDir.Files(dir["data"]));
        foreach (var (file, bytes) in before) Assert.Equal(bytes, System.IO.File.ReadAllBytes(dir["data/" + file]));
        Assert.Equal(new[] { "content", "data" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The reference sits three levels deep, so the JSON path in the message has to be built up
    /// from array indexes and property names.
    /// </summary>
    [Fact]
    public void A_reference_to_a_missing_asset_fails_with_file_and_json_path()
    {
        using var dir = Fixture();
        dir.Write("content/assets/ui/MainView.json", """{ "children": [ { "components": [ { "fields": { "m_Icon": "@icons/nope" } } ] } ] }""");
        var result = Build(dir);
        Assert.False(result.Succeeded);
        var error = Assert.Single(result.Errors);
        Assert.Equal("content/assets/ui/MainView.json", error.File);
        Assert.Contains("$.children[0].components[0].fields.m_Icon", error.Text);
        Assert.Contains("\"@icons/nope\" refers to an asset that does not exist", error.Text);
        Assert.False(Directory.Exists(dir["data"]));
    }

    public static TheoryData<string, string> BadReferences => new()
    {
        { "@../ui/Other", "is not an asset reference" },
        { "@icons/../ui", "is not an asset reference" },
        { "@icons\\..\\coin", "is not an asset reference" },
        { "@/etc/passwd", "is not an asset reference" },
        { "@resources://../../secret", "is not a resource path inside the resources folder" },
        { "@resources:///etc/passwd", "is not a resource path inside the resources folder" },
        { "@resources://UI/./UIRoot", "is not a resource path inside the resources folder" },
        { "@resources://", "is not a resource path inside the resources folder" },
        { "@coin", "is not an asset reference" },
        { "@", "is not an asset reference" },
    };

    [Theory]
    [MemberData(nameof(BadReferences))]
    public void References_that_leave_their_folder_or_have_no_form_are_refused(string reference, string message)
    {
        using var dir = Fixture();
        // The serializer escapes the backslashes of some references, so the file is valid JSON and
        // the only error left is the one about the reference.
        dir.Write("content/resources/UI/UIRoot.json", JsonSerializer.Serialize(new { name = "UIRoot", fields = new { m_X = reference } }));
        var result = Build(dir);
        var error = Assert.Single(result.Errors);
        Assert.Equal("content/resources/UI/UIRoot.json", error.File);
        Assert.Contains("$.fields.m_X: ", error.Text);
        Assert.Contains(message, error.Text);
    }

    /// <summary>
    /// The build replaces its output folder, so a mistyped path could cost someone their files. A
    /// folder with foreign content is refused and left alone, while an empty one is accepted.
    /// </summary>
    [Fact]
    public void An_output_folder_that_the_build_did_not_write_is_never_replaced()
    {
        using var dir = Fixture();
        dir.Write("mine/notes.txt", "keep me");
        var result = Build(dir, "mine");
        Assert.False(result.Succeeded);
        Assert.Contains("refusing to replace", Assert.Single(result.Errors).Text);
        Assert.Equal("keep me", System.IO.File.ReadAllText(dir["mine/notes.txt"]));

        Directory.CreateDirectory(dir["empty"]);
        Assert.True(Build(dir, "empty").Succeeded);
    }

    /// <summary>
    /// The three cases are the content folder itself, a folder inside it, and the folder that holds
    /// it. Replacing any of these could delete or mix up the content.
    /// </summary>
    [Theory]
    [InlineData("content")]
    [InlineData("content/out")]
    [InlineData(".")]
    public void An_output_folder_that_holds_or_lies_in_the_content_is_refused(string output)
    {
        using var dir = Fixture();
        var files = TempDir.Files(dir.Path);
        // The path is made absolute first, which turns the "." case into the plain path of the
        // parent folder.
        var result = ContentBuilder.Build(dir["content"], Path.GetFullPath(dir[output]), "Linux");
        Assert.Contains("must not contain each other", Assert.Single(result.Errors).Text);
        Assert.Equal(files, TempDir.Files(dir.Path));
    }

    [Fact]
    public void Content_problems_outside_the_table_are_reported()
    {
        using var dir = Fixture();
        // The name of an asset is its file name without the extension, so this clashes with
        // coin.png. The files are taken in order, json before png, which is why the error falls on
        // the picture and names this file as the holder.
        dir.Write("content/assets/icons/coin.json", "{ }");              // second "coin" in icons
        dir.Write("content/assets/ui/Broken.json", "{ \"name\": \n ");  // not JSON
        dir.Write("content/assets/config/cfg_level.txt", "x");          // generated name
        dir.Write("content/resources/Config/AssetTable.json", "{ }");  // generated file
        dir.Write("content/assets/ui/readme.md", "notes");               // not an asset type
        System.IO.File.Delete(dir["content/resources/Config/FrameworkConfig.json"]);

        var result = Build(dir);
        var errors = result.Errors.Select(e => e.ToString()).ToList();
        Assert.Contains(errors, e => e.StartsWith("content/assets/icons/coin.png: asset name \"coin\" is taken already by content/assets/icons/coin.json"));
        Assert.Contains(errors, e => e.StartsWith("content/assets/ui/Broken.json:") && e.Contains("not valid JSON"));
        Assert.Contains(errors, e => e.StartsWith("content/assets/config/cfg_level.txt: the asset \"cfg_level\" is generated"));
        Assert.Contains(errors, e => e.StartsWith("content/resources/Config/AssetTable.json: the asset table is generated"));
        // Exactly four: the file of unknown type and the missing FrameworkConfig.json are warnings
        // and must not be counted as errors.
        Assert.Equal(4, errors.Count);
        Assert.Contains(result.Warnings, w => w.ToString().StartsWith("content/assets/ui/readme.md: not bundled"));
        Assert.Contains(result.Warnings, w => w.Text.Contains("FrameworkConfig.json is missing"));
    }

    /// <summary>
    /// Checks what the in-process tests cannot: the exit code, the split between the two output
    /// streams, and the command's own form of message, with the line number in brackets.
    /// </summary>
    [Fact]
    public void The_command_reports_errors_and_exits_with_one()
    {
        using var dir = Fixture();
        dir.Write("content/levels/2-b.tsv", File(Level(2, "中", 2, 1, 5, 20)));
        var (code, _, stderr) = RunCommand(dir["content"], dir["data"]);
        Assert.Equal(1, code);
        Assert.Contains("content/levels/2-b.tsv(2): error: level 1 of grade 2 has 5 idioms; a level needs 4, 6 or 9", stderr);

        // Six idioms make the level valid again, so the second run can succeed. It also names
        // another platform, which changes the folder and the name of the manifest.
        dir.Write("content/levels/2-b.tsv", File(Level(2, "中", 2, 1, 6, 20)));
        (code, var stdout, stderr) = RunCommand(dir["content"], dir["data"], "--platform", "Windows");
        Assert.Equal(0, code);
        Assert.Contains("4 bundles, 14 level rows", stdout);
        Assert.True(System.IO.File.Exists(dir["data/AssetBundles/Windows/Windows"]));
    }

    /// <summary>
    /// Runs the built command as its own process and returns its exit code, standard output and
    /// standard error, in that order.
    /// </summary>
    static (int, string, string) RunCommand(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ContentBuild.dll");
        // The dotnet command line sets this variable to the path of its own executable, so the
        // child runs on the same installation. Without it, dotnet is looked up on the search path.
        var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(dll);
        // The list quotes each argument by itself, so paths with spaces arrive whole.
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        // Both streams are read while the process runs. If this waited for the exit first, or read
        // one stream to its end before the other, a command that filled the other pipe would block
        // and neither side could go on.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
