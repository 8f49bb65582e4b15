namespace Engine;

/// <summary>The design canvas: every UI position is in these units, y growing upwards, origin bottom-left.</summary>
public static class Canvas
{
    public const float Width = 720f;
    public const float Height = 1280f;

    /// <summary>Pixels per canvas unit when the canvas is fitted whole into <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float FitScale(float width, float height) => MathF.Min(width / Width, height / Height);

    /// <summary>Whether <paramref name="r"/> (canvas units) covers the whole canvas, to half a unit.</summary>
    public static bool IsCoveredBy(Rect r) =>
        r.X <= 0.5f && r.Y <= 0.5f && r.XMax >= Width - 0.5f && r.YMax >= Height - 0.5f;
}
