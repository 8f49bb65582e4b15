using Engine;
using Engine.Storage;
using Tessel.Play;

namespace Tessel.Tests.Reliability;

/// <summary>
/// Values in the save that this game cannot use (a save of a build with more skins, a damaged or edited one): each
/// is brought into range when loaded, logged once naming its key, and the game plays on; the next save keeps the
/// corrected value.
/// </summary>
public sealed class SaveRangeTests : IDisposable
{
    readonly string saveDir = Directory.CreateTempSubdirectory("tessel-range-").FullName;
    string SaveFile => Path.Combine(saveDir, SaveStore.DefaultFileName);

    public void Dispose() => PlayContent.TryDelete(saveDir);

    static SkinModel Skins => TesselApp.S.GetSystem<SkinSystem>()!.GetModel<SkinModel>()!;
    static SignModel Sign => TesselApp.S.GetSystem<SignSystem>()!.GetModel<SignModel>()!;

    const long Noon = 1773144000; // 2026-03-10 12:00 UTC, day 20522

    public static TheoryData<string, string> Cases => new()
    {
        { "m_CurSkin", "0" }, { "m_CurSkin", "-5" }, { "m_CurSkin", "8" }, { "m_CurSkin", "999" }, { "m_CurSkin", "5 (not owned)" },
        { "m_UnlockSkinIdList", "[]" }, { "m_UnlockSkinIdList", "[1, 2, 999, 2, -3, 4]" },
        { "m_SignNum", "-1" }, { "m_SignNum", "2147483647" },
        { "m_CoinNum", "-2147483599" },
        { "m_LevelInfo", "grade 1 at level 0" }, { "m_LevelInfo", "grade 1 at level 100000" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_out_of_range_value_is_corrected_logged_once_and_the_game_plays_on(string key, string value)
    {
        var store = new SaveStore(SaveFile);
        using (store.BeginBatch())
        {
            store.Save("m_CoinNum", 30);
            switch (key, value)
            {
                case ("m_CurSkin", "5 (not owned)"): store.Save(key, 5); break;
                case ("m_CurSkin", _): store.Save(key, int.Parse(value)); break;
                case ("m_UnlockSkinIdList", "[]"): store.Save(key, new List<int>()); break;
                case ("m_UnlockSkinIdList", _): store.Save(key, new List<int> { 1, 2, 999, 2, -3, 4 }); store.Save("m_CurSkin", 4); break;
                case ("m_SignNum", _): store.Save(key, int.Parse(value)); store.Save("m_SignTime", Noon - 86400L); break;
                case ("m_CoinNum", _): store.Save(key, int.Parse(value)); break;
                case ("m_LevelInfo", _): store.Save(key, new Dictionary<uint, uint> { [1] = value.EndsWith(" 0") ? 0u : 100000u, [2] = 3 }); break;
            }
        }

        Clock.SetUnixSeconds(Noon); // the day fixed for the sign-in count's range
        using var game = GameSession.Start(PlayContent.BuiltDataDir(), saveDir);
        try
        {
            Assert.NotNull(Varn.UIMgr.S.GetLastView(nameof(ViewConst.MainView)));
            var warnings = game.Host.LogSink.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("The save's " + key + " held")).ToList();
            Assert.Single(warnings);
            Assert.Empty(game.Errors);

            uint lastOfGrade1 = GameModel.Index.LastLevel(1)!.Value;
            (object Now, object Saved) expected = (key, value) switch
            {
                ("m_CurSkin", _) => (1, 1),
                ("m_UnlockSkinIdList", "[]") => ("1,2", "1,2"),
                ("m_UnlockSkinIdList", _) => ("1,2,4", "1,2,4"),
                ("m_SignNum", "-1") => (0, 0),
                ("m_SignNum", _) => (20523, 20523), // no more days signed than days since 1970, today's included
                ("m_CoinNum", _) => (0, 0),
                ("m_LevelInfo", _) => (value.EndsWith(" 0") ? 1u : lastOfGrade1 + 1, value.EndsWith(" 0") ? 0u : lastOfGrade1 + 1),
                _ => throw new InvalidOperationException(key),
            };
            object now = key switch
            {
                "m_CurSkin" => Skins.GetCurSkinIndex(),
                "m_UnlockSkinIdList" => string.Join(",", Enumerable.Range(-5, 1010).Where(Skins.IsUnlockByIndex)),
                "m_SignNum" => Sign.SignNum,
                "m_CoinNum" => game.Model.CoinNum,
                _ => game.Model.GetCurLevelByGradeId(1),
            };
            Assert.Equal(expected.Now, now);
            Assert.Equal(3u, key == "m_LevelInfo" ? game.Model.GetCurLevelByGradeId(2) : 3u); // the sound values stay

            // Plays on: a sign-in or a coin change saves, and the corrected value is what the file holds.
            game.Model.AddCoin(5, 0);
            game.RunFrames(2);
            var saved = new SaveStore(SaveFile);
            object inFile = key switch
            {
                "m_CurSkin" => saved.LoadInt(key, -1),
                "m_UnlockSkinIdList" => string.Join(",", saved.LoadIntList(key, new())),
                "m_SignNum" => saved.LoadInt(key, -1),
                "m_CoinNum" => saved.LoadInt(key, -1) - 5,
                _ => saved.LoadUIntMap(key, new()).GetValueOrDefault(1u),
            };
            Assert.Equal(expected.Saved, inFile);
        }
        finally { Clock.UseSystem(); }
    }

    [Fact]
    public void Coin_sums_saturate_at_the_ends_of_the_range_instead_of_wrapping()
    {
        var store = new SaveStore(SaveFile);
        store.Save("m_CoinNum", int.MaxValue);
        using var game = GameSession.Start(PlayContent.BuiltDataDir(), saveDir);
        game.Model.AddCoin(50, 0);
        Assert.Equal(int.MaxValue, game.Model.CoinNum);
        game.Model.AddCoin(int.MinValue, 0);
        game.Model.AddCoin(int.MinValue, 0);
        Assert.Equal(int.MinValue, game.Model.CoinNum);
    }

    /// <summary>A huge list of tip records (ids the table does not have, repeats) is cut to the table's rows when
    /// loaded, and the records that are rows still count.</summary>
    [Fact]
    public void Tip_records_of_rows_the_table_lacks_are_dropped_and_the_rest_kept()
    {
        using var game = GameSession.Start(PlayContent.BuiltDataDir(), saveDir);
        var rows = TesselApp.S.LevelConfig.List;
        int first = (int)rows[0].Id, last = (int)rows[^1].Id;
        game.Quit();
        var junk = new List<int>(2_000_001) { first };
        for (int i = 0; i < 1_000_000; i++) { junk.Add(int.MaxValue - i); junk.Add(first); }
        junk.Add(last);
        new SaveStore(SaveFile).Save("m_TipSolved", junk);

        game.Restart();
        Assert.True(game.Model.IsTipSolved((uint)first));
        Assert.True(game.Model.IsTipSolved((uint)last));
        Assert.False(game.Model.IsTipSolved((uint)int.MaxValue));
        Assert.Single(game.Host.LogSink.Lines, l => l.Message.Contains("The save's m_TipSolved held 2000002 row ids"));
        game.Pause(true);
        Assert.Equal(new List<int> { first, last }, new SaveStore(SaveFile).LoadIntList("m_TipSolved", new()));
    }

    /// <summary>A save of a newer build is not damage: the start is refused with one line naming the file, and the file
    /// is left exactly as it was, so the updated game plays on with it.</summary>
    [Fact]
    public void A_save_of_a_newer_version_refuses_the_start_by_name_and_is_kept_as_it_is()
    {
        new SaveStore(SaveFile).Save("m_CoinNum", 736);
        byte[] bytes = File.ReadAllBytes(SaveFile);
        bytes[4] = 9; // format version 9
        File.WriteAllBytes(SaveFile, bytes);

        var e = Assert.Throws<InvalidOperationException>(() => GameSession.Start(PlayContent.BuiltDataDir(), saveDir).Dispose());
        Assert.StartsWith("Tessel cannot start: the save file '" + SaveFile + "' was written by a newer version of Tessel", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(bytes, File.ReadAllBytes(SaveFile));
        Assert.Equal(new[] { "save.dat", "save.lock" }, Directory.GetFileSystemEntries(saveDir).Select(f => Path.GetFileName(f)!).Order());
    }
}
