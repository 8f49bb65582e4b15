/*
 * Damages a screen template or a save file, plays a short scenario on the result and checks both
 * that the game carried on and what it reported. DoctoredData supplies the data and save folders
 * for one test. The save tests cover three outcomes: the backup is loaded, the defaults are used
 * when there is no backup, or one mistyped key is dropped while the others load. In each of them
 * the damaged save must remain in the folder under a "save.dat.damaged-" name.
 */
using Engine.Storage;
using Tessel.Play;

namespace Tessel.Tests.Reliability;

/// <summary>
/// Damage the game carries on through: a template of a screen opened later, and a save file that is cut,
/// garbled, empty, unreadable or holds another type under a key. Each gives a message naming the file and the
/// problem; what the player saved is loaded from what is left sound, and the damaged file is kept aside.
/// </summary>
public sealed class BadInputTests
{
    // A template that does not read at all refuses the start instead (StartRefusalTests); one that reads but
    // names a controller that is not there is only found when its screen opens.
    [Theory]
    [InlineData("unknown controller", "unknown type \"Tessel.NoSuchView\"")]
    [InlineData("no controller", "SessionView视图 缺少视图脚本")]
    public void A_broken_template_of_a_later_screen_is_reported_and_the_game_plays_on(string damage, string message)
    {
        using var data = new DoctoredData();
        // Only the controller is touched, so the template still reads. If Replace found nothing it
        // would return the text unchanged, the screen would open and the scenario would fail at
        // expect-closed.
        data.RewriteTemplate("SessionView", t => damage switch
        {
            "unknown controller" => t.Replace("\"Tessel.SessionView\"", "\"Tessel.NoSuchView\"", StringComparison.Ordinal),
            _ => StartRefusalTests.WithoutComponent(t, "Tessel.SessionView"),
        });

        var result = ScenarioRunner.Run("""
            click SignView.m_CloseBtn
            click MainView.m_StartGameBtn
            expect-closed SessionView
            # The rest of the game still answers.
            expect-open MainView
            click MainView.m_SkinBtn
            expect-open SkinView
            """, "broken template", new PlayOptions { DataDir = data.DataDir, SaveDir = data.SaveDir });

        Assert.True(result.Passed, result.ToString());
        // Exactly one error: the broken screen must not set off further ones.
        var error = Assert.Single(result.ErrorLog);
        Assert.Contains(message, error);
        // Without a controller the message names the view, not the template file, so the file name
        // is checked only in the other case.
        if (damage != "no controller") Assert.Contains("ui.varn", error);
    }

    /// <summary>
    /// Unreadable puts a folder where the save file should be, so that reading it as a file fails.
    /// </summary>
    public enum SaveDamage { CutInHalf, Garbled, Empty, Unreadable }

    [Theory]
    [InlineData(SaveDamage.CutInHalf, true, "truncated")]
    [InlineData(SaveDamage.Garbled, true, "checksum")]
    [InlineData(SaveDamage.Empty, true, "empty")]
    [InlineData(SaveDamage.Unreadable, true, "it is a folder")]
    [InlineData(SaveDamage.CutInHalf, false, "truncated")]
    public void A_damaged_save_is_set_aside_and_the_backup_is_played_on(SaveDamage damage, bool backup, string problem)
    {
        using var data = new DoctoredData();
        // The two saves differ in both values, so 40 coins and level 3 prove that the backup was
        // read, not the newer file with 45 and 4.
        data.WriteSave(40, new Dictionary<uint, uint> { [1] = 3 });
        data.WriteSave(45, new Dictionary<uint, uint> { [1] = 4 }); // the first state is now the backup
        if (!backup) File.Delete(data.SaveFile + ".bak");
        byte[] sound = File.ReadAllBytes(data.SaveFile);
        // Garbled flips every bit from offset 44 on and keeps the length, so the reported problem
        // is the checksum and not a truncated file.
        byte[] damaged = damage switch
        {
            SaveDamage.CutInHalf => sound[..(sound.Length / 2)],
            SaveDamage.Garbled => sound.Select((b, i) => i >= 44 ? (byte)(b ^ 0xFF) : b).ToArray(),
            SaveDamage.Empty => Array.Empty<byte>(),
            _ => sound,
        };
        if (damage == SaveDamage.Unreadable)
        {
            File.Delete(data.SaveFile);
            Directory.CreateDirectory(data.SaveFile);
        }
        else File.WriteAllBytes(data.SaveFile, damaged);

        // Without a backup the defaults apply: no coins and level 1.
        var result = ScenarioRunner.Run(backup ? "expect-coins 40\nexpect-level 1 3" : "expect-coins 0\nexpect-level 1 1",
            "damaged save", new PlayOptions { DataDir = data.DataDir, SaveDir = data.SaveDir });

        Assert.True(result.Passed, result.ToString());
        var error = Assert.Single(result.ErrorLog);
        Assert.Contains(data.SaveFile, error);
        Assert.Contains(problem, error, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(backup ? "Loaded the backup" : "Starting from the defaults", error);
        // Looks for folders as well as files, because the Unreadable case sets a folder aside.
        var aside = Assert.Single(Directory.GetFileSystemEntries(data.SaveDir, "save.dat.damaged-*"));
        if (damage == SaveDamage.Unreadable) Assert.True(Directory.Exists(aside));
        else Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_value_of_another_type_is_reported_the_other_keys_load_and_the_old_file_is_kept_before_it_is_overwritten()
    {
        using var data = new DoctoredData();
        var store = new SaveStore(data.SaveFile);
        // The batch is closed before the game starts and reads the file.
        using (store.BeginBatch())
        {
            store.Save("m_CoinNum", true);
            store.Save("m_LevelInfo", new Dictionary<uint, uint> { [1] = 4 });
        }
        // The messages are looked for at any level, so the test captures the log itself.
        var sink = new Engine.MemoryLogSink();
        Engine.Log.AddSink(sink);
        try
        {
            // The Bool cannot be read as a number, so coins start at 0 while level 4 loads.
            // Signing in adds 50, and saving that is what overwrites the mistyped key.
            var result = ScenarioRunner.Run("""
                expect-coins 0
                expect-level 1 4
                click SignView.m_SignBtn
                expect-save m_CoinNum 50
                expect-save m_LevelInfo {1:4}
                """, "mistyped save", new PlayOptions { DataDir = data.DataDir, SaveDir = data.SaveDir });
            Assert.True(result.Passed, result.ToString());
        }
        finally { Engine.Log.RemoveSink(sink); }

        Assert.Contains(sink.Lines, l => l.Message.Contains(data.SaveFile) && l.Message.Contains("the key 'm_CoinNum' holds a Bool, not a Int"));
        var aside = Assert.Single(Directory.GetFiles(data.SaveDir, "save.dat.damaged-*"));
        // This message belongs to the overwrite, the one above to the load.
        Assert.Contains(sink.Lines, l => l.Message.Contains(aside) && l.Message.Contains("'m_CoinNum' held a Bool and is now saved as a Int"));
        // The fallback is false, so true can only come from the kept file.
        Assert.True(new SaveStore(aside).LoadBool("m_CoinNum", false));
    }
}
