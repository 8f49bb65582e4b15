namespace Engine.Storage;

/// <summary>
/// The game's key-value save store: typed load-with-default and save by string key, one file per store.
///
/// <para><b>Values.</b> 32-bit and 64-bit integers, booleans, lists of 32-bit integers and maps from unsigned
/// to unsigned 32-bit integers. Loading a key that is absent returns the given default (the same object for a
/// list or map); loading a key that holds another type returns the default and logs a warning. The first save that
/// replaces such a value with one of another type first copies the file aside as
/// <c>&lt;file&gt;.damaged-&lt;UTC timestamp&gt;</c> (once per store), so the old value is kept. Lists and maps
/// are copied in and out, so changing a saved or loaded collection does not change the store.</para>
///
/// <para><b>Durability.</b> When <c>Save</c> or <c>DeleteKey</c> returns, the whole store is on disk. Inside a
/// <see cref="BeginBatch"/> scope the writes are collected and made durable together, with one write, when the
/// outermost scope ends. A write goes to <c>&lt;file&gt;.tmp</c>, is flushed to the device, the current file
/// is kept as <c>&lt;file&gt;.bak</c>, the temporary file is renamed over the current one and the folder is
/// flushed (Linux, macOS). At every moment the file on disk is therefore the old store or the new one.
/// A write that cannot be made durable throws <see cref="SaveStoreException"/>; the value stays in memory and
/// the next successful write stores it. Something else standing in one of the store's own names (a folder,
/// a pipe, a device or a link in place of the backup, the temporary or the lock file, or a lock file that
/// cannot be opened) is set aside, never deleted, and the write goes on. A failure no wait can mend (a
/// read-only or full file system, access denied) is final: it fails at once, is logged once and raises
/// <see cref="WritesFailing"/> once, and for <see cref="RetryAfterFailure"/> after it writes fail without
/// touching the disk; the first write that lands again ends it.</para>
///
/// <para><b>File format (version 1).</b> All integers little-endian.
/// Header: the 4 bytes "TSAV", u16 format version (1), u16 reserved (0), u32 payload length, then the
/// 32-byte SHA-256 of the payload. Payload: u32 entry count, then per entry in ordinal key order: u32 key
/// length, the key in UTF-8, u8 type tag (<see cref="SaveValueKind"/>), and the value: i32; i64; u8 0 or 1;
/// u32 count and that many i32; u32 count and that many (u32 key, u32 value) pairs in ascending key order.
/// A file is sound only if the header, the length (exactly the rest of the file), the checksum and every
/// entry are valid.</para>
///
/// <para><b>Recovery on open.</b> The file is read on first use, and only a regular file of at most
/// <see cref="MaxFileBytes"/> is read (a pipe or a device in its place is damaged). A file that is missing, empty,
/// truncated, damaged or unreadable never stops the game: when the file is missing but a sound temporary file remains
/// (a replace interrupted between its two renames), that replace is completed; otherwise a sound backup is
/// loaded. A damaged or unreadable file (the main file or the backup) is moved aside as
/// <c>&lt;file&gt;.damaged-&lt;UTC timestamp&gt;</c> and never deleted, so the next write cannot turn it into
/// the backup, and an error naming the file and what is wrong is logged. With nothing sound the store starts
/// empty, so every load returns its default; the next successful save writes a sound file again.</para>
///
/// <para><b>Several processes.</b> Writing, and the recovery moves, happen while holding the lock file
/// <c>&lt;name&gt;.lock</c> beside the file (opened exclusively). A process that finds it taken retries for up
/// to <see cref="LockTimeout"/> and then fails the save with a logged error; the file is never corrupted. Each
/// process writes its whole store, so a write would put back everything another process changed since: before
/// replacing the file, the store checks that its header (which carries the payload's checksum) is still the one
/// it loaded or last wrote (with the file missing, that the backup's is: a write of its own that stopped between its
/// renames). A file written by another process since is never replaced: that write fails as a
/// final failure (<see cref="SaveConflictException"/>), and so does every later one of this store.</para>
///
/// <para><b>Newer files.</b> A save file (or backup) marked with a newer format version than this build reads is
/// neither loaded, set aside nor overwritten: every load and save throws <see cref="SaveTooNewException"/>
/// naming the file, so updating the game brings everything back.</para>
///
/// <para>Every member is thread-safe; the game uses the store from its main thread.</para>
/// </summary>
public sealed class SaveStore
{
    public const string DefaultFileName = "save.dat";

