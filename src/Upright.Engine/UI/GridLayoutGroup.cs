/*
 * Lays children out in equal cells: Arrange gets the column count from Columns, derives the rows
 * and block size, may fit the group's height, then places each child by its index. Fitting changes
 * the height alone, so a column count taken from the width stays valid.
 */
using System.Numerics;

namespace Upright.Engine;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;
    /// <summary>A last row with fewer cells than the others sits in the middle of the block instead of on its left.</summary>
    public bool centerLastRow;

    internal override void Arrange(RectTransform self, List<RectTransform> children, UiRect parent)
    {
        int n = children.Count;
        var own = self.Resolve(parent);
        int columns = Columns(own.width, n);
        // Rounds up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
        int rows = n == 0 ? 0 : (n + columns - 1) / columns;
        var block = new Vector2(
            columns * cellSize.X + Math.Max(0, columns - 1) * spacing.X,
            rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
        if (fitToContent)
        {
            FitAxis(self, parent, RectAxis.Vertical, block.Y + padding.vertical);
            // Resolved again because the alignment below needs the fitted height.
            own = self.Resolve(parent);
        }
        var start = new Vector2(padding.left, padding.top) +
                    AlignmentShare(childAlignment, new Vector2(own.width - padding.horizontal, own.height - padding.vertical) - block);
        for (int i = 0; i < n; i++)
        {
            int col = i % columns, row = i / columns;
            int inRow = Math.Min(columns, n - row * columns);
            // One cell left over in 3 columns of 100 with spacing 10 shifts by 2 * 110 / 2 = 110,
            // into the middle column.
            float shift = centerLastRow && inRow < columns ? (columns - inRow) * (cellSize.X + spacing.X) / 2f : 0f;
            Place(children[i], start + new Vector2(shift + col * (cellSize.X + spacing.X), row * (cellSize.Y + spacing.Y)), cellSize);
        }
    }

    /// <summary>
    /// The result is at least 1, since Arrange divides by it.
    /// </summary>
    internal int Columns(float width, int count)
    {
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount:
                int rows = Math.Max(1, constraintCount);
                return Math.Max(1, (count + rows - 1) / rows);
            default:
                float step = cellSize.X + spacing.X;
                if (step <= 0) return Math.Max(1, count);
                // The last cell needs no gap after it, so one spacing is added: 320 wide without
                // padding, cells of 100 and spacing 10 give 330 / 110 = 3. The small term keeps
                // rounding from losing a column that fits exactly.
                return Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X) / step + 1e-4f));
        }
    }
}
