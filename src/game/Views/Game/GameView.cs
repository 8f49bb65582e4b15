using System.Globalization;
using System.Numerics;
using Datacfg;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The puzzle board on screen: one answer slot per idiom of the level and a shuffled pool of all their
/// characters, showing a <see cref="Board"/> that holds the rules (selection, judging, tips). Tapped characters
/// fill the current slot; a tip solves one idiom for coins (rising price) or an advertisement; a marquee line
/// shows the meaning of one unsolved idiom. The level is credited the moment its last idiom is solved, and the
/// level-complete screen then opens over the board. A level left with progress is kept and resumed.
/// </summary>
public class GameView : BaseView, IViewKeys, IKeyHandler
{
    // Controls from the template.
    public Button m_BackBtn = null!;
    public Button? EscapeButton => m_BackBtn;
    /// <summary>The focus starts on the first character of the pool that can be picked.</summary>
    public Selectable? FocusStart => m_GameCharItemList.FirstOrDefault(c => c.State != GameCharState.Clear)?.m_CharBtn;
    /// <summary>The pinyin letters typed so far, shown near the pool while they match something.</summary>
    public Node m_TypedGo = null!;
    /// <summary>The tip line as a control: hovered or focused it stands still; a press shows the whole meaning in
    /// <see cref="m_TipPanelBtn"/>, which the next press closes.</summary>
    public Button m_TipLineBtn = null!;
    /// <summary>The guide to playing drawn over the board.</summary>
    public BoardGuide m_Guide = null!;
    public Button m_TipPanelBtn = null!;
    public Text m_TipPanelText = null!;
    public Text m_TypedText = null!;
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
    /// <summary>The level's notebook, a pane of its own on wide canvases: each idiom as it is solved, newest first.</summary>
    public Node m_NotebookGo = null!;
    public Node m_NoteContent = null!;
    public Node m_NoteEmpty = null!;
    public ScrollRect m_NoteScroll = null!;
    public ObjectTemplate m_NoteItemTemplate = null!;

    // Layout by number of idioms: slots {spacing x, spacing y, columns}; pool {scale, spacing x, spacing y, columns}.
    public Dictionary<int, int[]> m_AnswerLayout;
    public Dictionary<int, float[]> m_CharItemLayout;
    /// <summary>The pool layouts of boards with decoys, by number of idioms.</summary>
    public Dictionary<int, float[]> m_DecoyCharItemLayout;

    public level? m_Data;
    public List<AnswerItem> m_AnswerItemList;
    public List<GameCharItem> m_GameCharItemList;
    /// <summary>The notebook pane's entries, one per solved slot, in slot order (shown newest first).</summary>
    public readonly List<BoardNoteItem> m_NoteItemList = new();
    /// <summary>The panes the board is laid out in now; null in the portrait column.</summary>
    [NonSerialized] public BoardPanes? m_Panes;
    // The template's placement of what the panes move, restored in the portrait column.
    [NonSerialized] (Node Node, Place Place)[] m_Portrait = Array.Empty<(Node, Place)>();
    /// <summary>The rules and state of the level on this board.</summary>
    [NonSerialized] public Board? m_Board;
    [NonSerialized] PinyinPicker? m_Picker;
    [NonSerialized] string m_Typed = "";
    [NonSerialized] Tween? m_Marquee;
    [NonSerialized] string m_TipLine = "";
    [NonSerialized] Action<object[]>? m_ReadingHandler;
    /// <summary>How the level's characters are drawn: the board works on the simplified ones.</summary>
    [NonSerialized] Script.Characters? m_Shown;
    /// <summary>How the level's characters are drawn (<see cref="Script"/>); null before a level is laid out.</summary>
    public Script.Characters? ShownChars => m_Shown;
    [NonSerialized] Action<object[]>? m_ScriptHandler;
    [NonSerialized] Action<object[]>? m_CoinChangeHandler;
    // Game time at which the level's reward coins reach the counter; until then the counter leaves them out.
    [NonSerialized] double m_RewardLandsAt = double.NegativeInfinity;
    // Tips whose characters are still flying into their slot, and the presses held until they land.
    [NonSerialized] int m_TipFlights;
    // The idiom whose meaning the tip line shows.
    [NonSerialized] level? m_TipShown;
    [NonSerialized] readonly List<Action> m_HeldPresses = new();
    /// <summary>Wrong answers judged in the slot being filled since it became current; the idiom that solves the slot
    /// takes them into its memory.</summary>
    [NonSerialized] public int m_SlotWrongPicks;

    // Slot layouts, then pool layouts, in the order of LevelRules.LevelSizes.
    static readonly int[][] SlotLayouts = { [211, 55, 2], [55, 55, 3], [55, 10, 3] };
    static readonly float[][] PoolLayouts = { [1.0f, 8.5f, 11f, 4f], [0.8f, 8.5f, 50f, 6f], [0.7f, 8.5f, 11f, 6f] };
    // Pools with the harder mode's decoys (a quarter more cells: 20, 30, 45), in the same room.
    static readonly float[][] DecoyPoolLayouts = { [1.0f, 8.5f, 11f, 5f], [0.8f, 8.5f, 11f, 6f], [0.7f, 8.5f, 11f, 8f] };

