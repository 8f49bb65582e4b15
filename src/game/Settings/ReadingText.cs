using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// Marks a reading text (the tip line, meanings, the explanation and notebook cards, pinyin): its font size is the
/// template's times the reading scale of the settings, and follows a change of the setting at once. Layouts that
/// fit their texts (wrapping, content size fitters) grow with it.
/// </summary>
public sealed class ReadingText : Component
{
    /// <summary>The template's font size (0 until first applied); kept in a clone, so a copy is never scaled twice.</summary>
    public float m_BaseSize;
    [NonSerialized] Action<object[]>? m_Handler;

    protected override void OnEnable()
    {
        Apply();
        m_Handler ??= _ => Apply();
        EventMgr.S.On(GameEvent.ReadingChange, m_Handler);
    }

    protected override void OnDisable()
    {
        if (m_Handler is not null) EventMgr.S.Off(GameEvent.ReadingChange, m_Handler);
    }

    /// <summary>Sets the text's size for the reading size in force.</summary>
    public void Apply()
    {
        if (IsDestroyed || Node.GetComponent<Text>() is not { } text) return;
        if (m_BaseSize <= 0) m_BaseSize = text.FontSize;
        text.FontSize = m_BaseSize * (SettingsAccess.Current?.ReadingScale ?? 1f);
    }
}
