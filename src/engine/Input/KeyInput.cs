namespace Engine.Input;

/// <summary>The keys the game and its text fields use. Letters and digits are the main block's keys.</summary>
public enum Key
{
    None, Escape, Enter, KeypadEnter, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, PageUp, PageDown, F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4, Super = 8 }

/// <summary>Down: a key went down; Repeat: it is held and the system repeats it; Up: it was released;
/// Text: one Unicode code point of typed text (<see cref="KeyEvent.Codepoint"/>), independent of the key.</summary>
public enum KeyEventKind : byte { Down, Repeat, Up, Text }

public readonly record struct KeyEvent(KeyEventKind Kind, Key Key, KeyModifiers Modifiers = KeyModifiers.None, int Codepoint = 0);

/// <summary>Something that takes key events; returns true when it consumed the event.</summary>
public interface IKeyHandler { bool OnKey(in KeyEvent e); }

/// <summary>The queue of raw key events, one per process (static: it outlives a loop; the process's reset for tests
/// empties it). The backend or a test enqueues them; the keyboard system consumes the queue in the input phase of the
/// next frame.</summary>
public static class KeyInput
{
    static readonly Queue<KeyEvent> queue = new();
    static readonly object gate = new();

    public static void Enqueue(in KeyEvent e)
    {
        lock (gate) queue.Enqueue(e);
    }

    public static void Down(Key key, KeyModifiers modifiers = KeyModifiers.None) => Enqueue(new KeyEvent(KeyEventKind.Down, key, modifiers));
    public static void Repeat(Key key, KeyModifiers modifiers = KeyModifiers.None) => Enqueue(new KeyEvent(KeyEventKind.Repeat, key, modifiers));
    public static void Up(Key key, KeyModifiers modifiers = KeyModifiers.None) => Enqueue(new KeyEvent(KeyEventKind.Up, key, modifiers));

    /// <summary>Enqueues one Text event per Unicode code point of <paramref name="text"/> (surrogate pairs joined).</summary>
    public static void Text(string text)
    {
        lock (gate)
            foreach (var rune in text.EnumerateRunes())
                queue.Enqueue(new KeyEvent(KeyEventKind.Text, Key.None, KeyModifiers.None, rune.Value));
    }

    public static bool TryDequeue(out KeyEvent e)
    {
        lock (gate) return queue.TryDequeue(out e);
    }

    public static int Pending { get { lock (gate) return queue.Count; } }
    public static void Clear() { lock (gate) queue.Clear(); }
}
