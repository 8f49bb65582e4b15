using System.Numerics;
using System.Text;
using Engine.Input;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A one-line text entry field. A click focuses it (the keyboard system then hands it every key first); typed text
/// (the window's character events, which carry what an input method commits) is inserted at the caret;
/// Backspace and Delete remove a character before or after it; Left, Right, Home and End move it; Ctrl+V (or
/// Cmd+V, the Super key) pastes the clipboard's text with its line breaks turned into spaces, cut to the room the
/// limit leaves before anything is copied out of the clipboard. Control and format characters (direction marks,
/// zero-width ones) are dropped, typed or pasted: the font has no picture for them. Escape empties a field that
/// has text and is left to the screen otherwise, so one press clears the search and the next closes the dialog.
/// Enter, Tab, F-keys and Alt chords are left to the screen as well.
/// <para>
/// <see cref="TextComponent"/> shows the value, <see cref="Placeholder"/> shows while it is empty, and
/// <see cref="Caret"/> (a thin node, left-aligned text assumed) stands at the caret while the field has focus. The
/// caret does not blink, so a field waiting for input costs no frames. A value wider than its text's rectangle scrolls
/// so that the caret stays in it; put the text and the caret under a <see cref="RectMask"/> of that width to clip the rest.
/// </para>
/// </summary>
public sealed class TextField : Component, IPointerClickHandler, IKeyHandler
{
    string text = "";
    int caret;
    bool interactable = true;
    float? textLeft;
    float scroll;

    /// <summary>The text that shows the value (its left edge is where the caret starts).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the value is empty.</summary>
    public Text? Placeholder { get; set; }
    /// <summary>The caret's node, shown while the field has focus.</summary>
    public Node? Caret { get; set; }
    /// <summary>Characters the value may hold (UTF-16 units); 0 is no limit.</summary>
    public int CharacterLimit { get; set; } = 64;
    public bool Interactable { get => interactable; set { interactable = value; if (!value) Blur(); } }

    /// <summary>Raised with the new value after every change, typed or set.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    public string Value
    {
        get => text;
        set => Replace(Clean(value ?? ""), int.MaxValue);
    }

