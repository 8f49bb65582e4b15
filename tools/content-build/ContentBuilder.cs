using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Assets;
using Google.Protobuf;
using Tessel.ContentBuild.Code;
using Tessel.ContentBuild.Fonts;
using Tessel.ContentBuild.Interface;
using Tessel.ContentBuild.LevelTable;
using Tessel.ContentBuild.Templates;

namespace Tessel.ContentBuild;

/// <summary>
/// Turns the content folder into the game's data folder:
/// <code>
/// AssetBundles/&lt;Platform&gt;/&lt;folder&gt;.varn    one bundle per content/assets/&lt;folder&gt;
/// AssetBundles/&lt;Platform&gt;/config.varn      the text asset "cfg_level" (the encoded level table)
/// AssetBundles/&lt;Platform&gt;/&lt;Platform&gt;       the manifest bundle: direct dependencies of every bundle
/// Resources/...                            content/resources/**, JSON rewritten like templates
/// Resources/Config/AssetTable.json         short asset name → bundles
/// Resources/Fonts/TesselKai-Regular.ttf   content/font's one .ttf, subset and renamed (ShippedFont)
/// Resources/Fonts/OFL.txt                  content/font/OFL.txt, the font's licence
/// Resources/Strings/&lt;table&gt;.json           content/strings/*.tsv, the interface's texts (StringTables)
/// </code>
/// Beside a repository's src/ folder the build also checks the game's code: every string key it names is in the
/// tables, and no literal of it holds an interface text (<see cref="CodeChecks"/>).
/// Everything is checked and produced in memory and written to a staging folder beside the output, which
/// then replaces the output folder; a build with any error writes nothing.
/// </summary>
public static class ContentBuilder
{
    /// <summary>Written last into the data folder; marks a folder this build may replace, and is the incremental build's output.</summary>
    public const string StampFileName = ".content-stamp";

    public const string LevelTableAsset = "cfg_level";
    public const string LevelTableBundle = "config.varn";
    public const string ManifestAsset = "AssetBundleManifest";
    public const string BundleExtension = ".varn";

    static readonly Regex FolderName = new("^[A-Za-z0-9_-]+$");
    static readonly Regex PlatformName = new("^[A-Za-z0-9]+$");

