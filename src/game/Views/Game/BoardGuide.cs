using Varn;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel;

/// <summary>
/// The guide to playing, drawn over the board in three steps: the tip line, picking characters into a slot, the
/// tips. Each card sits by what it explains and takes no presses: a press anywhere or a key goes on to the next step
/// (and does what it does on the board as well), and after the third the guide is gone.
/// </summary>
public class BoardGuide : Component
{
    public Node m_Card = null!;
    public Text m_TitleText = null!;
    public Text m_BodyText = null!;
    public Text m_StepText = null!;

    /// <summary>Each step's heading, its text, and where its card sits: its top this far below the canvas's top, or
    /// (negative) its bottom this far above the canvas's bottom.</summary>
    public static (string Title, string Body, float Top)[] Steps => new (string, string, float)[]
    {
        (Strings.Get("guide.tip.title"), Strings.Get("guide.tip.body"), 248),
        (Strings.Get("guide.spell.title"), Strings.Get("guide.spell.body"), 248),
        (Strings.Get("guide.hints.title"), Strings.Get("guide.hints.body"), -176),
    };

    /// <summary>What a card hung from the top keeps clear of (the pool's top row): a card that would reach down over
    /// it is raised to end just above it, as far as the canvas's top allows. Optional.</summary>
    [NonSerialized] public Node? m_KeepClear;

    /// <summary>What the card of the step that explains it (<see cref="TipLineStep"/>) never rises over: the tip line.
    /// Optional.</summary>
    [NonSerialized] public Node? m_StayBelow;

    /// <summary>The gap a raised card keeps above <see cref="m_KeepClear"/> and below <see cref="m_StayBelow"/>, and the
    /// least below the canvas's top.</summary>
    const float ClearGap = 12, TopMargin = 24;

    /// <summary>The step about the tip line: its card keeps the line in sight before the pool.</summary>
    const int TipLineStep = 0;

    /// <summary>Where a wide board puts the card of each step (a rectangle of the board, from its bottom-left corner,
    /// that the card is centred in, over a pane the step does not point at); null where it returns null, or while the
    /// board is in its portrait column.</summary>
    [NonSerialized] public Func<int, Rect?>? m_PlaceIn;

    [NonSerialized] public int m_Step = -1;
    [NonSerialized] int m_SeenPresses;

    /// <summary>True while a step shows.</summary>
    public bool IsShowing => m_Step >= 0 && Node.ActiveSelf;

    /// <summary>Shows the first step.</summary>
    public void Begin()
    {
        m_Step = 0;
        m_SeenPresses = EventSystem.Current.PointerPresses;
        Node.SetActive(true);
        Show();
    }

    /// <summary>Goes on to the next step, or hides the guide after the last.</summary>
    public void Next()
    {
        if (!IsShowing) return;
        if (++m_Step >= Steps.Length)
        {
            m_Step = -1;
            Node.SetActive(false);
            return;
        }
        Show();
    }

    void Show()
    {
        var (title, body, top) = Steps[m_Step];
        m_TitleText.Value = title;
        m_BodyText.Value = body;
        m_StepText.Value = Strings.Format("guide.step", m_Step + 1, Steps.Length);
        // A wide board's card fits the pane it stands over (narrower, and taller with its text wrapped).
        if (m_TemplateWidth == 0) m_TemplateWidth = m_Card.SizeDelta.X;
        float width = m_PlaceIn?.Invoke(m_Step) is Rect area ? Math.Clamp(area.Width - 2 * ClearGap, MinWidth, m_TemplateWidth) : m_TemplateWidth;
        m_Card.SizeDelta = m_Card.SizeDelta with { X = width };
        // The card grows with its text (and the reading size): the heading above it, the step line below.
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_Card);
        m_Card.SizeDelta = new Vector2(m_Card.SizeDelta.X, CardMargins + m_BodyText.PreferredHeight);
        Place();
    }

    /// <summary>The board was laid out anew (a resize): the step showing is shown again where it now belongs.</summary>
    public void Relay()
    {
        if (IsShowing) Show();
    }

    /// <summary>The template's width of the card, and the narrowest a wide board's pane makes it.</summary>
    [NonSerialized] float m_TemplateWidth;
    const float MinWidth = 400;

    /// <summary>Puts the card of the step showing where it belongs: in the rectangle a wide board gives, else hung
    /// from the top (kept clear of the pool) or standing above the bottom.</summary>
    void Place()
    {
        if (m_PlaceIn?.Invoke(m_Step) is Rect area)
        {
            // Centred in the area as far as the whole card stays on the board.
            var half = m_Card.SizeDelta / 2 + new Vector2(TopMargin);
            var board = Node.Rect.Size;
            m_Card.SetAnchors(Vector2.Zero, Vector2.Zero);
            m_Card.Pivot = new Vector2(0.5f, 0.5f);
            m_Card.AnchoredPosition = new Vector2(Math.Clamp(area.Center.X, half.X, Math.Max(half.X, board.X - half.X)),
                                                  Math.Clamp(area.Center.Y, half.Y, Math.Max(half.Y, board.Y - half.Y)));
            return;
        }
        float top = Steps[m_Step].Top;
        float y = top >= 0 ? 1 : 0;
        m_Card.AnchorMin = new Vector2(0.5f, y);
        m_Card.AnchorMax = new Vector2(0.5f, y);
        m_Card.Pivot = new Vector2(0.5f, y);
        m_Card.AnchoredPosition = new Vector2(0, -top);
        KeepClear();
    }

    // Raises a card hung from the top that reaches over m_KeepClear (the pool, laid out as the board opens, may move
    // after the card was placed: checked again every frame while a step shows).
    void KeepClear()
    {
        float top = Steps[m_Step].Top;
        if (top < 0 || m_PlaceIn?.Invoke(m_Step) is not null || m_KeepClear is not { IsDestroyed: false, ActiveInHierarchy: true } keep) return;
        // World and canvas units differ by the canvas's scale: the card moves by the overlap in its own units.
        float scale = m_Card.WorldScale.Y is > 0 and var sc ? sc : 1f;
        float placed = -m_Card.AnchoredPosition.Y;
        float over = (keep.WorldRect.YMax + ClearGap * scale - m_Card.WorldRect.Y) / scale;
        float highest = TopMargin;
        if (m_Step == TipLineStep && m_StayBelow is { IsDestroyed: false, ActiveInHierarchy: true } below)
            highest = Math.Max(highest, placed + (m_Card.WorldRect.YMax - below.WorldRect.Y) / scale + ClearGap);
        // Where the tip line's card cannot fit between the line and the pool, the line stays in sight and the card
        // reaches over the pool; the other cards rise over the line.
        float want = over > 0.5f ? Math.Max(Math.Min(highest, placed), placed - over) : placed;
        // Never lower than the step's own place: the card goes back down when the pool leaves it room.
        if (over < -0.5f && placed < top) want = Math.Min(top, placed - over);
        if (Math.Abs(want - placed) > 0.5f) m_Card.AnchoredPosition = new Vector2(0, -want);
    }

    /// <summary>The card's height beyond its text.</summary>
    const float CardMargins = 136;

    /// <summary>A pointer press anywhere goes on to the next step.</summary>
    protected override void Update()
    {
        if (!IsShowing) return;
        KeepClear();
        int presses = EventSystem.Current.PointerPresses;
        if (presses == m_SeenPresses) return;
        m_SeenPresses = presses;
        Next();
    }
}
