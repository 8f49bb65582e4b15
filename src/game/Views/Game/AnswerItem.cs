using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// One answer slot of the board. It shows the characters chosen for it and judges them: four characters that
/// spell one of the level's unsolved idioms make it right for good and take that idiom out of the model's
/// unsolved string; any other four make it wrong until the text changes again.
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

    static GameModel Model => GameAccess.Model;

    /// <summary>Shows <paramref name="str"/> and judges it against the unsolved idioms.</summary>
    public void SetString(string str)
    {
        str ??= "";
        m_AnswerText.Value = str;
        if (str.Length < 4)
        {
            m_State = AnswerState.Normal;
        }
        else
        {
            var model = Model;
            if (m_State != AnswerState.Yes && model.GameAnswerStr.Contains(str, StringComparison.Ordinal))
            {
                AudioMgr.S.PlaySound(AudioConst.Success);
                m_State = AnswerState.Yes;
                UpdateDisplay();
                model.GameAnswerStr = model.GameAnswerStr.Replace(str, "", StringComparison.Ordinal);
                return;
            }
            m_State = AnswerState.No;
        }
        UpdateDisplay();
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
