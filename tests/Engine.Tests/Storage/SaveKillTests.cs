using System.Diagnostics;
using Engine.Storage;
using Engine.Testing;
using Engine.Tests.Platform;

namespace Engine.Tests.Storage;

/// <summary>
/// The save store under real process death: the probe (tests/SaveKillProbe) saves a counter and the list
/// 1..counter in one batch, then the counter again alone as "mirror", printing each counter after its saves
/// have returned. The test kills it with SIGKILL at random moments and checks the folder after every kill.
/// </summary>
public sealed class SaveKillTests : IDisposable
{
    static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(20);
    readonly TestFolder folder = new();
    public void Dispose() => folder.Dispose();

    string SavePath => folder.PathOf("save.dat");

    static Process StartProbe(string savePath, int? iterations = null)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "SaveKillProbe.dll");
        Assert.True(File.Exists(probe), "the probe is built with the test project: " + probe);
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        ChildTemp.Apply(start, Path.GetDirectoryName(savePath)!);
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(savePath);
        if (iterations is int n) start.ArgumentList.Add(n.ToString());
        return Process.Start(start)!;
    }

    static string? ReadLine(Process p)
    {
        var line = p.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(ChildTimeout), "the probe stopped answering");
        return line.Result;
    }

    static void WaitForExit(Process p) => Assert.True(p.WaitForExit(ChildTimeout), "the probe did not exit");

    /// <summary>Opens the folder as the game would and checks that counter, list and mirror agree.
    /// <paramref name="everSaved"/>: a save has returned, so the file must exist.</summary>
    int CheckConsistent(bool everSaved)
    {
        // On Unix the file itself is sound at every moment once the first save has been renamed in.
        if (!OperatingSystem.IsWindows() && (everSaved || File.Exists(SavePath)))
            SaveFormat.Decode(File.ReadAllBytes(SavePath));
        var store = new SaveStore(SavePath);
        int counter = store.LoadInt("counter", 0);
        Assert.Equal(Enumerable.Range(1, counter), store.LoadIntList("list", new List<int>()));
        Assert.InRange(store.LoadLong("mirror", 0), counter - 1, counter);
        Assert.Empty(Directory.GetFileSystemEntries(folder.Root, "*.damaged-*"));
        Assert.DoesNotContain(folder.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(SavePath));
        return counter;
    }

    [Fact]
    public void Killed_at_random_moments_the_store_always_opens_in_a_consistent_state()
    {
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int expected = 0;
        for (int round = 0; round < 30; round++)
        {
            using var probe = StartProbe(SavePath);
            string? first = ReadLine(probe);
            if (first == null)
            {
                WaitForExit(probe);
                Assert.Fail($"round {round} (seed {seed}): the probe exited with {probe.ExitCode}: {probe.StandardError.ReadToEnd()}");
            }
            Assert.Equal("start " + expected, first);

            // Kill right after start (inside the first write) or after a random number of finished saves.
            int printed = expected;
            for (int lines = random.Next(0, 40); lines > 0; lines--) printed = int.Parse(ReadLine(probe)!);
            probe.Kill();
            WaitForExit(probe);

            int counter = CheckConsistent(everSaved: printed > 0);
            Assert.True(counter >= printed, $"round {round} (seed {seed}): counter {printed} was reported saved, the file holds {counter}");
            expected = counter;
        }
        Assert.True(expected > 0, "the probe saved something in 30 rounds");
    }

    [Fact]
    public void Two_processes_saving_the_same_folder_never_corrupt_it()
    {
        using var a = StartProbe(SavePath, 150);
        using var b = StartProbe(SavePath, 150);
        WaitForExit(a);
        WaitForExit(b);
        Assert.True(a.ExitCode == 0, "first probe: " + a.StandardError.ReadToEnd());
        Assert.True(b.ExitCode == 0, "second probe: " + b.StandardError.ReadToEnd());
        Assert.True(CheckConsistent(everSaved: true) >= 150);
    }
}
