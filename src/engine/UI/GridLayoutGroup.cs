/*
 * Measures and positions a uniform grid in steps that share the child list and the node's size.
 * The two input methods turn the child count into columns and rows and report the space these
 * take. SetLayoutHorizontal only sizes the children; SetLayoutVertical then places them on both
 * axes. In flexible mode the row count comes from the node's current width, so that width must be
 * settled before the vertical input is calculated.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places children in a grid of equal cells. Cells fill along <see cref="StartAxis"/> first, from
/// <see cref="StartCorner"/>; the grid as a whole is placed inside the padded rectangle by the child
/// alignment. <see cref="Constraint"/> fixes the number of columns or rows, or lets the rectangle's size
/// decide (flexible).
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetCellsAlongAxis splits these values with % 2 (right side) and / 2 (lower side), so the
    /// numbers must keep that pattern: LowerLeft = 2 gives x 0 and y 1.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum ConstraintMode { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    Corner startCorner = Corner.UpperLeft;
    Axis startAxis = Axis.Horizontal;
    Vector2 cellSize = new(100, 100);
    Vector2 spacing;
    ConstraintMode constraint = ConstraintMode.Flexible;
    /// <summary>
    /// Divides the child count in the fixed modes, so it must not reach 0; the property setter
    /// raises smaller values to 1.
    /// </summary>
    int constraintCount = 2;

    public Corner StartCorner { get => startCorner; set { if (startCorner == value) return; startCorner = value; SetDirty(); } }
    public Axis StartAxis { get => startAxis; set { if (startAxis == value) return; startAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => cellSize; set => SetField(ref cellSize, value); }
    public Vector2 Spacing { get => spacing; set => SetField(ref spacing, value); }
    public ConstraintMode Constraint { get => constraint; set { if (constraint == value) return; constraint = value; SetDirty(); } }
    /// <summary>Columns or rows for the fixed constraints; at least 1.</summary>
    public int ConstraintCount { get => constraintCount; set => SetField(ref constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        // Subtracting 0.001 before rounding up keeps float error from adding a column: with 3
        // fixed rows, 6 children give 1.999 and so 2 columns, 7 give 2.332 and so 3. Flexible mode
        // prefers a roughly square grid, so 10 children ask for 4 columns but accept 1.
        if (constraint == ConstraintMode.FixedColumnCount) minColumns = preferredColumns = constraintCount;
        else if (constraint == ConstraintMode.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        SetLayoutInputForAxis(
            Padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            Padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        if (constraint == ConstraintMode.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        else if (constraint == ConstraintMode.FixedRowCount) minRows = constraintCount;
        else
        {
            float width = Node.Size.X;
            // One spacing is added to the room because the last cell needs no gap after it: 320
            // inside the padding, with cells of 100 and spacing 10, gives 330 / 110 = 3 columns.
            // The 0.001 keeps such an exact fit from rounding down.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        int n = RectChildren.Count;
        if (axis == 0)
        {
            // Sizes only; positions need both axes and are set in the vertical pass.
            for (int i = 0; i < n; i++)
            {
                var child = RectChildren[i];
                child.AnchorMin = new Vector2(0, 1);
                child.AnchorMax = new Vector2(0, 1);
                child.SizeDelta = cellSize;
            }
            return;
        }
        // Math.Clamp throws when its maximum is below its minimum, so the clamps to n further down
        // need at least one child.
        if (n == 0) return;
        var size = Node.Size;
        int cellCountX = 1, cellCountY = 1;
        if (constraint == ConstraintMode.FixedColumnCount)
        {
            cellCountX = constraintCount;
            if (n > cellCountX) cellCountY = n / cellCountX + (n % cellCountX > 0 ? 1 : 0);
        }
        else if (constraint == ConstraintMode.FixedRowCount)
        {
            cellCountY = constraintCount;
            if (n > cellCountY) cellCountX = n / cellCountY + (n % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A step of zero or less never uses up the width, so the count is unlimited here and
            // cut to the child count below.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }

        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Empty columns must not widen the block that gets aligned: 2 children in a row with
            // room for 5 give actualX 2.
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }

        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (startAxis == Axis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Mirrors the column for a right-hand corner: with 3 columns in use, 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}
