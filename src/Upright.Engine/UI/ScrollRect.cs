using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// A window onto a larger <see cref="content"/> element, moved by dragging inside the viewport or by the mouse
/// wheel over it. The content is kept inside the viewport (no overscroll); drawing and presses are clipped to the viewport.
/// A drag that moves further than <see cref="dragThreshold"/> cancels the press of any button under it.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    public RectTransform? content;
    /// <summary>The visible window; null uses the scroll view's own rectangle.</summary>
    public RectTransform? viewport;
    public bool vertical = true;
    public bool horizontal;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 120f;
    /// <summary>Pointer travel in canvas units after which a press becomes a drag.</summary>
    public float dragThreshold = 20f;

    internal RectTransform? viewRect => viewport ?? GetComponent<RectTransform>();

    // The viewport may be assigned after the component is added, so the mask is checked again at start.
    protected override void Awake() => EnsureMask();
    protected override void Start() => EnsureMask();

    private void EnsureMask()
    {
        var v = viewRect;
        if (v != null && !v.isDestroyed && v.GetComponent<RectMask2D>() == null) v.gameObject.AddComponent<RectMask2D>();
    }

    /// <summary>Vertical position of the content: 1 at the top, 0 at the bottom (as of the last layout).</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var (over, pos) = Overflow(RectAxis.Vertical);
            return over <= 0 ? 1f : 1f - Math.Clamp(pos / over, 0f, 1f);
        }
        set
        {
            var (over, pos) = Overflow(RectAxis.Vertical);
            if (over > 0) MoveContent(new Vector2(0, over * (1f - Math.Clamp(value, 0f, 1f)) - pos));
        }
    }

    /// <summary>Horizontal position of the content: 0 at the left, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            var (over, pos) = Overflow(RectAxis.Horizontal);
            return over <= 0 ? 0f : Math.Clamp(pos / over, 0f, 1f);
        }
        set
        {
            var (over, pos) = Overflow(RectAxis.Horizontal);
            if (over > 0) MoveContent(new Vector2(-(over * Math.Clamp(value, 0f, 1f) - pos), 0));
        }
    }

    /// <summary>Moves the content by a canvas-unit delta along the enabled axes; the next layout keeps it in bounds.</summary>
    public void MoveContent(Vector2 delta)
    {
        if (content == null) return;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        content.anchoredPosition += delta;
        Clamp();
    }

    /// <summary>Pulls the content back so that it covers the viewport (or sits at its top-left when smaller).</summary>
    internal void Clamp()
    {
        var view = viewRect;
        if (content == null || view == null || !content.hasLayout || !view.hasLayout) return;
        var c = content.layoutRect;
        var v = view.layoutRect;
        var fix = Vector2.Zero;
        if (c.height <= v.height) fix.Y = v.yMax - c.yMax;
        else if (c.yMax < v.yMax) fix.Y = v.yMax - c.yMax;
        else if (c.yMin > v.yMin) fix.Y = v.yMin - c.yMin;
        if (c.width <= v.width) fix.X = v.xMin - c.xMin;
        else if (c.xMin > v.xMin) fix.X = v.xMin - c.xMin;
        else if (c.xMax < v.xMax) fix.X = v.xMax - c.xMax;
        if (fix == Vector2.Zero) return;
        content.anchoredPosition += fix;
        content.layoutRect = c.Offset(fix);
    }

    /// <summary>How far the content reaches past the viewport on an axis, and how far it is scrolled from the start.</summary>
    private (float overflow, float position) Overflow(RectAxis axis)
    {
        var view = viewRect;
        if (content == null || view == null || !content.hasLayout || !view.hasLayout) return (0, 0);
        var c = content.layoutRect;
        var v = view.layoutRect;
        return axis == RectAxis.Vertical
            ? (c.height - v.height, c.yMax - v.yMax)
            : (c.width - v.width, v.xMin - c.xMin);
    }
}
