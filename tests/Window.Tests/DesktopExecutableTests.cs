using System.Diagnostics;

namespace Window.Tests;

/// <summary>The desktop executable as a player starts it: its exit code and what it says, in a process of its own.</summary>
[Collection("Window")]
public sealed class DesktopExecutableTests : IDisposable
{
    readonly string scratch = Directory.CreateTempSubdirectory("tessel-exe-").FullName;

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open must not turn a passed test into a
        // failed one.
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The data folder the build made beside the executable's project output (same configuration as these tests).</summary>
    internal static string BuiltData()
    {
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        string data = Path.Combine(ShowcaseWindowTests.RepoRoot(), "src", "desktop", "bin", configuration, "net10.0", "Data");
        Assert.True(Directory.Exists(data), "the game's data was not built at " + data);
        return data;
    }

    static (int Code, string Stdout, string Stderr) Run(params string[] args) => RunWith(null, args);

    static (int Code, string Stdout, string Stderr) RunWith(Dictionary<string, string?>? environment, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment ?? new())
            if (value is null) info.Environment.Remove(name); else info.Environment[name] = value;
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tessel.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); Assert.Fail("Tessel did not exit: " + string.Join(' ', args)); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The target root is made along
        // with its first subfolder, so a source without subfolders needs the target to exist
        // already.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void A_wrong_option_or_missing_data_ends_with_its_reason_and_a_failing_exit_code()
    {
        var (code, _, stderr) = Run("--frames", "many");
        Assert.Equal(2, code);
        Assert.Contains("Usage: Tessel", stderr);

        // The folder exists but is empty, so the reason must name the first missing file, not the
        // folder.
        string empty = Directory.CreateDirectory(Path.Combine(scratch, "empty")).FullName;
        (code, _, stderr) = Run("--data", empty, "--user", Path.Combine(scratch, "user"));
        Assert.Equal(1, code);
        Assert.Contains("Tessel cannot start: the game's data is incomplete: " + Path.Combine(empty, "Resources", "Config", "FrameworkConfig.json") + " is missing", stderr);
    }

    [Theory]
    [InlineData(null, "there is no display to open the window on (DISPLAY is not set)")]
    [InlineData(":987", "the display :987 does not answer")]
    public void Without_a_display_to_open_the_window_on_the_start_is_refused_with_its_reason(string? display, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        string user = Path.Combine(scratch, "user");
        var (code, _, stderr) = RunWith(new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--frames", "1", "--data", BuiltData(), "--user", user);
        Assert.Equal(1, code);
        Assert.Equal("Tessel cannot start: " + reason, stderr.Trim().Split('\n')[^1]);
        Assert.Contains("Tessel cannot start: " + reason, File.ReadAllText(Directory.GetFiles(Path.Combine(user, "logs")).Single()));
    }

    [WindowFact(Tool = "Xvfb")]
    public void A_display_without_OpenGL_or_OpenGL_3_3_refuses_the_start_with_its_reason()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Virtual screens of the test's own (software OpenGL, whatever the machine's graphics): one without the GLX
        // extension, and one whose OpenGL is made to report version 2.1. The window library would crash the process
        // on both; the start is refused, naming why, and the log file says it too.
        string user = Path.Combine(scratch, "user");
        using (var noGlx = OwnScreen("-extension", "GLX"))
        {
            var (code, _, stderr) = RunWith(new() { ["DISPLAY"] = noGlx.Display, ["WAYLAND_DISPLAY"] = null }, "--frames", "1", "--data", BuiltData(), "--user", user);
            Assert.Equal(1, code);
            Assert.Equal("Tessel cannot start: the display " + noGlx.Display + " does not support OpenGL (it has no GLX extension)", stderr.Trim().Split('\n')[^1]);
        }
        using (var screen = OwnScreen())
        {
            var (code, _, stderr) = RunWith(new() { ["DISPLAY"] = screen.Display, ["WAYLAND_DISPLAY"] = null, ["MESA_GL_VERSION_OVERRIDE"] = "2.1" },
                "--frames", "1", "--data", BuiltData(), "--user", user);
            Assert.Equal(1, code);
            string last = stderr.Trim().Split('\n')[^1];
            Assert.StartsWith("Tessel cannot start: the window could not be opened (GLX: ", last);
            Assert.EndsWith("); the graphics driver must offer OpenGL 3.3", last);
            Assert.Contains(last, File.ReadAllText(Directory.GetFiles(Path.Combine(user, "logs")).Single()));
        }
    }

    internal static VirtualScreen OwnScreen(params string[] extra) => VirtualScreen.Start("640x480x24", extra);

    [WindowFact]
    public void The_game_runs_its_frames_in_the_window_and_keeps_the_save_and_a_damaged_table_or_font_refuses_the_start()
    {
        string user = Path.Combine(scratch, "user");
        var (code, stdout, stderr) = Run("--frames", "3", "--data", BuiltData(), "--user", user);
        Assert.True(code == 0, "exit " + code + ": " + stderr);
        Assert.True(File.Exists(Path.Combine(user, "save.dat")), "the first launch's save was not written");
        // A quiet start: the native libraries' own output (a sound library finding no device) stays off the
        // terminal; what is there is the game's own lines.
        Assert.Equal("", stdout.Trim());
        Assert.All(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("[", l));
        Assert.True(File.Exists(Path.Combine(user, "window.json")), "the window's placement was not kept");
        // Without a sound device (as on a virtual screen) the log, too, has the game's one line, not the sound
        // library's dozens nor Raylib's own warning.
        string log = File.ReadAllText(Directory.GetFiles(Path.Combine(user, "logs")).Single());
        if (log.Contains("No sound device could be opened", StringComparison.Ordinal))
        {
            Assert.DoesNotContain("ALSA lib", log);
            Assert.DoesNotContain("raylib: AUDIO", log);
            Assert.Single(log.Split('\n'), l => l.Contains("sound", StringComparison.OrdinalIgnoreCase));
        }
        byte[] saved = File.ReadAllBytes(Path.Combine(user, "save.dat"));

        string data = Path.Combine(scratch, "data");
        CopyTree(BuiltData(), data);
        string table = Directory.GetFiles(data, "config.varn", SearchOption.AllDirectories).Single();
        File.WriteAllBytes(table, File.ReadAllBytes(table)[..100]);
        (code, _, stderr) = Run("--frames", "3", "--data", data, "--user", user);
        Assert.Equal(1, code);
        var last = stderr.TrimEnd().Split('\n')[^1];
        Assert.StartsWith("Tessel cannot start: ", last);
        Assert.Contains("config.varn", last);
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(user, "save.dat")));

        // A font cut short refuses the start the same way (it used to crash in glyph lookup once text was drawn).
        File.Copy(Directory.GetFiles(BuiltData(), "config.varn", SearchOption.AllDirectories).Single(), table, overwrite: true);
        string font = Directory.GetFiles(Path.Combine(data, "Resources", "Fonts"), "*.ttf").Single();
        File.WriteAllBytes(font, File.ReadAllBytes(font)[..(int)(new FileInfo(font).Length / 10)]);
        (code, _, stderr) = Run("--frames", "30", "--data", data, "--user", user);
        Assert.Equal(1, code);
        last = stderr.TrimEnd().Split('\n')[^1];
        Assert.StartsWith("Tessel cannot start: ", last);
        Assert.Contains(font, last);
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(user, "save.dat")));
    }

    static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tessel.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>Waits until the game in <paramref name="p"/> holds the user folder (its process id in the lock file).</summary>
    static void WaitForInstance(Process p, string user)
    {
        string lockFile = Path.Combine(user, "instance.lock");
        for (int i = 0; i < 600 && !p.HasExited; i++)
        {
            // Read without a lock of its own: the holder keeps the file locked exclusively.
            try { if (File.Exists(lockFile) && System.Text.Encoding.ASCII.GetString(Engine.RegularFile.ReadAll(lockFile, 64)).Trim() == p.Id.ToString()) return; }
            catch (IOException) { }
            Thread.Sleep(50);
        }
        Assert.Fail("the game did not take the user folder: " + (p.HasExited ? p.StandardError.ReadToEnd() : "still running"));
    }

    /// <summary>One game per user folder: a second start says so in one line and leaves the running game's save alone;
    /// a game killed outright leaves nothing that blocks the next start.</summary>
    [WindowFact]
    public void A_second_start_on_the_same_user_folder_ends_and_a_killed_game_does_not_block_the_next()
    {
        string user = Path.Combine(scratch, "user");
        using (var first = Start("--seconds", "20", "--data", BuiltData(), "--user", user))
        {
            WaitForInstance(first, user);
            string save = Path.Combine(user, "save.dat");
            byte[]? before = File.Exists(save) ? File.ReadAllBytes(save) : null;
            // Its window may still be opening: the second start is tried until it finds the window to bring forward.
            string line = "";
            for (int i = 0; i < 20; i++)
            {
                var (code, stdout, _) = Run("--frames", "3", "--data", BuiltData(), "--user", user);
                Assert.Equal(0, code);
                line = stdout.Trim();
                Assert.StartsWith("Tessel is already running for " + user + " (process " + first.Id + ")", line);
                if (line.Contains("brought to the front")) break;
                Thread.Sleep(250);
            }
            Assert.Contains("its window was brought to the front", line);
            Assert.False(first.HasExited, "the first game was ended by the second start");
            // The second start wrote nothing over the first game's save (the first, idle, saves nothing meanwhile).
            Assert.Equal(before, File.Exists(save) ? File.ReadAllBytes(save) : null);
            first.Kill();
            first.WaitForExit();
        }

        // The first was killed without its quit path: the lock went with it.
        var (again, _, stderr) = Run("--frames", "3", "--data", BuiltData(), "--user", user);
        Assert.True(again == 0, "exit " + again + ": " + stderr);
        Assert.True(File.Exists(Path.Combine(user, "save.dat")), "the start after the killed one did not run the game");
    }

    /// <summary>Started on a disk with no byte left, the game plays: the log, the save and the placement say once on the
    /// terminal that they cannot be written, and the start ends well.</summary>
    [SmallDiskWindowFact]
    public void A_start_on_a_full_disk_runs_and_says_what_could_not_be_written()
    {
        using var disk = new Varn.Testing.SmallDisk(256);
        string user = Directory.CreateDirectory(Path.Combine(disk.Root, "user")).FullName;
        disk.Fill();
        var (code, _, stderr) = Run("--frames", "5", "--data", BuiltData(), "--user", user);
        Assert.True(code == 0, "exit " + code + ": " + stderr);
        Assert.Single(stderr.Split('\n'), l => l.Contains("log lines are dropped"));
        Assert.Contains("the save was not written", stderr);
        Assert.DoesNotContain(Directory.GetFiles(user), f => f.EndsWith(".tmp") && f.Contains("window"));
    }
}

/// <summary>A window test that also needs a small file system of its own (<see cref="Varn.Testing.SmallDisk"/>).</summary>
public sealed class SmallDiskWindowFactAttribute : FactAttribute
{
    public SmallDiskWindowFactAttribute()
    {
        if ((WindowFactAttribute.NoDisplayReason ?? Varn.Testing.SmallDisk.Unavailable) is { } reason) Skip = reason;
    }
}
