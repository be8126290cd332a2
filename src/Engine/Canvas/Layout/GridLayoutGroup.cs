/*
 * Places children in equal cells and reports the size the grid would like. Columns decides the
 * column count from the constraint or the current width; the preferred sizes and SetLayout derive
 * their rows and extents from it. Setters only mark the layout dirty, and positions change when
 * SetLayout runs.
 */
using System;

namespace Engine.UI;

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Which way a grid fills first: along rows (left to right, then down) or along columns.</summary>
public enum GridAxis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// Cells of one size from the top left, filled row by row (or column by column, for a list that scrolls
/// sideways), as many columns as fit unless constrained.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    [Authored] private Vector2 cellSize = new(100, 100);
    [Authored] private Vector2 spacing;
    [Authored] private GridConstraint constraint;
    [Authored] private int constraintCount = 2;
    [Authored] private GridAxis startAxis;

    public Vector2 CellSize { get => cellSize; set { cellSize = Finite(value, nameof(CellSize)); CanvasUpdates.MarkLayoutDirty(); } }
    public Vector2 Spacing { get => spacing; set { spacing = Finite(value, nameof(Spacing)); CanvasUpdates.MarkLayoutDirty(); } }
    public GridConstraint Constraint { get => constraint; set { constraint = DefinedValue.Of(value, "GridLayoutGroup", nameof(Constraint)); CanvasUpdates.MarkLayoutDirty(); } }
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); CanvasUpdates.MarkLayoutDirty(); } }
    public GridAxis StartAxis { get => startAxis; set { startAxis = DefinedValue.Of(value, "GridLayoutGroup", nameof(StartAxis)); CanvasUpdates.MarkLayoutDirty(); } }

    // A template's count is read as written, past the setter: below one it lays out and measures one.
    private int FixedCount => Math.Max(1, constraintCount);

    private int Columns(int count)
    {
        // An empty grid counts as one column, so that callers can divide by the result.
        if (count == 0) return 1;
        return constraint switch
        {
            GridConstraint.FixedColumnCount => FixedCount,
            GridConstraint.FixedRowCount => (int)MathF.Ceiling(count / (float)FixedCount),
            _ => Math.Max(1, (int)MathF.Floor((RectTransform.Size.x - Padding.Horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x))),
        };
    }

    public override float PreferredWidth
    {
        get
        {
            var n = RectChildren.Count;
            // A flexible grid asks for a roughly square block, whatever its current width: 7
            // children ask for 3 columns. A constrained one asks for no more columns than it has
            // children.
            var cols = constraint == GridConstraint.Flexible ? (int)MathF.Ceiling(MathF.Sqrt(n)) : Math.Min(Columns(n), Math.Max(1, n));
            return Padding.Horizontal + cols * cellSize.x + Math.Max(0, cols - 1) * spacing.x;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            var n = RectChildren.Count;
            // A flexible grid's column count depends on the current width, so the width has to be
            // settled before this height is right.
            var rows = (int)MathF.Ceiling(n / (float)Columns(n));
            return Padding.Vertical + rows * cellSize.y + Math.Max(0, rows - 1) * spacing.y;
        }
    }

    public override void SetLayout()
    {
        var list = RectChildren;
        var cols = Math.Max(1, Columns(list.Count));
        var rows = (int)MathF.Ceiling(list.Count / (float)cols);
        // Counts only the columns in use, so 2 children in a grid of 3 columns are aligned as a
        // block of two.
        var usedW = Math.Min(cols, list.Count) * cellSize.x + Math.Max(0, Math.Min(cols, list.Count) - 1) * spacing.x;
        var usedH = rows * cellSize.y + Math.Max(0, rows - 1) * spacing.y;
        var size = RectTransform.Size;
        // The room left over, times the alignment's fraction, moves the whole block; it goes
        // negative when the cells overflow.
        var ox = (size.x - Padding.Horizontal - usedW) * AlignmentOnAxis(0);
        var oy = (size.y - Padding.Vertical - usedH) * AlignmentOnAxis(1);
        for (var i = 0; i < list.Count; i++)
        {
            // With 7 children in 3 columns and 3 rows, child 5 goes to column 2, row 1 when rows
            // fill first, and to column 1, row 2 when columns do.
            var col = startAxis == GridAxis.Horizontal ? i % cols : i / Math.Max(1, rows);
            var row = startAxis == GridAxis.Horizontal ? i / cols : i % Math.Max(1, rows);
            Place(list[i], Padding.left + ox + col * (cellSize.x + spacing.x), Padding.top + oy + row * (cellSize.y + spacing.y), cellSize.x, cellSize.y);
        }
    }
}
