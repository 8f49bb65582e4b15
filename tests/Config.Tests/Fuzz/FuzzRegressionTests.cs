using Tessel.Fuzzing;

namespace Config.Tests.Fuzz;

/// <summary>
/// The level-table fuzz target's check over its seed corpus (tools/fuzz/corpus/leveltable, cases "seed: NAME")
/// and over every crash input the fuzzer has found (tests/Config.Tests/Fuzz/crashes/leveltable, cases
/// "crash: NAME"). A crash input fails here until the fault it shows is fixed.
/// </summary>
public class LevelTableFuzzRegressionTests
{
    const string SeedPrefix = "seed: ", CrashPrefix = "crash: ";

    static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) return dir.FullName;
            throw new DirectoryNotFoundException("The repository root was not found above " + AppContext.BaseDirectory);
        }
    }

    static string SeedFolder => Path.Combine(RepoRoot, "tools", "fuzz", "corpus", "leveltable");
    static string CrashFolder => Path.Combine(RepoRoot, "tests", "Config.Tests", "Fuzz", "crashes", "leveltable");

    public static TheoryData<string> Inputs()
    {
        var data = new TheoryData<string>();
        foreach (var (prefix, folder) in new[] { (SeedPrefix, SeedFolder), (CrashPrefix, CrashFolder) })
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
                data.Add(prefix + Path.GetFileName(file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void The_input_decodes_the_same_on_both_paths_or_fails_with_the_typed_error(string input) =>
        LevelTableDecodeCheck.Run(File.ReadAllBytes(input.StartsWith(CrashPrefix, StringComparison.Ordinal)
            ? Path.Combine(CrashFolder, input[CrashPrefix.Length..])
            : Path.Combine(SeedFolder, input[SeedPrefix.Length..])));

    [Theory]
    [InlineData(new byte[] { 0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 })]                     // a row announcing 2 GiB
    [InlineData(new byte[] { 0x0A, 0x06, 0x1A, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 })]         // a grade name announcing 2 GiB
    [InlineData(new byte[] { 0x12, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]                     // a map entry announcing 4 GiB
    public void An_absurd_declared_length_is_refused_with_the_typed_error(byte[] input)
    {
        string outcome = LevelTableDecodeCheck.Run(input);
        Assert.StartsWith("refused: ", outcome);
    }
}
