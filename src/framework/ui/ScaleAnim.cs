using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Varn;

public enum ScaleAnimType
{
    None = 0,
    Breathe = 1,
    Click = 2,
}

/// <summary>
/// Gives a UI element a permanent breathing pulse (<see cref="ScaleAnimType.Breathe"/>: from
/// <see cref="m_FromScale"/> to <see cref="m_ToScale"/> and back, forever) or a press-down shrink
/// (<see cref="ScaleAnimType.Click"/>: <see cref="m_ToScale"/> while pressed). Set up in the view templates. With
/// reduced motion (<see cref="Motion.Reduced"/>) neither happens: the element keeps <see cref="m_FromScale"/>.
/// </summary>
public sealed class ScaleAnim : Component, IPointerDownHandler, IPointerUpHandler
{
    public Vector3 m_FromScale = new(1, 1, 1);
    public Vector3 m_ToScale = new(0.95f, 0.95f, 0.95f);
    public ScaleAnimType m_Type = ScaleAnimType.None;
    public float m_Duration = 1;

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    protected override void Start()
    {
        // A node its owner scaled to nothing before this started (a list's card in an empty cell) stays hidden.
        if (Node.LocalScale == Vector2.Zero) return;
        Node.LocalScale = Flat(m_FromScale);
        if (m_Type == ScaleAnimType.Breathe && !Motion.Reduced)
            Node.DoScale(Flat(m_ToScale), m_Duration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_Type == ScaleAnimType.Click && !Motion.Reduced) Node.LocalScale = Flat(m_ToScale);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (m_Type == ScaleAnimType.Click) Node.LocalScale = Flat(m_FromScale);
    }
}
