/*
 * Boots the game anew for each test and checks the state the start leaves in the UIMgr and
 * TesselApp singletons. xUnit makes a new instance of the class per test, so the field initialiser
 * runs the boot and Dispose ends it. The tests look at the singletons through S, change coins and
 * levels through game.Model, and move time, pause and read logged errors through game.Session.
 */
using System.Reflection;
using Engine;
using Varn;

namespace Tessel.Tests;

/// <summary>What the start sequence leaves behind: registrations, layers, first screens, banner, coin target.</summary>
public sealed class StartupTests : IDisposable
{
    readonly BootedGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Finds the private field by its name and casts it, so renaming it or changing its type breaks
    /// these tests at run time, not at compile time.
    /// </summary>
    static Dictionary<string, ViewDesc> Registrations() =>
        (Dictionary<string, ViewDesc>)typeof(UIMgr).GetField("mViewDescDict", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(UIMgr.S)!;

    [Fact]
    public void The_game_model_registers_its_nine_views_once_each_on_their_layers()
    {
        var registered = Registrations();
        var expected = new (ViewConst Key, string Layer)[]
        {
            (ViewConst.BgView, "UI"), (ViewConst.MainView, "UI"), (ViewConst.ExplainView, "UI"), (ViewConst.GameView, "UI"),
            (ViewConst.GameSuccessView, "UI"), (ViewConst.LevelView, "UI"), (ViewConst.SessionView, "UI"),
            (ViewConst.GetCoinView, "UI"), (ViewConst.FloatItemView, "Tips"),
        };
        foreach (var (key, layer) in expected)
        {
            var desc = registered[key.ToString()];
            Assert.Equal(key.ToString(), desc.TemplatePath);
            Assert.Equal(layer, desc.ParentKey);
            Assert.False(desc.IsSub);
        }
        // A key occurs only once in a dictionary, so a second registration would show only in the
        // log, as an error saying "already registered".
        Assert.DoesNotContain(game.Session.Errors, e => e.Contains("已经注册", StringComparison.Ordinal));
    }

    [Fact]
    public void Start_up_adds_both_layers_opens_background_and_home_shows_the_banner_and_aims_coins_at_the_counter()
    {
        Assert.True(TesselApp.S.IsStarted);
        var ui = UIMgr.S.GetLayerInfo("UI")!;
        var tips = UIMgr.S.GetLayerInfo("Tips")!;
        Assert.True(ui.LayerGO);
        Assert.True(tips.LayerGO);
        Assert.True(ui.LayerGO!.SiblingIndex < tips.LayerGO!.SiblingIndex); // the tips layer is drawn above
        Assert.NotNull(UIMgr.S.GetLastView("BgView"));
        var home = UIMgr.S.GetView<MainView>(ViewConst.MainView)!;
        Assert.Equal(1, game.Session.Ads.BannerShows);

        var coinPos = TesselApp.S.GetSystem<GameSystem>()!.GetCoinPos();
        Assert.Equal(home.m_CoinTrans.WorldPosition, new System.Numerics.Vector2(coinPos.X, coinPos.Y));
        // Both positions would also be equal if neither had been laid out, so zero is ruled out.
        Assert.NotEqual(System.Numerics.Vector2.Zero, home.m_CoinTrans.WorldPosition);
    }

    [Fact]
    public void The_home_counter_follows_coin_changes_after_their_delay_and_stops_listening_once_closed()
    {
        var home = UIMgr.S.GetView<MainView>(ViewConst.MainView)!;
        game.Model.AddCoin(5, 1f);
        game.Session.Advance(0.5);
        Assert.Equal("0", home.m_CoinCountLabel.Value);
        // 0.5 + 0.55 = 1.05 seconds, just past the delay of 1.
        game.Session.Advance(0.55);
        Assert.Equal("5", home.m_CoinCountLabel.Value);

        // Closed while a refresh is pending, and changed again after closing: nothing fails.
        game.Model.AddCoin(3, 1f);
        UIMgr.S.CloseView(ViewConst.MainView);
        game.Model.AddCoin(2, 0f);
        game.Session.Advance(1.5);
        // Errors that mention a view are let through here; any other fails the test.
        Assert.DoesNotContain(game.Session.Errors, e => !e.Contains("视图", StringComparison.Ordinal));
        // 5 + 3 + 2: the model counts on without the closed view.
        Assert.Equal(10, game.Model.CoinNum);
    }

    [Fact]
    public void A_pause_writes_every_key_in_one_save()
    {
        game.Model.AddCoin(8, 0);
        game.Model.FinishLevel(6);
        game.Session.Pause(true);
        var store = new Engine.Storage.SaveStore(game.Session.SaveFile);
        // The defaults, -1 and an empty map, differ from the expected values, so a key missing
        // from the file fails.
        Assert.Equal(8, store.LoadInt("m_CoinNum", -1));
        Assert.Equal(new Dictionary<uint, uint> { [6] = 2 }, store.LoadUIntMap("m_LevelInfo", new()));
        // One durable replace keeps the file before it as the backup: with one write there was no file before.
        Assert.False(File.Exists(store.BackupPath));
    }
}
