using System.Numerics;

namespace Upright.Engine;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// Layout rectangle of a UI element relative to its parent's rectangle (anchors, pivot, offsets), in canvas units
/// with y up. The transform's local scale (x, y) scales the element and its children about the pivot, and its local
/// position (x, y) moves it on top of the layout, so scale and move tweens work on UI elements too.
/// </summary>
public sealed partial class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = this.offsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = this.offsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + sizeDelta * pivot;
        }
    }

    /// <summary>The rectangle in canvas units where the element was last laid out (before scale), y up.</summary>
    public UiRect layoutRect { get; internal set; }
    internal bool hasLayout;

    /// <summary>Where the element was last laid out on screen: x, y, width, height in pixels, origin top-left.</summary>
    public Vector4 screenRect { get; internal set; }

    /// <summary>The element's rectangle relative to its pivot, in canvas units.</summary>
    public UiRect rect
    {
        get
        {
            var size = hasLayout ? layoutRect.size : SizeIn(ParentSize());
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Makes the element <paramref name="size"/> long on one axis with its current anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize();
        int i = (int)axis;
        float anchored = (i == 0 ? parent.X : parent.Y) * ((i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y));
        if (i == 0) sizeDelta.X = size - anchored;
        else sizeDelta.Y = size - anchored;
    }

    /// <summary>Lays the element out inside <paramref name="parent"/> (both in the same canvas space).</summary>
    internal UiRect Resolve(in UiRect parent)
    {
        var aMin = parent.min + parent.size * anchorMin;
        var aMax = parent.min + parent.size * anchorMax;
        return UiRect.FromMinMax(aMin + offsetMin, aMax + offsetMax);
    }

    private Vector2 SizeIn(Vector2 parent) => parent * (anchorMax - anchorMin) + sizeDelta;

    private Vector2 ParentSize()
    {
        var p = transform.parent?.gameObject.GetComponent<RectTransform>();
        return p?.rect.size ?? Vector2.Zero;
    }
}
