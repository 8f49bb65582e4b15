namespace Engine.UI;

/// <summary>
/// The motion of scrolled content on one axis, for any scroll area: the rubber band of an over-drag, the
/// spring back from an edge and the coasting after a release, and the normalised position of the content.
/// </summary>
public static class ScrollMotion
{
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

    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
