using System.Diagnostics;
using Engine;
using Engine.Storage;
using Engine.Testing;
using Xunit.Abstractions;
using Tessel.Play;

namespace Tessel.Tests.Reliability;

/// <summary>
/// The scenario runner plays reliability-kill-play.scenario as a child process and is killed (SIGKILL) at
/// random moments. After each kill the save folder must open cleanly, with no damaged or half-written file,
/// and hold exactly one of the states the play saves on its way (never coins of one state with the progress of
/// another), and the game must start on it and show that state.
/// </summary>
public sealed class KillTests(ITestOutputHelper output)
{
    const int Kills = 25;
    const int Seed = 20260311;
    const string ScenarioName = "reliability-kill-play.scenario";

    /// <summary>What the play has saved after each of its saving steps (see the scenario's heading).</summary>
    public sealed record SavedState(int Coins, uint Level, int Skin);

    static readonly SavedState[] Reachable =
    {
        new(50, 1, 1), new(55, 2, 1), new(60, 3, 1), new(56, 3, 1), new(52, 3, 1), new(40, 3, 1), new(45, 4, 1), new(50, 5, 1), new(55, 6, 1), new(55, 6, 2),
    };

    [Fact]
    public void A_killed_game_leaves_a_state_it_saved_and_starts_cleanly_from_it()
    {
        string data = PlayContent.BuiltDataDir();
        uint grade = DoctoredData.FirstGrade(DoctoredData.ReadTable(data)); // the grade the play plays
        string scenario = Path.Combine(RepoPaths.Scenarios, ScenarioName);
        int commands = ScenarioParser.Parse(File.ReadAllText(scenario)).Count;
        var random = new Random(Seed);
        string root = Directory.CreateTempSubdirectory("tessel-kill-").FullName;
        var seen = new List<SavedState?>();
        // A killed child cannot remove its temporary folders: they go under this test's folder, which is removed.
        string childTemp = Path.Combine(root, "tmp");
        Directory.CreateDirectory(childTemp);
        try
        {
            for (int i = 0; i < Kills; i++)
            {
                string saveDir = Path.Combine(root, i.ToString());
                Directory.CreateDirectory(saveDir);
                int killAt = random.Next(1, commands + 1);
                int extraMs = random.Next(0, 20);
                string what = $"kill {i + 1} (seed {Seed}, before command {killAt} + {extraMs} ms)";

                RunAndKill(data, saveDir, childTemp, scenario, killAt, extraMs, what);
                var state = ReadSave(saveDir, grade, what);
                seen.Add(state);
                StartOn(data, saveDir, grade, state, what);
            }
        }
        finally { PlayContent.TryDelete(root); }

        output.WriteLine(Kills + " kills; states found: " + string.Join(", ",
            seen.GroupBy(s => s?.ToString() ?? "nothing saved yet").Select(g => g.Key + " x" + g.Count())));
        // The kills landed all along the play, not only before its first save or after its last.
        Assert.True(seen.Distinct().Count() >= 4, "the kills reached only " + string.Join(", ", seen.Distinct()));
    }

    static void RunAndKill(string data, string saveDir, string temp, string scenario, int killAt, int extraMs, string what)
    {
        string play = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Play.exe" : "Play");
        var info = new ProcessStartInfo(play) { RedirectStandardOutput = true, UseShellExecute = false };
        ChildTemp.Apply(info, temp);
        foreach (var a in new[] { "--content", data, "--save-dir", saveDir, "--verbose", scenario }) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        try
        {
            // --verbose prints each command as it starts: stop the child once command killAt has begun.
            int started = 0;
            string? line;
            while (started < killAt && (line = child.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith(ScenarioName + ":", StringComparison.Ordinal)) started++;
                else if (line.StartsWith("FAIL", StringComparison.Ordinal)) Assert.Fail(what + ": the play failed: " + line);
            }
            if (!child.WaitForExit(extraMs)) child.Kill();
            string rest = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            Assert.DoesNotContain("FAIL", rest);
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    /// <summary>The state in the save folder, or null when nothing was saved yet; fails on anything else.</summary>
    static SavedState? ReadSave(string saveDir, uint grade, string what)
    {
        var files = Directory.GetFiles(saveDir).Select(Path.GetFileName).ToList();
        Assert.DoesNotContain(files, f => f!.Contains(".damaged-", StringComparison.Ordinal));
        string file = Path.Combine(saveDir, SaveStore.DefaultFileName);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var store = new SaveStore(file);
            var keys = store.Keys;
            var problems = log.Lines.Where(l => l.Level != LogLevel.Info && l.Message.Contains(saveDir, StringComparison.Ordinal)).ToList();
            Assert.True(problems.Count == 0, what + ": the save folder did not open cleanly: " + string.Join(" | ", problems.Select(p => p.Message)));
            if (keys.Count == 0)
            {
                Assert.False(File.Exists(file), what + ": a save file without keys");
                return null;
            }
            Assert.Equal(new[] { "m_BestStreak", "m_CoinNum", "m_CurSkin", "m_Fullscreen", "m_GuideShown", "m_HardMode", "m_IdiomMemory", "m_KeptBoard", "m_Language", "m_LevelInfo", "m_MusicOn", "m_MusicVolume", "m_ReadingSize", "m_ReduceMotion", "m_ReviewPaidDay", "m_SignDouble", "m_SignLocalDay", "m_SignNum", "m_SignTime", "m_SoundOn", "m_SoundVolume", "m_Streak", "m_StreakDay", "m_StreakFreezeDays", "m_StudyDays", "m_TipSolved", "m_Traditional", "m_UnlockSkinIdList" }, keys);
            Assert.Equal(1, store.LoadInt("m_SignNum", -1));
            Assert.Equal(1773144000L, store.LoadLong("m_SignTime", -1));
            Assert.False(store.LoadBool("m_SignDouble", true));
            Assert.Equal(new List<int> { 1, 2 }, store.LoadIntList("m_UnlockSkinIdList", new()));
            var levels = store.LoadUIntMap("m_LevelInfo", new() { [99] = 99 });
            Assert.True(levels.Count == 0 || (levels.Count == 1 && levels.ContainsKey(grade)), what + ": progress outside grade " + grade);
            var state = new SavedState(store.LoadInt("m_CoinNum", -1), levels.GetValueOrDefault(grade, 1u), store.LoadInt("m_CurSkin", -1));
            Assert.True(Reachable.Contains(state), what + ": the save holds " + state + ", a state the play never saved");
            return state;
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>The game starts on the folder without an error and shows the saved state.</summary>
    static void StartOn(string data, string saveDir, uint grade, SavedState? state, string what)
    {
        using var game = GameSession.Start(data, saveDir);
        Assert.True(game.Errors.Count == 0, what + ": errors at start: " + string.Join(" | ", game.Errors));
        var expected = state ?? new SavedState(0, 1, 1);
        var skins = TesselApp.S.GetSystem<SkinSystem>()!.GetModel<SkinModel>()!;
        Assert.Equal(expected, new SavedState(game.Model.CoinNum, game.Model.GetCurLevelByGradeId(grade), skins.GetCurSkinIndex()));
    }
}
