using System.Security.Cryptography;
using Engine.Storage;
using Engine.Tests.Platform;
using Tessel.Fuzzing;

namespace Engine.Tests.Storage;

public sealed class SaveRecoveryTests : IDisposable
{
    readonly TestFolder folder = new();
    public void Dispose() => folder.Dispose();

    string SavePath => folder.PathOf("save.dat");

    /// <summary>Ways a save file gets damaged, each with a word the logged error must contain.</summary>
    public static readonly (string Name, Func<byte[], byte[]> Damage, string Expect)[] Damages =
    {
        ("empty", _ => Array.Empty<byte>(), "empty"),
        ("cut inside the header", b => b[..10], "truncated"),
        ("cut inside the payload", b => b[..^3], "truncated"),
        ("garbage", _ => RandomNumberGenerator.GetBytes(300), "header"),
        ("flipped payload byte", b => Flip(b, SaveFormat.HeaderSize + 6), "checksum"),
        ("flipped checksum byte", b => Flip(b, 20), "checksum"),
        ("an older format version", b => { var c = (byte[])b.Clone(); c[4] = 0; return c; }, "version 0"),
        ("bytes appended", b => [.. b, 1, 2, 3], "after"),
        ("a folder in its place", _ => Array.Empty<byte>(), "folder"),
    };

