namespace Upright.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by stretching <see cref="fillRect"/>.</summary>
public sealed partial class Slider : Behaviour
{
    public float minValue;
    public float maxValue = 1f;
    private float _value;
    public SliderDirection direction = SliderDirection.LeftToRight;

    public float value
    {
        get => _value;
        // Bounds may arrive in either order while a scene sets them up; NaN would poison the fill.
        set => _value = float.IsNaN(value) ? Math.Min(minValue, maxValue) : Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        get
        {
            float range = maxValue - minValue;
            return MathF.Abs(range) < 1e-12f ? 0f : Math.Clamp((_value - minValue) / range, 0f, 1f);
        }
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The element stretched from the left edge to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>Sets the fill's anchors to cover the value's share of its parent.</summary>
    internal void UpdateFill()
    {
        if (fillRect == null || fillRect.isDestroyed) return;
        float v = normalizedValue;
        var min = System.Numerics.Vector2.Zero;
        var max = System.Numerics.Vector2.One;
        switch (direction)
        {
            case SliderDirection.LeftToRight: max.X = v; break;
            case SliderDirection.RightToLeft: min.X = 1f - v; break;
            case SliderDirection.BottomToTop: max.Y = v; break;
            case SliderDirection.TopToBottom: min.Y = 1f - v; break;
        }
        fillRect.anchorMin = min;
        fillRect.anchorMax = max;
    }
}
