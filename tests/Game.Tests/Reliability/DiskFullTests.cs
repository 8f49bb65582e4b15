using Engine.Storage;
using Tessel.Play;
using Varn.Testing;

namespace Tessel.Tests.Reliability;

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
