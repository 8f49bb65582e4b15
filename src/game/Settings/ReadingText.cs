using Engine;
using Engine.UI;

namespace Tessel;

/// <summary>
/// Marks a reading text (the tip line, meanings, the explanation and notebook cards, pinyin): its font size is the
/// template's times the reading scale of the settings, and follows a change of the setting at once. Layouts that
/// fit their texts (wrapping, content size fitters) grow with it. The live ones are kept in one list, so a page of
/// many cards adds no listener per text.
/// </summary>
public sealed class ReadingText : Component
{
    static readonly List<ReadingText> live = new();

    static ReadingText() => ProcessReset.Register(static () => live.Clear());

    /// <summary>The template's font size (0 until first applied); kept in a clone, so a copy is never scaled twice.</summary>
    public float m_BaseSize;

    protected override void OnEnable()
    {
        live.Add(this);
        Apply();
    }

    protected override void OnDisable() => live.Remove(this);

    /// <summary>Sizes every live reading text for the reading size in force (the settings call it on a change).</summary>
    public static void ApplyAll()
    {
        for (int i = live.Count - 1; i >= 0; i--)
            if (i < live.Count) live[i].Apply();
    }

    /// <summary>Gives <paramref name="text"/> the size <paramref name="size"/> at the standard reading size: a reading
    /// text keeps it as its base and shows it scaled; any other text shows it as it is.</summary>
    public static void SetBaseSize(Text text, float size)
    {
        if (text.Node.GetComponent<ReadingText>() is { } reading)
        {
            reading.m_BaseSize = size;
            reading.Apply();
        }
        else text.FontSize = size;
    }

    /// <summary>Sets the text's size for the reading size in force.</summary>
    public void Apply()
    {
        if (IsDestroyed || Node.GetComponent<Text>() is not { } text) return;
        if (m_BaseSize <= 0) m_BaseSize = text.FontSize;
        text.FontSize = m_BaseSize * (SettingsAccess.Current?.ReadingScale ?? 1f);
    }
}
