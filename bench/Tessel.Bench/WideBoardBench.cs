using BenchmarkDotNet.Attributes;
using Engine;

namespace Tessel.Bench;

/// <summary>
/// One frame of the nine-idiom board (engine tick plus draw list) in the portrait column and on the widest canvas,
/// where the slots, the pool and the level's notebook stand side by side. The board has three idioms solved by tips
/// first, so the notebook lists them; the tip case then keeps a coin tip flying, adding an entry as each lands.
/// </summary>
[MemoryDiagnoser]
public class WideBoardFrameBench
{
    GameBench game = null!;

    [Params(BenchScreen.Board9, BenchScreen.Board9Tip)]
    public BenchScreen Screen;

    /// <summary>The canvas's width: portrait (720) or 16:9 (2275).</summary>
    [Params(720f, 2275f)]
    public float Width;

    [GlobalSetup]
    public void Setup()
    {
        game = GameBench.Boot();
        Canvas.SetWidth(Width);
        game.Open(BenchScreen.Board9);
        for (int i = 0; i < 3; i++)
        {
            game.StartTip();
            while (game.TipRunning) game.Frame();
        }
        game.Frames(60);
    }

    [Benchmark]
    public int Frame()
    {
        if (Screen == BenchScreen.Board9Tip && !game.TipRunning) game.StartTip();
        return game.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game.Dispose();
        Canvas.SetWidth(Canvas.PortraitWidth);
    }
}
