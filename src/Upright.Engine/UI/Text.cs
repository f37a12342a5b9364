namespace Upright.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A label; the drawer breaks lines inside the rectangle when <see cref="wrap"/> is set.</summary>
public sealed partial class Text : Graphic
{
    public string text = "";
    /// <summary>Size in reference units.</summary>
    public int fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool bold = true;

    /// <summary>Width of the text on one line, in reference units.</summary>
    public float preferredWidth => (boundObject?.host?.Services.TextMeasurer ?? TextMetrics.Measurer).MeasureWidth(text ?? "", fontSize, bold);
}
