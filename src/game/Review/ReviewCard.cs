namespace Tessel;

/// <summary>
/// One idiom of a review round and how its question is going: the wrong picks so far, whether the answer was
/// revealed, and once done the rating and the days until it comes back. A question is done when it is answered
/// right, after a second wrong answer, or when revealed.
/// </summary>
public sealed class ReviewCard
{
    public ReviewCard(int recordIndex, ReviewQuestion question)
    {
        RecordIndex = recordIndex;
        Question = question;
    }

    public int RecordIndex { get; }
    public ReviewQuestion Question { get; }
    public int WrongPicks { get; private set; }
    public bool Revealed { get; private set; }
    public bool Right { get; private set; }
    public bool Done => Right || Revealed || WrongPicks >= 2;
    /// <summary>Set when the review is graded.</summary>
    public ReviewRating Rating { get; internal set; }
    /// <summary>Days until the idiom comes back, set when the review is graded.</summary>
    public int NextInDays { get; internal set; }

    /// <summary>Judges a picked choice; true when it is the right one. Ignored once the question is done.</summary>
    public bool Pick(int choice)
    {
        if (Done) return false;
        if (choice == Question.Answer) Right = true;
        else WrongPicks++;
        return Right;
    }

    /// <summary>Judges a spelled idiom (the building kind); true when it is the idiom.</summary>
    public bool Spell(string text)
    {
        if (Done) return false;
        if (text == Question.Row.Idiom) Right = true;
        else WrongPicks++;
        return Right;
    }

    /// <summary>Gives the answer away: the review counts as forgotten.</summary>
    public void Reveal()
    {
        if (!Done) Revealed = true;
    }

    /// <summary>Seconds within which a right first answer rates good (longer: hard), and within which it rates easy
    /// on a well-known idiom; building an idiom takes longer than picking a choice.</summary>
    public static (double Quick, double VeryQuick) Thresholds(QuestionKind kind) =>
        kind == QuestionKind.BuildFromMeaning ? (20, 8) : (10, 4);

    /// <summary>The rating of a done question answered in <paramref name="seconds"/>, the idiom's stability before it
    /// being <paramref name="stability"/>: wrong twice or revealed = again; right after a wrong pick, or slowly =
    /// hard; right at once = good; very quick on a well-known idiom = easy.</summary>
    public ReviewRating Rate(double seconds, float stability)
    {
        if (!Right) return ReviewRating.Again;
        if (WrongPicks > 0) return ReviewRating.Hard;
        var (quick, veryQuick) = Thresholds(Question.Kind);
        if (seconds <= veryQuick && stability >= ReviewQuestion.WellKnownDays) return ReviewRating.Easy;
        return seconds <= quick ? ReviewRating.Good : ReviewRating.Hard;
    }
}
