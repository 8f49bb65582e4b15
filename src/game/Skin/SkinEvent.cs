namespace Tessel;

/// <summary>Events of the skins, raised through <c>EventMgr</c> with an empty parameter list.</summary>
public enum SkinEvent
{
    /// <summary>Another skin became the current one.</summary>
    ChangeSkin = 0,
    /// <summary>A skin was bought.</summary>
    UnlockSkin = 1,
}
