using System.Diagnostics;
using Engine.Storage;
using Engine.Tests.Platform;

namespace Engine.Tests.Storage;

/// <summary>What stands in the store's own names, what it reads, and file systems that refuse every write.
/// Serial: the failing opener and the failure event are process-wide.</summary>
[Collection("Engine")]
public sealed class SaveObstacleTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly List<string> opened = new();

    public SaveObstacleTests() => SaveStore.WritesFailing += OnFailing;

    public void Dispose()
    {
        SaveStore.WritesFailing -= OnFailing;
        DurableFile.OpenStream = static (path, options) => new FileStream(path, options);
        folder.Dispose();
    }

    readonly List<string> failing = new();
    void OnFailing(SaveStore store, SaveStoreException e) => failing.Add(store.Path + ": " + e.Message);

    string SavePath => folder.PathOf("save.dat");

    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    string[] Aside(string path) => Directory.GetFileSystemEntries(folder.Root, Path.GetFileName(path) + ".damaged-*");

    /// <summary>Each obstacle is put in place by its setup, which returns the path it occupies.</summary>
    public static TheoryData<string> Obstacles => new()
    {
        "folder as backup", "folder as lock", "folder as temporary", "pipe as lock", "pipe as temporary",
        "device link as temporary", "device link as lock", "lock the user may not open",
    };

    string Place(SaveStore store, string obstacle)
    {
        switch (obstacle)
        {
            case "folder as backup": return Folder(store.BackupPath);
            case "folder as lock": File.Delete(store.LockPath); return Folder(store.LockPath);
            case "folder as temporary": return Folder(store.TempPath);
            case "pipe as lock": File.Delete(store.LockPath); MakeFifo(store.LockPath); return store.LockPath;
            case "pipe as temporary": MakeFifo(store.TempPath); return store.TempPath;
            case "device link as temporary": File.CreateSymbolicLink(store.TempPath, "/dev/null"); return store.TempPath;
            case "device link as lock": File.Delete(store.LockPath); File.CreateSymbolicLink(store.LockPath, "/dev/null"); return store.LockPath;
            case "lock the user may not open":
                // Root opens any file, so the refusal is injected: the lock file as it is now cannot be opened.
                File.WriteAllText(store.LockPath, "stuck");
                DurableFile.OpenStream = (path, options) =>
                    path == store.LockPath && File.Exists(path) && File.ReadAllText(path) == "stuck"
                        ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
                        : new FileStream(path, options);
                return store.LockPath;
            default: throw new ArgumentException(obstacle);
        }

        static string Folder(string path)
        {
            if (File.Exists(path)) File.Delete(path);
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "kept.txt"), "mine");
            return path;
        }
    }

    [UnixTheory]
    [MemberData(nameof(Obstacles))]
    public void An_obstacle_in_the_stores_own_names_is_set_aside_and_the_save_lands(string obstacle)
    {
        var store = new SaveStore(SavePath);
        store.Save("n", 1);
        store.Save("n", 2);
        string at = Place(store, obstacle);

        store.Save("n", 3);

        Assert.Equal(3, new SaveStore(SavePath).LoadInt("n", 0));
        Assert.Null(store.WriteFailure);
        Assert.Empty(failing);
        string moved = Assert.Single(Aside(at));
        if (Directory.Exists(moved)) Assert.Equal("mine", File.ReadAllText(Path.Combine(moved, "kept.txt")));
        Assert.Contains(folder.Lines(LogLevel.Warning, SavePath), m => m.Contains(at) && m.Contains(moved));
        // The next save needs nothing moved.
        store.Save("n", 4);
        Assert.Single(Aside(at));
    }

    [UnixTheory]
    [InlineData("a pipe")]
    [InlineData("a link to a device")]
    [InlineData("far larger than a save")]
    public void Only_a_regular_save_file_of_a_sane_size_is_read_the_rest_is_set_aside(string what)
    {
        var writer = new SaveStore(SavePath);
        writer.Save("n", 1);
        writer.Save("n", 2); // the backup holds 1
        File.Delete(SavePath);
        switch (what)
        {
            case "a pipe": MakeFifo(SavePath); break;
            case "a link to a device": File.CreateSymbolicLink(SavePath, "/dev/zero"); break;
            default:
                using (var big = new FileStream(SavePath, FileMode.CreateNew)) big.SetLength(SaveStore.MaxFileBytes + 1); // sparse
                break;
        }

        var store = new SaveStore(SavePath);
        Assert.Equal(1, store.LoadInt("n", 0)); // returns at once: no wait for a writer, no read to the end of a device
        Assert.Single(Aside(SavePath));
        Assert.Contains(folder.Lines(LogLevel.Error, SavePath), m => m.Contains("unusable") && m.Contains("backup"));
        store.Save("n", 5);
        Assert.Equal(5, new SaveStore(SavePath).LoadInt("n", 0));
    }

    /// <summary>Final refusals of a file system; each is thrown by every open in the folder.</summary>
    public static TheoryData<string> Refusals => new() { "read-only file system", "no space left", "access denied" };

    static Exception Refusal(string kind, string path) => kind switch
    {
        "read-only file system" => new IOException("Read-only file system : '" + path + "'", 30),
        "no space left" => new IOException("No space left on device : '" + path + "'", 28),
        _ => new UnauthorizedAccessException("Access to the path '" + path + "' is denied."),
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_system_that_refuses_fails_at_once_tells_once_and_stops_trying(string kind)
    {
        var store = new SaveStore(SavePath) { LockTimeout = TimeSpan.FromSeconds(30) };
        store.Save("n", 1);
        bool refuse = true;
        DurableFile.OpenStream = (path, options) =>
        {
            lock (opened) opened.Add(path);
            return refuse ? throw Refusal(kind, path) : new FileStream(path, options);
        };

        var e = Assert.Throws<SaveStoreException>(() => store.Save("n", 2));
        // One open of the lock, or two where a lock that may not be opened is set aside first: never a retry loop.
        Assert.InRange(opened.Count, 1, 2);
        int afterFirst = opened.Count;
        for (int i = 0; i < 50; i++) Assert.Throws<SaveStoreException>(() => store.Save("n", 3 + i));
        Assert.Equal(afterFirst, opened.Count); // within the pause after a final failure the disk is not tried
        Assert.Same(e, store.WriteFailure);
        Assert.Single(failing);
        Assert.Single(folder.Lines(LogLevel.Error, SavePath), m => m.Contains("not written"));

        // Once the file system takes writes again, the next attempt writes everything held in memory.
        refuse = false;
        var retrying = new SaveStore(SavePath) { RetryAfterFailure = TimeSpan.Zero };
        Assert.Equal(1, retrying.LoadInt("n", 0));
        refuse = true;
        opened.Clear();
        for (int i = 0; i < 5; i++) Assert.Throws<SaveStoreException>(() => retrying.Save("n", 10 + i));
        Assert.InRange(opened.Count, 5, 10); // each write tried once, no spinning
        Assert.Equal(2, failing.Count); // a second store's first failure; its later ones are quiet
        refuse = false;
        retrying.Save("m", 7);
        Assert.Null(retrying.WriteFailure);
        var reread = new SaveStore(SavePath);
        Assert.Equal((14, 7), (reread.LoadInt("n", 0), reread.LoadInt("m", 0)));
        Assert.Contains(folder.Lines(LogLevel.Info, SavePath), m => m.Contains("written again"));
    }

    [Fact]
    public void Opening_on_a_read_only_file_system_reads_the_file_without_waiting_for_the_lock()
    {
        new SaveStore(SavePath).Save("n", 4);
        DurableFile.OpenStream = (path, options) =>
        {
            lock (opened) opened.Add(path);
            throw Refusal("read-only file system", path);
        };
        var store = new SaveStore(SavePath) { LockTimeout = TimeSpan.FromSeconds(30) };
        Assert.Equal(4, store.LoadInt("n", 0));
        Assert.Single(opened);
    }
}
