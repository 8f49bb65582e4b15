using System.Numerics;

namespace Engine.Input;

/// <summary>Leave: the pointer left the window (nothing is hovered until it moves in again).</summary>
public enum PointerEventKind : byte { Down, Move, Up, Wheel, Cancel, Leave }

/// <summary>A raw pointer event in canvas units (y up). The backend or a test enqueues it; the event system
/// consumes the queue in the input phase of the next frame.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, int PointerId = 0, float WheelDelta = 0);

/// <summary>The queue of raw pointer events, one per process (static: it outlives a loop; the process's reset for
/// tests empties it). Any thread may enqueue; the event system takes them in the loop's input phase.</summary>
public static class PointerInput
{
    static readonly Queue<PointerEvent> queue = new();
    static readonly object gate = new();

    /// <summary>The pointer id of the presses that keys make on the controls they press (the mouse is 0).</summary>
    public const int KeyPointerId = 9;

    /// <summary>Last known pointer position in canvas units.</summary>
    public static Vector2 Position { get; private set; }

    public static void Enqueue(in PointerEvent e)
    {
        lock (gate) { queue.Enqueue(e); if (e.Kind != PointerEventKind.Wheel) Position = e.Position; }
    }

    public static void Down(Vector2 p, int id = 0) => Enqueue(new PointerEvent(PointerEventKind.Down, p, id));
    public static void Move(Vector2 p, int id = 0) => Enqueue(new PointerEvent(PointerEventKind.Move, p, id));
    public static void Up(Vector2 p, int id = 0) => Enqueue(new PointerEvent(PointerEventKind.Up, p, id));
    /// <summary>Positive <paramref name="delta"/> scrolls content up (wheel away from the user).</summary>
    public static void Wheel(Vector2 p, float delta) => Enqueue(new PointerEvent(PointerEventKind.Wheel, p, 0, delta));
    public static void Leave() => Enqueue(new PointerEvent(PointerEventKind.Leave, Position));

    public static bool TryDequeue(out PointerEvent e)
    {
        lock (gate) return queue.TryDequeue(out e);
    }

    public static int Pending { get { lock (gate) return queue.Count; } }
    public static void Clear() { lock (gate) queue.Clear(); }
}
