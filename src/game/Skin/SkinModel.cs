using System.Globalization;
using Varn;

namespace Tessel;

/// <summary>
/// The rules of the skins: which are owned, which is selected, what each costs. Skins are numbered from 1.
/// Changes are announced with <see cref="SkinEvent"/> and are saved at the end of the frame (see <see cref="SaveOnChange"/>).
/// </summary>
public class SkinModel : BaseModel
{
    SkinData m_SkinData = null!;

    /// <summary>The number of skins.</summary>
    public int m_SkinCount => m_SkinData.m_SkinCost.Count;

    protected override void OnRegisterData()
    {
        m_SkinData = new SkinData();
        RegisterData(m_SkinData);
    }

    protected override void OnRegisterView()
    {
        UIMgr.S.Register(ViewConst.SkinView, "SkinView", LayerConst.UI);
        UIMgr.S.Register(ViewConst.SkinUnlockView, "SkinUnlockView", LayerConst.UI);
    }

    public bool IsUnlockByIndex(int index) => m_SkinData.m_UnlockSkinIdList.Contains(index);

    public bool IsSelectByIndex(int index) => index == m_SkinData.m_CurSkin;

    public int GetCurSkinIndex() => m_SkinData.m_CurSkin;

    public int GetSkinCostByIndex(int index) => m_SkinData.m_SkinCost[index - 1];

    public void ChangeSkin(int index)
    {
        m_SkinData.m_CurSkin = index;
        SaveOnChange.MarkDirty();
        EventMgr.S.Trigger(SkinEvent.ChangeSkin);
    }

    /// <summary>Adds the skin to the owned ones (the caller checks it was locked).</summary>
    public void UnlockSkinByIndex(int index)
    {
        m_SkinData.m_UnlockSkinIdList.Add(index);
        SaveOnChange.MarkDirty();
        EventMgr.S.Trigger(SkinEvent.UnlockSkin);
    }

    /// <summary>The thumbnail of a skin: "small_" and the number with at least two digits.</summary>
    public static string SmallPictureName(int index) => PictureName("small_", index);

    /// <summary>The full-screen background of a skin: "big_" and the number with at least two digits.</summary>
    public static string BigPictureName(int index) => PictureName("big_", index);

    static string PictureName(string prefix, int index) =>
        index < 10 ? prefix + "0" + index.ToString(CultureInfo.InvariantCulture) : prefix + index.ToString(CultureInfo.InvariantCulture);
}
