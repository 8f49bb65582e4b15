/*
 * Drives a node's position or scale, or a fade target's alpha, from the value found at startup to
 * a fixed end. The base class turns a playback position into eased progress in Render and hands it
 * to ApplyProgress, where each subclass blends its own start and end. Startup has to capture the
 * start value before any progress is applied, because blending and rewinding both read it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>A tween of one value from the value it finds when it starts to a fixed end value.</summary>
internal abstract class ValueTween : Tween
{
    readonly double duration;

    protected ValueTween(float duration) : base(Ease.OutQuad) => this.duration = Math.Max(0, duration);

    internal override double CycleDuration => duration;

    private protected override void Render(double previous, double position, bool callbacks)
    {
        // Lands on the end value at once and keeps the division below from dividing by zero;
        // negative durations were raised to 0 in the constructor.
        if (duration <= 0) { ApplyProgress(1); return; }
        Split(position, duration, out long loop, out double local);
        double u = local / duration;
        // Mirrored before easing, so a backward loop retraces the forward curve: at local /
        // duration = 0.25, u becomes 0.75.
        if (IsBackwardLoop(loop)) u = 1 - u;
        // Both ends bypass the easing function, so subclasses receive exactly 0 or 1 there.
        ApplyProgress(u >= 1 ? 1 : u <= 0 ? 0 : Easing.Evaluate(ease, (float)u));
    }

    /// <summary>
    /// Before startup the start value is still its default, and applying it would write zeros to
    /// the target.
    /// </summary>
    internal override void Rewind() { if (started) ApplyProgress(0); }

    /// <summary>Sets the value for eased progress <paramref name="e"/>: exactly the start at 0, the end at 1.</summary>
    protected abstract void ApplyProgress(float e);
}

internal enum NodeVector { WorldPosition, AnchoredPosition, LocalScale }

/// <summary>Moves or scales a node along both axes or one (<see cref="axes"/>: 1 = x, 2 = y, 3 = both).</summary>
internal sealed class NodeVectorTween : ValueTween
{
    readonly Node node;
    readonly NodeVector property;
    readonly int axes;
    readonly Vector2 end;
    Vector2 start;

    public NodeVectorTween(Node node, NodeVector property, int axes, Vector2 end, float duration) : base(duration)
    {
        this.node = node ?? throw new ArgumentNullException(nameof(node));
        this.property = property;
        this.axes = axes;
        this.end = end;
    }

    public override Node? Target => node;
    internal override bool IsTargetDead => node.IsDestroyed || base.IsTargetDead;
    internal override bool Concerns(Node n) => ReferenceEquals(node, n) || base.Concerns(n);

    private protected override void Startup() => start = Get();

    protected override void ApplyProgress(float e)
    {
        var target = e == 0 ? start : e == 1 ? end : start + (end - start) * e;
        // Re-read on each call so the axis outside the mask keeps its current value: with axes 1,
        // only x changes and end.Y is ignored.
        var v = Get();
        if ((axes & 1) != 0) v.X = target.X;
        if ((axes & 2) != 0) v.Y = target.Y;
        Set(v);
    }

    Vector2 Get() => property switch
    {
        NodeVector.WorldPosition => node.WorldPosition,
        NodeVector.AnchoredPosition => node.AnchoredPosition,
        _ => node.LocalScale,
    };

    void Set(Vector2 v)
    {
        if (node.IsDestroyed) return;
        switch (property)
        {
            case NodeVector.WorldPosition: node.WorldPosition = v; break;
            case NodeVector.AnchoredPosition: node.AnchoredPosition = v; break;
            default: node.LocalScale = v; break;
        }
    }
}

/// <summary>Fades an image, text or canvas group to an alpha.</summary>
internal sealed class FadeTween : ValueTween
{
    readonly IFadeTarget target;
    readonly Node node;
    readonly float end;
    float start;

    public FadeTween(IFadeTarget target, float end, float duration) : base(duration)
    {
        this.target = target ?? throw new ArgumentNullException(nameof(target));
        node = target.Node;
        this.end = end;
    }

    public override Node? Target => node;
    /// <summary>
    /// The component can be destroyed while its node lives on, so both are checked.
    /// </summary>
    internal override bool IsTargetDead =>
        node.IsDestroyed || (target is Component c && c.IsDestroyed) || base.IsTargetDead;
    internal override bool Concerns(Node n) => ReferenceEquals(node, n) || base.Concerns(n);

    private protected override void Startup() => start = target.Alpha;

    protected override void ApplyProgress(float e)
    {
        if (IsTargetDead) return;
        // Fading from 1 to 0.5, progress 0.5 gives 0.75.
        target.Alpha = e == 0 ? start : e == 1 ? end : start + (end - start) * e;
    }
}
