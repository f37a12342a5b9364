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
