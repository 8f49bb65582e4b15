using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// 统计, over the home screen or the notebook: the counts (learned, known, due today, reviews, the last 30 days'
/// accuracy, the streak now and at best, the freezes held), the calendar of the last 20 weeks shaded by what was done
/// each day, the reviews due on each of the next 14 days as bars, and per difficulty tab the levels finished and the
/// idioms known; a freeze to buy and 导出. The charts are drawn with plain rounded rectangles built once when the screen
/// is made; every figure is also written as text (a press on a day or a bar, or the arrows on a chart with the keyboard's
/// focus, write its figures out). A window wide enough for two columns (from 16:10) has the page in two: the counts,
/// the goal and the tabs on the left, the two charts on the right, the page no taller than half the window's height
/// and a bit.
/// </summary>
public class StatsView : BaseView, IViewKeys
{
    public Button? EscapeButton => m_CloseBtn;

    public Button m_CloseBtn = null!;
    public List<Text> m_FigureTexts = new();
    public Text m_GoalText = null!;
    public Button m_FreezeBtn = null!;
    public Text m_FreezeText = null!;
    public Node m_Calendar = null!;
    public Text m_CalendarText = null!;
    public Text m_DayText = null!;
    public Node m_Forecast = null!;
    public Text m_ForecastText = null!;
    public List<Text> m_TabLevelTexts = new();
    public List<Text> m_TabKnownTexts = new();
    public Button m_ExportBtn = null!;
    /// <summary>What the last press on 导出 or the freeze did.</summary>
    public Text m_MessageText = null!;

    /// <summary>Calendar squares, their size and pitch; forecast bars and the tallest one.</summary>
    public const float Cell = 24, CellPitch = 29, BarWidth = 30, BarPitch = 42, BarMax = 100;

    /// <summary>The calendar's colours: darker paper for a day with nothing done, then four steps of jade; gold for a day a
    /// freeze bridged.</summary>
    public static readonly Color[] Shades =
    {
        Palette.DarkPaper, Color.FromHex("#C5DDB0"), Color.FromHex("#99C27A"), Color.FromHex("#699A44"), Color.FromHex("#3F6B27"),
    };
    public static readonly Color FrozenShade = Palette.Gold;

    [NonSerialized] readonly Image[] m_Cells = new Image[StudyStats.CalendarDays];
    [NonSerialized] readonly Image[] m_Bars = new Image[StudyStats.ForecastDays];
    [NonSerialized] readonly Text[] m_BarCounts = new Text[StudyStats.ForecastDays];
    [NonSerialized] readonly Text[] m_BarDays = new Text[StudyStats.ForecastDays];
    [NonSerialized] StudyStats? m_Stats;
    [NonSerialized] ChartPick m_CalendarPick = null!, m_ForecastPick = null!;

    /// <summary>The two-column page's size, and the room it keeps at the window's sides.</summary>
    public static readonly Vector2 TwoColumnSize = new(1320, 740);
    const float SideRoom = 120;

    /// <summary>Where each part of the page goes in two columns: the centre of its column (a share of the page's width;
    /// null: where the template anchors it) and how far up it moves (the right column starts under the title).</summary>
    static readonly (string Node, float? ColumnX, float Up)[] TwoColumns =
    {
        ("Figures", 0.25f, 0), ("Tabs", 0.25f, 522), ("MessageText", 0.25f, 500),
        ("CalendarHead", 0.75f, 304), ("Calendar", 0.75f, 304), ("DayText", 0.75f, 304),
        ("ForecastHead", 0.75f, 304), ("Forecast", 0.75f, 304),
    };

    [NonSerialized] (Node Node, Place Portrait, float? ColumnX, float Up)[] m_Moved = [];
    [NonSerialized] Place m_PortraitPanel, m_PortraitFreeze;

    /// <summary>Whether the page is in two columns now.</summary>
    public static bool InTwoColumns => Canvas.Width >= TwoColumnSize.X + 2 * SideRoom;

