using ArtGen;

// Usage: ArtGen <assets folder> [--only name,name,...] [--sheet file.png] [--font file.ttf]
// Writes skins/, sessions/ and icons/ under the assets folder (one grade seal for every grade of the level table
// beside it, ../levels/*.tsv), and app/icon.png and app/icon-1024.png beside it. Every picture comes from fixed seeds, so a run reproduces
// the committed files byte for byte.
var positional = new List<string>();
string? only = null, sheet = null, font = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--only": only = args[++i]; break;
        case "--sheet": sheet = args[++i]; break;
        case "--font": font = args[++i]; break;
        default: positional.Add(args[i]); break;
    }
}
if (positional.Count != 1)
{
    Console.Error.WriteLine("usage: ArtGen <assets folder> [--only name,...] [--sheet file.png] [--font file.ttf]");
    return 2;
}
string assets = Path.GetFullPath(positional[0]);
font ??= Path.Combine(assets, "..", "font", "LXGWWenKai-Regular.ttf");
var wanted = only?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();
bool Want(string name) => wanted == null || wanted.Contains(name);

var written = new List<(string name, Canvas canvas)>();
var sw = System.Diagnostics.Stopwatch.StartNew();

foreach (var (name, render) in Landscapes.All)
{
    string small = "small_" + name[4..];
    if (!Want(name) && !Want(small)) continue;
    var big = render();
    big.Save(Path.Combine(assets, "skins", name + ".png"));
    var thumb = big.Resample(200, 356);
    thumb.Save(Path.Combine(assets, "skins", small + ".png"));
    written.Add((name, big));
    written.Add((small, thumb));
    Console.WriteLine($"skins/{name}.png, skins/{small}.png  ({sw.ElapsedMilliseconds} ms)");
}

using (var glyphs = new Glyphs(font))
{
    void Icon(string name, Func<Canvas> make)
    {
        if (!Want(name)) return;
        var icon = make();
        icon.Save(Path.Combine(assets, "icons", name + ".png"), ditherSeed: 0);
        written.Add((name, icon));
        Console.WriteLine($"icons/{name}.png");
    }
    Icon("coin", Icons.Coin);
    foreach (var (name, sdf) in Icons.Line) Icon(name, () => Icons.RenderWhite(sdf));
    Icon("seal", () => Seals.Finished(glyphs));

    foreach (var (g, difficulty, number) in GradeTabs.Numbered(Path.Combine(assets, "..", "levels")))
    {
        string name = $"session{g}";
        if (!Want(name)) continue;
        var seal = Seals.Grade(glyphs, g, difficulty, number);
        seal.Save(Path.Combine(assets, "sessions", name + ".png"));
        written.Add((name, seal));
        Console.WriteLine($"sessions/{name}.png");
    }

    // The application icon lives beside the assets: the content build copies it to Data/icon.png, the packages use it.
    if (Want("appicon"))
    {
        var appIcon = AppIcon.Render(glyphs);
        Directory.CreateDirectory(Path.Combine(assets, "..", "app"));
        appIcon.Save(Path.Combine(assets, "..", "app", "icon.png"), ditherSeed: 0);
        written.Add(("appicon", appIcon));
        Console.WriteLine("app/icon.png");
        // The packages' largest icon (macOS asks for 1024 × 1024), drawn at that size rather than enlarged.
        AppIcon.Render(glyphs, AppIcon.LargeSize).Save(Path.Combine(assets, "..", "app", "icon-1024.png"), ditherSeed: 0);
        Console.WriteLine("app/icon-1024.png");
    }
}

if (sheet != null && written.Count > 0)
{
    var s = ContactSheet.Build(written);
    s.Save(sheet);
    Console.WriteLine($"contact sheet {sheet}");
}
return 0;
