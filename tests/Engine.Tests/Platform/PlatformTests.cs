/*
 * Checks which folders Platform picks for data, user files and state, and where the file log then
 * opens. Some tests set the process-wide configuration through Configure and read the resulting
 * properties; others call the Default methods, in part with lookups passed in for the environment,
 * the user database and folder existence, so that a case needs no real home. Configuration,
 * environment variables and the log outlive a test, so Dispose resets Platform and the tests that
 * set variables restore them in a finally block.
 */
namespace Engine.Tests.Platform;

using Platform = Engine.Platform;

[Collection("Engine")]
public sealed class PlatformTests : IDisposable
{
    readonly TestFolder folder = new();

    public void Dispose()
    {
        // The reset comes before the folder goes, because it detaches a file log that a test may
        // have opened inside that folder.
        Platform.ResetForTests();
        folder.Dispose();
    }

    [Fact]
    public void Configure_overrides_both_folders_and_null_restores_the_defaults()
    {
        string defaultData = Path.Combine(AppContext.BaseDirectory, "Data");
        Assert.Equal(defaultData, Platform.DataFolder);
        // Asked of the resolver and not of UserFolder, because reading that property creates the
        // folder it names.
        string defaultUser = Platform.DefaultUserFolder();

        Platform.Configure(folder.PathOf("data"), folder.PathOf("user"));
        Assert.Equal(folder.PathOf("data"), Platform.DataFolder);
        // This read is what creates the folder, so the existence check has to come after it.
        Assert.Equal(folder.PathOf("user"), Platform.UserFolder);
        Assert.True(Directory.Exists(folder.PathOf("user")), "the user folder is created on first use");
        Assert.False(Directory.Exists(folder.PathOf("data")), "the data folder is read-only and never created");

        Platform.Configure(null, null);
        Assert.Equal(defaultData, Platform.DataFolder);
        // Overrides the data folder once more so that the reset has something to undo.
        Platform.Configure(folder.PathOf("data"), null);
        Assert.Equal(folder.PathOf("data"), Platform.DataFolder);
        Platform.ResetForTests();
        Assert.Equal(defaultData, Platform.DataFolder);
        Assert.Equal(defaultUser, Platform.DefaultUserFolder());
    }

    /// <summary>
    /// A Data folder beside the executable wins whenever it exists, even if the bundle has one in
    /// Resources (third case). Resources/Data is taken only from within the bundle layout: in the
    /// fourth case it exists next to MacOS, but there is no Tessel.app/Contents around it. With no
    /// Data folder anywhere (last case) the answer is still the path beside the executable, though
    /// nothing is there.
    /// </summary>
    [Theory]
    // folders that exist, where the executable sits, which data folder it gets
    [InlineData("Game/Data", "Game", "Game/Data")]
    [InlineData("Tessel.app/Contents/Resources/Data", "Tessel.app/Contents/MacOS", "Tessel.app/Contents/Resources/Data")]
    [InlineData("Tessel.app/Contents/MacOS/Data;Tessel.app/Contents/Resources/Data", "Tessel.app/Contents/MacOS", "Tessel.app/Contents/MacOS/Data")]
    [InlineData("Other/Resources/Data;Other/MacOS", "Other/MacOS", "Other/MacOS/Data")]
    [InlineData("Tessel.app/Contents/MacOS", "Tessel.app/Contents/MacOS", "Tessel.app/Contents/MacOS/Data")]
    public void The_data_folder_is_beside_the_executable_or_in_its_bundles_resources(string existing, string executableIn, string expected)
    {
        foreach (var d in existing.Split(';')) Directory.CreateDirectory(folder.PathOf(d.Split('/')));
        // The trailing separator imitates AppContext.BaseDirectory, which ends with one; a parent
        // folder worked out without allowing for it would come out one level too low.
        string baseDir = folder.PathOf(executableIn.Split('/')) + Path.DirectorySeparatorChar;
        Assert.Equal(folder.PathOf(expected.Split('/')), Platform.DefaultDataFolder(baseDir));
    }

