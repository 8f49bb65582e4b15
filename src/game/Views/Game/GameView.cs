using System.Globalization;
using System.Numerics;
using System.Text;
using Datacfg;
using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The puzzle board: one answer slot per idiom of the level and a shuffled pool of all their characters.
/// Tapped characters fill the current slot; four that spell an unsolved idiom solve it and use the characters
/// up. Tips solve one idiom for coins (rising price) or an advertisement; a marquee line shows the meaning of
/// one unsolved idiom. When every slot is solved the level-complete screen opens over the board.
/// </summary>
public class GameView : BaseView, IViewKeys
{
    // Controls from the template.
    public Button m_BackBtn = null!;
    public Button? EscapeButton => m_BackBtn;
    public Text m_TitleText = null!;
    public Text m_CoinNum = null!;
    public Button m_ChangeTips = null!;
    public Text m_TipsText = null!;
    public Button m_ExplainBtn = null!;
    public Button m_CoinTips = null!;
    public Button m_AdTips = null!;
    public Node m_AnswerContent = null!;
    public Node m_GameCharContent = null!;
    public ObjectTemplate m_AnswerItemTemplate = null!;
    public ObjectTemplate m_GameCharItemTemplate = null!;
    public Text m_CostCoinText = null!;
    public Node m_CoinTrans = null!;
    public Node m_MaskGo = null!;

    // Layout by number of idioms: slots {spacing x, spacing y, columns}; pool {scale, spacing x, spacing y, columns}.
    public Dictionary<int, int[]> m_AnswerLayout;
    public Dictionary<int, float[]> m_CharItemLayout;

    public level? m_Data;
    public level? m_CurTipsLevel;
    public List<AnswerItem> m_AnswerItemList;
    public List<GameCharItem> m_GameCharItemList;
    public List<string> m_GameCharStrList;
    public List<int> m_GameCharList;
    public string m_AnswerStr;
    public int m_FinishNum;
    public int m_CoinUseTimes;
    /// <summary>Wrong answers judged in the current slot since it became current.</summary>
    public int m_SlotWrongPicks;
    [NonSerialized] Action<object[]>? m_CoinChangeHandler;

    public GameView()
    {
        m_AnswerLayout = new Dictionary<int, int[]>
        {
            [4] = [211, 55, 2],
            [6] = [55, 55, 3],
            [9] = [55, 10, 3],
        };
        m_CharItemLayout = new Dictionary<int, float[]>
        {
            [4] = [1.0f, 8.5f, 11f, 4f],
            [6] = [0.8f, 8.5f, 50f, 6f],
            [9] = [0.7f, 8.5f, 11f, 6f],
        };
        m_AnswerItemList = new List<AnswerItem>();
        m_GameCharItemList = new List<GameCharItem>();
        m_GameCharStrList = new List<string>();
        m_GameCharList = new List<int>();
        m_AnswerStr = "";
    }

    /// <summary>The slot being filled.</summary>
    public AnswerItem CurAnswerItem => m_AnswerItemList[m_FinishNum];

    static GameSystem System => GameAccess.System;
    static GameModel Model => GameAccess.Model;

    protected override void OnInit()
    {
        m_BackBtn.OnClick.AddListener(OnBackBtnClick);
        m_ChangeTips.OnClick.AddListener(OnChangeTipsClick);
        m_ExplainBtn.OnClick.AddListener(OnExplainBtnClick);
        m_CoinTips.OnClick.AddListener(OnCoinTipsBtnClick);
        m_AdTips.OnClick.AddListener(OnAdTipsBtnClick);
        EventMgr.S.On(GameEvent.GameCharItemStateChange, OnGameCharItemStateChangeEvent);
        m_CoinChangeHandler = p => Forget(OnGameCoinChange(p));
        EventMgr.S.On(GameEvent.GameCoinChange, m_CoinChangeHandler);
        var pos = m_CoinTrans.WorldPosition;
        System.SetCoinPos(new Vector3(pos.X, pos.Y, 0));
    }

    protected override void OnOpen(object[] p)
    {
        m_Data = p.Length > 0 ? p[0] as level : null;
        m_TitleText.Value = string.Format("第 {0} 关", m_Data?.BattleId);
        m_CoinNum.Value = Model.CoinNum.ToString();
        InitGame();
    }

    protected override void OnClose(object[] p)
    {
        EventMgr.S.Off(GameEvent.GameCharItemStateChange, OnGameCharItemStateChangeEvent);
        if (m_CoinChangeHandler is not null) EventMgr.S.Off(GameEvent.GameCoinChange, m_CoinChangeHandler);
    }

