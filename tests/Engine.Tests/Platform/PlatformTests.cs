namespace Engine.Tests.Platform;

using Platform = Engine.Platform;

[Collection("Engine")]
public sealed class PlatformTests : IDisposable
{
    readonly TestFolder folder = new();

    public void Dispose()
    {
        Platform.ResetForTests();
        folder.Dispose();
    }

    [Fact]
    public void Configure_overrides_both_folders_and_null_restores_the_defaults()
    {
        string defaultData = Path.Combine(AppContext.BaseDirectory, "Data");
        Assert.Equal(defaultData, Platform.DataFolder);
        string defaultUser = Platform.DefaultUserFolder();

        Platform.Configure(folder.PathOf("data"), folder.PathOf("user"));
        Assert.Equal(folder.PathOf("data"), Platform.DataFolder);
        Assert.Equal(folder.PathOf("user"), Platform.UserFolder);
        Assert.True(Directory.Exists(folder.PathOf("user")), "the user folder is created on first use");
        Assert.False(Directory.Exists(folder.PathOf("data")), "the data folder is read-only and never created");

        Platform.Configure(null, null);
        Assert.Equal(defaultData, Platform.DataFolder);
        Platform.Configure(folder.PathOf("data"), null);
        Assert.Equal(folder.PathOf("data"), Platform.DataFolder);
        Platform.ResetForTests();
        Assert.Equal(defaultData, Platform.DataFolder);
        Assert.Equal(defaultUser, Platform.DefaultUserFolder());
    }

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
        string baseDir = folder.PathOf(executableIn.Split('/')) + Path.DirectorySeparatorChar;
        Assert.Equal(folder.PathOf(expected.Split('/')), Platform.DefaultDataFolder(baseDir));
    }

    [UnixFact]
    public void The_user_folder_is_created_readable_by_its_owner_only()
    {
        string user = folder.PathOf("a", "b", "Tessel");
        Platform.Configure(null, user);
        _ = Platform.UserFolder;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, TestFolder.ModeOf(user));
    }

    [LinuxFact]
    public void The_default_user_folder_follows_XDG_DATA_HOME_and_ignores_a_relative_one()
    {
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

    [Fact]
    public void The_platform_name_matches_the_running_system()
    {
        string expected = OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "";
        Assert.Equal(expected, Platform.PlatformName);
    }

    [Fact]
    public void EnableFileLog_sends_the_log_to_the_user_folder_once()
    {
        Platform.Configure(null, folder.PathOf("user"));
        var sink = Platform.EnableFileLog();
        Assert.NotNull(sink);
        Assert.Same(sink, Platform.EnableFileLog());
        Assert.Equal(folder.PathOf("user", "logs", "tessel.log"), sink!.Path);

        Log.Error("marker-7f3a went wrong");
        string[] lines = File.ReadAllLines(sink.Path).Where(l => l.Contains("marker-7f3a")).ToArray();
        Assert.Single(lines);

        Platform.ResetForTests();
        Log.Error("marker-after-reset");
        Assert.DoesNotContain(File.ReadAllLines(sink.Path), l => l.Contains("marker-after-reset"));
    }
}
