using Tessel.Soak;
using Xunit.Abstractions;

namespace Tessel.Tests.Reliability;

/// <summary>
/// The soak run (tools/soak) in a shorter form: 2,000 seeded random steps over every screen with its checks
/// after each step. The full 20,000 steps run from tools/soak/run.sh.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Two_thousand_random_steps_keep_every_invariant()
    {
        var report = SoakRun.Run(new SoakOptions { Steps = 2000, Seed = 6 });
        output.WriteLine(report.ToString());

        Assert.True(report.Passed, report.ToString());
        Assert.Equal(2000, report.StepsRun);
        // The run reached the board, the level-complete screen, purchases and restarts, not only the home screen.
        Assert.True(report.LevelsFinished >= 2 && report.CoinsSpent > 0 && report.Restarts > 0, report.ToString());
        Assert.True(report.Actions.GetValueOrDefault("skilled") > 50 && report.Actions.GetValueOrDefault("press") > 500, report.ToString());
    }

    /// <summary>Found by the soak: the rewarded coins of the level-complete screen were cloned from the screen's own
    /// coin after the home button had closed it.</summary>
    [Fact]
    public void Leaving_the_level_complete_screen_while_its_reward_coins_burst_logs_no_error()
    {
        var result = Tessel.Play.ScenarioRunner.Run("""
            click SignView.m_CloseBtn
            click MainView.m_StartGameBtn
            click SessionView.m_Scroll.content[0]
            click LevelView.m_Scroll.content[0]
            solve-level
            wait 1
            ad 1
            click GameSuccessView.m_AdBtn
            click GameSuccessView.m_HomeBtn
            wait 1
            expect-open MainView
            expect-coins 10
            """, "leave during the coin burst");

        Assert.True(result.Passed, result.ToString());
        Assert.Empty(result.Unplanned());
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        var first = SoakRun.Run(new SoakOptions { Steps = 400, Seed = 3 });
        var second = SoakRun.Run(new SoakOptions { Steps = 400, Seed = 3 });

        Assert.True(first.Passed, first.ToString());
        Assert.Equal(first.FinalState, second.FinalState);
        Assert.Equal(first.Actions, second.Actions);
        Assert.Equal((first.CoinsEarned, first.CoinsSpent, first.PeakNodes), (second.CoinsEarned, second.CoinsSpent, second.PeakNodes));
    }
}
