using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The grade list: one <see cref="SessionItem"/> per grade of the chosen difficulty, under difficulty tabs
/// (tab i lists the grades of difficulty i + 1). Items are reused across tab changes and never destroyed while
/// the screen is open.
/// </summary>
public class SessionView : BaseView, IViewKeys
{
    public Button m_BackBtn = null!;
    public Button? EscapeButton => m_BackBtn;
    /// <summary>The focus starts on the first grade card of the tab shown.</summary>
    public Selectable? FocusStart => m_Scroll.Content?.GetComponentInChildren<SessionItem>()?.Node.GetComponent<Button>();
    public List<Toggle> m_ToggleList = new();
    public ScrollRect m_Scroll = null!;
    public SessionItem m_ScrollItem = null!;

    protected override void OnInit()
    {
        m_BackBtn.OnClick.AddListener(OnBackBtnClick);
        for (int i = 0; i < m_ToggleList.Count; i++)
        {
            int index = i;
            m_ToggleList[i].OnValueChanged.AddListener(isOn => OnToggleClick(isOn, index));
        }
    }

    protected override void OnOpen(object[] p) => OnToggleClick(true, 0);

    /// <summary>Lists the grades of difficulty <paramref name="index"/> + 1, each by its first row of that
    /// difficulty. Switching a tab off changes nothing.</summary>
    public void OnToggleClick(bool isOn, int index)
    {
        if (!isOn) return;
        var grades = GameModel.Index.GradeFirstRows((uint)(index + 1));

        var content = m_Scroll.Content ?? throw new InvalidOperationException("SessionView's scroll area has no content node");
        int k = content.ChildCount;
        int m = Math.Max(k, grades.Count);
        for (int i = 0; i < m; i++)
        {
            if (i < k && i < grades.Count)
            {
                var node = content.GetChild(i);
                node.SetActive(true);
                node.GetComponent<SessionItem>()!.OnDataChanged(grades[i]);
            }
            else if (i < grades.Count)
            {
                var node = m_ScrollItem.Node.Clone(content);
                node.SetActive(true);
                node.GetComponent<SessionItem>()!.OnDataChanged(grades[i]);
            }
            else
            {
                content.GetChild(i).SetActive(false);
            }
        }
    }

    void OnBackBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(ViewConst.SessionView);
        UIMgr.S.OpenView(ViewConst.MainView);
    }
}
