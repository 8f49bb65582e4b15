/*
 * Tests the save store against a real file in a folder that each test gets for itself, since xUnit
 * builds a new instance of the class per test. Most tests save through one store and then load
 * through a second one opened on the same path, which shows what reached the disk rather than what
 * the first store remembers. The later class tests the shared default store, whose state is
 * static, so it resets that state after each test.
 */
using Engine.Storage;
using Engine.Tests.Platform;

namespace Engine.Tests.Storage;

public sealed class SaveStoreTests : IDisposable
{
    readonly TestFolder folder = new();
    public void Dispose() => folder.Dispose();

    string SavePath => folder.PathOf("save.dat");
    /// <summary>
    /// Each call gives a store with no memory of earlier ones, so its answers come from the file as
    /// it is at that moment.
    /// </summary>
    SaveStore Reopen() => new(SavePath);

    [Fact]
    public void Saving_the_values_it_holds_again_writes_nothing_and_a_change_writes()
    {
        var store = Reopen();
        // One batch, so a call makes one write at most. The list and map are new objects each
        // time, so the second call passes only if values are compared by content and not by
        // reference.
        void SaveAll(int coins)
        {
            using var batch = store.BeginBatch();
            store.Save("coins", coins);
            store.Save("on", true);
            store.Save("list", new List<int> { 1, 2 });
            store.Save("map", new Dictionary<uint, uint> { [1] = 10 });
        }
        SaveAll(5);
        // Dated long ago: a write replaces the file with a new one, dated now.
        var longAgo = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Moving the date back makes a rewrite visible even when it comes within the clock
        // resolution of the first write.
        File.SetLastWriteTimeUtc(SavePath, longAgo);

        SaveAll(5);
        Assert.True(File.GetLastWriteTimeUtc(SavePath) == longAgo, "the same values were written again");

        // Only coins differs, 5 to 6, and that is enough to write the file. The list must come
        // through that write intact.
        SaveAll(6);
        Assert.True(File.GetLastWriteTimeUtc(SavePath) > longAgo, "a changed value was not written");
        Assert.Equal(6, Reopen().LoadInt("coins", 0));
        Assert.Equal(new List<int> { 1, 2 }, Reopen().LoadIntList("list", new()));
    }

    [Fact]
    public void Every_type_survives_a_round_trip_through_the_file()
    {
        var store = Reopen();
        // The extremes catch a lost sign or a narrowed number: 1L << 40 cut to 32 bits would load
        // as 0.
        store.Save("int", int.MinValue);
        store.Save("int2", -1);
        store.Save("long", long.MaxValue);
        store.Save("long2", 1L << 40);
        store.Save("t", true);
        store.Save("f", false);
        store.Save("list", new List<int> { 3, -7, int.MaxValue, 3 });
        store.Save("empty list", new List<int>());
        store.Save("map", new Dictionary<uint, uint> { [uint.MaxValue] = 0, [2] = 20, [1] = 10 });
        store.Save("empty map", new Dictionary<uint, uint>());
        store.Save("键 m_CoinNum", 42);

        var again = Reopen();
        Assert.Equal(int.MinValue, again.LoadInt("int", 0));
        Assert.Equal(-1, again.LoadInt("int2", 0));
        Assert.Equal(long.MaxValue, again.LoadLong("long", 0));
        Assert.Equal(1L << 40, again.LoadLong("long2", 0));
        Assert.True(again.LoadBool("t", false));
        // The default is the opposite of the stored value, so a key that failed to load can't
        // pass. The empty collections below use non-empty defaults for the same reason.
        Assert.False(again.LoadBool("f", true));
        Assert.Equal(new List<int> { 3, -7, int.MaxValue, 3 }, again.LoadIntList("list", new()));
        Assert.Empty(again.LoadIntList("empty list", new() { 9 }));
        Assert.Equal(new Dictionary<uint, uint> { [1] = 10, [2] = 20, [uint.MaxValue] = 0 }, again.LoadUIntMap("map", new()));
        Assert.Empty(again.LoadUIntMap("empty map", new() { [1] = 1 }));
        Assert.Equal(42, again.LoadInt("键 m_CoinNum", 0));
        // The expected names are in ordinal order, not the order of saving: "f" was saved after
        // "t" but comes before it.
        Assert.Equal(new[] { "empty list", "empty map", "f", "int", "int2", "list", "long", "long2", "map", "t", "键 m_CoinNum" }, again.Keys);
    }

    [Fact]
    public void An_absent_key_returns_the_default_itself()
    {
        var store = Reopen();
        var list = new List<int> { 1 };
        var map = new Dictionary<uint, uint> { [1] = 2 };
        Assert.Equal(5, store.LoadInt("x", 5));
        Assert.Equal(-5L, store.LoadLong("x", -5));
        Assert.True(store.LoadBool("x", true));
        // The same object comes back, not a copy, so a caller that changes the result changes its
        // own default too.
        Assert.Same(list, store.LoadIntList("x", list));
        Assert.Same(map, store.LoadUIntMap("x", map));
        Assert.False(store.HasKey("x"));
        Assert.False(File.Exists(SavePath), "loading never writes");
    }

