using System.Diagnostics;

namespace Varn.Testing;

/// <summary>A real, small file system (tmpfs) that a test can fill to the last byte and free again.</summary>
public sealed class SmallDisk : IDisposable
{
    static readonly Lazy<string?> unavailable = new(Probe);

    /// <summary>Why no small disk can be mounted here, or null.</summary>
    public static string? Unavailable => unavailable.Value;

    public SmallDisk(int kilobytes)
    {
        Root = Directory.CreateTempSubdirectory("tessel-small-disk-").FullName;
        if (Mount(Root, kilobytes) is { } problem) throw new InvalidOperationException(problem);
    }

    public string Root { get; }
    string Filler => Path.Combine(Root, "filler");

    /// <summary>Fills every byte left (a disk full for the save and its temporary file alike).</summary>
    public void Fill()
    {
        using var f = new FileStream(Filler, FileMode.Create);
        var block = new byte[4096];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
    }

    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        Run("umount", "-l", Root);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs a tmpfs (Linux)";
        if (Environment.UserName != "root") return "needs root to mount a small tmpfs (CI runs as root)";
        string dir = Directory.CreateTempSubdirectory("tessel-small-disk-probe-").FullName;
        try { return Mount(dir, 64); }
        finally { Run("umount", "-l", dir); Directory.Delete(dir); }
    }

    static string? Mount(string dir, int kilobytes) =>
        Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k,mode=0700", "tmpfs", dir) is 0 ? null : "mount refused a tmpfs here";

    static int Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}