    static readonly Dictionary<string, string> KindByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".json"] = BundleAssetKind.Template,
        [".png"] = BundleAssetKind.Texture,
        [".wav"] = BundleAssetKind.Audio,
        [".txt"] = BundleAssetKind.Text,
        [".bytes"] = BundleAssetKind.Text,
    };

    static readonly JsonSerializerOptions JsonOut = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };

    /// <summary>The platform name the engine loads bundles for on this machine; "Linux" on a system it has no name for.</summary>
    public static string HostPlatform => Engine.Platform.PlatformName is { Length: > 0 } name ? name : "Linux";

    sealed record AssetSource(string Folder, string Name, string Kind, string FullPath, string Shown);

    /// <summary>
    /// Builds <paramref name="contentDir"/> into <paramref name="outputDir"/> for <paramref name="platform"/>,
    /// checking the level table against <paramref name="levelRules"/>.
    /// </summary>
    /// <param name="layout">How the layout check's findings are reported (<see cref="LayoutCheck"/>).</param>
    public static ContentBuildResult Build(string contentDir, string outputDir, string platform,
                                           LevelTableRules levelRules = LevelTableRules.Content, string? codeDir = null,
                                           LayoutFindings layout = LayoutCheck.Default)
    {
        var errors = new List<BuildMessage>();
        var warnings = new List<BuildMessage>();
        LevelTableReadResult? table = null;
        ContentBuildResult Done(IReadOnlyList<string>? bundles = null, int rows = 0, ShippedFontSummary? font = null) =>
            new(errors, warnings, bundles ?? Array.Empty<string>(), rows, font, bundles is null ? null : table?.LookAlikes);

        string content = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDir));
        string output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputDir));
        CheckFolders(platform, content, output, errors);
        if (errors.Count > 0) return Done();

        string Shown(string path) => ContentPaths.Display(content, path);

        // 1. The level table.
        table = LevelTableSource.Read(content, levelRules);
        errors.AddRange(table.Errors);

        // 1b. The interface's string tables, and the code's use of them.
        var strings = StringTables.Read(content, StringTables.WithTraditional(table.Traditional));
        errors.AddRange(strings.Errors);
        codeDir ??= Path.Combine(Path.GetDirectoryName(content)!, "src");
        if (Directory.Exists(codeDir)) CheckCode(codeDir, strings, Shown, errors);

        // 2. Bundle sources (one bundle per folder of content/assets) and 3. packaged resources (fonts and the asset
        // table included, so references to them resolve).
        var assets = CollectAssets(content, Shown, errors, warnings);
        var resources = CollectResources(content, Shown, errors, warnings);
        var rewriter = ReferenceRewriter(assets, resources);

        // Source bytes by full path, read once: the glyph check scans the same files the steps rewrite or copy.
        var sources = new Dictionary<string, byte[]>(StringComparer.Ordinal);

        // 4. Bundle contents, in memory, with the level table encoded into its bundle.
        var (bundleEntries, dependencies) = BuildBundles(assets, rewriter, sources, errors, warnings);
        if (table.IsValid)
            bundleEntries[LevelTableBundle].Add(new BundleEntry(LevelTableAsset, BundleAssetKind.Text,
                LevelTableSource.ToConfig(table.Rows, table.Entries, table.Ids, table.Reference, table.Traditional).ToByteArray()));

        // 5. Resources, JSON rewritten the same way (they depend on no bundle at load time), and the asset table.
        var resourceOutput = BuildResources(resources, rewriter, sources, Shown, errors, warnings);
        if (!resources.ContainsKey("Config/FrameworkConfig.json"))
            warnings.Add(new BuildMessage(Shown(Path.Combine(content, "resources", "Config")), 0,
                "FrameworkConfig.json is missing; the game cannot start without resources://Config/FrameworkConfig"));
        resourceOutput["Config/AssetTable.json"] = AssetTableJson(bundleEntries);
        foreach (var (path, data) in StringTables.Output(strings)) resourceOutput[path] = data;
        foreach (var a in assets.Where(a => a.Kind == BundleAssetKind.Template && sources.ContainsKey(a.FullPath)))
            TemplateKeys.Check(sources[a.FullPath], a.Shown, strings, errors);

        CheckFontCoverage(assets, resources, sources, table, strings, Shown, errors);
        if (layout != LayoutFindings.Skip) CheckLayout(assets, resources, sources, strings, layout == LayoutFindings.Errors ? errors : warnings);
        if (errors.Count > 0) return Done();
        var font = SubsetFont(assets, resources, sources, table, strings, resourceOutput, Shown, errors);
        if (errors.Count > 0) return Done();

        // 6. Write to a staging folder, then swap it in.
        if (!WriteOutput(output, platform!, bundleEntries, dependencies, resourceOutput, table.Rows.Count, errors)) return Done();
        return Done(bundleEntries.Keys.ToList(), table.Rows.Count, font);
    }

    /// <summary>The platform is a plain name, the content folder exists, and the output folder is one the build may
    /// replace (not inside the content or around it, not a root, empty or an earlier build's).</summary>
    static void CheckFolders(string? platform, string content, string output, List<BuildMessage> errors)
    {
        if (!PlatformName.IsMatch(platform ?? ""))
            errors.Add(new BuildMessage(null, 0, "platform \"" + platform + "\" is not a plain name such as Linux, Windows or OSX"));
        if (!Directory.Exists(content))
            errors.Add(new BuildMessage(null, 0, "content folder " + content + " does not exist"));
        if (ContentPaths.IsSameOrInside(output, content) || ContentPaths.IsSameOrInside(content, output))
            errors.Add(new BuildMessage(null, 0, "the output folder " + output + " and the content folder " + content + " must not contain each other"));
        else if (Path.GetDirectoryName(output) is null)
            errors.Add(new BuildMessage(null, 0, "the output folder cannot be a file-system root"));
        else if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any() && !File.Exists(Path.Combine(output, StampFileName)))
            errors.Add(new BuildMessage(null, 0, "refusing to replace " + output + ": it is not empty and holds no " + StampFileName + " of an earlier content build"));
    }

    /// <summary>The rewriter of template references: an asset reference must name an asset of the content (or the
    /// generated level table), a resource reference a packaged resource.</summary>
    static TemplateRewriter ReferenceRewriter(List<AssetSource> assets, SortedDictionary<string, string> resources)
    {
        var assetNames = assets.ToLookup(a => a.Folder, a => a.Name);
        var resourcePaths = new HashSet<string>(resources.Keys.Select(StripExtension), StringComparer.Ordinal)
            { "Config/AssetTable" };
        return new TemplateRewriter(
            (folder, name) => assetNames[folder].Contains(name) || (folder + BundleExtension == LevelTableBundle && name == LevelTableAsset),
            resourcePaths.Contains);
    }

    /// <summary>Every bundle's entries and direct dependencies: templates rewritten and checked for contrast,
    /// pictures and sounds checked by signature. The level table's bundle exists even when no file is in it.</summary>
    static (SortedDictionary<string, List<BundleEntry>> Entries, SortedDictionary<string, SortedSet<string>> Dependencies)
        BuildBundles(List<AssetSource> assets, TemplateRewriter rewriter, Dictionary<string, byte[]> sources,
                     List<BuildMessage> errors, List<BuildMessage> warnings)
    {
        var byBundle = assets.GroupBy(a => a.Folder + BundleExtension)
            .ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        if (byBundle.TryGetValue(LevelTableBundle, out var configAssets) && configAssets.Any(a => a.Name == LevelTableAsset))
            errors.Add(new BuildMessage(configAssets.First(a => a.Name == LevelTableAsset).Shown, 0,
                "the asset \"" + LevelTableAsset + "\" is generated from the level table; remove this file"));

        var bundleEntries = new SortedDictionary<string, List<BundleEntry>>(StringComparer.Ordinal);
        var dependencies = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var (bundle, list) in byBundle.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var entries = bundleEntries[bundle] = new List<BundleEntry>();
            var deps = dependencies[bundle] = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var a in list.OrderBy(a => a.Name, StringComparer.Ordinal))
            {
                byte[] data = sources[a.FullPath] = File.ReadAllBytes(a.FullPath);
                if (a.Kind == BundleAssetKind.Template)
                {
                    var r = rewriter.Rewrite(data, a.Shown);
                    ContrastCheck.Check(data, a.Shown, warnings);
                    errors.AddRange(r.Errors);
                    warnings.AddRange(r.Warnings);
                    if (r.Output is null) continue;
                    data = r.Output;
                    foreach (var dep in r.ReferencedBundles) if (dep != bundle) deps.Add(dep);
                }
                else if (CheckSignature(a.Kind, data) is { } problem)
                {
                    errors.Add(new BuildMessage(a.Shown, 0, problem));
                    continue;
                }
                entries.Add(new BundleEntry(a.Name, a.Kind, data));
            }
        }
        if (!bundleEntries.ContainsKey(LevelTableBundle))
        {
            bundleEntries[LevelTableBundle] = new List<BundleEntry>();
            dependencies[LevelTableBundle] = new SortedSet<string>(StringComparer.Ordinal);
        }
        return (bundleEntries, dependencies);
    }

    /// <summary>The packaged resources by their path under Resources/, JSON ones with their references rewritten.</summary>
    static SortedDictionary<string, byte[]> BuildResources(SortedDictionary<string, string> resources, TemplateRewriter rewriter,
        Dictionary<string, byte[]> sources, Func<string, string> shown, List<BuildMessage> errors, List<BuildMessage> warnings)
    {
        var resourceOutput = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (relative, source) in resources)
        {
            byte[] data = sources[source] = File.ReadAllBytes(source);
            if (relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                var r = rewriter.Rewrite(data, shown(source));
                errors.AddRange(r.Errors);
                warnings.AddRange(r.Warnings);
                if (r.Output is null) continue;
                data = r.Output;
            }
            resourceOutput[relative] = data;
        }
        return resourceOutput;
    }

    /// <summary>The source file of the font among <paramref name="resources"/> (the first .ttf of Fonts/), or null.</summary>
    static string? FontSource(SortedDictionary<string, string> resources) =>
        resources.Where(r => r.Key.StartsWith("Fonts/", StringComparison.Ordinal) && r.Key.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => r.Value).FirstOrDefault();

    /// <summary>Every template, laid out at each aspect, keeps its texts in their boxes and its controls apart and on the
    /// canvas (<see cref="LayoutCheck"/>; texts measured with the content's font, keyed ones in every language of the string
    /// tables); findings go to <paramref name="findings"/>.</summary>
    static void CheckLayout(List<AssetSource> assets, SortedDictionary<string, string> resources, Dictionary<string, byte[]> sources,
        StringTablesResult strings, List<BuildMessage> findings)
    {
        var fontPath = FontSource(resources);
        if (fontPath is null || !sources.TryGetValue(fontPath, out var bytes)) return;
        Engine.Text.Font font;
        try { font = new Engine.Text.Font(bytes, Path.GetFileNameWithoutExtension(fontPath)); }
        catch (InvalidDataException) { return; } // the glyph check reports a font it cannot read
        foreach (var a in assets.Where(a => a.Kind == BundleAssetKind.Template))
            if (sources.TryGetValue(a.FullPath, out var json)) LayoutCheck.Check(json, a.Shown, font, findings, strings);
    }

    /// <summary>The font must draw every character the content shows: the level table's texts and every template's
    /// and JSON resource's strings.</summary>
    static void CheckFontCoverage(List<AssetSource> assets, SortedDictionary<string, string> resources, Dictionary<string, byte[]> sources,
        LevelTableReadResult table, StringTablesResult strings, Func<string, string> shown, List<BuildMessage> errors)
    {
        var font = FontSource(resources);
        if (font is null) return;
        var shownTexts = assets.Where(a => a.Kind == BundleAssetKind.Template).Select(a => (a.Shown, sources[a.FullPath]))
            .Concat(resources.Where(r => r.Key.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                .Select(r => (shown(r.Value), sources[r.Value])));
        GlyphCoverage.Check(sources[font], Path.GetFileName(font), shown(font), table.Rows, table.Entries.Values, shownTexts, errors,
            strings.Located(), table.Traditional?.Texts(table.Rows, table.Entries));
    }

    /// <summary>Replaces the font's bytes in <paramref name="resourceOutput"/> by its subset: the code points of the
    /// content's texts and <see cref="ShippedFont.BaseSet"/>, renamed per <see cref="ShippedFont.Naming"/>.</summary>
    static ShippedFontSummary? SubsetFont(List<AssetSource> assets, SortedDictionary<string, string> resources, Dictionary<string, byte[]> sources,
        LevelTableReadResult table, StringTablesResult strings, SortedDictionary<string, byte[]> resourceOutput, Func<string, string> shown, List<BuildMessage> errors)
    {
        if (!resources.TryGetValue(ShippedFont.ResourcePath, out var source)) return null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var json = assets.Where(a => a.Kind == BundleAssetKind.Template).Select(a => sources[a.FullPath])
            .Concat(resources.Where(r => r.Key.EndsWith(".json", StringComparison.OrdinalIgnoreCase)).Select(r => sources[r.Value]));
        var codePoints = ShippedFont.ContentCodePoints(table.Rows, table.Entries.Values, json,
            strings.AllTexts().Concat(table.Traditional?.Texts(table.Rows, table.Entries).Select(t => t.Text) ?? Array.Empty<string>()));
        codePoints.UnionWith(ShippedFont.BaseSet());
        FontSubset subset;
        try { subset = FontSubsetter.Subset(sources[source], codePoints, ShippedFont.Naming); }
        catch (InvalidDataException e)
        {
            errors.Add(new BuildMessage(shown(source), 0, "the font cannot be subset: " + e.Message));
            return null;
        }
        resourceOutput[ShippedFont.ResourcePath] = subset.Data;
        return new ShippedFontSummary(ShippedFont.ResourcePath, subset.Data.Length, subset.CodePoints, subset.GlyphsWithOutlines,
            subset.GlyphCount, clock.Elapsed);
    }

    /// <summary>The code's checks against the tables: a key the code names that no table has, a CJK literal not marked.</summary>
    static void CheckCode(string codeDir, StringTablesResult strings, Func<string, string> shown, List<BuildMessage> errors)
    {
        if (strings.Tables.Count > 0)
            foreach (var (file, line, key) in CodeChecks.KeysNamed(codeDir, shown))
                if (!strings.Has(key))
                    errors.Add(new BuildMessage(file, line, "the code names the string key \"" + key + "\", which the string tables do not have"));
        errors.AddRange(CodeChecks.CjkLiterals(codeDir, shown));
    }

    /// <summary>Writes the bundles, the manifest, the resources and the stamp into a staging folder beside
    /// <paramref name="output"/>, then swaps it in; false (with the error) when writing failed.</summary>
    static bool WriteOutput(string output, string platform, SortedDictionary<string, List<BundleEntry>> bundleEntries,
        SortedDictionary<string, SortedSet<string>> dependencies, SortedDictionary<string, byte[]> resourceOutput, int rows,
        List<BuildMessage> errors)
    {
        string parent = Path.GetDirectoryName(output)!;
        Directory.CreateDirectory(parent);
        string staging = Path.Combine(parent, "." + Path.GetFileName(output) + ".staging-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            string bundleDir = Path.Combine(staging, "AssetBundles", platform);
            Directory.CreateDirectory(bundleDir);
            foreach (var (bundle, entries) in bundleEntries)
                BundleArchive.Write(Path.Combine(bundleDir, bundle), bundle, entries);
            BundleArchive.Write(Path.Combine(bundleDir, platform), platform, new[]
            {
                new BundleEntry(ManifestAsset, BundleAssetKind.Manifest, ManifestJson(dependencies)),
            });

            foreach (var (relative, data) in resourceOutput)
            {
                string target = Path.Combine(staging, "Resources", relative.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, data);
            }

            File.WriteAllText(Path.Combine(staging, StampFileName),
                "content build for " + platform + ": " + bundleEntries.Count + " bundles, " + rows + " level rows\n");
            SwapIn(staging, output);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(staging);
            errors.Add(new BuildMessage(null, 0, "writing " + output + " failed: " + e.Message));
            return false;
        }
    }

    static List<AssetSource> CollectAssets(string content, Func<string, string> shown, List<BuildMessage> errors, List<BuildMessage> warnings)
    {
        var result = new List<AssetSource>();
        string root = Path.Combine(content, "assets");
        if (!Directory.Exists(root)) return result;

        foreach (var dir in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
        {
            string folder = Path.GetFileName(dir);
            if (folder.StartsWith('.')) continue;
            if (!FolderName.IsMatch(folder))
            {
                errors.Add(new BuildMessage(shown(dir), 0, "a bundle folder name uses only letters, digits, '_' and '-'"));
                continue;
            }
            var seen = new Dictionary<string, AssetSource>(StringComparer.Ordinal);
            foreach (var sub in Directory.GetDirectories(dir).Where(d => !Path.GetFileName(d).StartsWith('.')))
                warnings.Add(new BuildMessage(shown(sub), 0, "subfolders of a bundle folder are not bundled"));
            foreach (var file in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
            {
                string fileName = Path.GetFileName(file);
                if (fileName.StartsWith('.')) continue;
                string ext = Path.GetExtension(fileName);
                if (!KindByExtension.TryGetValue(ext, out var kind))
                {
                    warnings.Add(new BuildMessage(shown(file), 0, "not bundled: \"" + ext + "\" is not an asset type (.json, .png, .wav, .txt, .bytes)"));
                    continue;
                }
                string name = Path.GetFileNameWithoutExtension(fileName);
                if (!BundleArchive.IsShortName(name) || name.StartsWith('@'))
                {
                    errors.Add(new BuildMessage(shown(file), 0, "\"" + name + "\" cannot be an asset name"));
                    continue;
                }
                var source = new AssetSource(folder, name, kind, file, shown(file));
                if (seen.TryGetValue(name, out var other))
                {
                    errors.Add(new BuildMessage(source.Shown, 0, "asset name \"" + name + "\" is taken already by " + other.Shown + "; names are unique within a bundle"));
                    continue;
                }
                seen[name] = source;
                result.Add(source);
            }
        }
        return result;
    }

    /// <summary>Resource files by their output path relative to Resources/ ("/"-separated, with extension).</summary>
    static SortedDictionary<string, string> CollectResources(string content, Func<string, string> shown, List<BuildMessage> errors, List<BuildMessage> warnings)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string root = Path.Combine(content, "resources");
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.Split('/').Any(s => s.StartsWith('.'))) continue;
                if (relative == "Config/AssetTable.json")
                {
                    errors.Add(new BuildMessage(shown(file), 0, "the asset table is generated by the build; remove this file"));
                    continue;
                }
                if (!ContentPaths.IsSafeRelative(relative))
                {
                    errors.Add(new BuildMessage(shown(file), 0, "the path cannot be used for a packaged resource"));
                    continue;
                }
                result[relative] = file;
            }
        }

        string fonts = Path.Combine(content, "font");
        var ttfs = Directory.Exists(fonts)
            ? Directory.GetFiles(fonts).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)).OrderBy(f => f, StringComparer.Ordinal).ToList()
            : new List<string>();
        if (ttfs.Count == 0) warnings.Add(new BuildMessage(shown(fonts), 0, "no .ttf font; texts cannot be drawn"));
        if (ttfs.Count > 1)
            errors.Add(new BuildMessage(shown(fonts), 0, "holds " + ttfs.Count + " .ttf fonts (" + string.Join(", ", ttfs.Select(Path.GetFileName)) +
                "); the data folder carries one, subset as " + ShippedFont.ResourcePath));
        else if (ttfs.Count == 1)
        {
            if (result.TryGetValue(ShippedFont.ResourcePath, out var other))
                errors.Add(new BuildMessage(shown(ttfs[0]), 0, "would overwrite " + shown(other) + " in Resources/Fonts"));
            else
                result[ShippedFont.ResourcePath] = ttfs[0];
            // The font's licence travels with every copy of it, the data folder's included.
            string licence = Path.Combine(fonts, ShippedFont.LicenceFile);
            if (File.Exists(licence)) result["Fonts/" + ShippedFont.LicenceFile] = licence;
            else errors.Add(new BuildMessage(shown(fonts), 0, "has no " + ShippedFont.LicenceFile + "; the font's licence must travel with it"));
        }

        // Two files that differ only by extension would be one resource name; the loader could not tell them apart.
        foreach (var group in result.Keys.GroupBy(StripExtension, StringComparer.Ordinal).Where(g => g.Count() > 1))
            errors.Add(new BuildMessage(shown(result[group.Last()]), 0, "resource \"" + group.Key + "\" is given by " + string.Join(" and ", group)));
        return result;
    }

    static string StripExtension(string relative)
    {
        int slash = relative.LastIndexOf('/');
        int dot = relative.LastIndexOf('.');
        return dot > slash + 1 ? relative[..dot] : relative;
    }

    static string? CheckSignature(string kind, byte[] data) => kind switch
    {
        BundleAssetKind.Texture when !data.AsSpan().StartsWith(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }) =>
            "not a PNG file",
        BundleAssetKind.Audio when data.Length < 12 || !data.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !data.AsSpan(8, 4).SequenceEqual("WAVE"u8) =>
            "not a WAV file",
        _ => null,
    };

    static byte[] ManifestJson(SortedDictionary<string, SortedSet<string>> dependencies) =>
        JsonSerializer.SerializeToUtf8Bytes(new
        {
            bundles = dependencies.ToDictionary(p => p.Key, p => p.Value.ToArray()),
        }, JsonOut);

    static byte[] AssetTableJson(SortedDictionary<string, List<BundleEntry>> bundles)
    {
        var byName = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var (bundle, entries) in bundles)
            foreach (var e in entries)
            {
                if (!byName.TryGetValue(e.Name, out var set)) byName[e.Name] = set = new SortedSet<string>(StringComparer.Ordinal);
                set.Add(bundle);
            }

        var list = byName.Select(p => new Dictionary<string, object>
        {
            ["shortName"] = p.Key,
            ["AssetBundleList"] = p.Value.ToArray(),
        }).ToArray();
        return JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["m_AssetTableList"] = list }, JsonOut);
    }

    static void SwapIn(string staging, string output)
    {
        if (!Directory.Exists(output))
        {
            Directory.Move(staging, output);
            return;
        }
        string old = output + ".old-" + Guid.NewGuid().ToString("N")[..8];
        Directory.Move(output, old);
        try
        {
            Directory.Move(staging, output);
        }
        catch
        {
            Directory.Move(old, output);
            throw;
        }
        TryDelete(old);
    }

    static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover staging or old folder beside the output is harmless; the next build makes new ones.
        }
    }
}
