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
        int lo = 0, hi = full.Length;
        while (lo < hi)
        {
            int mid = Whole(full, (lo + hi + 1) / 2);
            if (mid <= lo) { hi = lo; break; }
            text.Value = full[..mid] + Ellipsis;
            if (text.PreferredHeight <= height + 0.5f) lo = mid;
            else hi = mid - 1;
        }
        text.Value = full[..Whole(full, lo)] + Ellipsis;
        return text.Value;
    }

    // A cut at `at` moved back off the middle of a surrogate pair.
    static int Whole(string s, int at) => at > 0 && at < s.Length && char.IsLowSurrogate(s[at]) ? at - 1 : at;
}
