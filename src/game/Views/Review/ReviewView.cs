using System.Globalization;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// 复习: today's review round over the home screen. Each due idiom gets one question of the kind its memory asks
/// for: its meaning among three, a missing character among four, a polyphonic character's reading among three,
/// or the idiom built from its meaning on a <see cref="Board"/> of one slot and a pool of its characters with decoys.
/// A choice is chosen by a tap or its digit key and checked with 确定 (Enter) or a second tap (its digit again); four
/// characters in the slot are judged at once. A wrong answer may be tried once more; a second wrong answer, or 看答案,
/// gives the answer away. After any wrong answer the idiom, its pinyin and meaning are shown before the round goes
/// on. The end lists each idiom with the days until it comes back and pays the round's coins (once a day). Escape
/// leaves; what was answered stays answered.
/// </summary>
public class ReviewView : BaseView, IViewKeys
{
    public Button m_CloseBtn = null!;
    public Text m_ProgressText = null!;
    public Node m_Question = null!;
    public Text m_KindText = null!;
    public Text m_PromptText = null!;
    public Text m_MeaningText = null!;
    public List<ReviewChoiceItem> m_Choices = new();
    public Node m_Build = null!;
    public Text m_SlotText = null!;
    public Node m_SlotYes = null!;
    public Node m_SlotNo = null!;
    public List<ReviewTileItem> m_Tiles = new();
    public Button m_CheckBtn = null!;
    public Button m_RevealBtn = null!;
    public Node m_Feedback = null!;
    public Text m_FeedbackTitle = null!;
    public Text m_FeedbackIdiom = null!;
    public Text m_FeedbackPinyin = null!;
    public Text m_FeedbackMeaning = null!;
    public Text m_FeedbackNext = null!;
    public Node m_FeedbackMark = null!;
    public Button m_ContinueBtn = null!;
    public Node m_End = null!;
    public Text m_EndTitle = null!;
    public List<ReviewEndRow> m_EndRows = new();
    public Text m_EndCoinsText = null!;
    public Node m_EndCoinIcon = null!;
    public Button m_DoneBtn = null!;
    public Node m_Empty = null!;
    public Button m_EmptyBtn = null!;

    /// <summary>The width of the choices' column (the template's).</summary>
    const float ChoicesWidth = 600;

    /// <summary>Seconds a right answer stays shown before the next question.</summary>
    public const double RightPause = 0.8;

    [NonSerialized] public List<ReviewCard> m_Cards = new();
    [NonSerialized] public int m_Current;
    /// <summary>The choice chosen and not checked yet, or -1.</summary>
    [NonSerialized] public int m_Chosen = -1;
    /// <summary>The building question's board: one slot and the pool, with the board's own rules.</summary>
    [NonSerialized] public Board? m_Board;
    /// <summary>Coins the finished round paid (0 when the day's were paid already).</summary>
    [NonSerialized] public int m_Paid;
    [NonSerialized] int m_Today;
    [NonSerialized] double m_ShownAt;
    [NonSerialized] bool m_Advancing;

    static ReviewModel Model => ReviewAccess.Model;

    public ReviewCard? CurrentCard => m_Current < m_Cards.Count ? m_Cards[m_Current] : null;

    public Button? EscapeButton => m_CloseBtn;

    public Button? EnterButton =>
        m_Empty.ActiveSelf ? m_EmptyBtn
        : m_End.ActiveSelf ? m_DoneBtn
        : m_Feedback.ActiveSelf ? m_ContinueBtn
        : m_CheckBtn.Node.ActiveSelf ? m_CheckBtn : null;

    public Button? ChoiceButton(int index)
    {
        if (!m_Question.ActiveSelf || CurrentCard is not { } card) return null;
        if (card.Question.Kind == QuestionKind.BuildFromMeaning)
            return index < m_Tiles.Count && m_Tiles[index].Node.ActiveSelf ? m_Tiles[index].m_Btn : null;
        return index < m_Choices.Count && m_Choices[index].Node.ActiveSelf ? m_Choices[index].m_Btn : null;
    }

