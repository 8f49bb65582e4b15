namespace Tessel;

/// <summary>The game's view keys; the UI manager keys every view by the member's name.</summary>
public enum ViewConst
{
    FloatItemView = 0,
    BgView = 1,
    ExplainView = 2,
    GameView = 3,
    GameSuccessView = 4,
    LevelView = 5,
    MainView = 6,
    SessionView = 7,
    SignView = 8,
    SkinView = 9,
    SkinUnlockView = 10,
    GetCoinView = 11,
    SettingsView = 12,
    NotebookView = 13,
    ReviewView = 14,
    EntryView = 15,
    StatsView = 16,
}
