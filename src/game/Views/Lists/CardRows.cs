using Engine.UI;

namespace Tessel;

/// <summary>
/// Lays cards of different heights out in rows of <see cref="Columns"/>: every card as wide as the others, filling the
/// padded width; a row as tall as its tallest card, each card of it stretched to that height, so the rows line up. The
/// group reports the rows' total height as its preferred height (for a content size fitter).
/// </summary>
public sealed class CardRows : LayoutGroup
{
    int columns = 2;
    float spacingX = 20, spacingY = 20;
    readonly List<float> rowHeights = new();

    /// <summary>Cards a row holds; at least 1.</summary>
    public int Columns { get => columns; set => SetField(ref columns, Math.Max(1, value)); }
    public float SpacingX { get => spacingX; set => SetField(ref spacingX, value); }
    public float SpacingY { get => spacingY; set => SetField(ref spacingY, value); }

    float CardWidth => Math.Max(0, (Node.Size.X - Padding.Horizontal - spacingX * (columns - 1)) / columns);

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        SetLayoutInputForAxis(Padding.Horizontal, Padding.Horizontal, 0, 0);
    }

    public override void SetLayoutHorizontal()
    {
        float w = CardWidth;
        for (int i = 0; i < RectChildren.Count; i++)
            SetChildAlongAxis(RectChildren[i], 0, Padding.Left + i % columns * (w + spacingX), w);
    }

    // Heights are read after the widths are set: a card's wrapped lines depend on its width.
    public override void CalculateLayoutInputVertical()
    {
        rowHeights.Clear();
        for (int i = 0; i < RectChildren.Count; i++)
        {
            float h = LayoutUtility.GetPreferredSize(RectChildren[i], 1);
            if (i % columns == 0) rowHeights.Add(h);
            else rowHeights[^1] = Math.Max(rowHeights[^1], h);
        }
        float total = Padding.Vertical;
        for (int r = 0; r < rowHeights.Count; r++) total += rowHeights[r] + (r > 0 ? spacingY : 0);
        SetLayoutInputForAxis(total, total, 0, 1);
    }

    public override void SetLayoutVertical()
    {
        float y = Padding.Top;
        for (int r = 0; r < rowHeights.Count; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int i = r * columns + c;
                if (i >= RectChildren.Count) break;
                SetChildAlongAxis(RectChildren[i], 1, y, rowHeights[r]);
            }
            y += rowHeights[r] + spacingY;
        }
    }
}
