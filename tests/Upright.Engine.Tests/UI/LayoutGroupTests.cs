/*
 * Checks the vertical, horizontal and grid groups, which place and size the children under them. A
 * test hangs children under a group fixed to the top of the canvas, sets the group's options,
 * calls Refresh and reads the results through FromTopLeft. Expected numbers are canvas units, so
 * the window's scale plays no part. In the stacking groups a child's own size counts along the
 * stacking direction, while the grid gives its children the cell size instead.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.UI;

public sealed class LayoutGroupTests
{
    /// <summary>Child rectangles relative to the group's top-left corner: (left, top, width, height), y down.</summary>
    private static Vector4 FromTopLeft(RectTransform group, RectTransform child)
    {
        // Layout rectangles have y pointing up, so the distance from the top is the group's upper
        // edge minus the child's: edges at 1000 and 970 give 30.
        var g = group.layoutRect;
        var c = child.layoutRect;
        return new Vector4(c.xMin - g.xMin, g.yMax - c.yMax, c.width, c.height);
    }

    /// <summary>
    /// Anchor and pivot lie on the top edge, so a group that fits its content grows downwards and
    /// its top stays put.
    /// </summary>
    private static RectTransform Group(UiStage s, Vector2 size) => s.Box("group", new(0.5f, 1f), new(0.5f, 1f), Vector2.Zero, size, pivot: new(0.5f, 1f));

    [Fact]
    public void Vertical_group_stacks_active_children_with_padding_and_spacing_and_fits_its_height()
    {
        using var s = new UiStage();
        var group = Group(s, new(1000, 10));
        var v = group.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectPadding(20, 20, 30, 30);
        v.spacing = 10;
        v.fitToContent = true;
        var a = s.Centered("a", Vector2.Zero, new(50, 100), group);
        // So tall that counting it by mistake could not go unnoticed in the fitted height.
        var hidden = s.Centered("hidden", Vector2.Zero, new(50, 999), group);
        hidden.gameObject.SetActive(false);
        var b = s.Centered("b", Vector2.Zero, new(50, 200), group);
        var c = s.Centered("c", Vector2.Zero, new(50, 50), group);
        s.Ui.Refresh();

        // Padding, children and two gaps: 30 + 100 + 10 + 200 + 10 + 50 + 30 = 430. The hidden
        // child adds neither height nor a gap.
        Assert.Equal(430f, group.layoutRect.height, 3);
        // The children are 50 wide but get stretched to 1000 - 20 - 20 = 960. The next one starts
        // at 30 + 100 + 10 = 140.
        Assert.Equal(new Vector4(20, 30, 960, 100), FromTopLeft(group, a));
        Assert.Equal(new Vector4(20, 140, 960, 200), FromTopLeft(group, b));
        Assert.Equal(new Vector4(20, 350, 960, 50), FromTopLeft(group, c));

        hidden.gameObject.SetActive(true); // joins the stack on the next layout
        s.Ui.Refresh();
        Assert.Equal(430f + 999f + 10f, group.layoutRect.height, 3);
    }

    [Fact]
    public void Alignment_places_a_smaller_block_inside_the_group()
    {
        using var s = new UiStage();
        var group = Group(s, new(1000, 600));
        var v = group.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childAlignment = TextAnchor.MiddleCenter;
        // Without this the children would be stretched to the group's width, leaving nothing to
        // align sideways.
        v.childForceExpandWidth = false;
        var a = s.Centered("a", Vector2.Zero, new(400, 100), group);
        var b = s.Centered("b", Vector2.Zero, new(200, 100), group);
        s.Ui.Refresh();
        // The stack is 200 tall in a group of 600, so it starts at (600 - 200) / 2 = 200. Sideways
        // each child is centred by its own width: (1000 - 400) / 2 = 300 and (1000 - 200) / 2 =
        // 400.
        Assert.Equal(new Vector4(300, 200, 400, 100), FromTopLeft(group, a));
        Assert.Equal(new Vector4(400, 300, 200, 100), FromTopLeft(group, b));
    }

    [Fact]
    public void Horizontal_group_lines_children_up_and_can_fit_its_width()
    {
        using var s = new UiStage();
        var group = Group(s, new(10, 200));
        var h = group.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.padding = RectPadding.All(10);
        h.spacing = 5;
        h.fitToContent = true;
        var a = s.Centered("a", Vector2.Zero, new(100, 50), group);
        var b = s.Centered("b", Vector2.Zero, new(60, 50), group);
        s.Ui.Refresh();
        // 10 + 100 + 5 + 60 + 10 = 185. Only the width is fitted; the height stays 200, and the
        // children are stretched to 200 - 20 = 180.
        Assert.Equal(185f, group.layoutRect.width, 3);
        Assert.Equal(new Vector4(10, 10, 100, 180), FromTopLeft(group, a));
        Assert.Equal(new Vector4(115, 10, 60, 180), FromTopLeft(group, b));
    }

    /// <summary>
    /// A flexible grid takes as many columns as fit: n cells need n * 300 + (n - 1) * 20, so three
    /// need exactly 940. Seven children in three columns make three rows, 940 tall. With two fixed
    /// rows the columns are 7 / 2 rounded up, 4, even though they are wider than the group. Without
    /// children the height is 0 and the column count goes unused.
    /// </summary>
    [Theory]
    // constraint, count, group width, children, expected columns, fitted height
    [InlineData(GridConstraint.Flexible, 0, 1000f, 7, 3, 940f)]
    [InlineData(GridConstraint.Flexible, 0, 940f, 7, 3, 940f)]   // exactly three cells wide
    [InlineData(GridConstraint.Flexible, 0, 939f, 7, 2, 1260f)]  // one unit short of a third column
    [InlineData(GridConstraint.Flexible, 0, 100f, 3, 1, 940f)]   // narrower than a cell: still one column
    [InlineData(GridConstraint.FixedColumnCount, 4, 1000f, 7, 4, 620f)]
    [InlineData(GridConstraint.FixedRowCount, 2, 1000f, 7, 4, 620f)]
    [InlineData(GridConstraint.Flexible, 0, 1000f, 0, 3, 0f)]
    public void Grid_fills_rows_of_equal_cells(GridConstraint constraint, int count, float width, int children, int columns, float height)
    {
        using var s = new UiStage();
        var group = Group(s, new(width, 10));
        var g = group.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(300, 300);
        g.spacing = new Vector2(20, 20);
        g.constraint = constraint;
        g.constraintCount = count;
        g.fitToContent = true;
        // Created at 10×10, so a size of 300×300 can come only from cellSize.
        var cells = Enumerable.Range(0, children).Select(i => s.Centered($"cell{i}", Vector2.Zero, new(10, 10), group)).ToList();
        s.Ui.Refresh();

        Assert.Equal(height, group.layoutRect.height, 3);
        for (int i = 0; i < children; i++)
        {
            var r = FromTopLeft(group, cells[i]);
            // The remainder is the column, the whole quotient the row, and 320 is a cell plus its
            // gap. Child 5 in three columns lands in column 2, row 1, at (640, 320).
            Assert.Equal(new Vector4(i % columns * 320, i / columns * 320, 300, 300), r);
        }
    }

    [Fact]
    public void Grid_alignment_centres_the_block_of_cells()
    {
        using var s = new UiStage();
        var group = Group(s, new(1000, 1000));
        var g = group.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(300, 300);
        g.spacing = new Vector2(20, 20);
        g.childAlignment = TextAnchor.UpperCenter;
        var first = s.Centered("first", Vector2.Zero, new(1, 1), group);
        s.Centered("second", Vector2.Zero, new(1, 1), group);
        s.Centered("third", Vector2.Zero, new(1, 1), group);
        var fourth = s.Centered("fourth", Vector2.Zero, new(1, 1), group);
        s.Ui.Refresh();
        // Three columns span 940 of the 1000 units, so the block is inset by (1000 - 940) / 2 =
        // 30.
        Assert.Equal(new Vector4(30, 0, 300, 300), FromTopLeft(group, first));
        // The lone cell of the second row starts at the block's left edge, because alignment moves
        // the block as a whole and not its rows.
        Assert.Equal(new Vector4(30, 320, 300, 300), FromTopLeft(group, fourth));
    }

    [Fact]
    public void A_short_last_row_can_sit_in_the_middle_of_the_block()
    {
        using var s = new UiStage();
        var group = Group(s, new(1000, 1000));
        var g = group.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(300, 300);
        g.spacing = new Vector2(20, 20);
        g.childAlignment = TextAnchor.UpperCenter;
        // Shifts only the incomplete row: one cell of 300 in a block of 940 moves by (940 - 300) /
        // 2 = 320, on top of the block's own inset of 30.
        g.centerLastRow = true;
        var first = s.Centered("first", Vector2.Zero, new(1, 1), group);
        s.Centered("second", Vector2.Zero, new(1, 1), group);
        s.Centered("third", Vector2.Zero, new(1, 1), group);
        var fourth = s.Centered("fourth", Vector2.Zero, new(1, 1), group);
        s.Ui.Refresh();
        Assert.Equal(new Vector4(30, 0, 300, 300), FromTopLeft(group, first));
        Assert.Equal(new Vector4(30 + 320, 320, 300, 300), FromTopLeft(group, fourth)); // alone under the middle cell
    }
}
