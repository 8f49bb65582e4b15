namespace Tessel;

/// <summary>Reads the delay of a <see cref="GameEvent.GameCoinChange"/> parameter list.</summary>
public static class CoinDelay
{
    /// <summary>p[0] as seconds: any number type is accepted; a missing or non-numeric entry means no delay.</summary>
    public static float Of(object[]? p) => p is { Length: > 0 } && p[0] is IConvertible c and not string
        ? Convert.ToSingle(c, System.Globalization.CultureInfo.InvariantCulture)
        : 0f;
}
