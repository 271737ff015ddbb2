/*
 * Measures and places equal cells in two passes per axis. The calculate methods turn the child
 * count into column and row counts and report sizes; the set methods write to the children. Width
 * has to be settled before the vertical calculation, because a flexible grid derives its rows from
 * it. Changing a setting marks the layout dirty only when the value differs.
 */
namespace Lanesplit.Engine;

/// <summary>
/// Lays its children out in a grid of equal cells, filling rows (or columns) from a start corner;
/// the column or row count is fixed by <see cref="Constraint"/> or follows from the group's size.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetCells decodes these numbers: value % 2 is 1 for the right side and value / 2 is 1 for the
    /// lower side, so they can't be renumbered freely.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum ConstraintMode { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Vector2 cellSize = new(100f, 100f), spacing;
    private Corner startCorner;
    private Axis startAxis;
    private ConstraintMode constraint;
    private int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set { if (cellSize != value) { cellSize = value; MarkDirty(); } } }
    public Vector2 Spacing { get => spacing; set { if (spacing != value) { spacing = value; MarkDirty(); } } }
    public Corner StartCorner { get => startCorner; set { if (startCorner != value) { startCorner = value; MarkDirty(); } } }
    public Axis StartAxis { get => startAxis; set { if (startAxis != value) { startAxis = value; MarkDirty(); } } }
    public ConstraintMode Constraint { get => constraint; set { if (constraint != value) { constraint = value; MarkDirty(); } } }
    /// <summary>
    /// Clamped to at least 1 because the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set { int v = Math.Max(1, value); if (constraintCount != v) { constraintCount = v; MarkDirty(); } } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minCols, prefCols;
        if (constraint == ConstraintMode.FixedColumnCount) minCols = prefCols = constraintCount;
        else if (constraint == ConstraintMode.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        else
        {
            minCols = 1;
            // Prefers a roughly square grid: 10 children give 4 columns.
            prefCols = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        var pad = Padding;
        // Each column brings one gap, and the last gap is taken off: 3 columns of 100 with spacing
        // 10 need 320 plus padding.
        SetLayoutInputForAxis(
            pad.Horizontal + (cellSize.X + spacing.X) * minCols - spacing.X,
            pad.Horizontal + (cellSize.X + spacing.X) * prefCols - spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        if (constraint == ConstraintMode.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        else if (constraint == ConstraintMode.FixedRowCount) minRows = constraintCount;
        else
        {
            float width = RectTransform.Size.X;
            // Spacing is added to the width because the last column needs no gap after it: 320
            // wide, cells of 100 and spacing 10 give 330 / 110 = 3 columns.
            int cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cols);
        }
        float min = Padding.Vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(min, min, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        int n = rectChildren.Count;
        if (n == 0) return;
        if (axis == 0)
        {
            // Sizes first; positions are set in the vertical pass once both sizes are known.
            for (int i = 0; i < n; i++)
            {
                var c = rectChildren[i];
                // Both anchors sit on the same point, so SizeDelta is the cell's actual size.
                c.AnchorMin = new Vector2(0f, 1f);
                c.AnchorMax = new Vector2(0f, 1f);
                c.SizeDelta = cellSize;
            }
            return;
        }
        var size = RectTransform.Size;
        var pad = Padding;
        int cellsX, cellsY;
        if (constraint == ConstraintMode.FixedColumnCount)
        {
            cellsX = constraintCount;
            // Whole-number rounding up: 7 children in 3 columns give 2 full rows plus 1.
            cellsY = n > cellsX ? n / cellsX + (n % cellsX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == ConstraintMode.FixedRowCount)
        {
            cellsY = constraintCount;
            cellsX = n > cellsY ? n / cellsY + (n % cellsY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A cell plus gap of zero or less can't be divided by, so the count becomes unlimited
            // and a line along this axis takes all the children.
            cellsX = cellSize.X + spacing.X <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - pad.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - pad.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perMain = cellsX;
            // Only the cells in use count towards alignment: 2 children in a row with room for 5
            // are aligned as a block 2 wide. The early return for no children keeps n at 1 or
            // more, as Clamp needs.
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells per line, child 5 lands in column 2, row 1 when filling rows, but in
            // column 1, row 2 when filling columns.
            if (startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the index within the used columns, so of 3 columns the first child takes
            // column 2; rows are flipped likewise.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}
