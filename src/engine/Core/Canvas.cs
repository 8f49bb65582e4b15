namespace Engine;

/// <summary>The design canvas: every UI position is in these units, y growing upwards, origin bottom-left.</summary>
public static class Canvas
{
    public const float Width = 720f;
    public const float Height = 1280f;
}
