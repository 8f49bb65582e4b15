using Engine;

namespace Engine.Tests.Platform;

/// <summary>Where an export goes on Linux: the XDG documents folder from the environment or user-dirs.dirs, else
/// ~/Documents, else the home; never a relative path.</summary>
public sealed class DocumentsTests
{
    const string Home = "/home/ren";

    static string? Folder(Dictionary<string, string> env, string? userDirs = null, bool documentsExists = true) =>
        Documents.XdgFolder(k => env.GetValueOrDefault(k), path => userDirs != null && path == Home + "/.config/user-dirs.dirs",
            _ => userDirs!, path => documentsExists && path == Home + "/Documents");

    [Fact]
    public void The_xdg_documents_folder_is_found_as_the_user_dirs_rules_say()
    {
        var home = new Dictionary<string, string> { ["HOME"] = Home };
        Assert.Equal("/data/docs", Folder(new(home) { ["XDG_DOCUMENTS_DIR"] = "/data/docs" }));
        Assert.Equal(Home + "/文档", Folder(home, "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_DOCUMENTS_DIR=\"$HOME/文档\"\n"));
        Assert.Equal("/srv/papers", Folder(home, "XDG_DOCUMENTS_DIR=\"/srv/papers\""));
        // A relative entry is not a folder to write to: the default is taken.
        Assert.Equal(Home + "/Documents", Folder(home, "XDG_DOCUMENTS_DIR=\"docs\""));
        Assert.Equal(Home + "/Documents", Folder(new(home) { ["XDG_DOCUMENTS_DIR"] = "relative" }));
        Assert.Equal(Home, Folder(home, documentsExists: false));
        Assert.Null(Folder(new() { ["HOME"] = "relative/home" }));
    }
}