    /// <summary>Seconds between a solving judgement and the level-complete screen, and between a tip's characters.</summary>
    const double StepSeconds = 0.5;
    /// <summary>Seconds the flying reward coins take to reach the counter.</summary>
    const float CoinFlightSeconds = 1.0f;

    public GameView()
    {
        m_AnswerLayout = new Dictionary<int, int[]>();
        m_CharItemLayout = new Dictionary<int, float[]>();
        m_DecoyCharItemLayout = new Dictionary<int, float[]>();
        for (int i = 0; i < LevelRules.LevelSizes.Count; i++)
        {
            m_AnswerLayout[LevelRules.LevelSizes[i]] = SlotLayouts[i];
            m_CharItemLayout[LevelRules.LevelSizes[i]] = PoolLayouts[i];
            m_DecoyCharItemLayout[LevelRules.LevelSizes[i]] = DecoyPoolLayouts[i];
        }
        m_AnswerItemList = new List<AnswerItem>();
        m_GameCharItemList = new List<GameCharItem>();
    }

    /// <summary>The tip idiom: the unsolved row whose meaning the tip line shows.</summary>
    public level? m_CurTipsLevel
    {
        get => m_Board?.TipIdiom;
        set => m_Board?.SetTip(value);
    }

    /// <summary>Entry k is the character of pool cell k.</summary>
    public IReadOnlyList<string> m_GameCharStrList => m_Board?.Pool ?? Array.Empty<string>();
    /// <summary>The selection: the pool cells chosen for the current slot, in tap order.</summary>
    public IReadOnlyList<int> m_GameCharList => m_Board?.Selection ?? Array.Empty<int>();
    /// <summary>The current slot's text, the selection's characters joined.</summary>
    public string m_AnswerStr => m_Board?.SelectionText() ?? "";
    /// <summary>The number of solved slots, also the index of the current slot.</summary>
    public int m_FinishNum => m_Board?.FinishNum ?? 0;
    /// <summary>Coin tips used on this level.</summary>
    public int m_CoinUseTimes => m_Board?.CoinTipsUsed ?? 0;

    /// <summary>The coins this board's level pays: doubled when its pool holds decoys.</summary>
    public int Reward => GameModel.RewardOf(m_Board is { HasDecoys: true });

    /// <summary>The slot being filled (the last slot once every slot is solved).</summary>
    public AnswerItem CurAnswerItem => m_AnswerItemList[Math.Min(m_FinishNum, m_AnswerItemList.Count - 1)];

    static GameSystem System => GameAccess.System;
    static GameModel Model => GameAccess.Model;

    protected override void OnInit()
    {
        m_BackBtn.OnClick.AddListener(OnBackBtnClick);
        m_ChangeTips.OnClick.AddListener(OnChangeTipsClick);
        m_ExplainBtn.OnClick.AddListener(OnExplainBtnClick);
        m_CoinTips.OnClick.AddListener(OnCoinTipsBtnClick);
        m_AdTips.OnClick.AddListener(OnAdTipsBtnClick);
        m_TipLineBtn.OnClick.AddListener(OnTipLineClick);
        m_TipPanelBtn.OnClick.AddListener(OnTipPanelClick);
        m_ReadingHandler = _ => ShowTipLine();
        EventMgr.S.On(GameEvent.ReadingChange, m_ReadingHandler);
        m_ScriptHandler = _ => OnScriptChange();
        EventMgr.S.On(GameEvent.ScriptChange, m_ScriptHandler);
        m_CoinChangeHandler = p => Forget(OnGameCoinChange(p));
        EventMgr.S.On(GameEvent.GameCoinChange, m_CoinChangeHandler);
        m_Portrait = new[]
        {
            TipRow, m_TipLineBtn.Node, AnswerPanel, m_AnswerContent, m_GameCharContent, BottomBar, m_TypedGo,
        }.Select(n => (n, Place.Of(n))).ToArray();
        NoteCoinPos();
    }

    Node TipRow => m_ChangeTips.Node.Parent!;
    Node AnswerPanel => m_AnswerContent.Parent!;
    Node BottomBar => m_CoinTips.Node.Parent!;

    // Flying coins head for the counter wherever the top bar puts it.
    void NoteCoinPos()
    {
        var pos = m_CoinTrans.WorldPosition;
        System.SetCoinPos(new Vector3(pos.X, pos.Y, 0));
    }

    protected override void OnOpen(object[] p)
    {
        m_Data = p.Length > 0 ? p[0] as level : null;
        m_TitleText.Value = Strings.Format("level.title", m_Data?.BattleId);
        m_CoinNum.Value = Model.CoinNum.ToString();
        InitGame();
        m_ExplainWarmer.Begin(ExplainRows);
        // The first board a player opens comes with the guide to playing, once.
        if (m_Board is not null && SettingsAccess.Current is { GuideShown: false } settings)
        {
            // The pool's top row stays in sight beside a card about picking.
            LayoutRebuilder.ForceRebuildLayoutImmediate(Node);
            m_Guide.m_KeepClear = m_GameCharItemList.Count > 0 ? m_GameCharItemList[0].Node : null;
            m_Guide.m_StayBelow = m_TipLineBtn.Node;
            m_Guide.m_PlaceIn = GuidePlace;
            m_Guide.Begin();
            settings.SetGuideShown(true);
        }
    }

