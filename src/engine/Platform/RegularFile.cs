using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Reads whole files the game keeps (saves, fonts, bundles) with two guards a plain read lacks: only a
/// regular file is read (a pipe, a device or a socket in its place is refused, and opening never waits for a
/// writer), and a file larger than its reader can hold is refused before anything is allocated.
/// </summary>
public static partial class RegularFile
{
    /// <summary>The bytes of the regular file at <paramref name="path"/>.</summary>
    /// <exception cref="FileNotFoundException">There is no file there (on Unix also when a folder on the way is missing).</exception>
    /// <exception cref="DirectoryNotFoundException">A folder on the way is missing (Windows) or is not a folder (Unix).</exception>
    /// <exception cref="InvalidDataException">It is not a regular file, or it is larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    /// <param name="slack">Zeroed bytes after the file's bytes in the returned array.</param>
    public static byte[] ReadAll(string path, long maxBytes, bool pinned = false, int slack = 0)
    {
        using var handle = Open(path);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes || length > Array.MaxLength - slack)
            throw new InvalidDataException($"it is {length:N0} bytes, more than the {maxBytes:N0} it may hold");
        // With slack the array is asked for zeroed: fresh memory from the system is zero already, so the slack's
        // pages are never touched (a font's megabyte of zeros costs no memory).
        var bytes = slack > 0 ? GC.AllocateArray<byte>((int)length + slack, pinned) : GC.AllocateUninitializedArray<byte>((int)length, pinned);
        int read = 0;
        while (read < length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read, (int)length - read), read);
            if (n == 0) throw new InvalidDataException($"it ended after {read:N0} of its {length:N0} bytes while being read");
            read += n;
        }
        return bytes;
    }

    /// <summary>What stands at <paramref name="path"/> when it is neither missing nor a regular file ("a folder",
    /// "a pipe", "a symbolic link"...), else null. A symbolic link is named as such, wherever it points.</summary>
    public static string? NotAFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "a symbolic link";
        if (Directory.Exists(path)) return "a folder";
        if (!info.Exists || OperatingSystem.IsWindows()) return null;
        Span<byte> status = stackalloc byte[512];
        try { return SystemNative_LStat(path, ref MemoryMarshal.GetReference(status)) == 0 ? KindOf(status) : null; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
    }

    /// <summary>The regular file at <paramref name="path"/> open for reading, for a reader that reads parts of it as
    /// needed. Others may still read, replace or delete the file meanwhile (what was open stays readable on Unix).</summary>
    /// <exception cref="FileNotFoundException">There is no file there.</exception>
    /// <exception cref="InvalidDataException">It is not a regular file.</exception>
    /// <exception cref="IOException">It cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static FileStream OpenRead(string path)
    {
        var handle = Open(path, FileShare.Read | FileShare.Delete);
        try { return new FileStream(handle, FileAccess.Read, bufferSize: 0); }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    static SafeFileHandle Open(string path, FileShare share = FileShare.Read)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path)) throw new InvalidDataException("it is a folder, not a file");
        if (OperatingSystem.IsWindows()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, share);

        // Opened without waiting: a pipe with no writer would otherwise block the open forever.
        int flags = OperatingSystem.IsMacOS() ? 0x0004 | 0x01000000 : 0x0800 | 0x80000; // O_NONBLOCK | O_CLOEXEC
        int fd = open(path, flags);
        if (fd < 0) throw ErrorFor(Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            string? kind = NotRegular(handle);
            if (kind != null) throw new InvalidDataException("it is " + kind + ", not a regular file");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>What the open file is when it is not a regular file ("a pipe", "a device"...), else null.</summary>
    static string? NotRegular(SafeFileHandle handle)
    {
        // The runtime's own status call reports the file type in portable bits (S_IFMT = 0xF000) on every Unix.
        Span<byte> status = stackalloc byte[512];
        int rc;
        try { rc = SystemNative_FStat(handle, ref MemoryMarshal.GetReference(status)); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
        return rc == 0 ? KindOf(status) : null; // a failed status call: the read that follows reports its own error
    }

    static string? KindOf(ReadOnlySpan<byte> status)
    {
        int mode = BitConverter.ToInt32(status[4..8]);
        return (mode & 0xF000) switch
        {
            0x8000 => null,
            0x1000 => "a pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            0xA000 => "a symbolic link",
            _ => "a special file",
        };
    }

    static Exception ErrorFor(int errno, string path)
    {
        string reason = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            2 => new FileNotFoundException("Could not find file '" + path + "'.", path),              // ENOENT
            20 => new DirectoryNotFoundException("A folder on the way to '" + path + "' is not a folder."), // ENOTDIR
            1 or 13 => new UnauthorizedAccessException("Access to the path '" + path + "' is denied (" + reason + ")."), // EPERM, EACCES
            _ => new IOException(reason + " : '" + path + "'", errno),
        };
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static partial int SystemNative_FStat(SafeFileHandle fd, ref byte status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SystemNative_LStat(string path, ref byte status);
}