    void LayOut()
    {
        if (IsDestroyed) return;
        var panel = m_CloseBtn.Node.Parent!;
        bool two = InTwoColumns;
        if (two) (m_PortraitPanel with { Size = TwoColumnSize }).ApplyTo(panel);
        else m_PortraitPanel.ApplyTo(panel);
        foreach (var (node, portrait, columnX, up) in m_Moved)
        {
            if (!two) { portrait.ApplyTo(node); continue; }
            var anchorX = columnX ?? portrait.AnchorMin.X;
            (portrait with { AnchorMin = portrait.AnchorMin with { X = anchorX }, AnchorMax = portrait.AnchorMax with { X = anchorX }, Position = portrait.Position + new Vector2(0, up) }).ApplyTo(node);
        }
        // The freeze button ends the goal's line at the left column's right edge.
        if (two) (m_PortraitFreeze with { AnchorMin = m_PortraitFreeze.AnchorMin with { X = 0.5f }, AnchorMax = m_PortraitFreeze.AnchorMax with { X = 0.5f } }).ApplyTo(m_FreezeBtn.Node);
        else m_PortraitFreeze.ApplyTo(m_FreezeBtn.Node);
    }

    /// <summary>The figures shown now.</summary>
    public StudyStats Stats => m_Stats ?? throw new InvalidOperationException("the stats page is not open");

    protected override void OnInit()
    {
        m_CloseBtn.OnClick.AddListener(OnCloseBtnClick);
        m_FreezeBtn.OnClick.AddListener(OnFreezeBtnClick);
        m_ExportBtn.OnClick.AddListener(OnExportBtnClick);
        // The outlines of the picked day and bar, behind the squares and bars: ink 3 units round a square, a rule under a day.
        var dayMarker = Box(m_Calendar, "Picked", Vector2.Zero, new Vector2(Cell + 6, Cell + 6), 7);
        dayMarker.Color = Palette.Ink;
        var barMarker = Box(m_Forecast, "Picked", Vector2.Zero, new Vector2(BarPitch - 8, 3), 1.5f);
        barMarker.Color = Palette.Ink;
        for (int k = 0; k < m_Cells.Length; k++)
            m_Cells[k] = Box(m_Calendar, "Day" + k, new Vector2(k / 7 * CellPitch, -(k % 7) * CellPitch), new Vector2(Cell, Cell), 5);
        for (int i = 0; i < m_Bars.Length; i++)
        {
            float x = i * BarPitch + (BarPitch - BarWidth) / 2;
            m_Bars[i] = Box(m_Forecast, "Bar" + i, new Vector2(x, -(26 + BarMax)), new Vector2(BarWidth, 0), 4);
            m_Bars[i].Color = Palette.DeepGold;
            m_Bars[i].Node.Pivot = new Vector2(0, 0); // grows upwards from the base line
            m_BarCounts[i] = Label(m_Forecast, "Count" + i, new Vector2(i * BarPitch, 0), 22, Palette.Ink);
            m_BarDays[i] = Label(m_Forecast, "Day" + i, new Vector2(i * BarPitch, -(30 + BarMax)), 22, Palette.SecondaryInk);
        }
        // Weekday names beside every other row (Monday first), in the margin left of the squares.
        for (int row = 0; row < 7; row += 2)
        {
            var weekday = Label(m_Calendar, "Weekday" + row, new Vector2(-34, -row * CellPitch + 1), 20, Palette.SecondaryInk);
            weekday.Node.SizeDelta = new Vector2(30, Cell);
            weekday.Value = Weekday(row);
        }
        m_CalendarPick = m_Calendar.AddComponent<ChartPick>();
        m_CalendarPick.Columns = StudyStats.CalendarWeeks;
        m_CalendarPick.Rows = 7;
        m_CalendarPick.Pitch = new Vector2(CellPitch, CellPitch);
        m_CalendarPick.Marker = dayMarker.Node;
        m_CalendarPick.MarkerOffset = new Vector2(-3, 3);
        m_CalendarPick.CanPick = (col, row) => m_Stats is { } s && s.CalendarStart + col * 7 + row <= s.Today;
        m_CalendarPick.OnPick = (col, row) => { barMarker.Node.SetActive(false); ShowDay(Stats.CalendarStart + col * 7 + row); };
        m_ForecastPick = m_Forecast.AddComponent<ChartPick>();
        m_ForecastPick.Columns = StudyStats.ForecastDays;
        m_ForecastPick.Pitch = new Vector2(BarPitch, 180);
        m_ForecastPick.Marker = barMarker.Node;
        m_ForecastPick.MarkerOffset = new Vector2(4, -(58 + BarMax));
        m_ForecastPick.OnPick = (col, _) => { dayMarker.Node.SetActive(false); ShowForecastDay(col); };
        var panel = m_CloseBtn.Node.Parent!;
        m_PortraitPanel = Place.Of(panel);
        m_PortraitFreeze = Place.Of(m_FreezeBtn.Node);
        m_Moved = TwoColumns.Select(t => panel.FindChild(t.Node) is { } n ? (n, Place.Of(n), t.ColumnX, t.Up)
            : throw new InvalidOperationException("The stats page has no " + t.Node)).ToArray();
    }