    [Fact]
    public void Saved_and_loaded_collections_are_copies()
    {
        var store = Reopen();
        var list = new List<int> { 1, 2 };
        var map = new Dictionary<uint, uint> { [1] = 1 };
        store.Save("list", list);
        store.Save("map", map);
        // Changes made after Save must stay out of the store. The additions to the loaded
        // collections below check the other direction: a caller can't alter stored values through
        // what it loaded.
        list.Add(3);
        map[2] = 2;

        var loadedList = store.LoadIntList("list", new());
        var loadedMap = store.LoadUIntMap("map", new());
        Assert.Equal(new[] { 1, 2 }, loadedList);
        Assert.Equal(new Dictionary<uint, uint> { [1] = 1 }, loadedMap);
        loadedList.Add(9);
        loadedMap[9] = 9;
        Assert.Equal(new[] { 1, 2 }, store.LoadIntList("list", new()));
        Assert.Equal(new Dictionary<uint, uint> { [1] = 1 }, store.LoadUIntMap("map", new()));
    }

    /// <summary>
    /// Each row has the stored kind's name, a save under "k", and loads of "k" as other types. The
    /// defaults differ from what was stored, so a conversion would show: an int 7 loaded as a long
    /// must give -1, not 7, and a long 7 is not narrowed even though it fits an int.
    /// </summary>
    public static TheoryData<string, Action<SaveStore>, Func<SaveStore, bool>> OtherTypeCases => new()
    {
        { "Int", s => s.Save("k", 7), s => s.LoadLong("k", -1) == -1 && s.LoadBool("k", true) && s.LoadIntList("k", new() { -1 }).SequenceEqual(new[] { -1 }) },
        { "Long", s => s.Save("k", 7L), s => s.LoadInt("k", -1) == -1 },
        { "Bool", s => s.Save("k", true), s => s.LoadInt("k", -1) == -1 && s.LoadUIntMap("k", new() { [5] = 5 }).ContainsKey(5) },
        { "IntList", s => s.Save("k", new List<int> { 1 }), s => s.LoadInt("k", -1) == -1 && s.LoadUIntMap("k", new()).Count == 0 },
        { "UIntMap", s => s.Save("k", new Dictionary<uint, uint> { [1] = 1 }), s => s.LoadIntList("k", new()).Count == 0 && !s.LoadBool("k", false) },
    };

    [Theory]
    [MemberData(nameof(OtherTypeCases), DisableDiscoveryEnumeration = true)]   // its rows hold delegates: one test case
    public void A_key_of_another_type_loads_the_default_with_a_warning(string storedKind, Action<SaveStore> save, Func<SaveStore, bool> loadsDefaults)
    {
        // Saved through one store and loaded through another, so the kind has to be recorded in
        // the file.
        save(Reopen());
        var store = Reopen();
        Assert.True(loadsDefaults(store));
        Assert.Contains(folder.Lines(LogLevel.Warning, SavePath), m => m.Contains("'k'") && m.Contains(storedKind));
        Assert.True(store.HasKey("k"), "a mismatched load leaves the value in place");
        // The name in the row must match a SaveValueKind member exactly, or the parse throws.
        Assert.Equal(Enum.Parse<SaveValueKind>(storedKind), store.KindOf("k"));
    }

    [Fact]
    public void Saving_another_type_under_a_key_replaces_it()
    {
        var store = Reopen();
        store.Save("k", 1);
        store.Save("k", new List<int> { 2 });
        Assert.Equal(new[] { 2 }, Reopen().LoadIntList("k", new()));
        // A key holds one value of one kind: the int 1 is gone, so loading an int gives the
        // default.
        Assert.Equal(-1, Reopen().LoadInt("k", -1));
    }

    [Fact]
    public void Deleting_a_key_is_durable_and_reports_whether_it_existed()
    {
        var store = Reopen();
        store.Save("a", 1);
        store.Save("b", 2);
        Assert.True(store.DeleteKey("a"));
        // The second delete finds nothing and says so without throwing.
        Assert.False(store.DeleteKey("a"));
        var again = Reopen();
        Assert.False(again.HasKey("a"));
        Assert.Equal(new[] { "b" }, again.Keys);
    }

    [Fact]
    public void Save_is_on_disk_when_it_returns_and_keeps_the_previous_file_as_backup()
    {
        var store = Reopen();
        store.Save("n", 1);
        Assert.False(File.Exists(store.BackupPath), "the first save has no previous file");
        store.Save("n", 2);
        // A second reader sees the new value; the backup is the file from before.
        Assert.Equal(2, new SaveStore(SavePath).LoadInt("n", 0));
        // The backup is a complete save file that a store can open directly, holding 1 while the
        // main file holds 2.
        Assert.Equal(1, new SaveStore(store.BackupPath).LoadInt("n", 0));
        // No temporary file may remain once Save has returned.
        Assert.False(File.Exists(store.TempPath));
    }

