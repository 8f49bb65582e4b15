using Engine.Rendering;
using System.Globalization;
using System.Numerics;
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

    /// <summary>The picture's place in the template's (portrait) card; set when the card is first laid out.</summary>
    Place? m_PortraitPicture;

    /// <summary>Room under the picture for the price or the owned label, and the frame around the picture.</summary>
    public const float LabelRoom = 52, Frame = 6;

    /// <summary>Lays the card out: in portrait the template's tall card; in landscape a card of
    /// <paramref name="cell"/>'s size whose picture covers it at the window's own shape, showing the part of the
    /// painting the background would show.</summary>
    public void LayOut(bool landscape, Vector2 cell)
    {
        var picture = m_SkinImg.Node;
        m_PortraitPicture ??= Place.Of(picture);
        m_SkinImg.Cover = landscape;
        if (landscape) Place.Stretch(Frame, LabelRoom, Frame, 4, new Vector2(0.5f, BgView.PaintingFocus)).ApplyTo(picture);
        else m_PortraitPicture.Value.ApplyTo(picture);
    }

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
