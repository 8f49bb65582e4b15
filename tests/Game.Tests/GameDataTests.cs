/*
 * Takes GameData through Init, Ready and Save against an in-memory store. Init resets the fields,
 * Ready overlays what the store holds, and Save writes them back.
 */
using Varn;

namespace Tessel.Tests;

/// <summary>The persisted progress: defaults, loading with the current values as fallbacks, and saving.</summary>
public sealed class GameDataTests : IDisposable
{
    readonly MemoryPersistentStore store = new();

    /// <summary>
    /// GameData is given no store, so the memory store is installed through the static Current
    /// before each test and removed afterwards.
    /// </summary>
    public GameDataTests() => PersistentStore.Current = store;

    public void Dispose() => PersistentStore.Current = null;

    [Fact]
    public async Task Ready_on_an_empty_store_keeps_the_defaults_and_Save_writes_both_keys()
    {
        var data = new GameData { m_CoinNum = 9 };
        await data.Init();
        Assert.Equal(0, data.m_CoinNum);
        Assert.Empty(data.m_LevelInfo);

        await data.Ready();
        Assert.Equal(0, data.m_CoinNum);
        Assert.Empty(data.m_LevelInfo);
        // Ready only reads: loading from an empty store must leave no keys behind.
        Assert.Empty(store.Keys);

        data.m_CoinNum = 40;
        data.m_LevelInfo[3] = 2;
        await data.Save();
        // The fallback of -1 differs from 40, so a key that was not saved fails here.
        Assert.Equal(40, store.LoadInt("m_CoinNum", -1));
        Assert.Equal(new Dictionary<uint, uint> { [3] = 2 }, store.LoadUIntMap("m_LevelInfo", new()));
    }

    [Fact]
    public async Task Ready_replaces_the_defaults_with_what_is_stored()
    {
        store.Save("m_CoinNum", 15);
        store.Save("m_LevelInfo", new Dictionary<uint, uint> { [1] = 4, [8] = 11 });
        var data = new GameData();
        await data.Init();
        await data.Ready();
        Assert.Equal(15, data.m_CoinNum);
        Assert.Equal(new Dictionary<uint, uint> { [1] = 4, [8] = 11 }, data.m_LevelInfo);
    }

    [Fact]
    public async Task An_absent_key_falls_back_to_the_current_value()
    {
        store.Save("m_LevelInfo", new Dictionary<uint, uint> { [2] = 3 });
        var data = new GameData();
        await data.Init();
        // Set after Init, which would reset it to 0; 7 surviving Ready shows that the fallback is
        // the current value, not the default.
        data.m_CoinNum = 7;
        await data.Ready();
        Assert.Equal(7, data.m_CoinNum);
        Assert.Equal(3u, data.m_LevelInfo[2]);
    }
}
