using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>The level list of the selected grade: one <see cref="LevelItem"/> per level, in the order the
/// levels first occur in the table.</summary>
public class LevelView : BaseView, IViewKeys
{
    public Button m_BackBtn = null!;
    public Button? EscapeButton => m_BackBtn;
    /// <summary>The focus starts on the current level (the one in vermilion), else the first.</summary>
    public Selectable? FocusStart
    {
        get
        {
            var items = m_Scroll.Content?.GetComponentsInChildren<LevelItem>() ?? new List<LevelItem>();
            var cur = items.FirstOrDefault(i => i.m_Data is { } row && row.BattleId == GameAccess.Model.GetCurLevelByGradeId(row.GradeId))
                      ?? items.FirstOrDefault();
            return cur?.m_LevelBtn;
        }
    }
    public Button m_ExplainBtn = null!;
    public Text m_GradeName = null!;
    public ScrollRect m_Scroll = null!;
    public LevelItem m_LevelItem = null!;

    protected override void OnInit()
    {
        m_BackBtn.OnClick.AddListener(OnBackBtnClick);
        m_ExplainBtn.OnClick.AddListener(OnExplainBtnClick);
    }

    protected override void OnOpen(object[] p)
    {
        var model = GameAccess.Model;
        m_GradeName.Value = model.GradeName;
        var content = m_Scroll.Content ?? throw new InvalidOperationException("LevelView's scroll area has no content node");
        var levels = GameModel.Index.LevelFirstRows(model.GradeId);
        for (int i = 0; i < levels.Count; i++)
        {
            var node = m_LevelItem.Node.Clone(content);
            node.SetActive(true);
            node.GetComponent<LevelItem>()!.OnDataChanged(levels[i]);
        }
    }

    void OnBackBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.SessionView);
        UIMgr.S.CloseView(ViewConst.LevelView);
    }

    /// <summary>The explanations of this grade from level 1, in browsing mode, over the level list.</summary>
    void OnExplainBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.ExplainView, 1);
    }
}
