/*
 * Lists the scenario files by bare name, in ordinal order so that culture does not change it, and
 * joins each name to the folder again to run it.
 */
using Tessel.Play;

namespace Tessel.Tests;

/// <summary>Runs every scenario file against the real game, one test per file.</summary>
public sealed class ScenarioTests
{
    public static IEnumerable<object[]> Files() =>
        Directory.GetFiles(RepoPaths.Scenarios, "*.scenario")
            .Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).Select(n => new object[] { n! });

    [Theory]
    [MemberData(nameof(Files))]
    public void Scenario_holds(string file)
    {
        var result = ScenarioRunner.RunFile(Path.Combine(RepoPaths.Scenarios, file));
        // A failure also shows up to ten of the last error log entries.
        Assert.True(result.Passed, result + Environment.NewLine + string.Join(Environment.NewLine, result.ErrorLog.TakeLast(10)));
    }
}
