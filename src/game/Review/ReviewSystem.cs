using Varn;

namespace Tessel;

/// <summary>Owns the review model: the memory of learned idioms and the review rounds.</summary>
public class ReviewSystem : BaseSystem
{
    protected override void OnRegisterModel() => RegisterModel(new ReviewModel());
}

/// <summary>Short way to the review model from the screens.</summary>
internal static class ReviewAccess
{
    public static ReviewModel Model => (TesselApp.S.GetSystem<ReviewSystem>()
        ?? throw new InvalidOperationException("ReviewSystem is not registered")).GetModel<ReviewModel>()
        ?? throw new InvalidOperationException("ReviewModel is not registered");
}