    [Fact]
    public void A_batch_reaches_the_disk_in_one_write_when_its_outermost_scope_ends()
    {
        var store = Reopen();
        store.Save("a", 0);
        using (store.BeginBatch())
        {
            store.Save("a", 1);
            using (store.BeginBatch())
            {
                store.Save("b", 2L);
                // Deleting an absent key inside the inner scope must neither fail nor cause an
                // early write.
                store.DeleteKey("missing");
            }
            Assert.Equal(0, Reopen().LoadInt("a", -1));
            Assert.False(Reopen().HasKey("b"), "nothing is written before the outermost scope ends");
            // The store that owns the batch sees its pending value 1 at once, while the file still
            // holds 0.
            Assert.Equal(1, store.LoadInt("a", -1));
            store.Save("c", true);
        }
        var again = Reopen();
        Assert.Equal((1, 2L, true), (again.LoadInt("a", -1), again.LoadLong("b", -1), again.LoadBool("c", false)));
        // One write: the backup is the file from before the batch, not an intermediate state.
        var backup = new SaveStore(store.BackupPath);
        // Had the inner scope written when it ended, the backup would now hold "a" as 1 and also
        // "b".
        Assert.Equal(new[] { "a" }, backup.Keys);
        Assert.Equal(0, backup.LoadInt("a", -1));
    }

    [Fact]
    public void A_batch_with_no_change_writes_nothing_and_a_disposed_scope_ends_once()
    {
        var store = Reopen();
        var empty = store.BeginBatch();
        empty.Dispose();
        Assert.False(File.Exists(SavePath));

        var outer = store.BeginBatch();
        var inner = store.BeginBatch();
        inner.Dispose();
        // If it did end the outer scope, the save of "x" would go straight to disk and the check
        // below would find the file.
        inner.Dispose(); // a second dispose must not end the outer scope
        store.Save("x", 1);
        Assert.False(File.Exists(SavePath));
        outer.Dispose();
        Assert.Equal(1, Reopen().LoadInt("x", 0));
    }

    [Fact]
    public void A_key_that_is_not_valid_Unicode_is_refused_before_anything_changes()
    {
        var store = Reopen();
        store.Save("ok", 1);
        Assert.Throws<ArgumentException>(() => store.Save("bad\uD800", 2));
        Assert.Equal(new[] { "ok" }, store.Keys);
        Assert.Equal(new[] { "ok" }, Reopen().Keys);
    }

    [UnixFact]
    public void The_save_file_is_readable_and_writable_by_its_owner_only()
    {
        // A subfolder is used so that the mode of the folder holding the save can be checked too.
        var store = new SaveStore(folder.PathOf("new", "save.dat"));
        store.Save("a", 1);
        // The second save is what brings the backup into being, so its mode can be read.
        store.Save("a", 2);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, TestFolder.ModeOf(store.Path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, TestFolder.ModeOf(store.BackupPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, TestFolder.ModeOf(store.LockPath));
        // A directory also needs the execute bit, without which its owner could not reach the
        // files in it: 0700 here against 0600 for the files.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, TestFolder.ModeOf(folder.PathOf("new")));
    }
}

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other, which matters here
/// because the platform settings and the default store are static.
/// </summary>
[Collection("Engine")]
public sealed class DefaultSaveStoreTests : IDisposable
{
    readonly TestFolder folder = new();

    public void Dispose()
    {
        // Both statics outlive the test. Without these resets a later test could get a store on
        // this test's folder.
        Engine.Platform.ResetForTests();
        SaveStore.ResetDefaultForTests();
        folder.Dispose();
    }

    [Fact]
    public void The_default_store_lives_in_the_user_folder_and_follows_it()
    {
        Engine.Platform.Configure(null, folder.PathOf("one"));
        var first = SaveStore.Default;
        Assert.Same(first, SaveStore.Default);
        Assert.Equal(folder.PathOf("one", "save.dat"), first.Path);
        first.Save("m_CoinNum", 12);
        Assert.Equal(12, new SaveStore(folder.PathOf("one", "save.dat")).LoadInt("m_CoinNum", 0));

        // Changing the user folder is enough to get a different default store; no reset is needed
        // in between.
        Engine.Platform.Configure(null, folder.PathOf("two"));
        Assert.Equal(folder.PathOf("two", "save.dat"), SaveStore.Default.Path);
        // The new folder has no save, so the default comes back. This load also makes the cached
        // store read its file before another store writes 13 there.
        Assert.Equal(0, SaveStore.Default.LoadInt("m_CoinNum", 0));

        // The file is read once; reset drops the cached store, so a file changed behind its back is read again.
        new SaveStore(folder.PathOf("two", "save.dat")).Save("m_CoinNum", 13);
        Assert.Equal(0, SaveStore.Default.LoadInt("m_CoinNum", 0));
        SaveStore.ResetDefaultForTests();
        Assert.Equal(13, SaveStore.Default.LoadInt("m_CoinNum", 0));
    }
}