    protected override void OnClose(object[] p)
    {
        if (m_CoinChangeHandler is not null) EventMgr.S.Off(GameEvent.GameCoinChange, m_CoinChangeHandler);
        if (m_ReadingHandler is not null) EventMgr.S.Off(GameEvent.ReadingChange, m_ReadingHandler);
        if (m_ScriptHandler is not null) EventMgr.S.Off(GameEvent.ScriptChange, m_ScriptHandler);
    }

    // The pool and the slots follow by themselves (ScriptText); the tip line and its panel are laid out by their text.
    void OnScriptChange()
    {
        if (m_TipShown is { } shown) m_TipLine = TipLineOf(shown);
        ShowTipLine();
        if (m_TipPanelBtn.Node.ActiveSelf && m_Board?.TipIdiom is { } tip) m_TipPanelText.Value = TipText(tip);
    }

    /// <summary>Builds the slots and the pool of the level in <see cref="m_Data"/>: the board the player left on
    /// this level when one is kept, else a new one with the pool shuffled (with the level's decoys in the harder
    /// mode).</summary>
    public void InitGame()
    {
        m_AnswerItemList.Clear();
        m_GameCharItemList.Clear();
        var data = m_Data;
        var rows = data is null ? Array.Empty<level>() : GameModel.Index.LevelRows(data.GradeId, data.BattleId);
        // An idiom counts as the table writes it or as one of its entry's variants (也作).
        var idioms = rows.Select(r => new BoardIdiom(r, r.Variants)).ToList();
        if (idioms.Count == 0) return;
        var resumed = Resume(data!, idioms);
        var board = resumed ?? new Board(idioms, ListRandom(Board.CharactersOf(rows, SettingsAccess.Model.HardMode)));
        m_Board = board;
        m_Shown = new Script.Characters(rows);
        m_Picker = new PinyinPicker(board);
        ClearTyped();
        m_SlotWrongPicks = 0;
        ReviewAccess.Model.BeginBoard(data!.GradeId, data.BattleId, resumed is not null);

        for (int i = 0; i < board.SlotCount; i++)
        {
            var slot = m_AnswerItemTemplate.Instantiate(m_AnswerContent).GetComponent<AnswerItem>()!;
            slot.m_Board = board;
            slot.m_Shown = m_Shown;
            m_AnswerItemList.Add(slot);
        }

        Model.GameAnswerStr = board.UnsolvedString();
        for (int k = 0; k < board.Pool.Count; k++)
        {
            var cell = m_GameCharItemTemplate.Instantiate(m_GameCharContent).GetComponent<GameCharItem>()!;
            cell.m_BoardView = this;
            cell.SetData(k, board.Pool[k], m_Shown);
            m_GameCharItemList.Add(cell);
        }
        Lay();
        ShowBoard(null);
        ShowCost();
        Forget(UpdateAnswerItemShow(false));
    }

