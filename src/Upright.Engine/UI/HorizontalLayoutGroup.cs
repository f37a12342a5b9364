/*
 * Adds up the children's widths, spacing and padding, fits the group to that length if asked, then
 * moves x rightwards, placing each child at its own width.
 */
using System.Numerics;

namespace Upright.Engine;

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
        // The padding is already in content, so the difference is free space: 400 wide with 240 of
        // content leaves 160, and centring adds 80.
        float x = padding.left + AlignmentShare(childAlignment, new Vector2(own.width - content, 0)).X;
        foreach (var c in children)
        {
            // Place writes this height into the child's sizeDelta.Y, so stretching replaces the
            // height the child had.
            float h = childForceExpandHeight ? inner : c.sizeDelta.Y;
            float y = padding.top + AlignmentShare(childAlignment, new Vector2(0, inner - h)).Y;
            Place(c, new Vector2(x, y), new Vector2(c.sizeDelta.X, h));
            x += c.sizeDelta.X + spacing;
        }
    }
}
