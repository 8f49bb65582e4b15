/*
 * Pins down behaviour that callers of UIEvent and of the event system depend on: when listener
 * changes take effect, what a throwing listener does to the others, and how a lost pointer release
 * is handled. The event tests call Invoke directly, and only the one that reads the error log
 * starts a host. The pointer test feeds raw presses and releases to PointerInput and runs a frame
 * after each before it checks the buttons.
 */
using System.Numerics;
using Engine.Input;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Documented contracts of the UI events and the event system that callers rely on.</summary>
[Collection("Engine")]
public class ContractTests
{
    [Fact]
    public void Listeners_added_or_removed_while_an_event_runs_take_effect_the_next_time()
    {
        var plain = new UIEvent();
        var valued = new UIEvent<int>();
        var trace = new List<string>();
        // Kept in variables because removing a listener needs the same delegate that was added.
        Action b = () => trace.Add("b");
        Action c = () => trace.Add("c");
        Action<int> vb = v => trace.Add("vb" + v);
        Action<int> vc = v => trace.Add("vc" + v);
        plain.AddListener(() => { trace.Add("a"); plain.RemoveListener(b); plain.AddListener(c); });
        plain.AddListener(b);
        valued.AddListener(v => { trace.Add("va" + v); valued.RemoveListener(vb); valued.AddListener(vc); });
        valued.AddListener(vb);

        plain.Invoke();
        valued.Invoke(1);
        Assert.Equal(new[] { "a", "b", "va1", "vb1" }, trace);

        trace.Clear();
        // The first listener removes b, now absent, and adds c again. Neither may disturb this
        // run, so c appears once.
        plain.Invoke();
        valued.Invoke(2);
        Assert.Equal(new[] { "a", "c", "va2", "vc2" }, trace);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var host = HeadlessHost.Start();
        var plain = new UIEvent();
        var valued = new UIEvent<string>();
        var ran = new List<string>();
        // The throwing listener is added first, so the second runs only if Invoke carries on after
        // the exception.
        plain.AddListener(() => throw new InvalidOperationException("first plain"));
        plain.AddListener(() => ran.Add("plain"));
        valued.AddListener(_ => throw new InvalidOperationException("first valued"));
        valued.AddListener(v => ran.Add(v));

        plain.Invoke();
        valued.Invoke("valued");

        Assert.Equal(new[] { "plain", "valued" }, ran);
        Assert.Contains(host.LogSink.Errors, e => e.Contains("first plain"));
        Assert.Contains(host.LogSink.Errors, e => e.Contains("first valued"));
    }

    [Fact]
    public void A_press_whose_release_was_missed_is_ended_without_a_click_when_the_next_press_comes()
    {
        using var host = HeadlessHost.Start();
        var first = Ui.Box("First", null, 0, 0, 200, 100).WithButton();
        var second = Ui.Box("Second", null, 300, 0, 200, 100).WithButton();
        int firstClicks = 0, firstUps = 0, secondClicks = 0;
        first.OnClick.AddListener(() => firstClicks++);
        first.OnUp.AddListener(() => firstUps++);
        second.OnClick.AddListener(() => secondClicks++);
        host.Tick();

        // The window lost focus between this press and its release: the release never arrives.
        PointerInput.Down(UIDriver.Center(first.Node));
        host.Tick();
        Assert.True(first.IsPointerDown);

        var on = UIDriver.Center(second.Node);
        // A second press with no release between. The first button must get OnUp, so that it does
        // not stay pressed, but no click, since nobody released over it.
        PointerInput.Down(on);
        host.Tick();
        Assert.False(first.IsPointerDown);
        Assert.Equal((1, 0), (firstUps, firstClicks));
        Assert.True(second.IsPointerDown);

        PointerInput.Up(on);
        host.Tick();
        Assert.Equal((0, 1), (firstClicks, secondClicks));
        // Once the release is handled, pointer 0 may no longer be held by any button.
        Assert.Null(EventSystem.Current.GetPressedPointer(0));
    }
}
