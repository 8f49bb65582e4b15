using System.Globalization;
using Datacfg;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>One grade card of the grade list: picture "session{grade id}", name, progress and the finished seal.
/// Tapping the card (the button on its root) picks the grade and opens its level list.</summary>
public class SessionItem : Component
{
    public const string LoaderTag = "Tessel_SessionItem";

    public Text m_SessionName = null!;
    public Image m_SessionImg = null!;
    public Node m_FinishTag = null!;
    /// <summary>Finished levels of the grade out of all its levels ("3/10"). Optional.</summary>
    public Text? m_ProgressText;
    public ResLoader m_ResLoader;
    public level m_Data = null!;

    public SessionItem() => m_ResLoader = ResLoaderPool.S.AllocateWithTag(LoaderTag);

    protected override void Awake()
    {
        var button = Node.GetComponent<Button>();
        button?.OnClick.AddListener(OnSessionItemClick);
    }

    /// <summary>Binds the card to the grade's first row and refreshes it.</summary>
    public void OnDataChanged(level row)
    {
        m_Data = row;
        m_SessionName.Value = row.GradeName;
        var model = GameAccess.Model;
        bool finished = model.CheckGradeIsFinish(row.GradeId);
        m_FinishTag.SetActive(finished);
        if (m_ProgressText)
        {
            int total = GameModel.Index.LevelFirstRows(row.GradeId).Count;
            int done = finished ? total : Math.Clamp((int)model.GetCurLevelByGradeId(row.GradeId) - 1, 0, total);
            m_ProgressText!.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, total);
        }
        m_SessionImg.Sprite = m_ResLoader.Load<Sprite>(string.Format("session{0}", row.GradeId));
    }

    public void OnSessionItemClick()
    {
        GameAccess.Model.SetSession(m_Data.GradeId, m_Data.GradeName);
        UIMgr.S.OpenView(ViewConst.LevelView);
        UIMgr.S.CloseView(ViewConst.SessionView);
    }
}
