using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Starting tweens: moves, scales and fades as extension methods on nodes and fade targets, sequences,
/// and killing by target. Every tween starts at once; chain settings on the result in the same frame
/// (<c>node.DoMoveX(300, 0.5f).SetEase(Ease.Linear).SetLoops(-1)</c>).
/// </summary>
public static class Tweening
{
    /// <summary>A new, empty sequence.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Kills every tween on <paramref name="target"/> (and every sequence holding one); with
    /// <paramref name="complete"/> they land on their end first. Returns how many were killed.</summary>
    public static int Kill(Node target, bool complete = false)
    {
        var loop = EngineLoop.Current;
        return loop is null || target is null ? 0 : TweenRunner.For(loop).Kill(target, complete);
    }

    public static int KillAll(bool complete = false)
    {
        var loop = EngineLoop.Current;
        return loop is null ? 0 : TweenRunner.For(loop).KillAll(complete);
    }

    /// <summary>Moves the node's world position (its pivot, in canvas units).</summary>
    public static Tween DoMove(this Node node, Vector2 endValue, float duration) =>
        new NodeVectorTween(node, NodeVector.WorldPosition, 3, endValue, duration);

    public static Tween DoMoveX(this Node node, float endValue, float duration) =>
        new NodeVectorTween(node, NodeVector.WorldPosition, 1, new Vector2(endValue, 0), duration);

    public static Tween DoMoveY(this Node node, float endValue, float duration) =>
        new NodeVectorTween(node, NodeVector.WorldPosition, 2, new Vector2(0, endValue), duration);

    public static Tween DoAnchorPos(this Node node, Vector2 endValue, float duration) =>
        new NodeVectorTween(node, NodeVector.AnchoredPosition, 3, endValue, duration);

    public static Tween DoAnchorPosX(this Node node, float endValue, float duration) =>
        new NodeVectorTween(node, NodeVector.AnchoredPosition, 1, new Vector2(endValue, 0), duration);

    public static Tween DoAnchorPosY(this Node node, float endValue, float duration) =>
        new NodeVectorTween(node, NodeVector.AnchoredPosition, 2, new Vector2(0, endValue), duration);

    /// <summary>Scales the node's local scale uniformly to <paramref name="endValue"/>.</summary>
    public static Tween DoScale(this Node node, float endValue, float duration) =>
        new NodeVectorTween(node, NodeVector.LocalScale, 3, new Vector2(endValue, endValue), duration);

    public static Tween DoScale(this Node node, Vector2 endValue, float duration) =>
        new NodeVectorTween(node, NodeVector.LocalScale, 3, endValue, duration);

    /// <summary>Fades an image, text or canvas group to <paramref name="endAlpha"/>.</summary>
    public static Tween DoFade(this IFadeTarget target, float endAlpha, float duration) =>
        new FadeTween(target, endAlpha, duration);
}
