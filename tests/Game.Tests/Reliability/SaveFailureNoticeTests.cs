using Engine.Storage;
using Engine.UI;
using Tessel.Play;

namespace Tessel.Tests.Reliability;

/// <summary>When the save folder stops taking writes, the player is told once, in the game, and plays on.</summary>
public sealed class SaveFailureNoticeTests : IDisposable
{
    readonly BootedGame game = new();

    public void Dispose()
    {
        if (File.Exists(game.SaveDir)) File.Delete(game.SaveDir);
        if (Directory.Exists(game.SaveDir + ".moved")) Directory.Move(game.SaveDir + ".moved", game.SaveDir);
        game.Dispose();
    }

    void Earn(int coins)
    {
        game.Model.AddCoin(coins, 0);
        game.Session.RunFrames(3);
    }

    [Fact]
    public void Saves_that_cannot_land_are_told_once_with_the_folder_and_the_game_plays_on()
    {
        game.AtHome();
        Earn(5);
        Assert.Null(SaveFailureNotice.Open);

        // The save folder turns into a file: nothing can be written there any more.
        Directory.Move(game.SaveDir, game.SaveDir + ".moved");
        File.WriteAllText(game.SaveDir, "not a folder");
        int coins = game.Model.CoinNum;
        Earn(7);

        var notice = SaveFailureNotice.Open;
        Assert.NotNull(notice);
        var texts = notice!.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains(SaveFailureNotice.Title, texts);
        Assert.Contains(game.SaveDir, texts);
        Assert.Equal(coins + 7, game.Model.CoinNum); // earned all the same, kept in memory

        // Later saves fail as well, without a second dialog.
        Earn(1);
        Assert.Same(notice, SaveFailureNotice.Open);
        game.Session.Click(notice.Children.Single(n => n.Name == "Panel").Children.Single(n => n.Name == "OkBtn"));
        game.Session.RunFrames(2);
        Assert.Null(SaveFailureNotice.Open);
        Earn(1);
        Assert.Null(SaveFailureNotice.Open);
        Assert.Single(game.Session.Errors, e => e.Contains("the save was not written"));
    }

    /// <summary>Another game saved the same file since this one loaded it (two windows on one save, which the instance
    /// lock keeps out of the desktop build): this one's save is refused instead of putting back its stale state, and
    /// the player is told so.</summary>
    [Fact]
    public void A_save_written_by_another_game_since_is_kept_and_the_player_is_told()
    {
        game.AtHome();
        Earn(5);
        var other = new SaveStore(Path.Combine(game.SaveDir, SaveStore.DefaultFileName));
        other.Save("m_CoinNum", other.LoadInt("m_CoinNum", 0) + 50); // the other window's sign-in

        Earn(7);
        var notice = SaveFailureNotice.Open;
        Assert.NotNull(notice);
        Assert.Contains(SaveFailureNotice.ConflictBody, notice!.GetComponentsInChildren<Text>().Select(t => t.Value));
        game.Session.Quit();
        Assert.Equal(55, new SaveStore(other.Path).LoadInt("m_CoinNum", -1)); // the other's progress stands
    }
    [Theory]
    [InlineData(Varn.Strings.Chinese, false)]
    [InlineData(Varn.Strings.Chinese, true)]
    [InlineData(Varn.Strings.English, false)]
    [InlineData(Varn.Strings.English, true)]
    public void The_notice_fits_its_texts_in_either_language(string language, bool conflict)
    {
        game.AtHome();
        Varn.Strings.Use(language);
        try
        {
            if (conflict) new SaveStore(Path.Combine(game.SaveDir, SaveStore.DefaultFileName)).Save("m_CoinNum", 50);
            else
            {
                Directory.Move(game.SaveDir, game.SaveDir + ".moved");
                File.WriteAllText(game.SaveDir, "not a folder");
            }
            Earn(7);
            var faults = Tessel.Tests.Wide.Shapes.Faults(SaveFailureNotice.Open!);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally { Varn.Strings.Use(Varn.Strings.Chinese); }
    }
}
