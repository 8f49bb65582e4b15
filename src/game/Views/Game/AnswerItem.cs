using Engine;
using Engine.UI;

namespace Tessel;

/// <summary>
/// One answer slot of the board. It shows the characters of its slot in the board's model and their judgement:
/// right (solved, for good), wrong (four characters that spell no unsolved idiom, until the text changes) or
/// plain while it fills.
/// </summary>
public class AnswerItem : Component
{
    public Node m_YesTag = null!;
    public Node m_NoTag = null!;
    public Text m_AnswerText = null!;
    public Color m_YesColor = new(105 / 255f, 154 / 255f, 68 / 255f, 1f);
    public Color m_NoColor = new(235 / 255f, 84 / 255f, 8 / 255f, 1f);
    public Color m_NormalColor = new(50 / 255f, 50 / 255f, 50 / 255f, 1f);
    public AnswerState m_State = AnswerState.Normal;
    /// <summary>The pinyin a hint gives the idiom this slot is for, under its characters. Optional.</summary>
    public Text? m_PinyinText;
    /// <summary>The board this slot belongs to, set when the board lays it out.</summary>
    [NonSerialized] public Board? m_Board;

    /// <summary>Shows <paramref name="str"/> with the look its board would judge it to have; changes no model.</summary>
    public void SetString(string str)
    {
        str ??= "";
        var state = m_Board?.Judge(str, m_State) ?? AnswerState.Normal;
        Show(str, state);
    }

    /// <summary>Shows <paramref name="str"/> in <paramref name="state"/>'s look.</summary>
    public void Show(string str, AnswerState state)
    {
        str ??= "";
        if (m_Shown is { } shown) ScriptText.Show(m_AnswerText, () => shown.Text(str));
        else m_AnswerText.Value = str;
        SetState(state);
    }

    /// <summary>How the board's characters are shown (<see cref="Script"/>), set when the board lays it out.</summary>
    [NonSerialized] public Script.Characters? m_Shown;

    const float PinyinLift = 10f;

    /// <summary>Shows <paramref name="pinyin"/> under the characters (empty: none).</summary>
    public void ShowPinyin(string pinyin)
    {
        if (!m_PinyinText) return;
        bool shown = !string.IsNullOrEmpty(pinyin);
        m_PinyinText!.Value = pinyin ?? "";
        m_PinyinText.Node.SetActive(shown);
        // The characters make room above it.
        m_AnswerText.Node.AnchoredPosition = new System.Numerics.Vector2(0, shown ? PinyinLift : 0);
    }

    public bool IsFinish() => m_State == AnswerState.Yes;

    public void SetState(AnswerState state)
    {
        m_State = state;
        UpdateDisplay();
    }

    /// <summary>Colours the text by state and shows the matching mark, so right and wrong read without colour too.</summary>
    public void UpdateDisplay()
    {
        switch (m_State)
        {
            case AnswerState.Yes:
                m_AnswerText.Color = m_YesColor;
                m_YesTag.SetActive(true);
                m_NoTag.SetActive(false);
                break;
            case AnswerState.No:
                m_AnswerText.Color = m_NoColor;
                m_YesTag.SetActive(false);
                m_NoTag.SetActive(true);
                break;
            default:
                m_AnswerText.Color = m_NormalColor;
                m_YesTag.SetActive(false);
                m_NoTag.SetActive(false);
                break;
        }
    }
}
