using System.Diagnostics;
using static ContentBuild.Tests.Tables;

namespace ContentBuild.Tests;

/// <summary>What a person building the game sees when the content build refuses the content.</summary>
public class GameBuildOutputTests
{
#if DEBUG
    const string Configuration = "Debug";
#else
    const string Configuration = "Release";
#endif

    [Fact]
    public async Task A_refused_table_shows_its_file_line_and_reason_in_the_output_of_the_games_build()
    {
        using var dir = new TempDir();
        dir.Write("content/levels/1-a.tsv", File(Level(1, "初", 1, 1, 4, 0).Append(Row(1, "", 1, 1, Idiom(9)))));
        string project = Path.Combine(RealContent.RepoRoot!, "src", "desktop", "Tessel.Desktop.csproj");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && System.IO.File.Exists(h) ? h : "dotnet";

        // The game's own content step, as `dotnet run` and `dotnet build` run it, on this content (the refused build
        // leaves the data folder as it was), at the quiet verbosity those commands show.
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "msbuild", project, "-t:BuildGameContent", "-nologo", "-v:q", "-nr:false", "-p:Configuration=" + Configuration,
                                  "-p:RepoRoot=" + dir.Path + Path.DirectorySeparatorChar,
                                  "-p:IntermediateOutputPath=" + dir["obj"] + Path.DirectorySeparatorChar })
            info.ArgumentList.Add(a);
        info.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        using var build = Process.Start(info)!;
        var stderr = build.StandardError.ReadToEndAsync();
        string output = await build.StandardOutput.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2))) await build.WaitForExitAsync(timeout.Token);
        output += await stderr;

        Assert.NotEqual(0, build.ExitCode);
        Assert.Contains("content/levels/1-a.tsv(6): error : the grade_name field is empty", output);
    }
}
