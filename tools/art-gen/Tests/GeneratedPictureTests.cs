/*
 * Tests the pictures committed under content/assets and content/app without writing any of them.
 * One group of tests decodes the files and checks sizes, icon alpha, palette colours and how calm
 * the backgrounds are. Another renders a sample again through the ArtGen code and compares the
 * encoded bytes with the files. Both groups find the files through a repository root located once,
 * when the test class is first used. Seal numerals are tested apart, with no file access.
 */
using ArtGen;
using StbImageSharp;

namespace ArtGen.Tests;

/// <summary>Checks the committed pictures under content/assets against what the screens and the generator expect.</summary>
public class GeneratedPictureTests
{
    /// <summary>
    /// Set by a static initializer, so if the folder is not found, the tests of this class that
    /// need it fail with a type initialization error, not only the first to run.
    /// </summary>
    private static readonly string Root = FindRoot();
    private static string Assets => Path.Combine(Root, "content", "assets");

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries' folder until an ancestor holds content/assets/skins, so
        // the tests do not depend on the working directory or on the depth of the build output.
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "assets", "skins")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("content/assets/skins not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Asks for four channels whatever the file stores, so pixel i starts at Data[i * 4] in every
    /// check. SourceComp still tells what the file itself held.
    /// </summary>
    private static ImageResult Load(string rel) =>
        ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Assets, rel)), ColorComponents.RedGreenBlueAlpha);

    public static readonly string[] TintableIcons =
    {
        "lock", "tick", "cross", "back", "settings", "signin", "skin", "book", "change", "bulb", "play", "close",
        "star", "arrow_left", "arrow_right", "sound_on", "sound_off",
    };

    [Fact]
    public void Every_picture_the_game_names_exists_with_its_size()
    {
        for (int i = 1; i <= 7; i++)
        {
            var big = Load($"skins/big_{i:00}.png");
            Assert.Equal((720, 1280), (big.Width, big.Height));
            // Data has an alpha channel by now even for an RGB file, so only SourceComp can show
            // that the PNG was stored without one.
            Assert.True(big.SourceComp == ColorComponents.RedGreenBlue, $"big_{i:00} should be stored opaque");
            var small = Load($"skins/small_{i:00}.png");
            Assert.Equal((200, 356), (small.Width, small.Height));
        }
        // The grades come from the level files, so adding a grade there makes this test demand its
        // session picture.
        foreach (var (g, _) in GradeTabs.Read(Path.Combine(Root, "content", "levels")))
        {
            var s = Load($"sessions/session{g}.png");
            Assert.Equal((256, 256), (s.Width, s.Height));
        }
        foreach (var name in TintableIcons.Append("coin").Append("seal"))
        {
            var icon = Load($"icons/{name}.png");
            Assert.Equal((128, 128), (icon.Width, icon.Height));
        }
    }

    [Theory]
    [MemberData(nameof(IconNames))]
    public void Tintable_icons_are_pure_white_with_smooth_alpha(string name)
    {
        var img = Load($"icons/{name}.png");
        int opaque = 0, clear = 0, partial = 0;
        for (int i = 0; i < img.Width * img.Height; i++)
        {
            byte a = img.Data[i * 4 + 3];
            // The colour of fully clear pixels is ignored because it is never seen; a faint edge
            // pixel must still be pure white, or a tint would show a fringe.
            if (a > 0)
                Assert.True(img.Data[i * 4] == 255 && img.Data[i * 4 + 1] == 255 && img.Data[i * 4 + 2] == 255, $"{name}: coloured pixel {i}");
            if (a == 255) opaque++; else if (a == 0) clear++; else partial++;
        }
        int n = img.Width * img.Height;
        // For a 128 × 128 icon n is 16384, so 546 to 8192 pixels must be fully opaque, and more
        // than 5461 fully clear.
        Assert.InRange(opaque, n / 30, n / 2);   // a real glyph, not empty and not a filled square
        Assert.True(clear > n / 3, $"{name}: too little background");
        Assert.True(partial > 100, $"{name}: edges are not anti-aliased ({partial} partial pixels)");
    }

    /// <summary>
    /// Gives each icon its own test case, so one bad icon does not hide the results of the others.
    /// </summary>
    public static IEnumerable<object[]> IconNames() => TintableIcons.Select(n => new object[] { n });

    [Fact]
    public void Coin_and_seals_carry_their_palette_colours()
    {
        var coin = Load("icons/coin.png");
        // the centre left of the hole is the gold face, the rim is the light gold
        Assert.True(Near(coin, 64 - 30, 64, 0xD4, 0xA6, 0x3A, 40), "coin face is not gold");
        Assert.True(Near(coin, 64, 64 - 50, 0xF1, 0xD6, 0x8A, 40), "coin rim is not light gold");
        Assert.Equal(0, coin.Data[(64 * 128 + 64) * 4 + 3]); // the square hole is see-through

        // grade seals: jade, amber and vermilion tiers must differ in hue
        double Hue(int g)
        {
            var s = Load($"sessions/session{g}.png");
            // average the seal's coloured pixels (opaque and not the pale carving)
            double r = 0, gg = 0, b = 0; int k = 0;
            for (int i = 0; i < s.Width * s.Height; i++)
            {
                // Leaves out the soft edges, whose stored colour says little about the visible
                // one.
                if (s.Data[i * 4 + 3] < 250) continue;
                int R = s.Data[i * 4], G = s.Data[i * 4 + 1], B = s.Data[i * 4 + 2];
                if (R + G + B > 600) continue;
                r += R; gg += G; b += B; k++;
            }
            // Hue angle in degrees: 0 is red, 60 yellow, 120 green. The sums need no division by
            // the pixel count, since scaling all three leaves the angle unchanged. Sums in the
            // ratio 200, 100, 0 give atan2(173.2, 300), which is 30, an amber.
            return Math.Atan2(Math.Sqrt(3) * (gg - b), 2 * r - gg - b) * 180 / Math.PI;
        }
        double jade = Hue(2), amber = Hue(5), red = Hue(8);
        Assert.InRange(jade, 100, 180);
        Assert.InRange(amber, 25, 55);
        // Atan2 returns -180 to 180, so a red leaning towards blue comes out slightly below 0, not
        // near 360; hence the negative bound.
        Assert.InRange(red, -10, 15);
    }

    private static bool Near(ImageResult img, int x, int y, int r, int g, int b, int tol)
    {
        // The point must lie inside the picture. The tolerance applies to each channel separately,
        // and the pixel must also be fully opaque.
        int i = (y * img.Width + x) * 4;
        return Math.Abs(img.Data[i] - r) <= tol && Math.Abs(img.Data[i + 1] - g) <= tol && Math.Abs(img.Data[i + 2] - b) <= tol && img.Data[i + 3] == 255;
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)]
    public void The_middle_of_every_background_stays_quiet(int skin)
    {
        // Screens put panels and text between about a quarter and three quarters of the height, inset from the
        // sides (the outer 100 px may frame the picture). Measure local contrast there: the spread of luminance
        // inside 40 × 40 blocks. A motif placed in that area fails this.
        var img = Load($"skins/big_{skin:00}.png");
        var spreads = new List<double>();
        var worst = new List<(double spread, int x, int y)>();
        // On a 720 × 1280 picture this gives 16 rows by 13 columns, 208 blocks.
        for (int by = 320; by + 40 <= 960; by += 40)
            for (int bx = 100; bx + 40 <= img.Width - 100; bx += 40)
            {
                double min = 1, max = 0;
                for (int y = by; y < by + 40; y++)
                    for (int x = bx; x < bx + 40; x++)
                    {
                        int i = (y * img.Width + x) * 4;
                        double l = (0.2126 * img.Data[i] + 0.7152 * img.Data[i + 1] + 0.0722 * img.Data[i + 2]) / 255;
                        min = Math.Min(min, l); max = Math.Max(max, l);
                    }
                spreads.Add(max - min);
                worst.Add((max - min, bx, by));
            }
        // Sorting loses the positions, which is why the blocks are also kept with their
        // coordinates for the failure message.
        spreads.Sort();
        // With 208 blocks this is index 187, so up to 20 blocks may be stronger than the limit; a
        // few busy spots pass, a larger motif does not.
        double p90 = spreads[(int)(spreads.Count * 0.9)];
        string where = string.Join(", ", worst.OrderByDescending(w => w.spread).Take(5).Select(w => $"({w.x},{w.y}) {w.spread:F2}"));
        Assert.True(p90 < 0.22, $"big_{skin:00}: 90th percentile local contrast in the middle band is {p90:F3}; strongest blocks {where}");
    }

    [Fact]
    public void Committed_icons_and_seals_match_what_the_generator_makes_now()
    {
        // Compares encoded files, not pixels, so a change to PngWriter's output makes these
        // pictures stale just as a change to a drawing does.
        foreach (var (name, sdf) in Icons.Line.Where(l => l.name is "tick" or "settings" or "change"))
        {
            var bytes = PngWriter.Encode(Icons.Size, Icons.Size, Icons.RenderWhite(sdf).ToRgba8(0));
            Assert.True(bytes.SequenceEqual(File.ReadAllBytes(Path.Combine(Assets, "icons", name + ".png"))), $"icons/{name}.png is stale: rerun the generator");
        }
        var coin = PngWriter.Encode(Icons.Size, Icons.Size, Icons.Coin().ToRgba8(0));
        Assert.True(coin.SequenceEqual(File.ReadAllBytes(Path.Combine(Assets, "icons", "coin.png"))), "icons/coin.png is stale");

        // Opens the full font from content/font; it stays open to the end of the method because
        // the seals and the app icons both draw with it.
        using var glyphs = new Glyphs(Path.Combine(Root, "content", "font", "LXGWWenKai-Regular.ttf"));
        // Difficulty and number are read from the level files, so an edit there can also call for
        // new seals.
        foreach (var (g, difficulty, number) in GradeTabs.Numbered(Path.Combine(Root, "content", "levels")).Where(t => t.Grade is 1 or 11 or 23 or 30))
        {
            var seal = PngWriter.Encode(Seals.Size, Seals.Size, Seals.Grade(glyphs, g, difficulty, number).ToRgba8());
            Assert.True(seal.SequenceEqual(File.ReadAllBytes(Path.Combine(Assets, "sessions", $"session{g}.png"))), $"sessions/session{g}.png is stale");
        }
        foreach (var (size, file) in new[] { (AppIcon.Size, "icon.png"), (AppIcon.LargeSize, "icon-1024.png") })
        {
            var icon = PngWriter.Encode(size, size, AppIcon.Render(glyphs, size).ToRgba8(0));
            Assert.True(icon.SequenceEqual(File.ReadAllBytes(Path.Combine(Root, "content", "app", file))), $"app/{file} is stale");
        }
    }
}

/// <summary>
/// Pins the numeral forms that keep a grade within two characters: 21 is written 廿一 because 二十一
/// would take three, while the round 20 and 30 keep 二十 and 三十.
/// </summary>
public class SealNumeralTests
{
    [Theory]
    [InlineData(1, "一")] [InlineData(9, "九")] [InlineData(10, "十")] [InlineData(13, "十三")]
    [InlineData(20, "二十")] [InlineData(21, "廿一")] [InlineData(29, "廿九")] [InlineData(30, "三十")]
    public void A_grade_is_cut_as_a_numeral_of_one_or_two_characters(int grade, string numeral)
    {
        Assert.Equal(numeral, Seals.Numeral(grade));
    }
}
