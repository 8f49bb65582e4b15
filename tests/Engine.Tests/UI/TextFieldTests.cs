using System.Numerics;
using Engine.Input;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Editing a text field through the key queue, as a player's keys and input method reach it.</summary>
[Collection("Engine")]
public class TextFieldTests
{
    sealed class Field : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the host is started before the
        /// first node is built.
        /// </summary>
        public readonly HeadlessHost Host = HeadlessHost.Start();
        public readonly TextField TextField;
        public readonly Engine.UI.Text Shown;
        public readonly List<string> Changes = new();

        public Field()
        {
            var box = Ui.Box("Field", null, 0, 0, 400, 80);
            Shown = Ui.Box("Value", box, 0, 0, 400, 80).AddComponent<Engine.UI.Text>();
            TextField = box.AddComponent<TextField>();
            TextField.TextComponent = Shown;
            TextField.OnValueChanged.AddListener(Changes.Add);
            TextField.Focus();
        }

        public void Type(string s) { KeyInput.Text(s); Host.Tick(); }
        /// <summary>
        /// Down and up are queued together and handled in one tick, so a press never looks like a
        /// held key.
        /// </summary>
        public void Press(Key key, KeyModifiers mods = KeyModifiers.None) { KeyInput.Down(key, mods); KeyInput.Up(key, mods); Host.Tick(); }
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Typing_inserts_at_the_caret_and_the_keys_delete_and_move_it()
    {
        using var f = new Field();
        f.Type("hua龙");
        Assert.Equal("hua龙", f.TextField.Value);
        Assert.Equal("hua龙", f.Shown.Value);
        Assert.Equal(4, f.TextField.CaretIndex);

        f.Press(Key.Home);
        Assert.Equal(0, f.TextField.CaretIndex);
        f.Press(Key.Backspace);                       // nothing before the caret
        Assert.Equal("hua龙", f.TextField.Value);
        f.Type("画");
        Assert.Equal("画hua龙", f.TextField.Value);
        f.Press(Key.Delete);                          // removes the character after the caret
        Assert.Equal("画ua龙", f.TextField.Value);

        f.Press(Key.End);
        Assert.Equal(4, f.TextField.CaretIndex);
        f.Press(Key.Delete);                          // nothing after the caret
        f.Press(Key.Backspace);
        Assert.Equal("画ua", f.TextField.Value);
        // Backspace left the caret at 3, so two steps left put it at 1 and the space lands after
        // the first character.
        f.Press(Key.Left);
        f.Press(Key.Left);
        f.Type(" ");
        Assert.Equal("画 ua", f.TextField.Value);
        Assert.Equal(2, f.TextField.CaretIndex);
        f.Press(Key.Right);
        f.Press(Key.Right);
        f.Press(Key.Right);                           // stops at the end
        Assert.Equal(4, f.TextField.CaretIndex);

        // One entry per typed character, even when a single Type call queues four. Caret moves,
        // Backspace at the start and Delete at the end change no text and so add no entry.
        Assert.Equal(new[] { "h", "hu", "hua", "hua龙", "画hua龙", "画ua龙", "画ua", "画 ua" }, f.Changes);
    }

    [Fact]
    public void Paste_turns_line_breaks_into_spaces_and_a_surrogate_pair_is_one_character()
    {
        using var f = new Field();
        Clipboard.SetText("hua\r\nlong\n");
        f.Press(Key.V, KeyModifiers.Control);
        // The pair \r\n gives one space, not two: 3 + 1 + 4 + 1 = 9 characters.
        Assert.Equal("hua long ", f.TextField.Value);
        Assert.Equal(9, f.TextField.CaretIndex);

        f.TextField.Value = "";
        f.Type("a😀b");
        Assert.Equal(4, f.TextField.Value.Length);
        // The caret moves from 4 to 3, just behind the pair. Backspace then removes indexes 1 and
        // 2 together and leaves the caret at 1.
        f.Press(Key.Left);
        f.Press(Key.Backspace);                        // both halves go
        Assert.Equal("ab", f.TextField.Value);
        Assert.Equal(1, f.TextField.CaretIndex);
    }

    [Fact]
    public void Escape_empties_the_field_first_and_is_left_to_the_screen_when_empty()
    {
        using var f = new Field();
        var screenKeys = new List<Key>();
        // Pushed after the field took focus, yet the field still gets keys first: the first Escape
        // never arrives here.
        KeyboardSystem.Current.Push(new Recorder(screenKeys));
        f.Type("abc");
        f.Press(Key.Escape);
        Assert.Equal("", f.TextField.Value);
        Assert.Empty(screenKeys);
        f.Press(Key.Escape);
        f.Press(Key.Enter);
        f.Press(Key.A);                                // arrives again as text: the field keeps it
        Assert.Equal(new[] { Key.Escape, Key.Enter }, screenKeys);
    }

