using Engine.Rendering;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The full-screen background behind every other screen: the current skin's large picture, changed at once
/// when another skin is chosen. Tapping it while the skin screen is open slides that screen away; only then does
/// the pointer take the hand over it.
/// </summary>
public class BgView : BaseView
{
    public const string LoaderTag = "Tessel_BgView";

    /// <summary>Shared with the explanation screen, which shows the same pictures.</summary>
    public ResLoader m_ResLoader = ResLoaderPool.S.AllocateWithTag(LoaderTag);
    public Image m_Bg = null!;
    public Button m_BgBtn = null!;

    /// <summary>Which part of a (portrait) painting a wider window shows: the painting covers the window and this
    /// share of what is cropped away is taken from below, keeping the ground and water the paintings hold low.</summary>
    public const float PaintingFocus = 0.06f;

    protected override void OnInit()
    {
        m_BgBtn.OnClick.AddListener(OnBgBtnClick);
        m_BgBtn.ShowsHand = false;
        m_Bg.Cover = true;
        m_Bg.Node.Pivot = new System.Numerics.Vector2(0.5f, PaintingFocus);
    }

    /// <summary>Says whether a tap on the background does something (closes the skin screen) for now.</summary>
    public static void SetClosesSkinScreen(bool closes)
    {
        if (UIMgr.S.GetView<BgView>(ViewConst.BgView) is { } bg) bg.m_BgBtn.ShowsHand = closes;
    }

    protected override void OnOpen(object[] p)
    {
        UpdateDisplay();
        EventMgr.S.On(SkinEvent.ChangeSkin, OnChangeSkinEvent);
    }

    protected override void OnClose(object[] p) => EventMgr.S.Off(SkinEvent.ChangeSkin, OnChangeSkinEvent);

    public void UpdateDisplay() =>
        m_Bg.Sprite = m_ResLoader.Load<Sprite>(SkinModel.BigPictureName(SkinAccess.Model.GetCurSkinIndex()));

    void OnChangeSkinEvent(object[] p) => UpdateDisplay();

    void OnBgBtnClick() => UIMgr.S.GetView<SkinView>(ViewConst.SkinView)?.CloseSelf();
}