    /// <summary>
    /// Only the name and the flag travel as theory data, and the test looks the damage up again by
    /// name, so names in Damages must be unique or Single throws. Nine kinds of damage give 18
    /// cases.
    /// </summary>
    public static TheoryData<string, bool> DamageCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var d in Damages) { data.Add(d.Name, true); data.Add(d.Name, false); }
        return data;
    }

    /// <summary>
    /// Works on a copy, so the caller's bytes stay sound. The XOR inverts one bit, so the byte is
    /// certain to change.
    /// </summary>
    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x40; return c; }

    /// <summary>Damages the file at <paramref name="path"/> in the named way; returns what now lies there (null for a folder).</summary>
    static byte[]? Damage(string path, string name)
    {
        var (_, damage, _) = Damages.Single(d => d.Name == name);
        byte[] sound = File.ReadAllBytes(path);
        if (name == "a folder in its place")
        {
            // A folder cannot be created while a file has its name. The file put inside lets the
            // test see that the folder was moved with its contents.
            File.Delete(path);
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside.txt"), "x");
            return null;
        }
        byte[] damaged = damage(sound);
        File.WriteAllBytes(path, damaged);
        return damaged;
    }

    /// <summary>
    /// Looks for folders as well as files. The pattern for save.dat does not match
    /// save.dat.bak.damaged-*, so the backup's set-aside copies are counted separately.
    /// </summary>
    string[] SetAside(string path) => Directory.GetFileSystemEntries(folder.Root, Path.GetFileName(path) + ".damaged-*");

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void A_damaged_file_is_set_aside_and_the_backup_or_the_defaults_load(string damage, bool withBackup)
    {
        var writer = new SaveStore(SavePath);
        // This file becomes the backup when the batch below replaces it. Without it the batch is
        // the first write and leaves no backup.
        if (withBackup) writer.Save("n", 1);
        // The batch puts both keys into one write. Two separate saves would rotate twice, and the
        // backup would then hold n = 2 instead of 1.
        using (writer.BeginBatch())
        {
            writer.Save("n", 2);
            writer.Save("list", new List<int> { 2, 2 });
        }
        byte[]? damagedBytes = Damage(SavePath, damage);

        var store = new SaveStore(SavePath);
        Assert.Equal(withBackup ? 1 : -1, store.LoadInt("n", -1));
        // The list was only ever in the damaged file, so the default is right with or without a
        // backup. Getting 2, 2 would mean that damaged data had been used.
        Assert.Equal(new List<int> { 7 }, store.LoadIntList("list", new List<int> { 7 }));

        // The damaged file is kept under a new name, untouched, and the error says which file and what is wrong.
        string aside = Assert.Single(SetAside(SavePath));
        Assert.Matches(@"save\.dat\.damaged-\d{8}T\d{6}Z$", aside);
        if (damagedBytes != null) Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
        else Assert.True(File.Exists(Path.Combine(aside, "inside.txt")));
        string expect = Damages.Single(d => d.Name == damage).Expect;
        // One error has to tell the whole story: the file, what is wrong with it, where it went
        // and what was loaded instead.
        string error = Assert.Single(folder.Lines(LogLevel.Error, SavePath));
        Assert.Contains(expect, error);
        Assert.Contains(aside, error);
        Assert.Contains(withBackup ? "Loaded the backup" : "Starting from the defaults", error);

        // The next save writes a sound file again, and the damaged one is still kept.
        store.Save("n", 3);
        Assert.Equal(3, new SaveStore(SavePath).LoadInt("n", -1));
        SaveFormat.Decode(File.ReadAllBytes(SavePath));
        // Still one entry, so neither the save nor the reopening set the new file aside.
        Assert.Single(SetAside(SavePath));
    }

    /// <summary>A file of a newer build is not damaged: it is never set aside, loaded as empty or overwritten, and the
    /// store refuses every load and save naming it, so the game refuses to start and updating it brings it all back.</summary>
    [Theory]
    [InlineData("the file")]
    [InlineData("the backup, with the file missing")]
    public void A_save_of_a_newer_format_is_never_set_aside_or_overwritten(string which)
    {
        var writer = new SaveStore(SavePath);
        writer.Save("n", 1);
        writer.Save("n", 2);
        string newer = which == "the file" ? SavePath : writer.BackupPath;
        if (newer != SavePath) File.Delete(SavePath);
        byte[] bytes = File.ReadAllBytes(newer);
        bytes[4] = 2;
        File.WriteAllBytes(newer, bytes);

        var store = new SaveStore(SavePath);
        var e = Assert.Throws<SaveTooNewException>(() => store.LoadInt("n", 0));
        Assert.Equal(newer, e.FilePath);
        Assert.Contains("newer version of Tessel", e.Message);
        Assert.Contains(newer, e.Message);
        Assert.Throws<SaveTooNewException>(() => store.Save("n", 9));
        Assert.Throws<SaveTooNewException>(() => store.LoadInt("n", 0));
        Assert.Equal(bytes, File.ReadAllBytes(newer));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Root, "*.damaged-*"));
        Assert.Single(folder.Lines(LogLevel.Error, "newer version of Tessel"));
    }

    [Fact]
    public void With_both_the_file_and_its_backup_damaged_both_are_set_aside_and_the_defaults_load()
    {
        var writer = new SaveStore(SavePath);
        writer.Save("n", 1);
        writer.Save("n", 2);
        File.WriteAllBytes(SavePath, [1, 2, 3]);
        File.WriteAllBytes(writer.BackupPath, []);

        var store = new SaveStore(SavePath);
        Assert.Equal(-1, store.LoadInt("n", -1));
        Assert.Single(SetAside(SavePath + ".bak"));
        // The wider pattern counts the save file and its backup together, one entry each.
        Assert.Equal(2, Directory.GetFileSystemEntries(folder.Root, "save.dat*.damaged-*").Length);
        string error = Assert.Single(folder.Lines(LogLevel.Error, SavePath));
        Assert.Contains("backup", error);
        Assert.Contains("empty", error);
        Assert.Contains("Starting from the defaults", error);
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_get_different_names()
    {
        // Stopping the clock makes both set-aside names use the same second, so the second one
        // must avoid the first by adding "-1".
        Clock.Set(new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero));
        try
        {
            for (int i = 0; i < 2; i++)
            {
                // Opening the store moves this file away, so the next pass can put a new damaged
                // one under the same name.
                File.WriteAllBytes(SavePath, [(byte)i]);
                Assert.Equal(0, new SaveStore(SavePath).LoadInt("n", 0));
            }
            var names = SetAside(SavePath).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(new[] { "save.dat.damaged-20300102T030405Z", "save.dat.damaged-20300102T030405Z-1" }, names);
        }
        finally { Clock.UseSystem(); }
    }

    // ---- a write interrupted at each point leaves the old or the new state ----

    [Fact]
    public void A_partial_temporary_file_beside_a_sound_file_is_ignored()
    {
        var writer = new SaveStore(SavePath);
        writer.Save("n", 1);
        // Twenty bytes end before the checksum is complete, as when a crash interrupts the writing
        // of the temporary file.
        File.WriteAllBytes(writer.TempPath, File.ReadAllBytes(SavePath)[..20]);

        var store = new SaveStore(SavePath);
        Assert.Equal(1, store.LoadInt("n", 0));
        Assert.Empty(folder.Lines(LogLevel.Error, SavePath));
        Assert.Empty(folder.Lines(LogLevel.Warning, SavePath));
        // The leftover must not get in the way of the next save, which uses the same temporary
        // name and leaves nothing there.
        store.Save("n", 2);
        Assert.False(File.Exists(writer.TempPath));
        Assert.Equal(2, new SaveStore(SavePath).LoadInt("n", 0));
    }

    [Fact]
    public void A_replace_stopped_between_its_renames_is_completed_from_the_sound_temporary_file()
    {
        // The state a crash leaves where the old file was moved to the backup before the new one was renamed in.
        var writer = new SaveStore(SavePath);
        writer.Save("n", 1);
        writer.Save("n", 2);
        // Now the backup holds 1, the temporary file holds 2 and the save file is missing. Loading
        // the backup would lose a finished save, so the temporary file has to win.
        File.Move(SavePath, writer.TempPath);

        var store = new SaveStore(SavePath);
        Assert.Equal(2, store.LoadInt("n", 0));
        // Opening the store finishes the rename by itself, before any save.
        Assert.True(File.Exists(SavePath));
        Assert.False(File.Exists(writer.TempPath));
        // The backup is opened as a store of its own to read its value, and it must still be the
        // older one.
        Assert.Equal(1, new SaveStore(writer.BackupPath).LoadInt("n", 0));
        Assert.Single(folder.Lines(LogLevel.Warning, SavePath));
    }

    /// <summary>Where the current file is moved to the backup before the new one is renamed in (no links), a rename
    /// that fails leaves the file missing and the backup the file this store wrote last: that is its own write, not
    /// another process's, and the next save writes everything again.</summary>
    [Fact]
    public void A_replace_of_this_store_stopped_between_its_renames_is_not_taken_for_another_writer()
    {
        var store = new SaveStore(SavePath);
        store.Save("n", 1);
        store.Save("n", 2);
        // The state the failed write of n = 3 left: the file moved to the backup, the new one still temporary.
        File.Move(SavePath, store.BackupPath, overwrite: true);
        File.WriteAllBytes(store.TempPath, [1, 2, 3]);

        store.Save("m", 5);

        var again = new SaveStore(SavePath);
        Assert.Equal((2, 5), (again.LoadInt("n", 0), again.LoadInt("m", 0)));
        Assert.Null(store.WriteFailure);
        Assert.Empty(folder.Lines(LogLevel.Error, SavePath));
    }

    /// <summary>A file gone with a backup this store did not write last is another writer's doing: refused as before.</summary>
    [Fact]
    public void A_missing_file_beside_an_older_backup_is_still_refused()
    {
        var store = new SaveStore(SavePath);
        store.Save("n", 1);
        store.Save("n", 2);
        File.Delete(SavePath); // the backup holds n = 1, which this store no longer knows as the file

        Assert.Throws<SaveConflictException>(() => store.Save("m", 5));
        Assert.Equal(1, new SaveStore(SavePath).LoadInt("n", 0));
    }

    [Fact]
    public void A_missing_file_with_only_a_partial_temporary_file_loads_the_backup()
    {
        var writer = new SaveStore(SavePath);
        writer.Save("n", 1);
        writer.Save("n", 2);
        // One missing byte is enough to make the temporary file unusable, so the store has to fall
        // back to the backup's 1. The copy is taken before the save file is deleted.
        File.WriteAllBytes(writer.TempPath, File.ReadAllBytes(SavePath)[..^1]);
        File.Delete(SavePath);

        Assert.Equal(1, new SaveStore(SavePath).LoadInt("n", 0));
        Assert.Contains(folder.Lines(LogLevel.Warning, SavePath), m => m.Contains("loaded the backup"));
        Assert.Empty(SetAside(SavePath));
    }

    [Fact]
    public void A_first_start_with_no_files_is_quiet()
    {
        // The parent folder is missing too, as on a new installation, and no log line at any level
        // may mention it.
        var store = new SaveStore(folder.PathOf("fresh", "save.dat"));
        Assert.Equal(4, store.LoadInt("n", 4));
        Assert.Empty(store.Keys);
        Assert.DoesNotContain(folder.LogSink.Lines, l => l.Message.Contains(folder.Root));
    }

    // ---- locks and failed writes ----

    [Fact]
    public void A_write_while_another_process_holds_the_lock_fails_clearly_and_changes_nothing_on_disk()
    {
        // The lock stays held for the whole attempt, so the short timeout only keeps the test
        // quick.
        var store = new SaveStore(SavePath) { LockTimeout = TimeSpan.FromMilliseconds(50) };
        store.Save("n", 1);
        // A handle that shares nothing stands for the other process, though it is opened in this
        // one.
        using (var held = new FileStream(store.LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var e = Assert.Throws<SaveStoreException>(() => store.Save("n", 2));
            Assert.Contains(store.LockPath, e.Message);
            Assert.Contains(folder.Lines(LogLevel.Error, SavePath), m => m.Contains("not written") && m.Contains(store.LockPath));
            // The failed save still changed the value in memory: this store reads 2 while the disk
            // keeps 1.
            Assert.Equal(2, store.LoadInt("n", 0));
        }
        Assert.Equal(1, new SaveStore(SavePath).LoadInt("n", 0));

        // Once the lock is free the next save writes everything held in memory, the failed value included.
        store.Save("m", 5);
        var again = new SaveStore(SavePath);
        Assert.Equal((2, 5), (again.LoadInt("n", 0), again.LoadInt("m", 0)));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_fails_the_save_with_a_logged_error()
    {
        // A file where the parent folder should be makes the write fail even for root, which
        // permission bits would not.
        File.WriteAllText(folder.PathOf("not-a-folder"), "x");
        var store = new SaveStore(folder.PathOf("not-a-folder", "save.dat"));
        // Opening and reading under an impossible path gives the default; only saving throws.
        Assert.Equal(0, store.LoadInt("n", 0));
        Assert.Throws<SaveStoreException>(() => store.Save("n", 1));
        Assert.Contains(folder.Lines(LogLevel.Error, store.Path), m => m.Contains("not written"));
        Assert.Equal(1, store.LoadInt("n", 0));
    }
}

/// <summary>The file layout, pinned: old saves must stay readable, and only sound files may be accepted.</summary>
public sealed class SaveFormatTests
{
    /// <summary>
    /// Spaces only group the fields for the reader and must go, since Convert.FromHexString rejects
    /// them.
    /// </summary>
    static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public void The_layout_is_header_then_sorted_tagged_entries()
    {
        // Keys and map entries are given out of order on purpose (b before a, 2 before 1), so the
        // match below proves that Encode sorts both.
        var entries = new Dictionary<string, SaveValue>
        {
            ["b"] = SaveValue.UIntMap(new Dictionary<uint, uint> { [2] = 20, [1] = 10 }),
            ["a"] = SaveValue.Int(-2),
            ["c"] = SaveValue.Bool(true),
            ["d"] = SaveValue.Long(1),
            ["e"] = SaveValue.IntList([7]),
        };
        // Numbers are little-endian. After the entry count of 5, each entry has its key length,
        // key, type tag and value: "01000000 61 01 FEFFFFFF" is the one-byte key "a", tag 1 for an
        // int, and -2. The map under "b" has its pair count first, then 1 to 10 and 2 to 20.
        byte[] payload = Hex(
            "05000000" +
            "01000000 61 01 FEFFFFFF" +
            "01000000 62 05 02000000 01000000 0A000000 02000000 14000000" +
            "01000000 63 03 01" +
            "01000000 64 02 0100000000000000" +
            "01000000 65 04 01000000 07000000");
        Assert.Equal(SaveStoreCheck.Seal(payload), SaveFormat.Encode(entries));
        Assert.Equal(SaveFormat.Decode(SaveStoreCheck.Seal(payload)).Keys.Order(), new[] { "a", "b", "c", "d", "e" });
    }

    /// <summary>
    /// Each payload breaks one rule. The first announces one entry and ends there, and the fifth
    /// claims a list of 2147483647 numbers with four bytes left.
    /// </summary>
    [Theory]
    [InlineData("01000000", "ends inside")]
    [InlineData("02000000 01000000 61 01 01000000 01000000 61 01 02000000", "twice")]
    [InlineData("01000000 01000000 61 09 01000000", "unknown type tag 9")]
    [InlineData("01000000 01000000 61 03 02", "holds 2")]
    [InlineData("01000000 01000000 61 04 FFFFFF7F 01000000", "announces")]
    [InlineData("01000000 01000000 61 05 02000000 02000000 00000000 01000000 00000000", "unsorted")]
    [InlineData("01000000 01000000 FF 01 01000000", "UTF-8")]
    [InlineData("00000000 00", "after its last entry")]
    public void A_checksummed_but_malformed_payload_is_rejected(string payloadHex, string expect)
    {
        // Sealing gives the payload a matching checksum, so the rejection has to come from parsing
        // the entries.
        var e = Assert.Throws<SaveFormatException>(() => SaveFormat.Decode(SaveStoreCheck.Seal(Hex(payloadHex))));
        Assert.Contains(expect, e.Message);
    }
}
