/*
 * Drives a TextField in a headless host and checks its value, caret and change events after queued
 * key and text input. A Field builds the UI tree, focuses the control and collects the values it
 * reports. Type and Press queue input and then tick the host, so the assertions that follow see
 * the result of a processed tick. Input, clipboard and keyboard handlers are reached through
 * static members, which is why the class sits in the "Engine" collection: xUnit doesn't run tests
 * of one collection in parallel.
 */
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
}
