using Engine.Testing;
using Engine.Tests.Text;
using Engine.Text;
using Tessel.Fuzzing;

namespace Engine.Tests.Fuzz;

/// <summary>
/// The fuzz targets' checks over their seed corpus (tools/fuzz/corpus/TARGET, cases "seed: NAME") and over
/// every crash input the fuzzer has found (tests/Engine.Tests/Fuzz/crashes/TARGET, cases "crash: NAME"). A
/// crash input fails here until the fault it shows is fixed; the failure message is the broken rule and the
/// exception under it.
/// </summary>
public static class FuzzInputs
{
    const string SeedPrefix = "seed: ", CrashPrefix = "crash: ";

    static string SeedFolder(string target) => Path.Combine(TestFonts.RepoRoot, "tools", "fuzz", "corpus", target);
    static string CrashFolder(string target) => Path.Combine(TestFonts.RepoRoot, "tests", "Engine.Tests", "Fuzz", "crashes", target);

    public static TheoryData<string> Of(string target)
    {
        var data = new TheoryData<string>();
        foreach (var (prefix, folder) in new[] { (SeedPrefix, SeedFolder(target)), (CrashPrefix, CrashFolder(target)) })
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
                data.Add(prefix + Path.GetFileName(file));
        }
        return data;
    }

    public static byte[] Read(string target, string input) => File.ReadAllBytes(input.StartsWith(CrashPrefix, StringComparison.Ordinal)
        ? Path.Combine(CrashFolder(target), input[CrashPrefix.Length..])
        : Path.Combine(SeedFolder(target), input[SeedPrefix.Length..]));
}

public sealed class SaveStoreFuzzRegressionTests : IDisposable
{
    readonly string work = Directory.CreateTempSubdirectory("tessel-fuzz-save-").FullName;
    public void Dispose() => Directory.Delete(work, recursive: true);

    public static TheoryData<string> Inputs => FuzzInputs.Of("savestore");

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_store_over_the_input_loads_without_throwing_and_keeps_the_bytes(string input) =>
        SaveStoreCheck.Run(FuzzInputs.Read("savestore", input), work);

    [Fact]
    public void The_check_sees_the_payload_reader_and_the_set_aside_rule_at_work()
    {
        // A sealed empty payload is a sound store; the same bytes raw are damaged and must be set aside.
        string outcome = SaveStoreCheck.Run(BitConverter.GetBytes(0u), work);
        Assert.Equal("raw: set aside; sealed: 0 keys; sealed backup: 0 keys", outcome);
    }
}

[Collection("Engine")]
public sealed class TemplateFuzzRegressionTests
{
    public static TheoryData<string> Inputs => FuzzInputs.Of("template");

    [Theory]
    [MemberData(nameof(Inputs))]
    public void The_input_builds_or_fails_with_a_template_error_and_leaves_no_node(string input)
    {
        using var host = HeadlessHost.Start();
        FontLibrary.SetDefault(TestFonts.WenKai);
        TemplateCheck.Run(FuzzInputs.Read("template", input), host);
    }
}
