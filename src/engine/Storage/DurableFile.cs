using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Durable, atomic file replacement and the cross-process lock file. A replacement writes the temporary
/// file, flushes it to the device, keeps the current file as the backup, renames the temporary file over
/// the current one and, on Unix, flushes the folder so the renames themselves survive a power cut.
/// </summary>
internal static partial class DurableFile
{
    const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; the caller holds the lock.</summary>
    public static void Replace(string path, string tempPath, string backupPath, byte[] bytes)
    {
        Platform.CreateOwnerOnlyFolder(Path.GetDirectoryName(path)!);

        using (var temp = OpenStream(tempPath, CreateOptions(FileMode.Create, FileAccess.Write)))
        {
            temp.Write(bytes);
            temp.Flush(flushToDisk: true);
        }

        if (File.Exists(path)) KeepAsBackup(path, backupPath);
        File.Move(tempPath, path, overwrite: true);
        FlushFolder(Path.GetDirectoryName(path)!);
    }

    /// <summary>
    /// Makes <paramref name="backupPath"/> the file now at <paramref name="path"/>. On Unix it is a second
    /// link to the same file, so <paramref name="path"/> exists at every moment and the rename that follows
    /// swaps it atomically. Where links are not available the file is moved, and a crash before the next
    /// rename leaves only the backup and the temporary file, which loading recovers from.
    /// </summary>
    static void KeepAsBackup(string path, string backupPath)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.Delete(backupPath);
            if (link(path, backupPath) == 0) return;
        }
        File.Move(path, backupPath, overwrite: true);
    }

    /// <summary>Flushes a folder's entries to the device (Linux and macOS); a file system that refuses is logged, not fatal.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, 0 /* O_RDONLY */);
        if (fd < 0)
        {
            Log.Warning($"Cannot open the folder '{folder}' to flush it (errno {Marshal.GetLastPInvokeError()}).");
            return;
        }
        try
        {
            if (fsync(fd) != 0) Log.Warning($"Cannot flush the folder '{folder}' (errno {Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            // The descriptor was only read from, and the flush has said how it went: a failed close loses nothing,
            // but it is logged, as it means a descriptor that was not ours (or an interrupted close).
            if (close(fd) != 0) Log.Warning($"Cannot close the folder '{folder}' after flushing it (errno {Marshal.GetLastPInvokeError()}).");
        }
    }

    /// <summary>Opens the store's files (the lock and the temporary file); tests put a failing opener here to
    /// stand for a file system that refuses (read-only, full, access denied) where the real one cannot.</summary>
    internal static Func<string, FileStreamOptions, FileStream> OpenStream = static (path, options) => new FileStream(path, options);

    /// <summary>
    /// Takes the exclusive lock file, retrying while another process holds it, for at most
    /// <paramref name="timeout"/>. The wait spins and yields (<see cref="SpinWait"/>); another process only
    /// holds the lock for the few milliseconds of one write. Any other failure (a read-only or full file
    /// system, access denied, a folder in the lock's place) is final and thrown at once: waiting cannot mend it.
    /// </summary>
    /// <exception cref="SaveStoreException">The lock was not free within the timeout.</exception>
    public static FileStream AcquireLock(string lockPath, TimeSpan timeout)
    {
        Platform.CreateOwnerOnlyFolder(Path.GetDirectoryName(lockPath)!);
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        int attempts = 0;
        while (true)
        {
            attempts++;
            try
            {
                return OpenStream(lockPath, CreateOptions(FileMode.OpenOrCreate, FileAccess.ReadWrite));
            }
            catch (IOException e) when (IsHeldByAnother(e))
            {
                if (clock.Elapsed >= timeout)
                    throw new SaveStoreException(
                        $"Could not take the save lock '{lockPath}' within {timeout.TotalMilliseconds:0} ms ({attempts} attempts); another process is writing the save folder: {e.Message}", e);
                spin.SpinOnce();
            }
        }
    }

    /// <summary>True when an open failed only because another process holds the file (a sharing or lock
    /// violation), the one failure worth waiting out.</summary>
    public static bool IsHeldByAnother(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33; // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
        return e.HResult == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11); // EWOULDBLOCK from flock
    }

    public static FileStreamOptions CreateOptions(FileMode mode, FileAccess access)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerReadWrite;
        return options;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int link(string existingPath, string newPath);
}