    [UnixFact]
    public void The_user_folder_is_created_readable_by_its_owner_only()
    {
        string user = folder.PathOf("a", "b", "Tessel");
        Platform.Configure(null, user);
        // The read is the step under test: the folder is made on first use, so without it there
        // would be no mode to look at.
        _ = Platform.UserFolder;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, TestFolder.ModeOf(user));
    }

    [LinuxFact]
    public void The_default_user_folder_follows_XDG_DATA_HOME_and_ignores_a_relative_one()
    {
        // The variable belongs to the whole process. A null saved here means it was not set, and
        // setting it back to null removes it again.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder.PathOf("xdg"));
            Assert.Equal(folder.PathOf("xdg", "Tessel"), Platform.DefaultUserFolder());

            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/path");
            Assert.Equal(Path.Combine(home, ".local", "share", "Tessel"), Platform.DefaultUserFolder());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.Equal(Path.Combine(home, ".local", "share", "Tessel"), Platform.DefaultUserFolder());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }

    /// <summary>Environments as (XDG_DATA_HOME, HOME, the user database's home) and the folder each must give;
    /// "refused" where no absolute per-user folder exists. "/h" exists, "/gone" does not.</summary>
    public static TheoryData<string?, string?, string?, string> Environments => new()
    {
        { "/x/data", "/h", "/db", "/x/data/Tessel" },
        { "rel/data", "/h", "/db", "/h/.local/share/Tessel" },
        { "", "/h", "/db", "/h/.local/share/Tessel" },
        { null, null, "/db", "/db/.local/share/Tessel" },
        { null, "", "/db", "/db/.local/share/Tessel" },
        { null, "relative/home", "/db", "/db/.local/share/Tessel" },
        { null, "/gone", "/db", "/db/.local/share/Tessel" },
        { "rel", null, null, "refused" },
        { null, "", "relative", "refused" },
        { null, "/gone", "", "refused" },
        { "/x/data", null, null, "/x/data/Tessel" },
    };

    [LinuxTheory]
    [MemberData(nameof(Environments))]
    public void The_default_user_folder_follows_the_base_directory_rules(string? xdg, string? home, string? database, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The sources are tried in order. An absolute XDG_DATA_HOME is taken without asking
        // whether it exists; next comes HOME, if it is absolute and exists; then the database's
        // home, if it is absolute. For (null, "/gone", "/db"), HOME is absolute but missing, so
        // the result is /db/.local/share/Tessel.
        string Resolve() => Platform.DefaultUserFolder(name => env.GetValueOrDefault(name), () => database, f => f == "/h" || f == "/db");
        if (expected == "refused")
        {
            // Where no source gives an absolute folder the resolver throws instead of returning a
            // relative path, and its message has to mention both the --user way out and the state
            // of HOME.
            var e = Assert.Throws<UserFolderException>(Resolve);
            Assert.Contains("--user", e.Message);
            Assert.Contains("HOME is", e.Message);
        }
        else Assert.Equal(expected, Resolve());
    }

    /// <summary>The state (the log, the window's placement) follows the base-directory rules for state on Linux.</summary>
    [LinuxTheory]
    [InlineData("/x/state", "/h", "/x/state/Tessel")]
    [InlineData("rel/state", "/h", "/h/.local/state/Tessel")]
    [InlineData(null, "/h", "/h/.local/state/Tessel")]
    [InlineData(null, "/gone", "/db/.local/state/Tessel")]
    public void The_default_state_folder_follows_XDG_STATE_HOME(string? xdg, string? home, string expected)
    {
        // XDG_DATA_HOME is set in all the cases, so a state folder resolved from the data variable
        // by mistake would show up as /x/data.
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = xdg, ["XDG_DATA_HOME"] = "/x/data", ["HOME"] = home };
        // Only "/h" passes the existence test, yet the last case expects a path under "/db": the
        // home from the user database is accepted without that test.
        Assert.Equal(expected, Platform.DefaultUserFolder(name => env.GetValueOrDefault(name), () => "/db", f => f == "/h", state: true));
    }

    /// <summary>With the user folder given (--user, tests) the state lives in it too; on Linux by default it lives under
    /// XDG_STATE_HOME, the log opens there, and a placement an earlier build kept in the user folder moves over once.</summary>
    [LinuxFact]
    public void The_log_and_the_placement_live_in_the_state_folder_and_an_old_placement_moves_there_once()
    {
        Platform.Configure(null, folder.PathOf("given"));
        Assert.Equal(folder.PathOf("given"), Platform.StateFolder);

        string? savedState = Environment.GetEnvironmentVariable("XDG_STATE_HOME"), savedData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", folder.PathOf("state"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder.PathOf("data"));
            // Drops the folder given above, so that both folders now come from the variables just
            // set.
            Platform.Configure(null, null);
            // Reading UserFolder also creates data/Tessel, which the WriteAllText below needs,
            // since it does not create folders.
            Assert.Equal(folder.PathOf("data", "Tessel"), Platform.UserFolder);
            Assert.Equal(folder.PathOf("state", "Tessel"), Platform.StateFolder);
            File.WriteAllText(folder.PathOf("data", "Tessel", "window.json"), "old");

            // StateFile does more than return a path: the call moves the old file over, which the
            // next two assertions confirm by finding it at the new place and gone from the old
            // one.
            Assert.Equal(folder.PathOf("state", "Tessel", "window.json"), Platform.StateFile("window.json"));
            Assert.Equal("old", File.ReadAllText(folder.PathOf("state", "Tessel", "window.json")));
            Assert.False(File.Exists(folder.PathOf("data", "Tessel", "window.json")));
            File.WriteAllText(folder.PathOf("data", "Tessel", "window.json"), "stray");
            Platform.StateFile("window.json"); // once: a file in the state folder is never replaced by the old one
            Assert.Equal("old", File.ReadAllText(folder.PathOf("state", "Tessel", "window.json")));

            var sink = Platform.EnableFileLog();
            Assert.Equal(folder.PathOf("state", "Tessel", "logs", "tessel.log"), sink!.Path);
        }
        finally
        {
            Platform.ResetForTests();
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", savedState);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedData);
        }
    }

    [LinuxFact]
    public void Without_a_usable_HOME_the_home_comes_from_the_user_database()
    {
        // The real lookup: the current user has an absolute home in the user database (root's is /root).
        string? home = Platform.UserDatabaseHome();
        // The last argument is the failure message, so a failing run shows the home that was
        // found.
        Assert.True(home is { Length: > 0 } && Path.IsPathRooted(home), home);
        // The environment lookup answers null for any name, which leaves the user database as the
        // only source of a home.
        Assert.Equal(Path.Combine(home!, ".local", "share", "Tessel"), Platform.DefaultUserFolder(_ => null, Platform.UserDatabaseHome, Directory.Exists));
    }

    [Fact]
    public void The_platform_name_matches_the_running_system()
    {
        // The name expected on macOS is "OSX".
        string expected = OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "";
        Assert.Equal(expected, Platform.PlatformName);
    }

    [Fact]
    public void EnableFileLog_sends_the_log_to_the_user_folder_once()
    {
        Platform.Configure(null, folder.PathOf("user"));
        var sink = Platform.EnableFileLog();
        Assert.NotNull(sink);
        // A second call must hand back the first sink. If it added another one to the log, the
        // marker line would be written twice and the Assert.Single below would fail.
        Assert.Same(sink, Platform.EnableFileLog());
        // The user folder was given through Configure, so the state folder, where the log lives,
        // is that same folder.
        Assert.Equal(folder.PathOf("user", "logs", "tessel.log"), sink!.Path);

        Log.Error("marker-7f3a went wrong");
        // Filtering by the marker keeps other lines that reach the process-wide log out of the
        // count.
        string[] lines = File.ReadAllLines(sink.Path).Where(l => l.Contains("marker-7f3a")).ToArray();
        Assert.Single(lines);

        // After the reset the file must stay as it is: the sink no longer receives what is logged,
        // though its path can still be read.
        Platform.ResetForTests();
        Log.Error("marker-after-reset");
        Assert.DoesNotContain(File.ReadAllLines(sink.Path), l => l.Contains("marker-after-reset"));
    }
}
