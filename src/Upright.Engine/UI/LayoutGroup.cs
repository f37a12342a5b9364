using System.Numerics;

namespace Upright.Engine;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public struct RectPadding
{
    public float left, right, top, bottom;
    public RectPadding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public static RectPadding All(float p) => new(p, p, p, p);
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>
/// Places the active children of its element. Children are driven from the group's top-left corner: their anchors
/// become (0, 1) and their position and (for stretched axes) size are overwritten on every layout.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectPadding padding;
    /// <summary>Where the block of children sits when it is smaller than the group.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>Resizes the group along its stacking direction to hold all children (lists inside scroll views).</summary>
    public bool fitToContent;

    /// <summary>Places the children inside <paramref name="own"/>; may resize the group first when it fits its content.</summary>
    internal abstract void Arrange(RectTransform self, List<RectTransform> children, UiRect parent);

    internal static void Place(RectTransform child, Vector2 topLeftOffset, Vector2 size)
    {
        // topLeftOffset is measured from the group's top-left corner, x right and y down.
        child.anchorMin = child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = size;
        child.anchoredPosition = new Vector2(topLeftOffset.X + size.X * child.pivot.X, -(topLeftOffset.Y + size.Y * (1f - child.pivot.Y)));
    }

    /// <summary>Free space times the alignment's share on each axis (0, half or all of it).</summary>
    internal static Vector2 AlignmentShare(TextAnchor a, Vector2 free)
    {
        int col = (int)a % 3, row = (int)a / 3;
        return new Vector2(MathF.Max(0f, free.X) * col / 2f, MathF.Max(0f, free.Y) * row / 2f);
    }

    /// <summary>Sets the group's size on one axis so that its rectangle is <paramref name="length"/> long there.</summary>
    internal static void FitAxis(RectTransform self, UiRect parent, RectAxis axis, float length)
    {
        if (axis == RectAxis.Horizontal) self.sizeDelta.X = length - parent.width * (self.anchorMax.X - self.anchorMin.X);
        else self.sizeDelta.Y = length - parent.height * (self.anchorMax.Y - self.anchorMin.Y);
    }
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Stretches every child to the group's inner width; otherwise children keep their width.</summary>
    public bool childForceExpandWidth = true;

    internal override void Arrange(RectTransform self, List<RectTransform> children, UiRect parent)
    {
        float content = padding.vertical + Math.Max(0, children.Count - 1) * spacing;
        foreach (var c in children) content += c.sizeDelta.Y;
        if (fitToContent) FitAxis(self, parent, RectAxis.Vertical, content);
        var own = self.Resolve(parent);

        float inner = own.width - padding.horizontal;
        float y = padding.top + AlignmentShare(childAlignment, new Vector2(0, own.height - content)).Y;
        foreach (var c in children)
        {
            float w = childForceExpandWidth ? inner : c.sizeDelta.X;
            float x = padding.left + AlignmentShare(childAlignment, new Vector2(inner - w, 0)).X;
            Place(c, new Vector2(x, y), new Vector2(w, c.sizeDelta.Y));
            y += c.sizeDelta.Y + spacing;
        }
    }
}

/// <summary>Lines children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Stretches every child to the group's inner height; otherwise children keep their height.</summary>
    public bool childForceExpandHeight = true;

    internal override void Arrange(RectTransform self, List<RectTransform> children, UiRect parent)
    {
        float content = padding.horizontal + Math.Max(0, children.Count - 1) * spacing;
        foreach (var c in children) content += c.sizeDelta.X;
        if (fitToContent) FitAxis(self, parent, RectAxis.Horizontal, content);
        var own = self.Resolve(parent);

        float inner = own.height - padding.vertical;
        float x = padding.left + AlignmentShare(childAlignment, new Vector2(own.width - content, 0)).X;
        foreach (var c in children)
        {
            float h = childForceExpandHeight ? inner : c.sizeDelta.Y;
            float y = padding.top + AlignmentShare(childAlignment, new Vector2(0, inner - h)).Y;
            Place(c, new Vector2(x, y), new Vector2(c.sizeDelta.X, h));
            x += c.sizeDelta.X + spacing;
        }
    }
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    internal override void Arrange(RectTransform self, List<RectTransform> children, UiRect parent)
    {
        int n = children.Count;
        var own = self.Resolve(parent);
        int columns = Columns(own.width, n);
        int rows = n == 0 ? 0 : (n + columns - 1) / columns;
        var block = new Vector2(
            columns * cellSize.X + Math.Max(0, columns - 1) * spacing.X,
            rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
        if (fitToContent)
        {
            FitAxis(self, parent, RectAxis.Vertical, block.Y + padding.vertical);
            own = self.Resolve(parent);
        }
        var start = new Vector2(padding.left, padding.top) +
                    AlignmentShare(childAlignment, new Vector2(own.width - padding.horizontal, own.height - padding.vertical) - block);
        for (int i = 0; i < n; i++)
        {
            int col = i % columns, row = i / columns;
            Place(children[i], start + new Vector2(col * (cellSize.X + spacing.X), row * (cellSize.Y + spacing.Y)), cellSize);
        }
    }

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
                return Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X) / step + 1e-4f));
        }
    }
}
