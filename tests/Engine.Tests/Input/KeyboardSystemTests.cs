/*
 * Checks the path of a key event from the KeyInput queue through KeyboardSystem to its handlers,
 * and the clipboard's in-memory fallback. KeyInput calls only queue events; host.Tick() delivers
 * them, to the focus first and then to the pushed handlers, until one returns true. Recorder
 * handlers write what they receive into one shared list, so its order shows who was asked and
 * when.
 */
using Engine.Input;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Input;

[Collection("Engine")]
public class KeyboardSystemTests
{
    /// <summary>
    /// Logs before it calls consume, so an event whose callback throws still leaves its entry.
    /// </summary>
    sealed class Recorder(string name, List<string> log, Func<KeyEvent, bool> consume) : IKeyHandler
    {
        public bool OnKey(in KeyEvent e)
        {
            log.Add(name + ":" + e.Kind + " " + (e.Kind == KeyEventKind.Text ? char.ConvertFromUtf32(e.Codepoint) : e.Key.ToString()));
            return consume(e);
        }
    }

    [Fact]
    public void Focus_is_asked_first_then_global_handlers_latest_first_until_one_consumes()
    {
        using var host = HeadlessHost.Start();
        var log = new List<string>();
        var ks = KeyboardSystem.Current;
        // Consumes everything, yet sees only Enter below, because it was pushed first and is asked
        // last.
        ks.Push(new Recorder("first", log, _ => true));
        var second = new Recorder("second", log, e => e.Key == Key.Escape);
        ks.Push(second);
        ks.Focus = new Recorder("field", log, e => e.Kind == KeyEventKind.Text);

        KeyInput.Text("成a");
        KeyInput.Down(Key.Escape);
        KeyInput.Down(Key.Enter, KeyModifiers.Alt);
        host.Tick();

        // The field consumes both text events, second consumes Escape, and Enter is declined twice
        // before it reaches first.
        Assert.Equal(new[]
        {
            "field:Text 成", "field:Text a",
            "field:Down Escape", "second:Down Escape",
            "field:Down Enter", "second:Down Enter", "first:Down Enter",
        }, log);
        Assert.Equal(0, KeyInput.Pending);

        // Removing the focus handler's global twin and the focus itself: only the first handler is left.
        log.Clear();
        ks.Remove(second);
        ks.Focus = null;
        KeyInput.Up(Key.Escape);
        host.Tick();
        Assert.Equal(new[] { "first:Up Escape" }, log);
    }

    [Fact]
    public void Text_splits_into_code_points_and_a_reset_drops_queued_keys()
    {
        // The queue is static, so leftovers from another test would otherwise be dequeued first.
        KeyInput.Clear();
        // Three UTF-16 units, but two events: the surrogate pair must arrive as the single code
        // point 0x1F600.
        KeyInput.Text("a😀");
        Assert.True(KeyInput.TryDequeue(out var a));
        Assert.True(KeyInput.TryDequeue(out var emoji));
        Assert.Equal('a', a.Codepoint);
        Assert.Equal(0x1F600, emoji.Codepoint);
        Assert.Equal(KeyEventKind.Text, emoji.Kind);

        // No Tick runs here, so only the host's disposal can empty the queue.
        using (var host = HeadlessHost.Start()) { _ = KeyboardSystem.Current; KeyInput.Down(Key.A); }
        Assert.Equal(0, KeyInput.Pending);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_queue_still_drains()
    {
        using var host = HeadlessHost.Start();
        var log = new List<string>();
        KeyboardSystem.Current.Push(new Recorder("ok", log, _ => false));
        // Pushed last and so asked first; its exception ends the delivery of A, which ok never
        // sees, while B still reaches both.
        KeyboardSystem.Current.Push(new Recorder("bad", log, e => e.Key == Key.A ? throw new InvalidOperationException("boom") : false));
        KeyInput.Down(Key.A);
        KeyInput.Down(Key.B);
        host.Tick();
        Assert.Equal(new[] { "bad:Down A", "bad:Down B", "ok:Down B" }, log);
        Assert.Contains(host.LogSink.Errors, l => l.Contains("key event"));
    }

    [Fact]
    public void Clipboard_keeps_text_in_memory_without_a_backend()
    {
        Clipboard.Backend = null;
        Clipboard.SetText("画龙点睛");
        Assert.Equal("画龙点睛", Clipboard.GetText());
    }
}
