namespace Engine.UI;

/// <summary>Cutting a text down to its box: the longest start of it that, followed by an ellipsis, fits in whole lines.</summary>
public static class TextFit
{
    public const string Ellipsis = "\u2026";

    /// <summary>Shows on <paramref name="text"/> <paramref name="full"/> where it fits <paramref name="height"/> when laid out
    /// in the text's box, else its longest start (never half a surrogate pair) followed by an ellipsis; returns what it shows.</summary>
    public static string Fit(Text text, string full, float height)
    {
        text.Value = full;
        if (text.PreferredHeight <= height + 0.5f) return full;
        // lo fits, every cut past hi does not; each step tries a whole cut in (lo, hi].
        int lo = 0, hi = full.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            // Off the middle of a surrogate pair: before it where that is still past lo, else after it.
            if (mid < full.Length && char.IsLowSurrogate(full[mid])) mid = mid - 1 > lo ? mid - 1 : mid + 1;
            if (mid > hi) break;
            text.Value = full[..mid] + Ellipsis;
            if (text.PreferredHeight <= height + 0.5f) lo = mid;
            else hi = mid - 1;
        }
        text.Value = full[..lo] + Ellipsis;
        return text.Value;
    }
}
