using System.Numerics;
using Engine;
using Varn;

namespace Tessel;

/// <summary>
/// Flying coins from a dialog's own coin template. The flight clones its template one item per fixed step,
/// and a dialog that closes right after starting it would take the template with it, so the flight gets a
/// copy kept on the overlay (under an inactive holder, so the copy itself is never drawn) until the last
/// item has been cloned.
/// </summary>
internal static class CoinFlight
{
    public static void Fly(Node template, int num, Vector3 fromPos, Vector3 toPos, float time, Vector3 random)
    {
        var anim = FloatAnim.S; // opens the overlay on first use
        var overlay = UIMgr.S.GetLastView(FloatAnim.FloatItemViewKey);
        if (overlay is null || num <= 0) return;
        var holder = new Node("CoinFlightTemplate", overlay.Node, false);
        var copy = template.Clone(holder);
        anim.FloatItem(copy, num, fromPos, toPos, time, random);
        _ = DropAfter(holder, num);
    }

    static async Task DropAfter(Node holder, int num)
    {
        try
        {
            // One clone per fixed step, the first at once; two more steps leave a margin.
            for (int i = 0; i < num + 2; i++) await Wait.FixedStep();
            Node.Destroy(holder);
        }
        catch (Exception e) { Log.Error(e, "Error while dropping a coin flight template"); }
    }
}
