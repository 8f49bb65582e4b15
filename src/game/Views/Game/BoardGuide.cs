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
    public static readonly (string Title, string Body, float Top)[] Steps =
    {
        ("看提示", "上面的提示行写着一个成语的意思。鼠标停在上面或用键盘选中它，它就停下；点一下看全文。", 248),
        ("拼成语", "照着意思，按顺序点下面的字拼进格子：拼对了打勾，拼错了字会退回。键盘上打拼音或声母，按数字或回车选字，退格撤回。", 248),
        ("用提示", "想不出来时，左下的提示揭开一个成语（第一次免费），也可看视频揭开一个；释义里能查看本关的成语。", -176),
    };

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
        m_StepText.Value = (m_Step + 1) + " / " + Steps.Length + " · 点按或按键继续";
        float y = top >= 0 ? 1 : 0;
        m_Card.AnchorMin = new Vector2(0.5f, y);
        m_Card.AnchorMax = new Vector2(0.5f, y);
        m_Card.Pivot = new Vector2(0.5f, y);
        m_Card.AnchoredPosition = new Vector2(0, -top);
        // The card grows with its text (and the reading size): the heading above it, the step line below.
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_Card);
        m_Card.SizeDelta = new Vector2(m_Card.SizeDelta.X, CardMargins + m_BodyText.PreferredHeight);
    }

    /// <summary>The card's height beyond its text.</summary>
    const float CardMargins = 136;

    /// <summary>A pointer press anywhere goes on to the next step.</summary>
    protected override void Update()
    {
        if (!IsShowing) return;
        int presses = EventSystem.Current.PointerPresses;
        if (presses == m_SeenPresses) return;
        m_SeenPresses = presses;
        Next();
    }
}