    /// <summary>Builds the slots and the shuffled pool of the level in <see cref="m_Data"/>.</summary>
    public void InitGame()
    {
        m_AnswerItemList.Clear();
        m_GameCharItemList.Clear();
        m_GameCharList.Clear();
        m_GameCharStrList.Clear();
        m_CoinUseTimes = 0;
        m_SlotWrongPicks = 0;
        Model.BoardTipIds.Clear();
        ReviewAccess.Model.BeginBoard();

        var answers = new StringBuilder();
        var data = m_Data;
        if (data is not null)
        {
            var rows = GameModel.Index.LevelRows(data.GradeId, data.BattleId);
            for (int i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                var slot = m_AnswerItemTemplate.Instantiate(m_AnswerContent).GetComponent<AnswerItem>()!;
                m_AnswerItemList.Add(slot);
                answers.Append(row.Idiom).Append('-');
            }
        }

        int n = m_AnswerItemList.Count;
        var a = m_AnswerLayout[n];
        var answerGrid = m_AnswerContent.GetComponent<GridLayoutGroup>()!;
        answerGrid.Spacing = new Vector2(a[0], a[1]);
        answerGrid.ConstraintCount = a[2];

        var c = m_CharItemLayout[n];
        m_GameCharContent.LocalScale = new Vector2(c[0], c[0]);
        var charGrid = m_GameCharContent.GetComponent<GridLayoutGroup>()!;
        charGrid.Spacing = new Vector2(c[1], c[2]);
        charGrid.ConstraintCount = (int)c[3];

        string s = answers.ToString();
        Model.GameAnswerStr = s;

        var chars = new List<char>(s.Length);
        foreach (char ch in s) if (ch != '-') chars.Add(ch);
        ListRandom(chars);
        for (int k = 0; k < chars.Count; k++)
        {
            var cell = m_GameCharItemTemplate.Instantiate(m_GameCharContent).GetComponent<GameCharItem>()!;
            string str = chars[k].ToString();
            cell.SetData(k, str);
            m_GameCharStrList.Add(str);
            m_GameCharItemList.Add(cell);
        }

        m_CostCoinText.Value = "免费";
        Forget(UpdateAnswerItemShow(false));
    }

    /// <summary>Shuffles <paramref name="list"/> in place: every index swaps with one drawn uniformly from the whole list.</summary>
    public List<T> ListRandom<T>(List<T> list)
    {
        var random = RandomSource.NewGenerator();
        for (int i = 0; i < list.Count; i++)
        {
            int j = random.Next(0, list.Count);
            if (j != i) (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    /// <summary>Shows the selection in the current slot and acts on its judgement: a solved slot uses its
    /// characters up (one by one, half a second apart, when <paramref name="needWait"/>) and the next slot
    /// becomes current; four wrong characters go back to the pool. After the last slot the level-complete
    /// screen opens.</summary>
    public async Task UpdateAnswerItemShow(bool needWait)
    {
        CurAnswerItem.SetString(m_AnswerStr);
        if (CurAnswerItem.m_State == AnswerState.Yes)
        {
            NoteSlotSolved(m_AnswerStr);
            foreach (int pos in m_GameCharList.ToArray())
            {
                m_GameCharItemList[pos].ChangeState(GameCharState.Clear);
                if (needWait)
                {
                    await Wait.Seconds(0.5);
                    if (this == null) return;
                }
            }
            m_GameCharList.Clear();
            m_FinishNum++;
        }
        else if (m_GameCharList.Count == 4)
        {
            m_SlotWrongPicks++;
            foreach (int pos in m_GameCharList) m_GameCharItemList[pos].ChangeState(GameCharState.Up);
            m_GameCharList.Clear();
        }

        CacheTipsLevel(true);
        if (m_FinishNum < m_AnswerItemList.Count) return;

        // The row stays valid for the level-complete screen even if the board is closed during the wait.
        var data = m_Data;
        if (!needWait) await Wait.Seconds(0.5);
        UIMgr.S.OpenView(ViewConst.GameSuccessView, data!);
    }

    /// <summary>The review remembers the wrong picks made on a slot with the idiom that solved it.</summary>
    void NoteSlotSolved(string idiom)
    {
        var rows = GameModel.Index.LevelRows(m_Data!.GradeId, m_Data.BattleId);
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Idiom == idiom && m_SlotWrongPicks > 0) ReviewAccess.Model.BoardWrongPicks[rows[i].Id] = m_SlotWrongPicks;
        m_SlotWrongPicks = 0;
    }

    /// <summary>Picks the idiom whose meaning the tip line shows. With <paramref name="isCache"/> an unsolved tip
    /// idiom stays; otherwise another unsolved idiom is drawn whenever there is one.</summary>
    public void CacheTipsLevel(bool isCache)
    {
        var candidates = Model.GetConditionLevels(m_Data!.BattleId, false);
        var tip = m_CurTipsLevel;
        if (isCache && tip is not null && candidates.Contains(tip)) return;
        if (tip is not null)
        {
            bool wasCandidate = candidates.Remove(tip);
            if (candidates.Count == 0 && wasCandidate) return;
        }
        if (candidates.Count == 0)
        {
            m_CurTipsLevel = null;
            return;
        }
        var random = RandomSource.NewGenerator();
        m_CurTipsLevel = candidates[random.Next(0, candidates.Count)];

        m_TipsText.Value = "【提示】：" + m_CurTipsLevel.Mean;
        var line = m_TipsText.Node;
        LayoutRebuilder.ForceRebuildLayoutImmediate(line);
        Tweening.Kill(line);
        float parentWidth = line.Parent?.Rect.Width ?? 0;
        line.AnchoredPosition = new Vector2(parentWidth, 0);
        float duration = m_TipsText.Value.Length / 10f * 3f;
        line.DoAnchorPosX(-line.Rect.Width, duration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    void OnBackBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.LevelView);
        UIMgr.S.CloseView(ViewConst.GameView);
    }

    void OnChangeTipsClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        CacheTipsLevel(false);
    }

    void OnExplainBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        uint battle = m_Data!.BattleId;
        UIMgr.S.OpenView(ViewConst.ExplainView, (int)battle, Model.GetConditionLevels(battle, true));
    }

