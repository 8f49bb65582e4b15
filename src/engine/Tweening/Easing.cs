namespace Engine.Tweening;

/// <summary>Easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1).</summary>
public enum Ease
{
    Linear,
    OutSine,
    InSine,
    InOutSine,
    /// <summary>The default ease of single tweens.</summary>
    OutQuad,
    InQuad,
    InOutQuad,
    OutCubic,
    /// <summary>Overshoots past the end a little, then settles.</summary>
    OutBack,
}

/// <summary>How a looping tween starts each new loop.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start value to the end value.</summary>
    Restart,
    /// <summary>Loops alternate direction: each plays the previous one backwards.</summary>
    Yoyo,
}

public static class Easing
{
    const float BackC1 = 1.70158f, BackC3 = BackC1 + 1f;

    /// <summary>The eased value of progress <paramref name="t"/> (clamped to 0..1); exactly 0 at 0 and 1 at 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - (-2 * t + 2) * (-2 * t + 2) * 0.5f;
            case Ease.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.OutBack: { float u = t - 1; return 1 + BackC3 * u * u * u + BackC1 * u * u; }
            default: return t;
        }
    }
}
