/*
 * Locates the repository root by walking up from the test binaries and loads one Font from there
 * for the text tests to share.
 */
using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>The repository's font, read once per test run.</summary>
internal static class TestFonts
{
    static Font? wenKai;

    public static string RepoRoot
    {
        get
        {
            // The nearest folder holding Directory.Build.props wins; Parent is null above the
            // drive root, which ends the walk.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) return dir.FullName;
            throw new DirectoryNotFoundException("The repository root (Directory.Build.props) was not found above " + AppContext.BaseDirectory);
        }
    }

    public static string FontFolder => Path.Combine(RepoRoot, "content", "font");

    public static Font WenKai => wenKai ??= Font.FromFile(Path.Combine(FontFolder, "LXGWWenKai-Regular.ttf"));
}