    protected override void OnInit()
    {
        m_CloseBtn.OnClick.AddListener(OnCloseBtnClick);
        m_CheckBtn.OnClick.AddListener(OnCheckBtnClick);
        m_RevealBtn.OnClick.AddListener(OnRevealBtnClick);
        m_ContinueBtn.OnClick.AddListener(OnContinueBtnClick);
        m_DoneBtn.OnClick.AddListener(OnCloseBtnClick);
        m_EmptyBtn.OnClick.AddListener(OnCloseBtnClick);
        for (int i = 0; i < m_Choices.Count; i++)
        {
            int k = i;
            m_Choices[i].m_Btn.OnClick.AddListener(() => OnChoiceClick(k));
            m_Choices[i].m_Number.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
        }
        for (int i = 0; i < m_Tiles.Count; i++)
        {
            int k = i;
            m_Tiles[i].m_Btn.OnClick.AddListener(() => OnTileClick(k));
            m_Tiles[i].m_Number.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnOpen(object[] p)
    {
        m_Today = ReviewModel.Today;
        m_Cards = Model.StartRound(m_Today, RandomSource.NewGenerator());
        m_Paid = 0;
        m_Advancing = false;
        m_End.SetActive(false);
        m_Feedback.SetActive(false);
        m_Empty.SetActive(m_Cards.Count == 0);
        m_Question.SetActive(false);
        m_ProgressText.Value = "";
        if (m_Cards.Count > 0) ShowCard(0);
    }

    protected override void OnClose(object[] p) =>
        UIMgr.S.GetView<MainView>(ViewConst.MainView)?.ShowReviewBadge();

    // ---- asking ----

    void ShowCard(int index)
    {
        m_Current = index;
        var card = m_Cards[index];
        var q = card.Question;
        m_ProgressText.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", index + 1, m_Cards.Count);
        m_Question.SetActive(true);
        m_Feedback.SetActive(false);
        m_Chosen = -1;
        m_Board = null;
        m_Advancing = false;
        ScriptText.Show(m_KindText, () => KindLine(q));
        bool build = q.Kind == QuestionKind.BuildFromMeaning;
        m_PromptText.Node.SetActive(!build);
        m_MeaningText.Node.SetActive(build);
        m_Build.SetActive(build);
        m_CheckBtn.Node.SetActive(!build);
        // Alone under the pool, 看答案 stands in the middle; beside 确定 it keeps its side.
        var reveal = m_RevealBtn.Node;
        reveal.AnchoredPosition = reveal.AnchoredPosition with { X = build ? 0 : -170 };
        m_CheckBtn.Interactable = false;
        m_RevealBtn.Interactable = true;
        if (build)
        {
            foreach (var item in m_Choices) item.Node.SetActive(false);
            ScriptText.Show(m_MeaningText, q.ShownPrompt);
            m_Board = new Board(new[] { new BoardIdiom(q.Row) }, q.Pool);
            for (int i = 0; i < m_Tiles.Count; i++)
            {
                bool shown = i < q.Pool.Count;
                m_Tiles[i].Node.SetActive(shown);
                int cell = i;
                if (shown) ScriptText.Show(m_Tiles[i].m_Char, () => q.ShownPoolChar(cell));
            }
            ShowSlot();
        }
        else
        {
            foreach (var tile in m_Tiles) tile.Node.SetActive(false);
            ScriptText.Show(m_PromptText, q.ShownPrompt);
            bool meanings = q.Kind == QuestionKind.ChooseMeaning;
            // Meanings in a column of tall tiles, readings in a column, characters in a 2×2 grid of large tiles.
            bool grid = q.Kind == QuestionKind.MissingChar;
            float height = meanings ? 196 : grid ? 150 : 120, gap = 16;
            float width = grid ? (ChoicesWidth - gap) / 2 : ChoicesWidth;
            int shownCount = Math.Min(q.Choices.Count, m_Choices.Count);
            for (int i = 0; i < m_Choices.Count; i++)
            {
                var item = m_Choices[i];
                bool shown = i < shownCount;
                item.Node.SetActive(shown);
                if (!shown) continue;
                int choice = i;
                ScriptText.Show(item.m_Label, () => q.ShownChoice(choice));
                ReadingText.SetBaseSize(item.m_Label, meanings ? MeaningSize : grid ? 60 : 40);
                item.m_Label.Alignment = meanings ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
                item.Node.SizeDelta = new System.Numerics.Vector2(width, height);
            }
            if (meanings) height = FitMeanings(shownCount, height, gap);
            for (int i = 0; i < shownCount; i++)
            {
                var item = m_Choices[i];
                int row = grid ? i / 2 : i;
                float x = grid ? (i % 2 == 0 ? -1 : 1) * (width + gap) / 2 : 0;
                item.Node.SizeDelta = new System.Numerics.Vector2(width, height);
                item.Node.AnchoredPosition = new System.Numerics.Vector2(x, -row * (height + gap));
                item.m_Btn.Interactable = true;
                item.SetState(ChoiceState.Normal);
            }
        }
        m_ShownAt = Now;
    }

    /// <summary>A meaning choice's text size at the standard reading size.</summary>
    const float MeaningSize = 28;

    /// <summary>The height of the meaning tiles for <paramref name="count"/> choices: the template's, taller where a
    /// meaning at the reading size needs more lines, up to the room above the buttons; a meaning that still needs more
    /// is set smaller (never below the standard size), so none is cut.</summary>
    float FitMeanings(int count, float height, float gap)
    {
        if (count == 0 || m_Choices[0].Node.Parent is not { } column) return height;
        const float inset = 20; // the label's box is this much lower than its tile
        float room = column.AnchoredPosition.Y - m_RevealBtn.Node.AnchoredPosition.Y - gap;
        float most = Math.Max(height, (room - gap * (count - 1)) / count);
        float need = 0;
        for (int i = 0; i < count; i++) need = Math.Max(need, m_Choices[i].m_Label.PreferredHeight + inset);
        float fitted = Math.Clamp(need, height, most);
        for (int i = 0; i < count; i++)
        {
            var label = m_Choices[i].m_Label;
            m_Choices[i].Node.SizeDelta = m_Choices[i].Node.SizeDelta with { Y = fitted };
            // Set in place (not as the reading size's base): the next question sizes it afresh.
            while (label.PreferredHeight > fitted - inset && label.FontSize - 2 >= MeaningSize) label.FontSize -= 2;
        }
        return fitted;
    }

    /// <summary>What the question asks, in one line.</summary>
    public static string KindLine(ReviewQuestion q) => q.Kind switch
    {
        QuestionKind.ChooseMeaning => Strings.Get("review.ask_meaning"),
        QuestionKind.MissingChar => Strings.Get("review.ask_missing"),
        QuestionKind.ChooseReading => Strings.Format("review.ask_reading", IdiomReadings.Characters(Script.Idiom(q.Row))[q.Position]),
        _ => Strings.Get("review.ask_build"),
    };

    void OnChoiceClick(int index)
    {
        if (m_Advancing || CurrentCard is not { Done: false } || m_Choices[index].m_State == ChoiceState.Wrong) return;
        // The chosen one again checks it, as 确定 does.
        if (index == m_Chosen)
        {
            OnCheckBtnClick();
            return;
        }
        AudioMgr.S.PlaySound(AudioConst.Click);
        m_Chosen = index;
        for (int i = 0; i < m_Choices.Count; i++)
            if (m_Choices[i].m_State != ChoiceState.Wrong) m_Choices[i].SetState(i == index ? ChoiceState.Chosen : ChoiceState.Normal);
        m_CheckBtn.Interactable = true;
    }

    void OnCheckBtnClick()
    {
        var card = CurrentCard;
        if (m_Advancing || card is null || card.Done || m_Chosen < 0) return;
        int chosen = m_Chosen;
        m_Chosen = -1;
        m_CheckBtn.Interactable = false;
        if (card.Pick(chosen))
        {
            m_Choices[chosen].SetState(ChoiceState.Right);
            AudioMgr.S.PlaySound(AudioConst.Success);
        }
        else
        {
            m_Choices[chosen].SetState(ChoiceState.Wrong);
            m_Choices[chosen].m_Btn.Interactable = false;
            AudioMgr.S.PlaySound(AudioConst.Button);
            if (card.Done) m_Choices[card.Question.Answer].SetState(ChoiceState.Right);
        }
        if (card.Done) Finish(card);
    }

    void OnTileClick(int index)
    {
        var card = CurrentCard;
        var board = m_Board;
        if (m_Advancing || card is null || card.Done || board is null || index >= board.Pool.Count) return;
        AudioMgr.S.PlaySound(AudioConst.Click);
        var judgement = board.Tap(index);
        ShowSlot();
        if (judgement == BoardJudgement.None) return;
        // The board judged four characters: the card counts the answer.
        card.Spell(judgement == BoardJudgement.Right ? card.Question.Row.Idiom : board.SlotText(0));
        AudioMgr.S.PlaySound(judgement == BoardJudgement.Right ? AudioConst.Success : AudioConst.Button);
        if (card.Done) Finish(card);
    }

    /// <summary>Shows the board's slot (its characters and its right or wrong mark) and its pool.</summary>
    void ShowSlot()
    {
        var board = m_Board;
        if (board is null) return;
        string slot = board.SlotText(0);
        var question = CurrentCard?.Question;
        ScriptText.Show(m_SlotText, () => question is null ? slot : question.ShownText(slot));
        m_SlotYes.SetActive(board.SlotState(0) == AnswerState.Yes);
        m_SlotNo.SetActive(board.SlotState(0) == AnswerState.No);
        for (int i = 0; i < m_Tiles.Count && i < board.Pool.Count; i++) m_Tiles[i].SetUsed(board.CellState(i) != GameCharState.Up);
    }

    void OnRevealBtnClick()
    {
        var card = CurrentCard;
        if (m_Advancing || card is null || card.Done) return;
        AudioMgr.S.PlaySound(AudioConst.Button);
        card.Reveal();
        Finish(card);
    }

    /// <summary>Grades the done card; a clean right answer goes on by itself after a pause, anything else shows the
    /// idiom first.</summary>
    void Finish(ReviewCard card)
    {
        Model.Grade(card, Now - m_ShownAt, m_Today);
        StatsAccess.Model.NoteReview(card.Rating != ReviewRating.Again, m_Today);
        m_CheckBtn.Interactable = false;
        m_RevealBtn.Interactable = false;
        if (card.Right && card.WrongPicks == 0)
        {
            m_Advancing = true;
            MainThreadStart.Observe(NextAfterPause(card), "going on with the review");
        }
        else
        {
            ShowFeedback(card);
        }
    }

    async Task NextAfterPause(ReviewCard card)
    {
        await Wait.Seconds(RightPause);
        if (IsDestroyed || CurrentCard != card) return;
        Next();
    }

    void ShowFeedback(ReviewCard card)
    {
        var row = card.Question.Row;
        m_Question.SetActive(false);
        m_Feedback.SetActive(true);
        m_FeedbackTitle.Value = card.Right ? Strings.Get("review.right") : Strings.Get("review.wrong");
        m_FeedbackMark.SetActive(!card.Right);
        ScriptText.Show(m_FeedbackIdiom, () => Script.Idiom(row));
        m_FeedbackPinyin.Value = row.Pinyin;
        ScriptText.Show(m_FeedbackMeaning, () => Script.Mean(row));
        m_FeedbackNext.Value = ReviewModel.DaysText(card.NextInDays);
    }

    void OnContinueBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        Next();
    }

    void Next()
    {
        m_Advancing = false;
        if (m_Current + 1 < m_Cards.Count) ShowCard(m_Current + 1);
        else ShowEnd();
    }

    // ---- the end ----

    void ShowEnd()
    {
        m_Current = m_Cards.Count;
        m_Question.SetActive(false);
        m_Feedback.SetActive(false);
        m_End.SetActive(true);
        m_ProgressText.Value = "";
        AudioMgr.S.PlaySound(AudioConst.Victory);
        m_EndTitle.Value = Strings.Format("review.end_title", m_Cards.Count);
        // One centred column for up to ten idioms, two columns for more.
        bool twoColumns = m_Cards.Count > m_EndRows.Count / 2;
        for (int i = 0; i < m_EndRows.Count; i++)
        {
            var row = m_EndRows[i].Node;
            bool shown = i < m_Cards.Count;
            row.SetActive(shown);
            if (!shown) continue;
            int perColumn = m_EndRows.Count / 2;
            row.SizeDelta = row.SizeDelta with { X = twoColumns ? 290 : 440 };
            row.AnchoredPosition = new System.Numerics.Vector2(twoColumns ? (i < perColumn ? -152 : 152) : 0, -12 - (i % perColumn) * 56);
            var endRow = m_Cards[i].Question.Row;
            ScriptText.Show(m_EndRows[i].m_Idiom, () => Script.Idiom(endRow));
            m_EndRows[i].m_Next.Value = ReviewModel.DaysText(m_Cards[i].NextInDays);
        }
        m_Paid = Model.PayRound(m_Cards.Count, m_Today);
        m_EndCoinIcon.SetActive(m_Paid > 0);
        m_EndCoinsText.Value = m_Paid > 0 ? "+" + m_Paid.ToString(CultureInfo.InvariantCulture) : Strings.Get("review.paid_already");
    }

    void OnCloseBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(this);
    }

    static double Now => EngineLoop.Current?.Time ?? 0;
}
