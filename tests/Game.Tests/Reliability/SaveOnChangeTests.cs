using Engine.Storage;
using Tessel.Play;

namespace Tessel.Tests.Reliability;

/// <summary>
/// Changes are saved once at the end of their frame, not as they happen: several changes in one frame cost one
/// durable write, and a pause that already wrote them leaves nothing for the frame's end. (What each kind of
/// change saves is in Scenarios/reliability-saves.scenario.)
/// </summary>
public sealed class SaveOnChangeTests : IDisposable
{
    readonly string saveDir = Directory.CreateTempSubdirectory("tessel-save-on-change-").FullName;
    readonly string file;
    readonly byte[] before;
    readonly GameSession game;

    public SaveOnChangeTests()
    {
        file = Path.Combine(saveDir, SaveStore.DefaultFileName);
        var store = new SaveStore(file);
        store.Save("m_CoinNum", 12);
        before = File.ReadAllBytes(file);
        game = GameSession.Start(PlayContent.BuiltDataDir(), saveDir);
    }

    public void Dispose()
    {
        game.Dispose();
        PlayContent.TryDelete(saveDir);
    }

    static SkinModel Skins => TesselApp.S.GetSystem<SkinSystem>()!.GetModel<SkinModel>()!;

    [Fact]
    public void Changes_made_in_one_frame_are_written_together_at_its_end()
    {
        game.Model.AddCoin(5, 0);
        game.Model.FinishLevel(2);
        Skins.UnlockSkinByIndex(4);
        Skins.ChangeSkin(4);
        Assert.Equal(before, File.ReadAllBytes(file)); // nothing is written while the frame's work goes on

        game.Frame();

        var store = new SaveStore(file);
        Assert.Equal(17, store.LoadInt("m_CoinNum", -1));
        Assert.Equal(new Dictionary<uint, uint> { [2] = 2 }, store.LoadUIntMap("m_LevelInfo", new()));
        Assert.Equal(new List<int> { 1, 2, 4 }, store.LoadIntList("m_UnlockSkinIdList", new()));
        Assert.Equal(4, store.LoadInt("m_CurSkin", -1));
        // One durable replace since the start: the file before it is the backup.
        Assert.Equal(before, File.ReadAllBytes(store.BackupPath));
    }

    [Fact]
    public void A_pause_that_saved_the_changes_leaves_nothing_for_the_end_of_the_frame()
    {
        game.Model.AddCoin(5, 0);
        game.Loop.NotifyPause(true);
        byte[] paused = File.ReadAllBytes(file);

        game.RunFrames(3);

        Assert.Equal(paused, File.ReadAllBytes(file));
        Assert.Equal(before, File.ReadAllBytes(file + ".bak"));
        Assert.False(SaveOnChange.IsDirty);
    }
}
