using System.Text;

namespace Datacfg;

/// <summary>
/// The shape every level table keeps, in one place for the game's check at start, the content build and the
/// board's layouts: a level holds 4, 6 or 9 idioms; an idiom is four characters (counted as code points) and brings at
/// most one decoy; grades
/// and the levels of a grade are numbered 1, 2, 3 … without gaps; row ids are unique and not 0 (tips and the
/// notebook key on them).
/// </summary>
public static class LevelRules
{
    /// <summary>The idiom counts a level may have; the board has a layout for each.</summary>
    public static IReadOnlyList<int> LevelSizes { get; } = new[] { 4, 6, 9 };

    /// <summary>The characters of an idiom.</summary>
    public const int IdiomLength = 4;

    /// <summary>The most decoys an idiom adds to its level's pool in the harder mode: the board's layouts hold a
    /// level's characters and one decoy an idiom.</summary>
    public const int MaxDecoysPerIdiom = 1;

    /// <summary>The most look-alikes a row carries for one of its idiom's characters (the review offers three
    /// decoys a question at most).</summary>
    public const int MaxLookAlikesPerCharacter = 4;

    /// <summary>The number grades and the levels of a grade start from.</summary>
    public const uint FirstNumber = 1;

    /// <summary>"4, 6 or 9", as messages say it.</summary>
    public static string LevelSizesText { get; } =
        string.Join(", ", LevelSizes.Take(LevelSizes.Count - 1)) + " or " + LevelSizes[^1];

    public static bool IsLevelSize(int idioms) => LevelSizes.Contains(idioms);

    /// <summary>True when <paramref name="next"/> may follow <paramref name="previous"/> in a numbering.</summary>
    public static bool IsNext(uint previous, uint next) => next == previous + 1;

    /// <summary>The characters of <paramref name="text"/> as a reader counts them: code points, a lone
    /// surrogate counting as one.</summary>
    public static int CharacterCount(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            count++;
        }
        return count;
    }

    /// <summary>The first control or format character of <paramref name="text"/> (NUL, BEL, a direction mark …),
    /// or null when it has none.</summary>
    public static Rune? FirstControl(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format) return rune;
        }
        return null;
    }

    /// <summary>The first number missing from a numbering that should run 1, 2, 3 … up to its highest number
    /// (<see cref="FirstNumber"/> when that is missing), or null when none is missing. 0 is never part of a
    /// numbering and is left to the caller.</summary>
    public static uint? FirstMissing(IEnumerable<uint> numbers)
    {
        ArgumentNullException.ThrowIfNull(numbers);
        var sorted = numbers.Where(n => n >= FirstNumber).Distinct().Order().ToList();
        uint expected = FirstNumber;
        foreach (uint n in sorted)
        {
            if (n != expected) return expected;
            expected = n + 1;
        }
        return null;
    }
}
