using System.Diagnostics;
using Engine.Storage;
using Tessel.Play;

namespace Tessel.Tests.Reliability;

/// <summary>A fact that needs a small file system of its own (a tmpfs, mounted as root on Linux); skipped with the reason elsewhere.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } reason) Skip = reason;
    }
}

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

/// <summary>A save that failed for want of space pauses the retries during play, but never the saves the player cannot
/// repeat: with space back, the save on quit (or on losing focus) lands at once.</summary>
public sealed class DiskFullTests
{
    [SmallDiskTheory]
    [InlineData("quit")]
    [InlineData("focus lost")]
    public void With_space_freed_after_a_full_disk_the_save_on_quit_or_pause_lands(string how)
    {
        using var disk = new SmallDisk(512);
        using var game = GameSession.Start(PlayContent.BuiltDataDir(), disk.Root);
        if (Varn.UIMgr.S.GetLastView(nameof(ViewConst.SignView)) is not null) Varn.UIMgr.S.CloseView(ViewConst.SignView);
        game.Model.AddCoin(5, 0);
        game.RunFrames(2);
        string save = Path.Combine(disk.Root, SaveStore.DefaultFileName);
        Assert.Equal(5, new SaveStore(save).LoadInt("m_CoinNum", -1));

        disk.Fill();
        game.Model.AddCoin(736, 0);
        game.RunFrames(2);
        Assert.NotNull(SaveStore.Default.WriteFailure); // the save during play failed, and its retries now pause
        disk.Free();
        game.Model.AddCoin(1, 0); // a change during the pause: not tried on the disk yet
        game.RunFrames(2);
        Assert.Equal(5, new SaveStore(save).LoadInt("m_CoinNum", -1));

        if (how == "quit") game.Quit(); else game.Pause(true);
        Assert.Null(SaveStore.Default.WriteFailure);
        Assert.Equal(742, new SaveStore(save).LoadInt("m_CoinNum", -1));
    }
}

/// <summary>A theory that needs a small file system of its own; see <see cref="SmallDiskFactAttribute"/>.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (SmallDisk.Unavailable is { } reason) Skip = reason;
    }
}
