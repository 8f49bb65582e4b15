using System.Diagnostics;

namespace Engine.Testing;

/// <summary>
/// For a child process a test may kill: a killed process cannot remove its temporary folders nor the runtime's
/// diagnostic pipes, so its temporary folder is one the test owns (and removes), and the runtime's diagnostics,
/// which no test of a child uses, are off.
/// </summary>
public static class ChildTemp
{
    public static void Apply(ProcessStartInfo start, string folder)
    {
        ArgumentNullException.ThrowIfNull(start);
        Directory.CreateDirectory(folder);
        foreach (var name in new[] { "TMPDIR", "TMP", "TEMP" }) start.Environment[name] = folder;
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
    }
}
