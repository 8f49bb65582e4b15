using Varn;

namespace Tessel;

/// <summary>Owns the skin model.</summary>
public class SkinSystem : BaseSystem
{
    protected override void OnRegisterModel() => RegisterModel(new SkinModel());
}
