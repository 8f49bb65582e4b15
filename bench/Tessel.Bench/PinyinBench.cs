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

    [Params("s", "sh", "shi")]
    public string Typed = "";

    [GlobalSetup]
    public void Setup()
    {
        game = GameBench.Boot();
        game.Open(BenchScreen.Board9);
        game.Frames(3);
        board = Varn.UIMgr.S.GetView<GameView>(ViewConst.GameView)!;
        picker = new PinyinPicker(board.m_Board!);
        keys = KeyboardSystem.Current;
        // All but the last letter typed already: each operation is the last keystroke and its Backspace.
        foreach (char c in Typed[..^1]) keys.Deliver(new KeyEvent(KeyEventKind.Text, Key.None, KeyModifiers.None, c));
    }

    /// <summary>Two keystrokes: the last letter typed, then Backspace.</summary>
    [Benchmark]
    public int TypeAndErase()
    {
        keys.Deliver(new KeyEvent(KeyEventKind.Text, Key.None, KeyModifiers.None, Typed[^1]));
        keys.Deliver(new KeyEvent(KeyEventKind.Down, Key.Backspace));
        return board.TypedPinyin.Length;
    }

    [Benchmark]
    public int Match() => picker.Match(Typed).Count;

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