    protected override void OnOpen(object[] p)
    {
        LayOut();
        m_MessageText.Value = "";
        Show();
        // Today is picked on the calendar; the forecast's first bar waits for the arrows.
        int sinceStart = Stats.Today - Stats.CalendarStart;
        m_CalendarPick.Pick(sinceStart / 7, sinceStart % 7);
        m_ForecastPick.Select(0, 0);
    }

    /// <summary>Works the figures out again and shows them.</summary>
    public void Show()
    {
        int today = ReviewModel.Today;
        var s = m_Stats = StatsAccess.Model.Figures(today);
        string[] values =
        {
            N(s.Learned), N(s.Known), N(s.DueToday), N(s.ReviewsDone),
            s.AccuracyPercent < 0 ? "—" : s.AccuracyPercent + "%",
            Strings.Format("stats.days", s.Streak), Strings.Format("stats.days", s.BestStreak), N(s.Freezes) + " / " + N(Streak.MaxFreezes),
        };
        for (int i = 0; i < m_FigureTexts.Count && i < values.Length; i++) m_FigureTexts[i].Value = values[i];
        m_GoalText.Value = StatsAccess.Model.GoalLine(today);
        m_FreezeText.Value = s.Freezes >= Streak.MaxFreezes ? Strings.Get("stats.freeze_full") : Strings.Format("stats.freeze_buy", StatsModel.FreezePrice);

        int studied = 0, reviews = 0, levels = 0;
        for (int k = 0; k < m_Cells.Length; k++)
        {
            var day = s.Calendar[k];
            bool shown = s.CalendarStart + k <= today;
            m_Cells[k].Node.SetActive(shown);
            m_Cells[k].Color = day.Frozen && day.Activity == 0 ? FrozenShade : Shades[StudyStats.Shade(day.Activity)];
            if (day.Activity > 0) studied++;
            reviews += day.Reviews;
            levels += day.Levels;
        }
        m_CalendarText.Value = Strings.Format("stats.calendar", studied, reviews, levels);

        int most = 1, total = 0;
        foreach (int n in s.Forecast) { most = Math.Max(most, n); total += n; }
        for (int i = 0; i < m_Bars.Length; i++)
        {
            int n = s.Forecast[i];
            float height = n == 0 ? 2 : Math.Max(4, BarMax * n / most);
            m_Bars[i].Node.SizeDelta = new Vector2(BarWidth, height);
            m_BarCounts[i].Node.AnchoredPosition = new Vector2(i * BarPitch, -(BarMax - height));
            m_Bars[i].Color = n == 0 ? Palette.TileBorder : Palette.DeepGold;
            m_BarCounts[i].Value = N(n);
            m_BarDays[i].Value = i == 0 ? Strings.Get("stats.today_bar") : DateTime.UnixEpoch.AddDays(today + i).Day.ToString(CultureInfo.InvariantCulture);
        }
        m_ForecastText.Value = Strings.Format("stats.forecast_total", total);

        for (int t = 0; t < StudyStats.Tabs && t < m_TabLevelTexts.Count; t++)
        {
            m_TabLevelTexts[t].Value = Strings.Format("stats.tab_levels", s.TabLevelsDone[t], s.TabLevels[t]);
            m_TabKnownTexts[t].Value = Strings.Format("stats.tab_known", s.TabKnown[t]);
        }
    }

