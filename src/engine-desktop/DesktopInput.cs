using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>A pointer button's change as the window system reported it, in the order it came.</summary>
public enum ButtonTransition : byte { Press, Release }

/// <summary>What the window's mouse did since the last look at the window's events: where it is (canvas units),
/// whether that is on the canvas, the left button's presses and releases in order, and the wheel.</summary>
public readonly record struct PointerFrame(Vector2 Position, bool OnCanvas, IReadOnlyList<ButtonTransition> Transitions, float Wheel = 0);

/// <summary>
/// Turns the window's raw input of one look at its events into the engine's pointer and key events (input
/// phase). Pointer: every press and release the window system reported is delivered in order, so a press and
/// release inside one look (a touchpad tap) is a click, and two of them a double tap. A press in the
/// letterbox bars is not a press on the game; a release counts only after a press that did.
/// </summary>
public sealed class DesktopInput
{
    bool mouseDown;
    Vector2 lastMouse = new(float.NaN, float.NaN);

    /// <summary>Whether the left button is down on the game, as far as the events delivered so far say.</summary>
    public bool MouseDown => mouseDown;

    public void Translate(in PointerFrame f)
    {
        var p = f.Position;
        if (p != lastMouse) { PointerInput.Move(p); lastMouse = p; }
        for (int i = 0; i < f.Transitions.Count; i++)
        {
            if (f.Transitions[i] == ButtonTransition.Press)
            {
                if (f.OnCanvas) { PointerInput.Down(p); mouseDown = true; }
            }
            else if (mouseDown) { PointerInput.Up(p); mouseDown = false; }
        }
        if (f.Wheel != 0 && f.OnCanvas) PointerInput.Wheel(p, f.Wheel);
    }

    // ---- keys ----

    static readonly (KeyboardKey Raylib, Key Key)[] keyMap = BuildKeyMap();

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.KeypadEnter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.F11, Key.F11), (KeyboardKey.Space, Key.Space),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        return map.ToArray();
    }

    /// <summary>The engine's key for a window-system key code, or <see cref="Key.None"/>.</summary>
    public static Key MapKey(KeyboardKey k)
    {
        foreach (var (r, key) in keyMap) if (r == k) return key;
        return Key.None;
    }

    static KeyModifiers PollModifiers()
    {
        var m = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        if (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)) m |= KeyModifiers.Super;
        return m;
    }

    /// <summary>The modifier a modifier key stands for, or none.</summary>
    public static KeyModifiers ModifierOf(KeyboardKey k) => k switch
    {
        KeyboardKey.LeftShift or KeyboardKey.RightShift => KeyModifiers.Shift,
        KeyboardKey.LeftControl or KeyboardKey.RightControl => KeyModifiers.Control,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => KeyModifiers.Alt,
        KeyboardKey.LeftSuper or KeyboardKey.RightSuper => KeyModifiers.Super,
        _ => KeyModifiers.None,
    };

    /// <summary>Queues the key presses (in the order they came), repeats, releases and typed text of the last look
    /// at the window's events.</summary>
    public static void PollKeys()
    {
        var mods = PollModifiers();
        int code;
        // Presses come in order: a modifier pressed before a key in this look goes with it even when both were
        // released before the poll (a quick Ctrl+V), which the held state alone would miss.
        var pressedMods = mods;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            pressedMods |= ModifierOf((KeyboardKey)code);
            var key = MapKey((KeyboardKey)code);
            if (key != Key.None) KeyInput.Down(key, pressedMods);
        }
        foreach (var (r, key) in keyMap)
        {
            if (Raylib.IsKeyPressedRepeat(r)) KeyInput.Repeat(key, mods);
            if (Raylib.IsKeyReleased(r)) KeyInput.Up(key, mods);
        }
        while ((code = Raylib.GetCharPressed()) != 0)
            KeyInput.Enqueue(new KeyEvent(KeyEventKind.Text, Key.None, mods, code));
    }
}

/// <summary>The system clipboard through the window library.</summary>
sealed class RaylibClipboard : IClipboardBackend
{
    /// <summary>The start of the clipboard's UTF-8 text: only that much is decoded (a 4-byte sequence at most per
    /// unit), and a sequence the cut splits is left out.</summary>
    public unsafe string GetText(int maxChars)
    {
        byte* utf8 = (byte*)Raylib.GetClipboardText();
        if (utf8 == null) return "";
        long limit = Math.Min((long)maxChars * 4, Array.MaxLength);
        int n = 0;
        while (n < limit && utf8[n] != 0) n++;
        // Cut back to the start of a character when the limit fell inside one.
        if (n == limit && utf8[n] != 0) while (n > 0 && (utf8[n] & 0xC0) == 0x80) n--;
        return System.Text.Encoding.UTF8.GetString(utf8, n);
    }
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
