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
        Assert.DoesNotContain(folder.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(SavePath) && !l.Message.Contains("another running Tessel"));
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

    /// <summary>Both load the same file; whichever writes second finds a file it did not load and is refused (exit 4)
    /// instead of putting back its stale state. One of them always saves all its rounds.</summary>
    [Fact]
    public void Two_processes_saving_the_same_folder_never_corrupt_it_and_the_stale_one_is_refused()
    {
        using var a = StartProbe(SavePath, 150);
        using var b = StartProbe(SavePath, 150);
        WaitForExit(a);
        WaitForExit(b);
        string errA = a.StandardError.ReadToEnd(), errB = b.StandardError.ReadToEnd();
        Assert.True(a.ExitCode is 0 or 4, "first probe: " + errA);
        Assert.True(b.ExitCode is 0 or 4, "second probe: " + errB);
        Assert.True(a.ExitCode == 0 || b.ExitCode == 0, "one probe saves all its rounds: " + errA + errB);
        if (a.ExitCode == 4) Assert.Contains("another running Tessel", errA);
        if (b.ExitCode == 4) Assert.Contains("another running Tessel", errB);
        Assert.True(CheckConsistent(everSaved: true) >= 150);
    }

    /// <summary>A probe started where a kill stopped a round between its two saves (the mirror one behind) first
    /// completes that round: otherwise its own first batch would leave the mirror two behind, and a kill right after
    /// it a folder the check above rejects although every save was sound.</summary>
    [Fact]
    public void A_probe_started_on_a_round_stopped_between_its_saves_completes_it_first()
    {
        var store = new SaveStore(SavePath);
        using (store.BeginBatch())
        {
            store.Save("counter", 3);
            store.Save("list", new List<int> { 1, 2, 3 });
            store.Save("mirror", 2L);
        }
        using (var probe = StartProbe(SavePath, 0))
        {
            Assert.Equal("start 3", ReadLine(probe));
            WaitForExit(probe);
            Assert.Equal(0, probe.ExitCode);
        }
        Assert.Equal(3L, new SaveStore(SavePath).LoadLong("mirror", 0));
    }

    [Fact]
    public void A_stale_store_never_replaces_what_another_process_saved_since_it_loaded()
    {
        var stale = new SaveStore(SavePath);
        stale.Save("coins", 0);
        // Another game signs in: its save lands.
        using (var other = StartProbe(SavePath, 1)) { WaitForExit(other); Assert.Equal(0, other.ExitCode); }
        var e = Assert.Throws<SaveConflictException>(() => stale.Save("coins", 7));
        Assert.Contains(SavePath, e.Message);
        Assert.Throws<SaveConflictException>(() => stale.Save("coins", 8)); // and every later save of that store
        var reread = new SaveStore(SavePath);
        Assert.Equal((1, 0), (reread.LoadInt("counter", 0), reread.LoadInt("coins", -1)));
        Assert.Single(folder.Lines(LogLevel.Error, "another running Tessel"));
    }

    /// <summary>The instance lock lives as long as its process: a second process is refused and told who holds it,
    /// and a killed holder (no chance to clean up) leaves nothing that blocks the next start.</summary>
    [Fact]
    public void The_instance_lock_refuses_a_second_process_and_dies_with_a_killed_holder()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "SaveKillProbe.dll");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add("--hold-instance");
        start.ArgumentList.Add(folder.Root);
        using var holder = Process.Start(start)!;
        Assert.Equal("held", ReadLine(holder));

        Assert.Null(InstanceLock.TryTake(folder.Root, out int? pid));
        Assert.Equal(holder.Id, pid);

        holder.Kill();
        WaitForExit(holder);
        using var mine = InstanceLock.TryTake(folder.Root, out _);
        Assert.NotNull(mine);
        Assert.Null(InstanceLock.TryTake(folder.Root, out _)); // held by this process now, against a second open too
    }
}
