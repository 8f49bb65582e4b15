using Tessel.ContentBuild;
using Tessel.ContentBuild.Templates;

namespace Tessel.Play;

/// <summary>Finds the repository's content folder and builds it into a data folder once per process.</summary>
public static class PlayContent
{
    static readonly object gate = new();
    static string? built;

    /// <summary>The repository's <c>content/</c> folder, found by walking up from the running program.</summary>
    /// <exception cref="DirectoryNotFoundException">No folder above holds Tessel.slnx and content/.</exception>
    public static string RepoContentDir
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tessel.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                    return Path.Combine(dir.FullName, "content");
            }
            throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory + "; pass --content with a built data folder.");
        }
    }

    /// <summary>
    /// A data folder built from <see cref="RepoContentDir"/> into a temporary folder. The first call builds it;
    /// later calls return the same folder. It is deleted when the process exits.
    /// </summary>
    /// <exception cref="InvalidOperationException">The content build reported errors (listed in the message).</exception>
    public static string BuiltDataDir()
    {
        lock (gate)
        {
            if (built != null) return built;
            var temp = Directory.CreateTempSubdirectory("tessel-play-content-").FullName;
            string output = Path.Combine(temp, "Data");
            // Built inside a process that runs the engine: the layout check, which needs the canvas and the loop, is left to the
            // content build proper.
            var result = ContentBuilder.Build(RepoContentDir, output, ContentBuilder.HostPlatform, layout: LayoutFindings.Skip);
            if (result.Errors.Count > 0)
            {
                TryDelete(temp);
                throw new InvalidOperationException("The content build failed:" + Environment.NewLine
                    + string.Join(Environment.NewLine, result.Errors.Select(e => "  " + e)));
            }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(temp);
            built = output;
            return built;
        }
    }

    /// <summary>Deletes a folder with its contents; a folder that cannot be deleted is left behind.</summary>
    public static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
