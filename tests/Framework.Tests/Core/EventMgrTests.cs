/*
 * Exercises the event manager's subscribe, unsubscribe and trigger calls through the shared
 * EventMgr.S. Listeners append "name:arguments" strings to one list, so an assertion checks at
 * once who ran, with what, and in which order. Subscriptions live in the singleton, not in the
 * test object, so the singletons are reset before and after each test; without that, a handler
 * left by one test would run in the next.
 */
using Varn;
using Varn.Utility;

namespace Framework.Tests.Core;

/// <summary>
/// Its name and values are repeated in Other.BoardEvent and its zero value in LookEvent.ChangeSkin.
/// The tests need both clashes to show that neither the name nor the number alone identifies an
/// event, so keep them when editing.
/// </summary>
public enum BoardEvent { CharChange = 0, CoinChange = 1 }
public enum LookEvent { ChangeSkin = 0 }

public sealed class EventMgrTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test object for each test, so the list starts empty.
    /// </summary>
    readonly List<string> calls = new();

    public EventMgrTests() => SingletonRegistry.ResetAll();
    public void Dispose() => SingletonRegistry.ResetAll();

    sealed class Listener
    {
        readonly List<string> calls;
        readonly string name;
        public Listener(List<string> calls, string name) { this.calls = calls; this.name = name; }
        /// <summary>
        /// Arguments are joined with commas: Trigger(e, 1f, 2) by listener "h" logs "h:1,2", and a
        /// trigger without arguments logs "h:".
        /// </summary>
        public void OnEvent(object[] p) => calls.Add(name + ":" + string.Join(",", p));
    }

    [Fact]
    public void Values_of_the_same_name_in_enumerations_of_the_same_name_in_two_namespaces_are_different_events()
    {
        EventMgr.S.On(BoardEvent.CoinChange, new Listener(calls, "here").OnEvent);
        EventMgr.S.On(Other.BoardEvent.CoinChange, new Listener(calls, "there").OnEvent);
        // Triggers run in the reverse order of the subscriptions. If the two events shared a key,
        // each trigger would run both listeners and log four entries instead of two.
        EventMgr.S.Trigger(Other.BoardEvent.CoinChange, 5);
        EventMgr.S.Trigger(BoardEvent.CoinChange, 6);
        Assert.Equal(new[] { "there:5", "here:6" }, calls);
    }

    [Fact]
    public void A_handler_subscribed_twice_runs_twice_and_Off_removes_one_subscription()
    {
        var h = new Listener(calls, "h");
        EventMgr.S.On(BoardEvent.CoinChange, h.OnEvent);
        EventMgr.S.On(BoardEvent.CoinChange, h.OnEvent);
        EventMgr.S.Trigger(BoardEvent.CoinChange, 1f, 2);
        Assert.Equal(new[] { "h:1,2", "h:1,2" }, calls);

        calls.Clear();
        EventMgr.S.Off(BoardEvent.CoinChange, h.OnEvent); // a fresh delegate of the same object and method
        // A handler gets an empty array here, not null; string.Join would throw on a null array.
        EventMgr.S.Trigger(BoardEvent.CoinChange);
        Assert.Equal(new[] { "h:" }, calls);
    }

    [Fact]
    public void Off_removes_only_the_matching_handler_and_unknown_handlers_change_nothing()
    {
        var h1 = new Listener(calls, "h1");
        var h2 = new Listener(calls, "h2");
        EventMgr.S.Off(BoardEvent.CharChange, h1.OnEvent); // no entry yet
        EventMgr.S.On(BoardEvent.CharChange, h1.OnEvent);
        EventMgr.S.On(BoardEvent.CharChange, h2.OnEvent);
        EventMgr.S.Off(BoardEvent.CharChange, h1.OnEvent);
        EventMgr.S.Off(BoardEvent.CharChange, h1.OnEvent); // not subscribed any more
        EventMgr.S.Off(BoardEvent.CharChange, new Listener(calls, "other").OnEvent); // other object, same method

        // Two of the three Off calls above found nothing to remove after h1 had gone; h2 must have
        // survived them.
        EventMgr.S.Trigger(BoardEvent.CharChange, "x");

        Assert.Equal(new[] { "h2:x" }, calls);
    }

    [Fact]
    public void After_the_last_handler_is_removed_the_event_is_silent_and_can_be_subscribed_again()
    {
        var h = new Listener(calls, "h");
        EventMgr.S.On(BoardEvent.CoinChange, h.OnEvent);
        EventMgr.S.Off(BoardEvent.CoinChange, h.OnEvent);
        EventMgr.S.Trigger(BoardEvent.CoinChange, 1);
        EventMgr.S.Trigger(BoardEvent.CharChange, 1); // never subscribed
        Assert.Empty(calls);

        EventMgr.S.On(BoardEvent.CoinChange, h.OnEvent);
        EventMgr.S.Trigger(BoardEvent.CoinChange, 2);
        Assert.Equal(new[] { "h:2" }, calls);
    }

    [Fact]
    public void Equal_numeric_values_of_different_enumerations_are_different_events()
    {
        EventMgr.S.On(BoardEvent.CharChange, new Listener(calls, "board").OnEvent);
        EventMgr.S.On(LookEvent.ChangeSkin, new Listener(calls, "skin").OnEvent);

        // Both values are 0, so a key made of the number alone would also log "board:".
        EventMgr.S.Trigger(LookEvent.ChangeSkin);

        Assert.Equal(new[] { "skin:" }, calls);
    }

    [Fact]
    public void Changes_made_during_a_trigger_apply_from_the_next_trigger()
    {
        var late = new Listener(calls, "late");
        var victim = new Listener(calls, "victim");
        // A local function gives Off on a later line a delegate with the same target and method,
        // which is what makes it match the subscribed one.
        void First(object[] p)
        {
            calls.Add("first");
            EventMgr.S.Off(BoardEvent.CoinChange, victim.OnEvent);
            EventMgr.S.On(BoardEvent.CoinChange, late.OnEvent);
        }
        EventMgr.S.On(BoardEvent.CoinChange, First);
        EventMgr.S.On(BoardEvent.CoinChange, victim.OnEvent);

        EventMgr.S.Trigger(BoardEvent.CoinChange);
        // The victim still runs although First has just removed it, and the late listener does not
        // run although it was added: a trigger works through the handlers as they stood when it
        // began.
        Assert.Equal(new[] { "first", "victim:" }, calls);

        calls.Clear();
        // First has to go before the second trigger, or it would log "first" again and subscribe
        // the late listener a second time.
        EventMgr.S.Off(BoardEvent.CoinChange, First);
        EventMgr.S.Trigger(BoardEvent.CoinChange);
        Assert.Equal(new[] { "late:" }, calls);
    }

    [Fact]
    public void A_failing_handler_stops_the_trigger_and_the_error_reaches_the_caller()
    {
        EventMgr.S.On(BoardEvent.CharChange, _ => throw new InvalidOperationException("handler failed"));
        EventMgr.S.On(BoardEvent.CharChange, new Listener(calls, "after").OnEvent);

        // Handlers run in subscription order, so the throwing one comes first and "after" is
        // skipped. Assert.Throws wants the exact type, which shows that the exception arrives
        // unwrapped.
        var e = Assert.Throws<InvalidOperationException>(() => EventMgr.S.Trigger(BoardEvent.CharChange, 0));

        Assert.Equal("handler failed", e.Message);
        Assert.Empty(calls);
    }
}
