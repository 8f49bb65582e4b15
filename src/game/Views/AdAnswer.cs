using Varn;

namespace Tessel;

/// <summary>What the player is told when a rewarded advertisement brings no reward. Every caller of
/// <c>SDKMgr.ShowReward</c> hands its result here for anything but 1 (the reward); nothing else changes.</summary>
public static class AdAnswer
{
    public static string NotReady => Strings.Get("ad.not_ready");
    public static string ClosedEarly => Strings.Get("ad.closed_early");

    /// <summary>The result of an advertisement the player closed before its end (the desktop stand-in's "关闭").</summary>
    public const int Closed = 2;

    /// <summary>0 (none shown) and <see cref="Closed"/> each get their floating message; any other code says nothing.</summary>
    public static void ShowRefusal(int state)
    {
        if (state == 0) FloatAnim.S.FloatMessage(NotReady);
        else if (state == Closed) FloatAnim.S.FloatMessage(ClosedEarly);
    }
}
