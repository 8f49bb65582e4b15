using Datacfg;

namespace Tessel;

/// <summary>
/// A row's meaning with its idiom hidden: wherever the meaning quotes the idiom or one of its variants, each of
/// those characters is shown as <c>mask</c>, so a hint or a question about the idiom never gives it away.
/// </summary>
public static class MeaningMask
{
    /// <summary>The tip line's mask.</summary>
    public const char Tip = '○';

    /// <summary>The meaning in the characters shown (<see cref="Script"/>), the idiom in the same ones masked.</summary>
    public static string Of(level row, char mask)
    {
        string text = Script.Mean(row);
        string idiom = Script.Idiom(row);
        if (idiom.Length > 0) text = text.Replace(idiom, new string(mask, idiom.Length), StringComparison.Ordinal);
        foreach (var variant in Script.Variants(row))
            if (variant.Length > 0) text = text.Replace(variant, new string(mask, variant.Length), StringComparison.Ordinal);
        return text;
    }
}
