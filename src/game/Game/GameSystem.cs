using System.Numerics;
using Varn;

namespace Tessel;

/// <summary>Owns the progress model and remembers where the coin counter on screen is, the end point of
/// every flying-coin animation.</summary>
public class GameSystem : BaseSystem
{
    /// <summary>World position of the coin counter of the screen that currently shows coins.</summary>
    public Vector3 curCoinPos = Vector3.Zero;

    protected override void OnRegisterModel() => RegisterModel(new GameModel());

    public void SetCoinPos(Vector3 pos) => curCoinPos = pos;

    /// <summary>Stores a canvas position (z = 0).</summary>
    public void SetCoinPos(Vector2 pos) => curCoinPos = new Vector3(pos, 0);

    public Vector3 GetCoinPos() => curCoinPos;
}
