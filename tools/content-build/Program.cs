/*
 * Runs one of three jobs chosen by the arguments and ends with an exit code: 0 for success, 1 for
 * a job that failed, 2 for a command line it can't use. The two special modes are tried first and
 * match only with their exact argument count, each returning before the general parsing below.
 * Anything else is read as a content build, so a special mode with a wrong count ends there as an
 * unknown option. Results go to standard output; warnings, errors and usage go to standard error.
 */
using Tessel.ContentBuild;

// content-build <content dir> <data output dir> [--platform <name>]
// content-build --derive-reference <dictionary file> <content dir>: writes levels/reference/words.tsv (levels/README.md)
if (args.Length == 3 && args[0] == "--derive-reference")
{
    string words = Path.Combine(args[2], "levels", Tessel.ContentBuild.LevelTable.ReferenceWords.Folder,
                                Tessel.ContentBuild.LevelTable.ReferenceWords.WordsFile);
    // WriteAllText does not create missing folders, so this must come first.
    Directory.CreateDirectory(Path.GetDirectoryName(words)!);
    File.WriteAllText(words, Tessel.ContentBuild.LevelTable.ReferenceWords.Derive(File.ReadLines(args[1])));
    Console.WriteLine("content build: " + (File.ReadLines(words).Count() - 1) + " words -> " + Path.GetFullPath(words));
    return 0;
}
// content-build --show-traditional <content dir>: prints each idiom and its traditional form, for reading them through
if (args.Length == 2 && args[0] == "--show-traditional")
{
    var read = Tessel.ContentBuild.LevelTable.LevelTableSource.Read(args[1]);
    foreach (var e in read.Errors) Console.Error.WriteLine(e.ToCanonical("error"));
    if (read.Traditional is not { } hant)
    {
        Console.Error.WriteLine("content-build: " + args[1] + " has no conversion dictionary");
        return 1;
    }
    // Rows are listed even when the read reported errors; the exit code below still turns 1.
    foreach (var r in read.Rows)
        Console.WriteLine(r.Idiom + "\t" + hant.Idiom(r.Idiom) + (hant.Overrides.ContainsKey(r.Idiom) ? "\toverride" : ""));
    return read.IsValid ? 0 : 1;
}
string? contentDir = null, outputDir = null;
string platform = ContentBuilder.HostPlatform;
for (int i = 0; i < args.Length; i++)
{
    // ++i consumes the value so that it isn't taken for a folder. A final --platform with no value
    // fails this test and is reported as an unknown option; if repeated, the last one wins.
    if (args[i] == "--platform" && i + 1 < args.Length) platform = args[++i];
    else if (args[i].StartsWith("--", StringComparison.Ordinal)) return Usage("unknown option " + args[i]);
    else if (contentDir is null) contentDir = args[i];
    else if (outputDir is null) outputDir = args[i];
    else return Usage("too many arguments");
}
if (contentDir is null || outputDir is null) return Usage("a content folder and an output folder are needed");

var result = ContentBuilder.Build(contentDir, outputDir, platform);
// Warnings are printed on success and failure alike and don't change the exit code.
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
    Console.Error.WriteLine("       content-build --show-traditional <content dir>");
    return 2;
}