    /// <summary>The caret's index in <see cref="Value"/> (0 is before the first character).</summary>
    public int CaretIndex
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, text.Length); caret = SnapToCodepoint(caret); UpdateVisuals(); }
    }

    /// <summary>True while the field receives the keys.</summary>
    public bool IsFocused => EngineLoop.Current != null && ReferenceEquals(KeyboardSystem.Current.Focus, this);

    /// <summary>Gives the field the keyboard.</summary>
    public void Focus()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        KeyboardSystem.Current.Focus = this;
        UpdateVisuals();
    }

    /// <summary>Takes the keyboard away from the field, if it has it.</summary>
    public void Blur()
    {
        if (EngineLoop.Current == null) return;
        var keys = KeyboardSystem.Current;
        if (ReferenceEquals(keys.Focus, this)) keys.Focus = null;
        UpdateVisuals();
    }

    public void OnPointerClick(PointerEventData eventData) => Focus();

    protected override void OnEnable() => UpdateVisuals();
    protected override void OnDisable() => Blur();
    protected override void OnDestroy() => Blur();

    public bool OnKey(in KeyEvent e)
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        if (e.Kind == KeyEventKind.Text)
        {
            if (!Rune.IsValid(e.Codepoint) || Dropped(new Rune(e.Codepoint))) return true;
            Insert(char.ConvertFromUtf32(e.Codepoint));
            return true;
        }
        if (e.Kind == KeyEventKind.Up) return false;
        bool ctrl = (e.Modifiers & (KeyModifiers.Control | KeyModifiers.Super)) != 0;
        if ((e.Modifiers & KeyModifiers.Alt) != 0) return false;
        switch (e.Key)
        {
            case Key.Escape:
                if (text.Length == 0) return false;
                Replace("", 0);
                return true;
            case Key.Backspace:
                if (caret > 0) { int from = PreviousStop(caret); Remove(from, caret - from); }
                return true;
            case Key.Delete:
                if (caret < text.Length) Remove(caret, NextStop(caret) - caret);
                return true;
            case Key.Left: CaretIndex = PreviousStop(caret); return true;
            case Key.Right: CaretIndex = NextStop(caret); return true;
            case Key.Home: CaretIndex = 0; return true;
            case Key.End: CaretIndex = text.Length; return true;
            case Key.V when ctrl: Paste(); return true;
            // Page Up and Page Down scroll the screen's list (a search over it keeps the field focused).
            case Key.Enter or Key.KeypadEnter or Key.Tab or Key.F11 or Key.PageUp or Key.PageDown or Key.None: return false;
            default:
                // Other keys arrive again as text (letters, digits, space); a shortcut the field does not know is
                // left to the screen.
                return !ctrl;
        }
    }

    /// <summary>Inserts the clipboard's text at the caret. Only what the limit has room for is read from the clipboard
    /// (with some over for characters that are dropped), so a huge paste costs no more than a short one.</summary>
    public void Paste()
    {
        int room = CharacterLimit > 0 ? CharacterLimit - text.Length : int.MaxValue;
        if (room <= 0) return;
        Insert(Clipboard.GetText(room <= int.MaxValue / 4 - 256 ? room * 4 + 256 : int.MaxValue));
    }

    /// <summary>Inserts <paramref name="s"/> at the caret (line breaks become spaces, other control characters
    /// are dropped), as much of it as the limit allows.</summary>
    public void Insert(string s)
    {
        s = Clean(s);
        if (s.Length == 0) return;
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - text.Length;
            if (room <= 0) return;
            if (s.Length > room) s = s[..SnapToCodepoint(s, room)];
            if (s.Length == 0) return;
        }
        Replace(text[..caret] + s + text[caret..], caret + s.Length);
    }

    void Remove(int from, int count) => Replace(text.Remove(from, count), from);

    void Replace(string value, int newCaret)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..SnapToCodepoint(value, CharacterLimit)];
        bool changed = value != text;
        text = value;
        caret = SnapToCodepoint(Math.Clamp(newCaret, 0, text.Length));
        UpdateVisuals();
        if (changed) OnValueChanged.Invoke(text);
    }

    static string Clean(string s)
    {
        if (s.Length == 0) return s;
        var sb = new StringBuilder(s.Length);
        bool lastBreak = false;
        foreach (var r in s.EnumerateRunes())
        {
            if (r.Value is '\r' or '\n')
            {
                // "a\r\nb" is one break: one space.
                if (!lastBreak) sb.Append(' ');
                lastBreak = true;
                continue;
            }
            lastBreak = false;
            if (r.Value == '\t') sb.Append(' ');
            else if (!Dropped(r) && r != Rune.ReplacementChar) sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    /// <summary>Characters a field never holds: control characters and format characters (direction marks and
    /// overrides, zero-width joiners and spaces, the byte-order mark), which have no picture in the font.</summary>
    static bool Dropped(Rune r) =>
        Rune.GetUnicodeCategory(r) is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format;

    int PreviousStop(int i) => i >= 2 && char.IsLowSurrogate(text[i - 1]) && char.IsHighSurrogate(text[i - 2]) ? i - 2 : Math.Max(0, i - 1);
    int NextStop(int i) => i + 1 < text.Length && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]) ? i + 2 : Math.Min(text.Length, i + 1);
    int SnapToCodepoint(int i) => SnapToCodepoint(text, i);

    // Never between the two halves of a surrogate pair.
    static int SnapToCodepoint(string s, int i) =>
        i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? i - 1 : i;

    void UpdateVisuals()
    {
        if (TextComponent != null) TextComponent.Value = text;
        if (Placeholder != null) Placeholder.Node.SetActive(text.Length == 0);
        if (TextComponent == null) return;
        var t = TextComponent.Node;
        textLeft ??= t.AnchoredPosition.X;
        float x = 0, width = 0;
        if (text.Length > 0)
        {
            try
            {
                var font = TextComponent.Font ?? FontLibrary.Default;
                x = caret > 0 ? font.MeasureWidth(text.AsSpan(0, caret), TextComponent.FontSize) : 0;
                width = font.MeasureWidth(text, TextComponent.FontSize);
            }
            catch (Exception) { x = width = 0; }
        }
        // Scrolled just far enough that the caret stands inside the text's rectangle, and no further than the text needs.
        float room = t.Rect.Width - (Caret?.Rect.Width ?? 0); // the caret itself stays inside too
        if (x - scroll > room) scroll = x - room;
        if (x < scroll) scroll = x;
        scroll = Math.Clamp(scroll, 0, Math.Max(0, width - room));
        if (t.AnchoredPosition.X != textLeft.Value - scroll) t.AnchoredPosition = new Vector2(textLeft.Value - scroll, t.AnchoredPosition.Y);

        if (Caret == null) return;
        bool show = IsFocused && IsActiveAndEnabled;
        Caret.SetActive(show);
        if (!show) return;
        // The caret's node shares the text's parent; its left edge follows the text's left edge plus the width.
        float left = t.AnchoredPosition.X - t.Pivot.X * t.Rect.Width;
        Caret.AnchoredPosition = new Vector2(left + x + Caret.Pivot.X * Caret.Rect.Width, Caret.AnchoredPosition.Y);
    }
}