    /// <summary>The price of the next coin tip: free first, then 20, 50, 80, … (30 per tip used, less 10).</summary>
    public static int CoinTipPrice(int usedTimes) => Math.Max(0, 30 * usedTimes - 10);

    void OnCoinTipsBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        int price = CoinTipPrice(m_CoinUseTimes);
        var model = Model;
        if (model.CoinNum < price)
        {
            FloatAnim.S.FloatMessage(SkinUnlockView.NotEnoughCoins);
            UIMgr.S.OpenView(ViewConst.GetCoinView);
            return;
        }
        model.AddCoin(-price, 0);
        m_CoinUseTimes++;
        m_CostCoinText.Value = CoinTipPrice(m_CoinUseTimes).ToString(CultureInfo.InvariantCulture);
        Forget(ClearOneWord(IdiomSolver.CoinTip));
    }

    void OnAdTipsBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        SDKMgr.S.ShowReward(OnAdReward);
    }

    public void OnAdReward(int state)
    {
        if (state == 1)
        {
            // The answer may arrive after the board was closed; there is nothing left to solve then.
            if (this != null) Forget(ClearOneWord(IdiomSolver.AdTip));
        }
        else
        {
            AdAnswer.ShowRefusal(state);
        }
    }

    /// <summary>Solves the tip idiom for the player: the chosen characters go back, the idiom's own characters
    /// fly into the current slot one by one while the mask keeps taps away. <paramref name="by"/> says which tip it
    /// was, for the idiom's memory.</summary>
    public async Task ClearOneWord(IdiomSolver by = IdiomSolver.CoinTip)
    {
        foreach (int pos in m_GameCharList) m_GameCharItemList[pos].ChangeState(GameCharState.Up);
        m_GameCharList.Clear();
        var tip = m_CurTipsLevel;
        if (tip is null) return;
        Model.BoardTipIds.Add(tip.Id);
        ReviewAccess.Model.BoardTips[tip.Id] = by;

        string idiom = tip.Idiom;
        for (int i = 0; i < idiom.Length; i++)
        {
            string ch = idiom[i].ToString();
            for (int k = 0; k < m_GameCharItemList.Count; k++)
            {
                if (m_GameCharItemList[k].State == GameCharState.Clear || m_GameCharList.Contains(k)) continue;
                if (m_GameCharStrList[k] != ch) continue;
                m_GameCharList.Add(k);
                break;
            }
        }

        m_AnswerStr = idiom;
        m_MaskGo.SetActive(true);
        await UpdateAnswerItemShow(true);
        if (this == null) return;
        m_MaskGo.SetActive(false);
    }

    void OnGameCharItemStateChangeEvent(object[] p)
    {
        if (p.Length < 2 || p[0] is not GameCharState state || p[1] is not int pos) return;
        if (state == GameCharState.Down)
        {
            if (m_GameCharList.Count == 4) m_GameCharList.Clear();
            m_GameCharList.Add(pos);
        }
        else
        {
            m_GameCharList.Remove(pos);
        }

        var sb = new StringBuilder();
        foreach (int k in m_GameCharList) sb.Append(m_GameCharStrList[k]);
        m_AnswerStr = sb.ToString();
        Forget(UpdateAnswerItemShow(false));
    }

    /// <summary>Shows the balance after the delay the change carries, when the flying coins arrive.</summary>
    public async Task OnGameCoinChange(object[] p)
    {
        await Wait.Seconds(CoinDelay.Of(p));
        // A board closed during the wait keeps its destroyed controls untouched.
        if (this == null) return;
        m_CoinNum.Value = Model.CoinNum.ToString();
    }

    // Work started and not awaited still reports its failure.
    static void Forget(Task task) => MainThreadStart.Observe(task, "playing the puzzle board");
}
