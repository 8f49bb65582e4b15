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

    public static string Of(level row, char mask)
    {
        string text = row.Mean;
        if (row.Idiom.Length > 0) text = text.Replace(row.Idiom, new string(mask, row.Idiom.Length), StringComparison.Ordinal);
        foreach (var variant in row.Variants)
            if (variant.Length > 0) text = text.Replace(variant, new string(mask, variant.Length), StringComparison.Ordinal);
        return text;
    }
}
