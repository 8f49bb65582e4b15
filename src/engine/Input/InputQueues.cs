namespace Engine.Input;

/// <summary>The process's input queues seen as one: a host that sleeps between frames asks here whether the
/// next frame has input to deliver. Every queue the input phase drains answers in <see cref="AnyPending"/>.</summary>
public static class InputQueues
{
    /// <summary>True when some queue holds events that the next frame's input phase will deliver.</summary>
    public static bool AnyPending => PointerInput.Pending > 0 || KeyInput.Pending > 0;
}
