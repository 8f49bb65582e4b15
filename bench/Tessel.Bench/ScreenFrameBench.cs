using BenchmarkDotNet.Attributes;

namespace Tessel.Bench;

/// <summary>
/// One frame of the real game on its busiest screens: the engine tick plus the draw list the window draws
/// (no device calls). The tip case starts a new coin tip whenever the last one has landed, so nearly every
/// measured frame has characters in flight.
/// </summary>
[MemoryDiagnoser]
public class ScreenFrameBench
{
    GameBench game = null!;

    [Params(BenchScreen.Board9, BenchScreen.Board9Tip, BenchScreen.GradeList, BenchScreen.Explain9, BenchScreen.LevelList, BenchScreen.Home)]
    public BenchScreen Screen;

    [GlobalSetup]
    public void Setup()
    {
        game = GameBench.Boot();
        game.Open(Screen);
        game.Frames(60);
    }

    [Benchmark]
    public int Frame()
    {
        // Starting a tip taps the button (two frames of its own) about once every 120 frames.
        if (Screen == BenchScreen.Board9Tip && !game.TipRunning) game.StartTip();
        return game.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