    [Fact]
    public void Control_characters_and_the_limit_are_kept_out_and_an_unfocused_field_takes_nothing()
    {
        using var f = new Field();
        f.TextField.CharacterLimit = 5;
        // Dropping the two control characters leaves "abcdefg", which the limit cuts to five.
        f.Type("ab\u0007c\u007Fdefg");
        Assert.Equal("abcde", f.TextField.Value);
        f.TextField.Blur();
        f.Type("x");
        f.Press(Key.Backspace);
        Assert.Equal("abcde", f.TextField.Value);
    }

    // Records the key presses that reach the screen, as the game's key handler would see them.
    sealed class Recorder(List<Key> keys) : IKeyHandler
    {
        public bool OnKey(in KeyEvent e)
        {
            // Press also sends an up event; recording only downs gives one entry per press.
            if (e.Kind == KeyEventKind.Down) keys.Add(e.Key);
            return true;
        }
    }

    /// <summary>A clipboard holding a huge text, counting how much of it the field asks for.</summary>
    sealed class HugeClipboard(string text) : IClipboardBackend
    {
        public int Asked = -1;
        public string GetText(int maxChars)
        {
            Asked = maxChars;
            return text.Length <= maxChars ? text : text[..maxChars];
        }
        public void SetText(string t) { }
    }

    /// <summary>A paste far beyond the field's limit: only the room left (and a little over for dropped characters) is
    /// asked of the clipboard, and the value holds the limit.</summary>
    [Fact]
    public void A_huge_paste_is_cut_to_the_limit_before_it_is_copied()
    {
        using var f = new Field();
        var clipboard = new HugeClipboard(new string('字', 10_000_000));
        Clipboard.Backend = clipboard;
        try
        {
            f.TextField.CharacterLimit = 32;
            f.Type("ab");
            f.Press(Key.V, KeyModifiers.Control);
            Assert.Equal("ab" + new string('字', 30), f.TextField.Value);
            Assert.InRange(clipboard.Asked, 30, 30 * 4 + 256);
            f.Press(Key.V, KeyModifiers.Control); // full: nothing is asked for
            Assert.Equal(30 * 4 + 256, clipboard.Asked);
        }
        finally { Clipboard.Backend = null; }
        Clipboard.SetText("x\uD83D\uDE00y");
        Assert.Equal("x", Clipboard.GetText(2)); // never half of a pair
    }

    /// <summary>Direction marks and overrides, zero-width characters and the byte-order mark have no picture in the font:
    /// dropped like control characters, typed or pasted.</summary>
    [Theory]
    [InlineData("\u202E")] // right-to-left override
    [InlineData("\u200F")] // right-to-left mark
    [InlineData("\u200B")] // zero-width space
    [InlineData("\u2066")] // left-to-right isolate
    [InlineData("\uFEFF")] // byte-order mark
    [InlineData("\u0007")] // bell
    [InlineData("\u0085")] // next line (C1)
    public void Format_and_control_characters_are_dropped_typed_or_pasted(string c)
    {
        using var f = new Field();
        f.Type("a" + c + "b");
        Clipboard.SetText(c + "画" + c);
        f.Press(Key.V, KeyModifiers.Control);
        Assert.Equal("ab画", f.TextField.Value);
    }

    /// <summary>A value wider than its text's rectangle moves left so that the caret stays inside it, and back when the
    /// caret goes home.</summary>
    [Fact]
    public void A_value_wider_than_the_field_scrolls_to_keep_the_caret_inside()
    {
        using var f = new Field();
        f.TextField.CharacterLimit = 64;
        var font = Engine.Tests.Text.TestFonts.WenKai;
        f.Shown.Font = font;
        f.Type(new string('龙', 40));
        float width = font.MeasureWidth(f.TextField.Value, f.Shown.FontSize);
        Assert.True(width > 400, "the test's text is wider than the field");
        float left = f.Shown.Node.AnchoredPosition.X;
        Assert.Equal(400 - width, left, 0.5f); // its end at the field's right edge
        f.Press(Key.Home);
        Assert.Equal(0, f.Shown.Node.AnchoredPosition.X, 0.5f);
        f.Press(Key.End);
        f.Press(Key.Escape); // emptied: back at the start
        Assert.Equal(0, f.Shown.Node.AnchoredPosition.X, 0.5f);
    }
}

