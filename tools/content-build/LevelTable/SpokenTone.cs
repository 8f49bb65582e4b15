namespace Tessel.ContentBuild.LevelTable;

/// <summary>
/// The reading of an idiom as it is spoken, where 一 or 不 changes its tone before the syllable that follows it.
/// The table writes every 一 as yī and every 不 as bù; aloud, 一 is yí before a fourth tone and yì before the
/// other tones, and 不 is bú before a fourth tone. 一 keeps yī where it is the number itself: at the end
/// (始终如一), as an ordinal (第一), in counting next to another digit (一五一十), set against another number
/// (独一无二, 举一反三, 闻一知十), and counted under 不 (不一而足).
/// </summary>
public static class SpokenTone
{
    const string Digits = "二三四五六七八九〇零";
    const string Numbers = "二三四五六七八九十百千万";

    /// <summary>
    /// The spoken reading of <paramref name="idiom"/> read <paramref name="reading"/> (one syllable per character,
    /// separated by single spaces), or "" when it is spoken as written.
    /// </summary>
    public static string Of(string idiom, string reading)
    {
        string[] syllables = reading.Split(' ');
        if (syllables.Length != idiom.Length) return "";
        bool changed = false;
        for (int i = 0; i + 1 < idiom.Length; i++)
        {
            bool beforeFourth = Tone(syllables[i + 1]) == 4;
            string? spoken = idiom[i] switch
            {
                '一' when syllables[i] == "yī" && !KeepsCitationTone(idiom, i) => beforeFourth ? "yí" : "yì",
                '不' when syllables[i] == "bù" && beforeFourth => "bú",
                _ => null,
            };
            if (spoken is null) continue;
            syllables[i] = spoken;
            changed = true;
        }
        return changed ? string.Join(' ', syllables) : "";
    }

    /// <summary>Whether the 一 at <paramref name="i"/> (not the last character) is the number itself.</summary>
    static bool KeepsCitationTone(string idiom, int i)
    {
        char before = i > 0 ? idiom[i - 1] : '\0', after = idiom[i + 1];
        return before is '第' or '不'
            || Digits.Contains(before) || Digits.Contains(after)
            || (i == 1 && idiom.Length == 4 && Numbers.Contains(idiom[3]));
    }

    /// <summary>The tone 1 to 4 of a syllable by its tone mark; 0 for a syllable without one.</summary>
    public static int Tone(string syllable)
    {
        foreach (char c in syllable)
        {
            int at = "āēīōūǖĀĒĪŌŪǕ".IndexOf(c) >= 0 ? 1
                : "áéíóúǘÁÉÍÓÚǗ".IndexOf(c) >= 0 ? 2
                : "ǎěǐǒǔǚǍĚǏǑǓǙ".IndexOf(c) >= 0 ? 3
                : "àèìòùǜÀÈÌÒÙǛ".IndexOf(c) >= 0 ? 4 : 0;
            if (at > 0) return at;
        }
        return 0;
    }
}
