using Engine.Rendering;
using System.Globalization;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// One cell of the skin screen: the skin's small picture with a lock mark (and its price) while it is not
/// owned and a selected mark while it is the current skin. While active it follows every skin change and
/// purchase. Tapping an owned skin selects it; tapping a locked one opens the purchase dialog.
/// </summary>
public class SkinItem : Component
{
    public const string LoaderTag = "Tessel_SkinItem";

    public Image m_SkinImg = null!;
    public Node m_LockGo = null!;
    public Node m_SelectGo = null!;
    public Button m_SkinButton = null!;
    /// <summary>Shared by every cell.</summary>
    public ResLoader m_ResLoader = ResLoaderPool.S.AllocateWithTag(LoaderTag);
    public int m_Index;
    /// <summary>The price shown on the lock mark; optional.</summary>
    public Text? m_CostText;

    public void SetIndex(int index)
    {
        m_Index = index;
        m_SkinButton.OnClick.AddListener(OnSkinItemClick);
        UpdateDisplay();
    }

    public void UpdateDisplay()
    {
        var model = SkinAccess.Model;
        m_LockGo.SetActive(!model.IsUnlockByIndex(m_Index));
        m_SelectGo.SetActive(model.IsSelectByIndex(m_Index));
        if (m_CostText) m_CostText!.Value = model.GetSkinCostByIndex(m_Index).ToString(CultureInfo.InvariantCulture);
        m_SkinImg.Sprite = m_ResLoader.Load<Sprite>(SkinModel.SmallPictureName(m_Index));
    }

    protected override void OnEnable()
    {
        EventMgr.S.On(SkinEvent.ChangeSkin, OnSkinEvent);
        EventMgr.S.On(SkinEvent.UnlockSkin, OnSkinEvent);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    void Unsubscribe()
    {
        EventMgr.S.Off(SkinEvent.ChangeSkin, OnSkinEvent);
        EventMgr.S.Off(SkinEvent.UnlockSkin, OnSkinEvent);
    }

    void OnSkinEvent(object[] p) => UpdateDisplay();

    void OnSkinItemClick()
    {
        var model = SkinAccess.Model;
        if (!model.IsUnlockByIndex(m_Index))
        {
            UIMgr.S.OpenView(ViewConst.SkinUnlockView, m_Index);
            return;
        }
        if (!model.IsSelectByIndex(m_Index)) model.ChangeSkin(m_Index);
    }
}