    // The board the player left on this level, or null (none kept, or the kept one no longer fits the level).
    static Board? Resume(level data, List<BoardIdiom> idioms)
    {
        var kept = Model.KeptBoard;
        if (!KeptBoard.IsOf(kept, data.GradeId, data.BattleId)) return null;
        var board = KeptBoard.Decode(kept, idioms, out string? problem);
        if (board is null)
        {
            Log.Warning("The kept board of grade " + data.GradeId + " level " + data.BattleId + " does not fit the level (" + problem
                        + "); the level starts afresh.");
            Model.ForgetKeptBoard(data.GradeId, data.BattleId);
        }
        return board;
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

    /// <summary>A tap on pool cell <paramref name="cell"/>: the board applies it and the screen shows the result
    /// (a chosen character flies into the slot it joins).</summary>
    public void OnCharItemClick(GameCharItem cell)
    {
        if (HoldWhileTipFlies(() => OnCharItemClick(cell))) return;
        var board = m_Board;
        if (board is null || board.IsSolved) return;
        ClearTyped();
        var slot = CurAnswerItem.Node;
        var judgement = board.Tap(cell.Index);
        if (judgement == BoardJudgement.Wrong) m_SlotWrongPicks++;
        ShowBoard(slot);
        EventMgr.S.Trigger(GameEvent.GameCharItemStateChange, cell.State, cell.Index);
        AfterJudgement(judgement, StepSeconds);
        Forget(UpdateAnswerItemShow(false));
    }

    // Shows the board's slots and cells; a cell that leaves the pool flies to <paramref name="flyTo"/>. The slot
    // being filled shows the tip idiom's pinyin once a hint gave it.
    void ShowBoard(Node? flyTo)
    {
        var board = m_Board!;
        string pinyin = board.TipHint >= HintStep.Pinyin ? board.TipIdiom!.Pinyin : "";
        for (int i = 0; i < m_AnswerItemList.Count; i++)
        {
            m_AnswerItemList[i].Show(board.SlotText(i), board.SlotState(i));
            m_AnswerItemList[i].ShowPinyin(i == board.FinishNum ? pinyin : "");
        }
        for (int k = 0; k < m_GameCharItemList.Count; k++)
        {
            var cell = m_GameCharItemList[k];
            var state = board.CellState(k);
            if (cell.State != state) cell.ChangeState(state, flyTo);
        }
        ShowNotebook();
    }

    /// <summary>Lays the board out for the canvas's width: the portrait column of the template (with the slot and
    /// pool grids of the level's size), or from 4:3 on the panes of <see cref="BoardPanes"/>. Changes only where
    /// things are, never the board's state.</summary>
    public void Lay()
    {
        var board = m_Board;
        if (board is null) return;
        int n = m_AnswerItemList.Count;
        var answerGrid = m_AnswerContent.GetComponent<GridLayoutGroup>()!;
        var charGrid = m_GameCharContent.GetComponent<GridLayoutGroup>()!;
        var a = m_AnswerLayout[n];
        var c = (board.HasDecoys ? m_DecoyCharItemLayout : m_CharItemLayout)[n];
        if (!BoardPanes.IsWide(Canvas.Width))
        {
            m_Panes = null;
            foreach (var (node, place) in m_Portrait) place.ApplyTo(node);
            answerGrid.Spacing = new Vector2(a[0], a[1]);
            answerGrid.ConstraintCount = a[2];
            m_GameCharContent.LocalScale = new Vector2(c[0], c[0]);
            charGrid.Spacing = new Vector2(c[1], c[2]);
            charGrid.ConstraintCount = (int)c[3];
            m_NotebookGo.SetActive(false);
        }
        else
        {
            var panes = BoardPanes.For(Canvas.Width, n, m_GameCharItemList.Count, a[2], (int)c[3], c[0]);
            m_Panes = panes;
            Place.Over(panes.TipRow).ApplyTo(TipRow);
            var box = m_TipLineBtn.Node;
            box.SizeDelta = box.SizeDelta with { X = panes.TipRow.Width - m_ChangeTips.Node.SizeDelta.X - TipRowGap };
            var slots = panes.Slots;
            float pad = 2 * BoardPanes.SlotPanelPadding;
            Place.Over(AtTop(panes.SlotArea, slots.Shown + new Vector2(pad, pad))).ApplyTo(AnswerPanel);
            Place.Over(new Rect(pad / 2, pad / 2, slots.Shown.X, slots.Shown.Y), slots.Scale).ApplyTo(m_AnswerContent);
            answerGrid.Spacing = BoardPanes.SlotGap;
            answerGrid.ConstraintCount = slots.Columns;
            var pool = panes.Pool;
            Place.Over(AtTop(panes.PoolArea, pool.Shown), pool.Scale).ApplyTo(m_GameCharContent);
            charGrid.Spacing = BoardPanes.PoolGap;
            charGrid.ConstraintCount = pool.Columns;
            Place.Over(panes.Bar).ApplyTo(BottomBar);
            var typed = m_TypedGo.SizeDelta;
            Place.Over(Centred(panes.Typed, typed)).ApplyTo(m_TypedGo);
            m_NotebookGo.SetActive(panes.Notebook is not null);
            if (panes.Notebook is Rect notebook) Place.Over(notebook).ApplyTo(m_NotebookGo);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(Node);
        NoteCoinPos();
    }

    /// <summary>The gap between the tip line's box and its change button.</summary>
    const float TipRowGap = 16;

    // A box of `size` centred across the top of `area`: the slots under the tip line, the pool under the typed letters,
    // as in the portrait column.
    static Rect AtTop(Rect area, Vector2 size) => new(area.X + (area.Width - size.X) / 2, area.YMax - size.Y, size.X, size.Y);

    static Rect Centred(Rect area, Vector2 size) =>
        new(area.X + (area.Width - size.X) / 2, area.Y + (area.Height - size.Y) / 2, size.X, size.Y);

    // A change of the window's shape re-lays the board in the same frame; its state stays as it is. The tip line
    // starts again across its new width.
    /// <summary>On a wide board a card of the guide stands over a pane its step does not point at: the tip line's over
    /// the pool, picking's over the level's notebook (or the slots' lower half, where there is no notebook); the tips'
    /// card stands above the buttons it names, as in the portrait column.</summary>
    Rect? GuidePlace(int step)
    {
        if (m_Panes is not { } panes) return null;
        return step switch
        {
            0 => panes.PoolArea,
            1 => panes.Notebook ?? new Rect(panes.SlotArea.X, panes.SlotArea.Y, panes.SlotArea.Width, panes.SlotArea.Height / 2),
            _ => null,
        };
    }

    protected override void OnCanvasResized()
    {
        if (IsClosed || m_Board is null) return;
        Lay();
        m_Guide.Relay();
        if (m_TipLine.Length > 0) ShowTipLine();
    }

    // Adds an entry for each slot solved since the last call (none are ever taken away: a board's solved slots stay
    // solved), newest first, and says what the pane is for while it is empty.
    void ShowNotebook()
    {
        var board = m_Board;
        if (board is null) return;
        bool added = false;
        while (m_NoteItemList.Count < board.FinishNum)
        {
            int slot = m_NoteItemList.Count;
            var idiom = board.SlotIdiom(slot);
            if (idiom is null) break;
            int index = 0;
            while (index < board.Idioms.Count && !ReferenceEquals(board.Idioms[index], idiom)) index++;
            var item = m_NoteItemTemplate.Instantiate(m_NoteContent).GetComponent<BoardNoteItem>()
                       ?? throw new InvalidOperationException("The notebook entry template has no BoardNoteItem on its root");
            item.SetData(idiom.Row, index < board.Idioms.Count && board.IsSolvedByTip(index));
            item.Node.SetAsFirstSibling();
            m_NoteItemList.Add(item);
            added = true;
        }
        if (!added && m_NoteEmpty.ActiveSelf != (m_NoteItemList.Count == 0)) added = true;
        if (!added) return;
        m_NoteEmpty.SetActive(m_NoteItemList.Count == 0);
        // The newest entry, at the top, is in sight.
        m_NoteScroll.StopMovement();
        m_NoteScroll.VerticalNormalizedPosition = 1;
    }

    // What follows a judgement: a solved slot sounds, its progress is kept, and the last one credits the level.
    // <paramref name="untilShown"/> is the time until the level-complete screen would open.
    void AfterJudgement(BoardJudgement judgement, double untilShown)
    {
        var board = m_Board!;
        Model.GameAnswerStr = board.UnsolvedString();
        if (judgement != BoardJudgement.Right) return;
        AudioMgr.S.PlaySound(AudioConst.Success);
        NoteSlotSolved(board);
        if (board.IsSolved)
        {
            // The board waits for its level-complete screen: the mask keeps taps, back and Escape off it.
            m_MaskGo.SetActive(true);
            float delay = (float)untilShown + CoinFlightSeconds;
            m_RewardLandsAt = EngineLoop.Require().Time + delay;
            Model.CreditLevel(m_Data!, board.TipSolvedIds(), delay, Reward);
            // The level's idioms go into review in the same frame's save.
            ReviewAccess.Model.LearnLevel(m_Data!.GradeId, m_Data.BattleId, board.TipSolvedIds(), ReviewModel.Today);
            StatsAccess.Model.NoteLevel(ReviewModel.Today);
        }
        else KeepProgress();
    }

    // The wrong picks made on the slot just solved go with the idiom it holds into that idiom's memory.
    void NoteSlotSolved(Board board)
    {
        var idiom = board.SlotIdiom(board.FinishNum - 1);
        if (idiom is not null && m_SlotWrongPicks > 0) ReviewAccess.Model.BoardWrongPicks[idiom.Row.Id] = m_SlotWrongPicks;
        m_SlotWrongPicks = 0;
    }

    // The board as it stands is the level's kept board, saved at the end of the frame.
    void KeepProgress()
    {
        var board = m_Board;
        if (board is null || m_Data is null || board.IsSolved) return;
        if (!board.HasProgress) return;
        Model.KeepBoard(KeptBoard.Encode(m_Data.GradeId, m_Data.BattleId, board));
    }

    /// <summary>After a change of the board: the tip line keeps an unsolved idiom, and once every slot is solved
    /// the level-complete screen opens, <see cref="StepSeconds"/> after the judgement unless
    /// <paramref name="needWait"/> says the caller waited already. It ends if the board closes first.</summary>
    public async Task UpdateAnswerItemShow(bool needWait)
    {
        CacheTipsLevel(true);
        if (m_Board is not { IsSolved: true }) return;
        if (!needWait && !await WaitWhileOpen(StepSeconds)) return;
        if (IsClosed) return;
        UIMgr.S.OpenView(ViewConst.GameSuccessView, m_Data!, Reward);
    }

    /// <summary>Picks the idiom whose meaning the tip line shows. With <paramref name="isCache"/> an unsolved tip
    /// idiom stays; otherwise another unsolved idiom is drawn whenever there is one.</summary>
    public void CacheTipsLevel(bool isCache)
    {
        var board = m_Board;
        if (board is null) return;
        bool changed = board.ChooseTip(isCache, RandomSource.NewGenerator());
        // A hint's first character follows the tip idiom into the slot being filled; the price is the tip idiom's.
        if (board.PinHint() || changed) ShowBoard(CurAnswerItem.Node);
        ShowCost();
        // The line shows the tip idiom's meaning; a resumed board's tip idiom is shown once too.
        if (!changed && (board.TipIdiom is null || ReferenceEquals(board.TipIdiom, m_TipShown))) return;
        m_TipShown = board.TipIdiom;

        m_TipLine = TipLineOf(board.TipIdiom!);
        ShowTipLine();
    }

    /// <summary>What the tip line and its panel say of <paramref name="row"/>: its meaning with the idiom masked, after
    /// its English gloss where the interface is English (a learner who reads no Chinese yet still gets a hint).</summary>
    static string TipText(level row) =>
        IdiomEntries.GlossFirst(row) ? row.English + " · " + MeaningMask.Of(row, MeaningMask.Tip) : MeaningMask.Of(row, MeaningMask.Tip);

    /// <summary>The tip line speaks the interface's language: a switch re-lays it at once.</summary>
    protected override void OnLanguageChanged()
    {
        if (m_Board?.TipIdiom is not { } tip) return;
        m_TipLine = TipLineOf(tip);
        ShowTipLine();
    }

    static string TipLineOf(level tip) => Strings.Get("board.tip_prefix") + TipText(tip);

    /// <summary>Lays the tip line out: a marquee that loops at 3 s per 10 characters, or with reduced motion the
    /// line standing still, wrapped within its box, ending in "…" where the box is too small for it (a press shows
    /// the whole meaning).</summary>
    void ShowTipLine()
    {
        if (IsClosed) return;
        m_TipsText.Value = m_TipLine;
        var line = m_TipsText.Node;
        Tweening.Kill(line);
        m_Marquee = null;
        var fitter = line.GetComponent<ContentSizeFitter>();
        bool still = SettingsAccess.ReduceMotion;
        if (fitter is not null) fitter.Enabled = !still;
        m_TipsText.Wrap = still;
        // Standing still, the box takes the row's whole height: two lines at the standard size.
        var box = m_TipLineBtn.Node;
        box.SizeDelta = new Vector2(box.SizeDelta.X, still ? TipBoxStillHeight : TipBoxHeight);
        if (still)
        {
            line.SetAnchors(Vector2.Zero, Vector2.One);
            line.Pivot = new Vector2(0, 0.5f);
            line.SizeDelta = Vector2.Zero;
            line.AnchoredPosition = Vector2.Zero;
            m_TipsText.Alignment = TextAnchor.MiddleLeft;
            m_TipsText.Overflow = VerticalOverflow.Truncate;
            LayoutRebuilder.ForceRebuildLayoutImmediate(line.Parent ?? line);
            FitStillLine(line.Rect.Height);
            return;
        }
        m_TipsText.Overflow = VerticalOverflow.Overflow;
        line.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        line.Pivot = new Vector2(0, 0.5f);
        line.SizeDelta = new Vector2(line.SizeDelta.X, 48 * (SettingsAccess.Current?.ReadingScale ?? 1f));
        m_TipsText.Alignment = TextAnchor.MiddleLeft;
        LayoutRebuilder.ForceRebuildLayoutImmediate(line);
        float parentWidth = line.Parent?.Rect.Width ?? 0;
        line.AnchoredPosition = new Vector2(parentWidth, 0);
        float duration = m_TipsText.Value.Length / 10f * 3f;
        m_Marquee = line.DoAnchorPosX(-line.Rect.Width, duration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>The tip box's height as a marquee and standing still.</summary>
    const float TipBoxHeight = 72, TipBoxStillHeight = 88;

    // The longest start of the tip line that, followed by "…", fits the box's height (whole lines only).
    void FitStillLine(float height) => TextFit.Fit(m_TipsText, m_TipLine, height);

    /// <summary>The glyphs of the explanation page of this level (its button is on the board), a slice a frame.</summary>
    readonly ExplainPageWarmer m_ExplainWarmer = new();

    IEnumerable<level> ExplainRows() =>
        m_Data is null ? Enumerable.Empty<level>() : GameModel.Index.LevelRows(m_Data.GradeId, m_Data.BattleId);

    /// <summary>The marquee stands still while the pointer is over the tip line or the keyboard's ring is on it;
    /// the explanation page's glyphs are rasterised ahead.</summary>
    protected override void Update()
    {
        m_ExplainWarmer.Step();
        if (m_Marquee is not { IsActive: true } marquee) return;
        bool hold = m_TipLineBtn.IsPointerOver || FocusSystem.Current.Shows(m_TipLineBtn) || m_TipPanelBtn.Node.ActiveSelf;
        if (hold && !marquee.IsPaused) marquee.Pause();
        else if (!hold && marquee.IsPaused) marquee.Play();
    }

    void OnTipLineClick()
    {
        if (m_Board?.TipIdiom is not { } tip) return;
        AudioMgr.S.PlaySound(AudioConst.Button);
        m_TipPanelText.Value = TipText(tip);
        m_TipPanelBtn.Node.SetActive(true);
        // The card grows with the meaning (and the reading size): heading and margins around the wrapped text.
        var card = m_TipPanelText.Node.Parent!;
        LayoutRebuilder.ForceRebuildLayoutImmediate(card);
        card.SizeDelta = new Vector2(card.SizeDelta.X, TipCardMargins + m_TipPanelText.PreferredHeight);
    }

    /// <summary>The tip card's height beyond its text: the heading above it, the closing hint below.</summary>
    const float TipCardMargins = 128;

    void OnTipPanelClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        m_TipPanelBtn.Node.SetActive(false);
    }

    void OnBackBtnClick()
    {
        // A solved level waits for its level-complete screen, which leads on from there (the mask covers the
        // button then; this holds for a press that reaches it in any other way too).
        if (m_Board is { IsSolved: true }) return;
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

    /// <summary>The price of the next coin tip's hint on the tip idiom (see <see cref="Board.HintPrice"/>).</summary>
    public int NextHintPrice => m_Board?.NextHintPrice ?? 0;

    void ShowCost()
    {
        int price = NextHintPrice;
        m_CostCoinText.Value = price == 0 ? Strings.Get("board.free") : price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>True while a tip's characters fly into their slot: the board's pool and tips wait for them.</summary>
    public bool IsTipFlying => m_TipFlights > 0;

    // A press on the pool or a tip while a tip's characters fly is held and applied, in order, when they land:
    // returns true when it was held.
    bool HoldWhileTipFlies(Action press)
    {
        if (m_TipFlights == 0) return false;
        m_HeldPresses.Add(press);
        return true;
    }

    void ApplyHeldPresses()
    {
        while (m_TipFlights == 0 && m_HeldPresses.Count > 0 && !IsClosed)
        {
            var press = m_HeldPresses[0];
            m_HeldPresses.RemoveAt(0);
            press();
        }
    }

    void OnCoinTipsBtnClick()
    {
        if (HoldWhileTipFlies(OnCoinTipsBtnClick)) return;
        // Nothing is left to solve once every slot is: no coins are taken for it.
        if (m_Board is not { IsSolved: false }) return;
        AudioMgr.S.PlaySound(AudioConst.Button);
        var board = m_Board;
        int price = board.NextHintPrice;
        var model = Model;
        if (model.CoinNum < price)
        {
            FloatAnim.S.FloatMessage(SkinUnlockView.NotEnoughCoins);
            UIMgr.S.OpenView(ViewConst.GetCoinView);
            return;
        }
        if (board.TipHint < HintStep.Pinyin)
        {
            // A hint that teaches: the first character into the slot, then the pinyin under it.
            if (board.TakeHint() == HintStep.None) return;
            model.AddCoin(-price, 0);
            ShowBoard(CurAnswerItem.Node);
            ShowCost();
            KeepProgress();
            return;
        }
        model.AddCoin(-price, 0);
        Forget(ClearOneWord(IdiomSolver.CoinTip));
        ShowCost();
    }

    void OnAdTipsBtnClick()
    {
        if (HoldWhileTipFlies(OnAdTipsBtnClick)) return;
        if (m_Board is not { IsSolved: false }) return;
        AudioMgr.S.PlaySound(AudioConst.Button);
        SDKMgr.S.ShowReward(OnAdReward);
    }

    public void OnAdReward(int state)
    {
        if (state == 1)
        {
            // The answer may arrive after the board was closed; there is nothing left to solve then.
            if (!IsClosed) Forget(ClearOneWord(IdiomSolver.AdTip));
        }
        else
        {
            AdAnswer.ShowRefusal(state);
        }
    }

    /// <summary>Solves the tip idiom for the player: the chosen characters go back, the idiom is solved on the
    /// board at once, and its characters fly into the slot one by one. Presses on the pool and the tips meanwhile
    /// are held and applied when the last one lands. <paramref name="by"/> says which tip it was, for the idiom's
    /// memory; a coin tip on an idiom that has had its first two hints is the last of them (the board counts it).</summary>
    public async Task ClearOneWord(IdiomSolver by = IdiomSolver.CoinTip)
    {
        var board = m_Board;
        if (board is null) return;
        var slot = CurAnswerItem;
        if (board.TipIdiom is { } tip) ReviewAccess.Model.BoardTips[tip.Id] = by;
        IReadOnlyList<int> taken;
        if (by == IdiomSolver.CoinTip && board.TipHint == HintStep.Pinyin) board.TakeHint(out taken);
        else taken = board.SolveTip();
        // Chosen characters go back to the pool first, the taken ones included.
        foreach (var cell in m_GameCharItemList)
            if (cell.State == GameCharState.Down) cell.ChangeState(GameCharState.Up);
        if (taken.Count == 0)
        {
            ShowBoard(null);
            KeepProgress();
            return;
        }
        slot.Show(board.SlotText(board.FinishNum - 1), board.SlotState(board.FinishNum - 1));
        AfterJudgement(BoardJudgement.Right, StepSeconds * taken.Count);
        ShowNotebook();

        m_TipFlights++;
        try
        {
            foreach (int k in taken)
            {
                m_GameCharItemList[k].ChangeState(GameCharState.Clear, slot.Node);
                if (!await WaitWhileOpen(StepSeconds)) return;
            }
        }
        finally { m_TipFlights--; }
        ShowBoard(null);
        await UpdateAnswerItemShow(true);
        ApplyHeldPresses();
    }

    /// <summary>Shows the balance after the delay the change carries, when the flying coins arrive.</summary>
    public async Task OnGameCoinChange(object[] p)
    {
        // A board closed during the wait keeps its destroyed controls untouched.
        if (!await WaitWhileOpen(CoinDelay.Of(p))) return;
        bool inFlight = EngineLoop.Require().Time < m_RewardLandsAt - 1e-6;
        m_CoinNum.Value = (Model.CoinNum - (inFlight ? Reward : 0)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The pinyin letters typed so far (lower case), empty when none count.</summary>
    public string TypedPinyin => m_Typed;

    /// <summary>
    /// The board's own keys. Latin letters pick by pinyin: the waiting characters whose reading starts with the typed
    /// letters get a digit (that digit picks one) and the focus ring goes to the first (Space or Enter picks it); a
    /// letter that matches nothing starts the letters afresh, or is ignored when nothing starts with it either.
    /// Backspace takes back a typed letter, else the slot's last pick; Escape drops the typed letters before it
    /// leaves the board. Everything else (arrows, Tab, Space, Enter) is the focus ring's.
    /// </summary>
    public bool OnKey(in KeyEvent e)
    {
        // A key goes on with the guide and still does what it does on the board.
        if (e.Kind == KeyEventKind.Down && m_Guide.IsShowing) m_Guide.Next();
        // The open meaning panel is closed by Escape as by a press; other keys go to its focus scope.
        if (m_TipPanelBtn.Node.ActiveSelf)
        {
            if (e.Key != Key.Escape || e.Kind != KeyEventKind.Down) return false;
            OnTipPanelClick();
            return true;
        }
        var board = m_Board;
        if (board is null || m_Picker is null || IsClosed || board.IsSolved || m_MaskGo.ActiveSelf) return false;
        if (e.Kind == KeyEventKind.Text) return OnTyped(e.Codepoint);
        if (e.Kind is not (KeyEventKind.Down or KeyEventKind.Repeat) || e.Modifiers != KeyModifiers.None) return false;
        if (e.Key is >= Key.A and <= Key.Z) return true; // the letter arrives as typed text
        if (e.Key is >= Key.D1 and <= Key.D9 && m_Typed.Length > 0)
        {
            var matches = m_Picker.Match(m_Typed);
            int n = e.Key - Key.D1;
            if (n < matches.Count) ViewKeys.Press(m_GameCharItemList[matches[n]].m_CharBtn);
            return true;
        }
        if (e.Key is >= Key.D0 and <= Key.D9) return m_Typed.Length > 0;
        if (e.Key == Key.Backspace)
        {
            if (m_Typed.Length > 0) SetTyped(m_Typed[..^1]);
            else TakeBack();
            return true;
        }
        if (e.Key == Key.Escape && m_Typed.Length > 0 && e.Kind == KeyEventKind.Down)
        {
            ClearTyped();
            return true;
        }
        return false;
    }

    bool OnTyped(int codepoint)
    {
        if (codepoint is >= 'A' and <= 'Z') codepoint += 'a' - 'A';
        if (codepoint is >= '0' and <= '9') return m_Typed.Length > 0;
        if (codepoint is < 'a' or > 'z') return false;
        char c = (char)codepoint;
        if (m_Picker!.Match(m_Typed + c).Count > 0) SetTyped(m_Typed + c);
        else if (m_Picker.Match(c.ToString()).Count > 0) SetTyped(c.ToString());
        return true;
    }

    // Shows the typed letters, the digits of their matches, and moves the ring to the first match.
    void SetTyped(string typed)
    {
        m_Typed = typed;
        var matches = m_Picker is null ? (IReadOnlyList<int>)Array.Empty<int>() : m_Picker.Match(typed);
        for (int k = 0; k < m_GameCharItemList.Count; k++) m_GameCharItemList[k].ShowDigit(0);
        for (int i = 0; i < matches.Count && i < 9; i++) m_GameCharItemList[matches[i]].ShowDigit(i + 1);
        m_TypedGo.SetActive(typed.Length > 0);
        m_TypedText.Value = typed;
        if (matches.Count > 0) FocusSystem.Current.Focus(m_GameCharItemList[matches[0]].m_CharBtn);
    }

    void ClearTyped()
    {
        if (m_Typed.Length == 0 && !m_TypedGo.ActiveSelf) return;
        m_Typed = "";
        for (int k = 0; k < m_GameCharItemList.Count; k++) m_GameCharItemList[k].ShowDigit(0);
        m_TypedGo.SetActive(false);
        m_TypedText.Value = "";
    }

    /// <summary>Takes back the last pick of the slot being filled (Backspace); nothing when none is chosen.</summary>
    public void TakeBack()
    {
        var board = m_Board;
        if (board is null || board.IsSolved) return;
        int cell = board.TakeBack();
        if (cell < 0) return;
        AudioMgr.S.PlaySound(AudioConst.Click);
        ShowBoard(null);
        EventMgr.S.Trigger(GameEvent.GameCharItemStateChange, m_GameCharItemList[cell].State, cell);
        Model.GameAnswerStr = board.UnsolvedString();
    }

    // Work started and not awaited still reports its failure.
    static void Forget(Task task) => MainThreadStart.Observe(task, "playing the puzzle board");
}
