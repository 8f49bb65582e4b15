/*
 * Takes SkinData through Init, Ready and Save against an in-memory store and checks the picture
 * names SkinModel builds. The store is reached through the static PersistentStore.Current, so the
 * constructor installs one for each test and Dispose clears it. The order of calls matters: Init
 * sets the defaults and Ready then lays stored values over them.
 */
using Tessel;
using Varn;

namespace Game.Tests.Skin;

/// <summary>The persisted skins and the picture names (the prices a player pays are in the skin scenarios).</summary>
public sealed class SkinDataTests : IDisposable
{
    readonly MemoryPersistentStore store = new();

    public SkinDataTests() => PersistentStore.Current = store;

    public void Dispose() => PersistentStore.Current = null;

    [Fact]
    public async Task Fresh_data_owns_skins_1_and_2_with_1_selected_and_Save_writes_both_keys()
    {
        // Starts from values other than the defaults, which shows that loading replaces them.
        var data = new SkinData { m_CurSkin = 5, m_UnlockSkinIdList = new List<int> { 4 } };
        await data.Init();
        await data.Ready();
        Assert.Equal(new[] { 1, 2 }, data.m_UnlockSkinIdList);
        Assert.Equal(1, data.m_CurSkin);
        // Loading alone writes nothing; the keys appear only after Save.
        Assert.Empty(store.Keys);

        data.m_UnlockSkinIdList.Add(6);
        data.m_CurSkin = 6;
        await data.Save();
        Assert.Equal(new[] { 1, 2, 6 }, store.LoadIntList("m_UnlockSkinIdList", new List<int>()));
        Assert.Equal(6, store.LoadInt("m_CurSkin", -1));
        Assert.Equal(2, store.Keys.Count);
    }

    [Fact]
    public async Task Ready_takes_what_is_stored_and_keeps_the_current_value_for_an_absent_key()
    {
        store.Save("m_UnlockSkinIdList", new List<int> { 1, 2, 7, 3 });
        var data = new SkinData();
        await data.Init();
        // Set after Init to something other than the default 1, so finding 2 afterwards proves
        // Ready left it alone.
        data.m_CurSkin = 2;
        await data.Ready();
        Assert.Equal(new[] { 1, 2, 7, 3 }, data.m_UnlockSkinIdList);
        Assert.Equal(2, data.m_CurSkin);
    }

    [Theory]
    [InlineData(1, "big_01", "small_01")]
    [InlineData(3, "big_03", "small_03")]
    [InlineData(9, "big_09", "small_09")]
    [InlineData(10, "big_10", "small_10")]
    [InlineData(12, "big_12", "small_12")]
    public void Picture_names_carry_the_skin_number_with_at_least_two_digits(int index, string big, string small)
    {
        Assert.Equal(big, SkinModel.BigPictureName(index));
        Assert.Equal(small, SkinModel.SmallPictureName(index));
    }
}
