using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// One game per user folder: the lock file <c>instance.lock</c> in it, held open exclusively for the life of the
/// process. The kernel releases it when the process ends, however it ends, so a crash never blocks the next start.
/// The holder writes its process id into the file, so a second start can name it and bring its window forward.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "instance.lock";

    readonly FileStream file;

    InstanceLock(FileStream file, string path)
    {
        this.file = file;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Takes the lock of <paramref name="folder"/>; null when another process holds it, with that process's
    /// id in <paramref name="holder"/> when it can be read.</summary>
    /// <exception cref="IOException">The lock file cannot be made (a folder that may not be written, a full disk).</exception>
    /// <exception cref="UnauthorizedAccessException">The lock file may not be opened.</exception>
    public static InstanceLock? TryTake(string folder, out int? holder)
    {
        holder = null;
        string path = System.IO.Path.Combine(folder, FileName);
        Platform.CreateOwnerOnlyFolder(folder);
        // Whatever stands in its name that is not a lock file (a link, a folder, a pipe) is set aside, never followed.
        OwnFile.SetAsideIfNotAFile(path, "The instance lock");
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            // On Unix an unshared open takes an exclusive advisory lock (flock) on the file; on Windows the sharing
            // mode itself keeps a second writer out while others may read the holder's id.
            Share = OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        FileStream stream;
        try { stream = new FileStream(path, options); }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && Storage.DurableFile.IsHeldByAnother(e))
        {
            holder = ReadHolder(path);
            return null;
        }
        try
        {
            byte[] id = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(id);
            stream.Flush();
        }
        catch (IOException)
        {
            // The id is a courtesy to a second start; the lock holds without it (a full disk).
        }
        return new InstanceLock(stream, path);
    }

    static int? ReadHolder(string path)
    {
        try
        {
            string text = Encoding.ASCII.GetString(RegularFile.ReadAll(path, 64)).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id > 0 ? id : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
    }

    /// <summary>Releases the lock (the process's end releases it too).</summary>
    public void Dispose() => file.Dispose();
}
