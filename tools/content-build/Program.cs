using Tessel.ContentBuild;

// content-build <content dir> <data output dir> [--platform <name>]
// content-build --derive-reference <dictionary file> <content dir>: writes levels/reference/words.tsv (levels/README.md)
if (args.Length == 3 && args[0] == "--derive-reference")
{
    string words = Path.Combine(args[2], "levels", Tessel.ContentBuild.LevelTable.ReferenceWords.Folder,
                                Tessel.ContentBuild.LevelTable.ReferenceWords.WordsFile);
    Directory.CreateDirectory(Path.GetDirectoryName(words)!);
    File.WriteAllText(words, Tessel.ContentBuild.LevelTable.ReferenceWords.Derive(File.ReadLines(args[1])));
    Console.WriteLine("content build: " + (File.ReadLines(words).Count() - 1) + " words -> " + Path.GetFullPath(words));
    return 0;
}
string? contentDir = null, outputDir = null;
string platform = ContentBuilder.HostPlatform;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--platform" && i + 1 < args.Length) platform = args[++i];
    else if (args[i].StartsWith("--", StringComparison.Ordinal)) return Usage("unknown option " + args[i]);
    else if (contentDir is null) contentDir = args[i];
    else if (outputDir is null) outputDir = args[i];
    else return Usage("too many arguments");
}
if (contentDir is null || outputDir is null) return Usage("a content folder and an output folder are needed");

var result = ContentBuilder.Build(contentDir, outputDir, platform);
foreach (var w in result.Warnings) Console.Error.WriteLine(w.ToCanonical("warning"));
foreach (var e in result.Errors) Console.Error.WriteLine(e.ToCanonical("error"));
if (!result.Succeeded)
{
    Console.Error.WriteLine("content build failed with " + result.Errors.Count + " error" + (result.Errors.Count == 1 ? "" : "s")
                            + "; " + Path.GetFullPath(outputDir) + " was left as it was");
    return 1;
}
Console.WriteLine("content build: " + result.Bundles.Count + " bundles, " + result.LevelRows + " level rows -> "
                  + Path.GetFullPath(outputDir) + " (" + platform + ")");
if (result.Font is { } font) Console.WriteLine("content build: font " + font);
if (result.LookAlikes is { } lookAlikes) Console.WriteLine("content build: look-alikes: " + lookAlikes);
return 0;

static int Usage(string problem)
{
    Console.Error.WriteLine("content-build: " + problem);
    Console.Error.WriteLine("usage: content-build <content dir> <data output dir> [--platform Linux|Windows|OSX]");
    Console.Error.WriteLine("       content-build --derive-reference <dictionary file> <content dir>");
    return 2;
}
