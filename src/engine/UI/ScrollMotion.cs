using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The geometry and motion of scrolled content, for any scroll area (<see cref="ScrollRect"/> and the framework's
/// virtual list alike): the content's box in the viewport's space, how far it lies past its edges, where a drag or
/// the wheel puts it (the rubber band of an over-drag included), the spring back from an edge and the coasting after
/// a release, the drag's velocity, the normalised position and the scrollbars' size and visibility. Boxes are given
/// by their low and high corners in the viewport's local space; raising the content's y shows what lies further down.
/// </summary>
public static class ScrollMotion
{
    /// <summary>How the content may move past the view's edges; the values of both scroll areas' own enumerations.</summary>
    public enum Movement { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    /// <summary>The settings of a scroll area that its motion reads.</summary>
    public readonly record struct Settings(bool Horizontal, bool Vertical, Movement Movement, float Elasticity,
        bool Inertia, float DecelerationRate, float ScrollSensitivity);

    /// <summary>The smallest box around <paramref name="content"/>'s corners in <paramref name="view"/>'s local space;
    /// a zero box without content.</summary>
    public static (Vector2 Min, Vector2 Max) LocalBox(Node? content, Node view, Span<Vector2> corners)
    {
        if (content is null || content.IsDestroyed) return default;
        content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = view.WorldToLocal(corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>The content's box (<see cref="LocalBox"/>) widened on each axis where it is smaller than the view
    /// (<paramref name="viewSize"/>) to the view's size, placed by the content's pivot: the box scrolling works with.</summary>
    public static (Vector2 Min, Vector2 Max) ContentBox(Node? content, Node view, Vector2 viewSize, Span<Vector2> corners)
    {
        if (content is null || content.IsDestroyed) return default;
        var (min, max) = LocalBox(content, view, corners);
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var excess = viewSize - size;
        var pivot = content.Pivot;
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = viewSize.X; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewSize.Y; }
        return (centre - size * 0.5f, centre + size * 0.5f);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to lie within the view's edges
    /// on the axes that may move; zero for <see cref="Movement.Unrestricted"/>. Vertically the top edge counts first.</summary>
    public static Vector2 Offset(Vector2 contentMin, Vector2 contentMax, Vector2 viewMin, Vector2 viewMax, Vector2 delta, in Settings s)
    {
        var offset = Vector2.Zero;
        if (s.Movement == Movement.Unrestricted) return offset;
        var min = contentMin + delta;
        var max = contentMax + delta;
        if (s.Horizontal)
        {
            if (viewMin.X < min.X) offset.X = viewMin.X - min.X;
            else if (viewMax.X > max.X) offset.X = viewMax.X - max.X;
        }
        if (s.Vertical)
        {
            if (viewMax.Y > max.Y) offset.Y = viewMax.Y - max.Y;
            else if (viewMin.Y < min.Y) offset.Y = viewMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>Where a drag puts content now at <paramref name="current"/> whose pointer asks for
    /// <paramref name="wanted"/>: within the edges, or past an elastic edge by the rubber band's share of the over-drag.</summary>
    public static Vector2 DragPosition(Vector2 wanted, Vector2 current, Vector2 contentMin, Vector2 contentMax,
        Vector2 viewMin, Vector2 viewMax, in Settings s)
    {
        var offset = Offset(contentMin, contentMax, viewMin, viewMax, wanted - current, s);
        var position = wanted + offset;
        if (s.Movement == Movement.Elastic)
        {
            var viewSize = viewMax - viewMin;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        return position;
    }

    /// <summary>Where a wheel turn of <paramref name="scrollDelta"/> (up positive) puts content at <paramref name="current"/>.
    /// A scroll area that moves on one axis only takes the larger of the two deltas on it; clamped edges hold.</summary>
    public static Vector2 WheelPosition(Vector2 scrollDelta, Vector2 current, Vector2 contentMin, Vector2 contentMax,
        Vector2 viewMin, Vector2 viewMax, in Settings s)
    {
        var delta = scrollDelta;
        delta.Y = -delta.Y;
        if (s.Vertical && !s.Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (s.Horizontal && !s.Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = current + delta * s.ScrollSensitivity;
        if (s.Movement == Movement.Clamped) position += Offset(contentMin, contentMax, viewMin, viewMax, position - current, s);
        return position;
    }

    /// <summary>One frame of released content at <paramref name="position"/>, past its edges by <paramref name="offset"/>:
    /// each axis springs back or coasts (<see cref="Step"/>; the spring three times slower while the wheel turns), then
    /// clamped edges hold. Returns the new position.</summary>
    public static Vector2 Release(Vector2 position, ref Vector2 velocity, Vector2 offset, Vector2 contentMin, Vector2 contentMax,
        Vector2 viewMin, Vector2 viewMax, in Settings s, bool scrolling, float dt)
    {
        var next = position;
        bool elastic = s.Movement == Movement.Elastic;
        float smooth = scrolling ? s.Elasticity * 3f : s.Elasticity;
        Step(ref next.X, ref velocity.X, offset.X, elastic, smooth, s.Inertia, s.DecelerationRate, dt);
        Step(ref next.Y, ref velocity.Y, offset.Y, elastic, smooth, s.Inertia, s.DecelerationRate, dt);
        if (s.Movement == Movement.Clamped) next += Offset(contentMin, contentMax, viewMin, viewMax, next - position, s);
        return next;
    }

    /// <summary>The velocity of a drag, eased towards the last frame's movement from <paramref name="previous"/> to
    /// <paramref name="position"/> (by ten times the frame's share of a second).</summary>
    public static Vector2 DragVelocity(Vector2 velocity, Vector2 position, Vector2 previous, float dt) =>
        dt > 0 ? Vector2.Lerp(velocity, (position - previous) / dt, Math.Clamp(dt * 10, 0, 1)) : velocity;

    /// <summary>A move of <paramref name="worldDelta"/> in world space as a move of the content's anchored position
    /// under a parent of <paramref name="parentScale"/> (0 on an axis the parent squashes flat).</summary>
    public static Vector2 LocalDelta(Vector2 worldDelta, Vector2 parentScale) =>
        new(parentScale.X == 0 ? 0 : worldDelta.X / parentScale.X, parentScale.Y == 0 ? 0 : worldDelta.Y / parentScale.Y);

    /// <summary>A scrollbar's handle size: the share of the content in view, less an over-drag; 1 without content.</summary>
    public static float BarSize(float viewSize, float offset, float contentSize) =>
        contentSize > 0 ? Math.Clamp((viewSize - MathF.Abs(offset)) / contentSize, 0, 1) : 1;

    /// <summary>Whether a scrollbar shows: a permanent one while its axis may move, the others while the content is
    /// longer than the view on it (by more than 0.01).</summary>
    public static bool BarShown(bool permanent, bool axisEnabled, float contentSize, float viewSize) =>
        permanent ? axisEnabled : contentSize > viewSize + 0.01f;

    /// <summary>How far an over-drag of <paramref name="overStretching"/> shows in a view of
    /// <paramref name="viewSize"/>: less and less as it grows, never more than the view.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * (overStretching < 0 ? -1 : 1);

    /// <summary>One frame of a released axis. Content past an elastic edge by <paramref name="offset"/> springs
    /// back in about <paramref name="smoothTime"/> seconds; otherwise it coasts with <paramref name="inertia"/>,
    /// its velocity multiplied by <paramref name="decelerationRate"/> each second, or stops. A speed under one
    /// unit a second stops.</summary>
    public static void Step(ref float position, ref float velocity, float offset, bool elastic, float smoothTime,
        bool inertia, float decelerationRate, float dt)
    {
        if (elastic && offset != 0)
        {
            position = SmoothDamp(position, position + offset, ref velocity, smoothTime, dt);
            if (MathF.Abs(velocity) < 1) velocity = 0;
        }
        else if (inertia)
        {
            velocity *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(velocity) < 1) velocity = 0;
            position += velocity * dt;
        }
        else velocity = 0;
    }

    /// <summary>A critically damped spring step from <paramref name="current"/> towards <paramref name="target"/>
    /// with no speed limit: it reaches the target in about <paramref name="smoothTime"/> seconds without passing it.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A close fit of e^-x that keeps the step stable for any frame length.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    /// <summary>0 with the content's low edge at the view's, 1 with its high edge at the view's; content that
    /// fits in the view is 0, or 1 when it lies above the view's low edge.</summary>
    public static float NormalizedPosition(float contentMin, float contentSize, float viewMin, float viewSize)
    {
        if (contentSize <= viewSize || Approximately(contentSize, viewSize)) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>The content's local position on one axis (now <paramref name="local"/>) that puts its normalised
    /// position at <paramref name="value"/>: the inverse of <see cref="NormalizedPosition"/>.</summary>
    public static float LocalPositionFor(float value, float local, float contentMin, float contentSize, float viewMin, float viewSize) =>
        local + (viewMin - value * (contentSize - viewSize)) - contentMin;

    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
