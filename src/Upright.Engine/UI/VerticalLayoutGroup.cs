/*
 * Adds up the height the children need, optionally fits the group to it, then places them
 * downwards from a running y offset.
 */
using System.Numerics;

namespace Upright.Engine;

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Stretches every child to the group's inner width; otherwise children keep their width.</summary>
    public bool childForceExpandWidth = true;

    internal override void Arrange(RectTransform self, List<RectTransform> children, UiRect parent)
    {
        // Two children 40 high with spacing 10 and vertical padding 20 need 20 + 10 + 80 = 110.
        // Max keeps an empty group from subtracting one spacing.
        float content = padding.vertical + Math.Max(0, children.Count - 1) * spacing;
        foreach (var c in children) content += c.sizeDelta.Y;
        // Must come before Resolve, so that own is measured after the fit.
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
