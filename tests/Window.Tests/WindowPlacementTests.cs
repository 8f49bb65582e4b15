using System.Diagnostics;
using Engine.Desktop;

namespace Window.Tests;

/// <summary>The window's placement file: what stands in its place is never followed or waited on, and whatever it
/// holds, the window opens on the screen.</summary>
[Collection("Window")]
public sealed class WindowPlacementTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tessel-placement-").FullName;
    string PlacementPath => Path.Combine(dir, WindowPlacement.FileName);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>A pipe would block the start for ever, a link to a device would be read to the end of memory: both are
    /// refused at once as no placement, and the next save puts a file of its own in their place.</summary>
    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("far larger than a placement")]
    public async Task Only_a_small_regular_file_is_read_as_the_placement(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        switch (what)
        {
            case "a pipe": MakeFifo(PlacementPath); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(PlacementPath, "/dev/zero"); break;
            default: File.WriteAllText(PlacementPath, "{\"x\":1,\"y\":2,\"width\":300,\"height\":500," + new string(' ', 10_000) + "}"); break;
        }
        var read = Task.Run(() => WindowPlacement.Load(PlacementPath));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10)))); // it returns, and at once
        Assert.Null(await read);

        var p = new WindowPlacement(new ScreenRect(10, 20, 360, 640), false);
        p.Save(PlacementPath);
        Assert.Equal(p, WindowPlacement.Load(PlacementPath));
        Assert.Null(new FileInfo(PlacementPath).LinkTarget);
    }

    /// <summary>Links planted in the placement's names (the file and its temporary file) are set aside: the save lands
    /// in the user folder and what the links point to is untouched.</summary>
    [Theory]
    [InlineData("window.json.tmp")]
    [InlineData("window.json")]
    public void A_link_planted_in_the_placements_names_is_never_written_through(string planted)
    {
        if (OperatingSystem.IsWindows()) return;
        string outside = Directory.CreateDirectory(Path.Combine(dir, "..", Path.GetFileName(dir) + "-outside")).FullName;
        try
        {
            string victim = Path.Combine(outside, "victim");
            File.WriteAllText(victim, "keep");
            File.CreateSymbolicLink(Path.Combine(dir, planted), victim);
            var p = new WindowPlacement(new ScreenRect(10, 20, 360, 640), false);
            p.Save(PlacementPath);
            Assert.Equal("keep", File.ReadAllText(victim));
            Assert.Equal(p, WindowPlacement.Load(PlacementPath));
            Assert.Null(new FileInfo(PlacementPath).LinkTarget);
            Assert.Single(Directory.GetFileSystemEntries(dir, planted + ".damaged-*"));
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    /// <summary>Placements no screen holds (sizes the window system refuses, places far off every monitor, negative
    /// numbers): the game opens its window on the screen, and the placement it keeps lies on it.</summary>
    [WindowFact]
    public void Whatever_the_placement_holds_the_window_opens_on_the_screen()
    {
        string data = Path.Combine(ShowcaseWindowTests.RepoRoot(), "src", "desktop", "bin",
            new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name, "net10.0", "Data");
        var (_, screenWidth, screenHeight) = X11Display.Screen();
        string[] placements =
        {
            "{\"x\":0,\"y\":0,\"width\":70000,\"height\":65536,\"fullscreen\":false}",
            "{\"x\":-5000,\"y\":-5000,\"width\":400,\"height\":700,\"fullscreen\":false}",
            "{\"x\":90000,\"y\":90000,\"width\":400,\"height\":700,\"fullscreen\":false}",
            "{\"x\":-2147483648,\"y\":2147483647,\"width\":2147483647,\"height\":1,\"fullscreen\":false}",
        };
        foreach (var placement in placements)
        {
            File.WriteAllText(PlacementPath, placement);
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tessel.dll"), "--frames", "3", "--data", data, "--user", dir }) info.ArgumentList.Add(a);
            using var game = Process.Start(info)!;
            var stderr = game.StandardError.ReadToEndAsync();
            Assert.True(game.WaitForExit(120_000), "the game did not exit with " + placement);
            Assert.True(game.ExitCode == 0, placement + ": exit " + game.ExitCode + ": " + stderr.Result);
            var kept = WindowPlacement.Load(PlacementPath)!.Window;
            Assert.True(kept.X >= 0 && kept.Y >= 0 && kept.Right <= screenWidth && kept.Bottom <= screenHeight, placement + " kept " + kept);
        }
    }

    /// <summary>A window the library fails to make at the saved placement is opened once more (at the default) instead
    /// of ending the start; the failure is logged. The window library's report is sent through its own log here (in
    /// the window collection: the state of an opening is the process's).</summary>
    [Fact]
    public void A_failed_opening_with_a_saved_placement_is_tried_again_and_logged()
    {
        var log = new Engine.MemoryLogSink();
        Engine.Log.AddSink(log);
        try
        {
            string? refused = null;
            int retries = 0;
            RaylibLog.Opening(() => Raylib_cs.Raylib.TraceLog(Raylib_cs.TraceLogLevel.Warning, "GLFW: Failed to initialize Window"),
                reason => refused = reason, retry: () => retries++);
            Assert.Equal(1, retries);
            Assert.Null(refused);
            Assert.Contains(log.Lines, l => l.Message.Contains("did not open at its saved place and size") && l.Message.Contains("Failed to initialize Window"));
        }
        finally { Engine.Log.RemoveSink(log); }
    }
}