    /// <summary>The largest save file read: far above what the game stores (a few kilobytes); a larger file is damaged.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Raised (on the saving thread) when writes start failing for a reason no wait can mend: once,
    /// until a write lands again. Carries the store and the failure.</summary>
    public static event Action<SaveStore, SaveStoreException>? WritesFailing;

    static readonly object defaultGate = new();
    static SaveStore? defaultStore;

    readonly object gate = new();
    Dictionary<string, SaveValue> entries = new(StringComparer.Ordinal);
    bool loaded;
    string? loadedFrom;
    bool mistypedCopyKept;
    int batchDepth;
    bool dirty;
    SaveStoreException? writeFailure;
    long failedAtTicks;
    bool retryNow;
    // The first bytes (the header, with the payload's checksum) of the file as this store last loaded or wrote it;
    // null when there was none. A different header before a write means another process wrote the file.
    byte[]? knownHeader;
    SaveTooNewException? tooNew;

    static SaveStore() => ProcessReset.Register(static () => { ResetDefaultForTests(); WritesFailing = null; });

    /// <summary>A store on <paramref name="path"/>. Nothing is read until the store is first used.</summary>
    public SaveStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The process's store on <c>&lt;Platform.UserFolder&gt;/save.dat</c>, opened on first use. When the
    /// user folder is configured elsewhere, the next access opens the store there.</summary>
    public static SaveStore Default
    {
        get
        {
            string path = System.IO.Path.Combine(Platform.UserFolder, DefaultFileName);
            lock (defaultGate)
            {
                if (defaultStore == null || defaultStore.Path != System.IO.Path.GetFullPath(path)) defaultStore = new SaveStore(path);
                return defaultStore;
            }
        }
    }

    /// <summary>Forgets the default store so that the next access reads its file again; tests only.</summary>
    public static void ResetDefaultForTests()
    {
        lock (defaultGate) defaultStore = null;
    }

    public string Path { get; }
    public string BackupPath => Path + ".bak";
    public string TempPath => Path + ".tmp";
    public string LockPath => System.IO.Path.ChangeExtension(Path, ".lock");

    /// <summary>How long a write waits for another process to release the lock file.</summary>
    public TimeSpan LockTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long after a final failure writes fail at once without trying the disk again.</summary>
    public TimeSpan RetryAfterFailure { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Lets the next write try the disk even within <see cref="RetryAfterFailure"/> after a final failure: the
    /// pause spaces out the retries of writes made during play, while a save the player cannot repeat (on quit,
    /// on losing focus) always tries.
    /// </summary>
    public void RetryNow()
    {
        lock (gate) retryNow = true;
    }

    /// <summary>The final failure the last write ended with, or null while writes land.</summary>
    public SaveStoreException? WriteFailure
    {
        get { lock (gate) return writeFailure; }
    }

    // ---- loading ----

    public int LoadInt(string key, int defaultValue) =>
        TryGet(key, SaveValueKind.Int, out var v) ? (int)v.Scalar : defaultValue;

    public long LoadLong(string key, long defaultValue) =>
        TryGet(key, SaveValueKind.Long, out var v) ? v.Scalar : defaultValue;

    public bool LoadBool(string key, bool defaultValue) =>
        TryGet(key, SaveValueKind.Bool, out var v) ? v.Scalar != 0 : defaultValue;

    public List<int> LoadIntList(string key, List<int> defaultValue) =>
        TryGet(key, SaveValueKind.IntList, out var v) ? new List<int>(v.List!) : defaultValue;

    public Dictionary<uint, uint> LoadUIntMap(string key, Dictionary<uint, uint> defaultValue)
    {
        if (!TryGet(key, SaveValueKind.UIntMap, out var v)) return defaultValue;
        var map = new Dictionary<uint, uint>(v.Map!.Length);
        foreach (var pair in v.Map) map.Add(pair.Key, pair.Value);
        return map;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return entries.ContainsKey(key);
        }
    }

