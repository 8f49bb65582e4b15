using System.Globalization;

namespace Engine;

/// <summary>
/// Files the game keeps in the user folder (the save's companions, the log, the window's placement, the instance
/// lock) are its own: whatever else stands in one of their names — a symbolic link, a folder, a pipe, a device — is
/// moved aside under a new name beside it, never followed and never deleted, and the game writes a file of its own.
/// A replaced file is written whole to a temporary name, flushed and renamed over the old one.
/// </summary>
public static class OwnFile
{
    /// <summary>A free name beside <paramref name="path"/> for a file set aside: "&lt;path&gt;.damaged-&lt;UTC timestamp&gt;".</summary>
    public static string AsideName(string path)
    {
        string stamp = Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 1; Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        return target;
    }

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>Moves what stands at <paramref name="path"/> (a file, a folder, a link itself, not what it points to) to
    /// <see cref="AsideName"/>; returns that name, or "" when it cannot be moved (logged).</summary>
    public static string SetAside(string path)
    {
        string target = AsideName(path);
        try
        {
            // Both rename the entry itself: a link (to a folder or a file) moves as a link, its target stays where it is.
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not move '{path}' aside: {e.Message}");
            return "";
        }
    }

    /// <summary>Sets aside what stands at <paramref name="path"/> when it is neither missing nor a regular file, with a
    /// warning naming <paramref name="owner"/>; returns what it was, or null when nothing was in the way.</summary>
    public static string? SetAsideIfNotAFile(string path, string owner)
    {
        if (RegularFile.NotAFile(path) is not { } kind) return null;
        string aside = SetAside(path);
        if (aside.Length > 0) Log.Warning($"{owner}: '{path}' was {kind}, not a file of its own; moved it to '{aside}'.");
        return kind;
    }

    /// <summary>Sets aside what stands at <paramref name="path"/> when it is neither missing nor a folder of its own (a
    /// link to a folder counts as a link), with a warning naming <paramref name="owner"/>; returns what it was, or null.</summary>
    public static string? SetAsideIfNotAFolder(string path, string owner)
    {
        string? kind = RegularFile.NotAFile(path);
        if (kind == "a folder") return null;
        if (kind is null && !File.Exists(path)) return null;
        kind ??= "a file";
        string aside = SetAside(path);
        if (aside.Length > 0) Log.Warning($"{owner}: '{path}' was {kind}, not a folder of its own; moved it to '{aside}'.");
        return kind;
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>: written to <c>&lt;path&gt;.tmp</c>,
    /// flushed to the device and renamed over it, readable and writable by its owner only on Unix. A link or anything
    /// else that is not a regular file in either name is set aside first, so the write never lands outside the folder.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be written.</exception>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, string owner)
    {
        string temp = path + ".tmp";
        SetAsideIfNotAFile(temp, owner);
        SetAsideIfNotAFile(path, owner);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var file = new FileStream(temp, options))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A write that did not land leaves nothing behind (a full disk: an empty temporary file).
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new file in <paramref name="folder"/> named <c>stem + extension</c>, or
    /// <c>stem-2 + extension</c>, <c>stem-3 + extension</c>… when that name is taken (by anything: a file, a folder, a
    /// link), never replacing or writing through what is there: the bytes go to a new hidden temporary file (created
    /// exclusively, so never through a link), are flushed to the device and moved to the chosen name only while that name
    /// is free. Returns the path written.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written, or a hundred names are taken.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be written.</exception>
    public static string CreateNew(string folder, string stem, string extension, ReadOnlySpan<byte> bytes)
    {
        string temp = Path.Combine(folder, "." + stem + "-" + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        using (var file = new FileStream(temp, options))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        try
        {
            for (int n = 1; n <= 100; n++)
            {
                string path = Path.Combine(folder, n == 1 ? stem + extension : stem + "-" + n.ToString(CultureInfo.InvariantCulture) + extension);
                if (Exists(path)) continue;
                try
                {
                    // Without overwriting: a name taken since the check above fails here and the next one is tried.
                    File.Move(temp, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (Exists(path)) { }
            }
            throw new IOException($"'{Path.Combine(folder, stem + extension)}' and the next 99 names are taken");
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
