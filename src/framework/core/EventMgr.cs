namespace Varn;

/// <summary>
/// Process-wide publish and subscribe hub. An event is a value of any enumeration, named by the
/// enumeration's full type name, ".", and the value's name, so equal numbers in two enumerations
/// are different events. Handlers take the parameter list of the trigger. Main thread only.
/// </summary>
public sealed class EventMgr : Singleton<EventMgr>
{
    readonly Dictionary<string, List<Action<object[]>>> m_EventDic = new();

    EventMgr() { }

    /// <summary>The name under which <paramref name="e"/> is kept, e.g. "Tessel.GameEvent.GameCoinChange".</summary>
    public static string EventName<TEnum>(TEnum e) where TEnum : struct, Enum =>
        typeof(TEnum).FullName + "." + e.ToString();

    /// <summary>Appends <paramref name="cb"/> to the event's handlers; a handler subscribed twice is called twice.</summary>
    public void On<TEnum>(TEnum e, Action<object[]> cb) where TEnum : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(cb);
        var name = EventName(e);
        if (!m_EventDic.TryGetValue(name, out var list)) m_EventDic[name] = list = new();
        list.Add(cb);
    }

    /// <summary>
    /// Removes the last subscribed handler equal to <paramref name="cb"/>. Delegates made from the
    /// same object and method are equal, so a freshly built delegate unsubscribes the one given to
    /// <see cref="On{TEnum}"/>. An unknown handler or event changes nothing.
    /// </summary>
    public void Off<TEnum>(TEnum e, Action<object[]> cb) where TEnum : struct, Enum
    {
        if (cb == null || !m_EventDic.TryGetValue(EventName(e), out var list)) return;
        var index = list.LastIndexOf(cb);
        if (index >= 0) list.RemoveAt(index);
    }

    /// <summary>
    /// Calls the event's handlers in subscription order, each with <paramref name="p"/> (an empty
    /// list when null). The handlers are those subscribed when the trigger starts; subscriptions made
    /// or removed by a handler count from the next trigger on. A handler that throws stops the
    /// trigger and the error reaches the caller.
    /// </summary>
    public void Trigger<TEnum>(TEnum e, params object[] p) where TEnum : struct, Enum
    {
        if (!m_EventDic.TryGetValue(EventName(e), out var list) || list.Count == 0) return;
        p ??= Array.Empty<object>();
        foreach (var handler in list.ToArray()) handler(p);
    }
}