    /// <summary>The type stored under <paramref name="key"/>, or null when the key is absent.</summary>
    public SaveValueKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return entries.TryGetValue(key, out var v) ? v.Kind : null;
        }
    }

    /// <summary>A snapshot of the stored keys in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
            {
                EnsureLoaded();
                var keys = entries.Keys.ToArray();
                Array.Sort(keys, StringComparer.Ordinal);
                return keys;
            }
        }
    }

    // ---- saving ----

    /// <exception cref="SaveStoreException">The write could not be made durable.</exception>
    public void Save(string key, int value) => Put(key, SaveValue.Int(value));

    /// <inheritdoc cref="Save(string, int)"/>
    public void Save(string key, long value) => Put(key, SaveValue.Long(value));

    /// <inheritdoc cref="Save(string, int)"/>
    public void Save(string key, bool value) => Put(key, SaveValue.Bool(value));

    /// <inheritdoc cref="Save(string, int)"/>
    public void Save(string key, List<int> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, SaveValue.IntList(value.ToArray()));
    }

    /// <inheritdoc cref="Save(string, int)"/>
    public void Save(string key, Dictionary<uint, uint> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, SaveValue.UIntMap(value));
    }

    /// <summary>Removes the key; false when it was absent (then nothing is written).</summary>
    /// <exception cref="SaveStoreException">The write could not be made durable.</exception>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (!entries.Remove(key)) return false;
            dirty = true;
            if (batchDepth == 0) Flush();
            return true;
        }
    }

    /// <summary>
    /// Opens a batch: until the returned scope is disposed, saves and deletions change the store in memory
    /// only, and disposing the outermost scope writes all of them with one durable write (so they reach the
    /// disk together or not at all). Scopes nest. Values saved before an exception inside the scope are still
    /// written when it is disposed.
    /// </summary>
    public SaveBatch BeginBatch()
    {
        lock (gate)
        {
            EnsureLoaded();
            batchDepth++;
        }
        return new SaveBatch(this);
    }

    internal void EndBatch()
    {
        lock (gate)
        {
            if (batchDepth == 0) return;
            batchDepth--;
            if (batchDepth == 0 && dirty) Flush();
        }
    }

    void Put(string key, SaveValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        SaveFormat.KeyBytes(key); // refuses a key that cannot be written before anything changes
        lock (gate)
        {
            EnsureLoaded();
            // The same value again changes nothing to write (a quit or pause save with nothing new costs no write);
            // a write that failed before stays due.
            if (entries.TryGetValue(key, out var old) && old.SameAs(value)) return;
            if (entries.ContainsKey(key) && old.Kind != value.Kind) KeepCopyBeforeRetyping(key, old.Kind, value.Kind);
            entries[key] = value;
            dirty = true;
            if (batchDepth == 0) Flush();
        }
    }

    bool TryGet(string key, SaveValueKind kind, out SaveValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (!entries.TryGetValue(key, out value)) return false;
        }
        if (value.Kind == kind) return true;
        Log.Warning($"Save store '{Path}': the key '{key}' holds a {value.Kind}, not a {kind}; returning the default.");
        return false;
    }

    void Flush()
    {
        if (tooNew != null) throw tooNew;
        bool tryDisk = retryNow;
        retryNow = false;
        if (writeFailure != null && !tryDisk && System.Diagnostics.Stopwatch.GetElapsedTime(failedAtTicks) < RetryAfterFailure)
            throw writeFailure is SaveConflictException conflict ? conflict : new SaveStoreException(writeFailure.Message, writeFailure);
        byte[] bytes = SaveFormat.Encode(entries);
        try
        {
            using (TakeLock())
            {
                if (!HeaderOnDiskIs(knownHeader) && !OwnReplaceStopped())
                    throw new SaveConflictException($"The save file '{Path}' was written by another running Tessel since this one loaded it; it is left as it is, so that game's progress is kept and this one's is not saved.");
                SetAsideIfNotAFile(TempPath);
                SetAsideIfNotAFile(BackupPath);
                DurableFile.Replace(Path, TempPath, BackupPath, bytes);
            }
            knownHeader = bytes[..SaveFormat.HeaderSize];
            dirty = false;
            if (writeFailure != null)
            {
                writeFailure = null;
                Log.Info($"Save store '{Path}': saves are written again.");
            }
        }
        catch (SaveStoreException e) when (e.InnerException is IOException io && DurableFile.IsHeldByAnother(io))
        {
            Log.Error($"Save store '{Path}': the save was not written. {e.Message}");
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var failure = e as SaveStoreException ?? new SaveStoreException($"Could not write the save file '{Path}': {e.Message}", e);
            bool first = writeFailure == null;
            writeFailure = failure;
            failedAtTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            if (first)
            {
                Log.Error(e is SaveConflictException
                    ? $"Save store '{Path}': the save was not written: {e.Message}"
                    : $"Save store '{Path}': the save was not written: {e.Message}. Saves in this folder fail until it can be written; the game keeps what is not saved in memory.");
                WritesFailing?.Invoke(this, failure);
            }
            throw failure;
        }
    }

    /// <summary>Takes the lock file. Something in its place that is not a lock file (a folder, a pipe, a link, a
    /// file the user may not open) is set aside first and the lock taken on a new file. A read-only or full
    /// file system is not mended by a new name, so that failure is thrown as it is.</summary>
    FileStream TakeLock()
    {
        SetAsideIfNotAFile(LockPath);
        try { return DurableFile.AcquireLock(LockPath, LockTimeout); }
        catch (UnauthorizedAccessException e)
        {
            if (!File.Exists(LockPath)) throw;
            string aside = SetAside(LockPath);
            if (aside.Length == 0) throw;
            Log.Warning($"Save store '{Path}': the lock file could not be opened ({e.Message}); moved it to '{aside}'.");
            return DurableFile.AcquireLock(LockPath, LockTimeout);
        }
    }

    /// <summary>Sets aside whatever stands in one of the store's own names when it is not a regular file.</summary>
    void SetAsideIfNotAFile(string path) => OwnFile.SetAsideIfNotAFile(path, $"Save store '{Path}'");

    /// <summary>
    /// A save is about to replace a stored value of another type (one a typed load could not return): the file
    /// holding it is copied aside once per store, as a damaged file is moved aside, so the old value is not lost.
    /// Called under the gate.
    /// </summary>
    void KeepCopyBeforeRetyping(string key, SaveValueKind stored, SaveValueKind saved)
    {
        if (mistypedCopyKept) return;
        mistypedCopyKept = true;
        string? source = File.Exists(Path) ? Path : loadedFrom;
        if (source is null || !File.Exists(source)) return;
        string target = AsideName(source);
        try
        {
            File.Copy(source, target, overwrite: false);
            Log.Warning($"Save store '{Path}': the key '{key}' held a {stored} and is now saved as a {saved}; kept the file as it was in '{target}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save store '{Path}': the key '{key}' held a {stored} and is now saved as a {saved}; could not keep a copy of '{source}': {e.Message}");
        }
    }

    // ---- opening and recovery ----

    void EnsureLoaded()
    {
        if (tooNew != null) throw tooNew;
        if (loaded) return;
        loaded = true;
        FileStream? lockFile = null;
        try
        {
            try { lockFile = TakeLock(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Save store '{Path}': reading without the lock ({e.Message}); a damaged file is not moved aside this time.");
            }
            entries = Recover(canMove: lockFile != null);
            knownHeader = HeaderOnDisk();
        }
        catch (SaveTooNewException e)
        {
            tooNew = e;
            Log.Error($"Save store: {e.Message}");
            throw;
        }
        finally { lockFile?.Dispose(); }
    }

    /// <summary>The first <see cref="SaveFormat.HeaderSize"/> bytes of the file now (fewer when it is shorter), or
    /// null when there is no file; an empty array when it cannot be read.</summary>
    byte[]? HeaderOnDisk() => HeaderOf(Path);

    /// <summary>The first <see cref="SaveFormat.HeaderSize"/> bytes of <paramref name="path"/> (see <see cref="HeaderOnDisk"/>).</summary>
    static byte[]? HeaderOf(string path)
    {
        try
        {
            using var file = RegularFile.OpenRead(path);
            var header = new byte[SaveFormat.HeaderSize];
            int n = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            return header[..n];
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return []; }
    }

    bool HeaderOnDiskIs(byte[]? expected)
    {
        var now = HeaderOnDisk();
        return now is null ? expected is null : expected is not null && now.AsSpan().SequenceEqual(expected);
    }

    /// <summary>True when the file is missing and the backup is the file this store knew: where the file is moved to
    /// the backup before the new one is renamed in (no links), that is a write of this store that stopped between its
    /// renames, not another process's write.</summary>
    bool OwnReplaceStopped() =>
        knownHeader is { Length: > 0 } known && HeaderOnDisk() is null && HeaderOf(BackupPath) is { } backup && backup.AsSpan().SequenceEqual(known);

    enum State { Missing, Sound, Damaged, Newer }

    readonly record struct Candidate(State State, Dictionary<string, SaveValue>? Entries, string? Problem);

    Dictionary<string, SaveValue> Recover(bool canMove)
    {
        loadedFrom = null;
        var main = Read(Path);
        if (main.State == State.Sound) { loadedFrom = Path; return main.Entries!; }
        if (main.State == State.Newer) throw new SaveTooNewException(Path, main.Problem!);

        if (main.State == State.Missing)
        {
            var temp = Read(TempPath);
            if (temp.State == State.Sound && canMove && CompleteInterruptedReplace())
            {
                Log.Warning($"Save store '{Path}': the file was missing after an interrupted write; completed it from '{TempPath}'.");
                loadedFrom = Path;
                return temp.Entries!;
            }
        }

        var backup = Read(BackupPath);
        if (backup.State == State.Newer) throw new SaveTooNewException(BackupPath, backup.Problem!);
        string mainNote = "";
        if (main.State == State.Damaged)
        {
            string aside = canMove ? SetAside(Path) : "";
            mainNote = $"the save file '{Path}' is unusable: {main.Problem}" + (aside.Length > 0 ? $"; moved it to '{aside}'" : "");
        }

        if (backup.State == State.Sound)
        {
            if (main.State == State.Damaged) Log.Error($"Save store: {mainNote}. Loaded the backup '{BackupPath}'.");
            else Log.Warning($"Save store '{Path}': the file is missing; loaded the backup '{BackupPath}'.");
            loadedFrom = BackupPath;
            return backup.Entries!;
        }

        if (backup.State == State.Damaged)
        {
            string aside = canMove ? SetAside(BackupPath) : "";
            string backupNote = $"the backup '{BackupPath}' is unusable too: {backup.Problem}" + (aside.Length > 0 ? $"; moved it to '{aside}'" : "");
            Log.Error(main.State == State.Damaged
                ? $"Save store: {mainNote}; {backupNote}. Starting from the defaults."
                : $"Save store: the save file '{Path}' is missing and {backupNote}. Starting from the defaults.");
        }
        else if (main.State == State.Damaged)
        {
            Log.Error($"Save store: {mainNote}; there is no backup. Starting from the defaults.");
        }
        return new Dictionary<string, SaveValue>(StringComparer.Ordinal);
    }

    static Candidate Read(string path)
    {
        byte[] bytes;
        try { bytes = RegularFile.ReadAll(path, MaxFileBytes); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return new(State.Missing, null, null); }
        catch (InvalidDataException e) { return new(State.Damaged, null, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(State.Damaged, null, "it cannot be read: " + e.Message); }
        try { return new(State.Sound, SaveFormat.Decode(bytes), null); }
        catch (SaveFormatException e) { return new(e.Newer ? State.Newer : State.Damaged, null, e.Message); }
    }

    bool CompleteInterruptedReplace()
    {
        try
        {
            File.Move(TempPath, Path, overwrite: false);
            DurableFile.FlushFolder(System.IO.Path.GetDirectoryName(Path)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save store '{Path}': could not move '{TempPath}' into place: {e.Message}");
            return false;
        }
    }

    static string AsideName(string path) => OwnFile.AsideName(path);

    /// <summary>Moves a damaged file, or whatever else stands in one of the store's names (a folder, a pipe, a link, a
    /// lock that cannot be opened), to a new name beside it; returns that name, or "" when it cannot be moved.</summary>
    static string SetAside(string path) => OwnFile.SetAside(path);
}

/// <summary>A batch of saves written with one durable write when disposed; see <see cref="SaveStore.BeginBatch"/>.</summary>
public sealed class SaveBatch : IDisposable
{
    SaveStore? store;

    internal SaveBatch(SaveStore store) => this.store = store;

    /// <summary>Ends the scope; the outermost scope writes the collected changes.</summary>
    /// <exception cref="SaveStoreException">The write could not be made durable.</exception>
    public void Dispose()
    {
        var s = store;
        store = null;
        s?.EndBatch();
    }
}
