using System.Numerics;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// One character of the board's pool. A tap goes to its board, which moves it into the slot being filled (a copy
/// of the character flies there) or takes it back. A used-up character shows a dim, empty tile and ignores taps.
/// </summary>
public class GameCharItem : Component
{
    public Button m_CharBtn = null!;
    public Image m_ChooseImg = null!;
    public Image m_NoChooseImg = null!;
    public Text m_CharText = null!;
    /// <summary>The digit beside a character that typed pinyin matches: pressing it picks the character.</summary>
    public Node m_DigitGo = null!;
    public Text m_DigitText = null!;
    public GameCharState m_State = GameCharState.Up;
    public int m_Index;
    /// <summary>The board this cell belongs to, set when the board lays it out.</summary>
    [NonSerialized] public GameView? m_BoardView;

    public GameCharState State => m_State;
    public int Index => m_Index;

    protected override void Awake() => m_CharBtn.OnClick.AddListener(OnCharBtnClick);

    /// <summary>Shows pool cell <paramref name="index"/>, character <paramref name="str"/>, in the characters shown by
    /// <paramref name="shown"/> (its board's).</summary>
    public void SetData(int index, string str, Script.Characters? shown = null)
    {
        m_Index = index;
        if (shown is null) m_CharText.Value = str;
        else ScriptText.Show(m_CharText, () => shown.Of(str));
        UpdateDisplay();
    }

    /// <summary>Moves to <paramref name="state"/>; leaving the pool sends a copy of the character flying to its
    /// board's current slot.</summary>
    public void ChangeState(GameCharState state) => ChangeState(state, m_BoardView?.CurAnswerItem?.Node);

    /// <summary>Moves to <paramref name="state"/>; leaving the pool sends a copy of the character flying to
    /// <paramref name="flyTo"/> (none: no flight).</summary>
    public void ChangeState(GameCharState state, Node? flyTo)
    {
        if (state != GameCharState.Up && m_State == GameCharState.Up && flyTo is not null)
            FloatAnim.S.FloatItem(m_CharText.Node, 1, Node, flyTo, 0.5f, Vector3.Zero);
        m_State = state;
        UpdateDisplay();
    }

    /// <summary>Shows <paramref name="digit"/> beside the character (1–9), or none (0).</summary>
    public void ShowDigit(int digit)
    {
        m_DigitGo.SetActive(digit > 0);
        if (digit > 0) m_DigitText.Value = digit.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void UpdateDisplay()
    {
        // A used-up tile takes no taps, so the keyboard's focus passes it by.
        m_CharBtn.Focusable = m_State != GameCharState.Clear;
        m_CharText.Node.SetActive(true);
        switch (m_State)
        {
            case GameCharState.Up:
                m_NoChooseImg.Node.SetActive(true);
                m_ChooseImg.Node.SetActive(false);
                ChangeAlpha(1f);
                break;
            case GameCharState.Down:
                m_NoChooseImg.Node.SetActive(false);
                m_ChooseImg.Node.SetActive(true);
                ChangeAlpha(1f);
                break;
            default:
                m_NoChooseImg.Node.SetActive(false);
                m_ChooseImg.Node.SetActive(true);
                m_CharText.Node.SetActive(false);
                ChangeAlpha(0.5f);
                break;
        }
    }

    /// <summary>Sets the alpha of the chosen background and of the character, keeping their colours.</summary>
    public void ChangeAlpha(float a)
    {
        m_ChooseImg.Color = m_ChooseImg.Color.WithAlpha(a);
        m_CharText.Color = m_CharText.Color.WithAlpha(a);
    }

    void OnCharBtnClick()
    {
        if (m_State == GameCharState.Clear || m_BoardView is null) return;
        AudioMgr.S.PlaySound(AudioConst.Click);
        m_BoardView.OnCharItemClick(this);
    }
}
