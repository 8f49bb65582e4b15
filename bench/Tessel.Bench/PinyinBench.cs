using BenchmarkDotNet.Attributes;
using Engine.Input;
using Engine.UI;

namespace Tessel.Bench;

/// <summary>Picking by typed pinyin on the nine-idiom board (36 cells): one keystroke as the board takes it (a typed
/// letter, which finds the matches, shows their digits and moves the focus ring, then Backspace, which takes it
/// away again), and the matching alone.</summary>
[MemoryDiagnoser]
public class PinyinBench
{
    GameBench game = null!;
    GameView board = null!;
    PinyinPicker picker = null!;
    KeyboardSystem keys = null!;

    /// <summary>How many letters of a reading on the board are typed: 1 (an initial), 2, or 0 for the whole syllable.</summary>
    [Params(1, 2, 0)]
    public int Letters;

    string typed = "";

    [GlobalSetup]
    public void Setup()
    {
        game = GameBench.Boot();
        game.Open(BenchScreen.Board9);
        game.Frames(3);
        board = Varn.UIMgr.S.GetView<GameView>(ViewConst.GameView)!;
        picker = new PinyinPicker(board.m_Board!);
        keys = KeyboardSystem.Current;
        // The longest reading on the board, so every prefix matches and each operation leaves the state it found.
        string reading = Enumerable.Range(0, board.m_Board!.Pool.Count).SelectMany(picker.ReadingsOf).OrderByDescending(r => r.Length).First();
        typed = Letters == 0 ? reading : reading[..Math.Min(Letters, reading.Length)];
        // All but the last letter typed already: each operation is the last keystroke and its Backspace.
        foreach (char c in typed[..^1]) keys.Deliver(new KeyEvent(KeyEventKind.Text, Key.None, KeyModifiers.None, c));
    }

    /// <summary>Two keystrokes: the last letter typed, then Backspace.</summary>
    [Benchmark]
    public int TypeAndErase()
    {
        keys.Deliver(new KeyEvent(KeyEventKind.Text, Key.None, KeyModifiers.None, typed[^1]));
        keys.Deliver(new KeyEvent(KeyEventKind.Down, Key.Backspace));
        return board.TypedPinyin.Length;
    }

    [Benchmark]
    public int Match() => picker.Match(typed).Count;

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}

/// <summary>One frame of the nine-idiom board with the keyboard's focus ring shown and hidden: what following the
/// topmost screen's focus and drawing the ring add to a frame.</summary>
[MemoryDiagnoser]
public class FocusRingFrameBench
{
    GameBench game = null!;

    [Params(false, true)]
    public bool Ring;

    [GlobalSetup]
    public void Setup()
    {
        game = GameBench.Boot();
        game.Open(BenchScreen.Board9);
        game.Frames(60);
        var board = Varn.UIMgr.S.GetView<GameView>(ViewConst.GameView)!;
        if (Ring) FocusSystem.Current.Focus(board.m_GameCharItemList[0].m_CharBtn);
        game.Frames(10);
    }

    [Benchmark]
    public int Frame() => game.Frame();

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
