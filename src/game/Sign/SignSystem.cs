using Varn;

namespace Tessel;

/// <summary>Owns the daily sign-in model.</summary>
public class SignSystem : BaseSystem
{
    protected override void OnRegisterModel() => RegisterModel(new SignModel());

    /// <summary>The sign-in model of the running application.</summary>
    internal static SignModel Model => (TesselApp.S.GetSystem<SignSystem>()
        ?? throw new InvalidOperationException("SignSystem is not registered")).GetModel<SignModel>()
        ?? throw new InvalidOperationException("SignModel is not registered");
}