    /// <summary>Writes out the figures of calendar day <paramref name="day"/>.</summary>
    public void ShowDay(int day)
    {
        var s = Stats;
        var d = StatsAccess.Model.Log[day];
        string what = d.Activity == 0 ? (d.Frozen ? Strings.Get("stats.day_frozen") : Strings.Get("stats.day_none")) : Strings.Format("stats.day_activity", d.Reviews, d.Levels);
        m_DayText.Value = DayLine(day, day == s.Today, what);
    }

    /// <summary>Writes out the reviews due on today + <paramref name="inDays"/>.</summary>
    public void ShowForecastDay(int inDays)
    {
        var s = Stats;
        m_DayText.Value = DayLine(s.Today + inDays, inDays == 0, Strings.Format("stats.day_due", s.Forecast[inDays]));
    }

    void OnFreezeBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        var result = StatsAccess.Model.BuyFreeze();
        Show();
        m_MessageText.Value = result switch
        {
            StatsModel.FreezeResult.Bought => Strings.Get("stats.freeze_bought"),
            StatsModel.FreezeResult.Full => Strings.Format("stats.freeze_max", Streak.MaxFreezes),
            _ => Strings.Format("stats.freeze_short", StatsModel.FreezePrice),
        };
    }

    void OnExportBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        m_MessageText.Value = StatsAccess.Model.Export(ReviewModel.Today, out _);
    }

    protected override void OnCanvasResized() => LayOut();

    // The home screen's streak and goal line may have changed (a freeze bought).
    protected override void OnClose(object[] p)
    {
        UIMgr.S.GetView<MainView>(ViewConst.MainView)?.ShowReviewBadge();
    }

    void OnCloseBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(this);
    }

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string DateText(int day)
    {
        var date = DateTime.UnixEpoch.AddDays(day);
        return Strings.Format("stats.date", date.Month, date.Day);
    }

    // "3月14日（今天）：…": the day, a mark on today, what it holds.
    static string DayLine(int day, bool today, string what) =>
        Strings.Format(today ? "stats.day_line_today" : "stats.day_line", DateText(day), what);

    // The calendar's rows, Monday first.
    static string Weekday(int row) => row switch
    {
        0 => Strings.Get("stats.weekday.mon"), 1 => Strings.Get("stats.weekday.tue"), 2 => Strings.Get("stats.weekday.wed"),
        3 => Strings.Get("stats.weekday.thu"), 4 => Strings.Get("stats.weekday.fri"), 5 => Strings.Get("stats.weekday.sat"),
        _ => Strings.Get("stats.weekday.sun"),
    };

    static Image Box(Node parent, string name, Vector2 fromTopLeft, Vector2 size, float radius)
    {
        var node = new Node(name, parent);
        node.AnchorMin = node.AnchorMax = new Vector2(0, 1);
        node.Pivot = new Vector2(0, 1);
        node.AnchoredPosition = fromTopLeft;
        node.SizeDelta = size;
        var image = node.AddComponent<Image>();
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    static Text Label(Node parent, string name, Vector2 fromTopLeft, float size, Color color)
    {
        var node = new Node(name, parent);
        node.AnchorMin = node.AnchorMax = new Vector2(0, 1);
        node.Pivot = new Vector2(0, 1);
        node.AnchoredPosition = fromTopLeft;
        node.SizeDelta = new Vector2(BarPitch, 26);
        var text = node.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
