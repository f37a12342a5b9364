namespace Upright.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by stretching <see cref="fillRect"/>.
/// While <see cref="interactable"/> the player moves it: a press on it sets the value under the pointer and the value
/// follows the pointer until the release (wherever the pointer goes meanwhile); the wheel over it, and the arrow keys
/// along it while a button on its object has the focus, step it by <see cref="keyStep"/>. Each change the player
/// makes fires <see cref="onValueChanged"/>; setting <see cref="value"/> from code does not.
/// </summary>
public sealed partial class Slider : Behaviour
{
    public bool interactable = true;
    /// <summary>How far one arrow press or wheel notch moves the value, in the value's own units.</summary>
    public float keyStep = 0.1f;
    public UiEvent onValueChanged = new();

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

    internal bool horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    /// <summary>The value under a screen point (pixels, origin top-left), as of the last layout; true when it changed.</summary>
    internal bool MoveTo(System.Numerics.Vector2 screen)
    {
        var r = GetComponent<RectTransform>()?.screenRect ?? default;
        float length = horizontal ? r.Z : r.W;
        if (length <= 0f) return false;
        float share = direction switch
        {
            SliderDirection.LeftToRight => (screen.X - r.X) / length,
            SliderDirection.RightToLeft => (r.X + r.Z - screen.X) / length,
            SliderDirection.BottomToTop => (r.Y + r.W - screen.Y) / length,
            _ => (screen.Y - r.Y) / length,
        };
        return Change(minValue + (maxValue - minValue) * Math.Clamp(share, 0f, 1f));
    }

    /// <summary>Moves the value by whole steps towards <see cref="maxValue"/> (negative: back); true when it changed.</summary>
    internal bool Step(int steps) => Change(_value + MathF.Sign(maxValue - minValue) * steps * MathF.Abs(keyStep));

    private bool Change(float to)
    {
        float before = _value;
        value = to;
        if (_value == before) return false;
        UpdateFill();
        return true;
    }

    protected internal override void ResetRuntimeState() => onValueChanged = onValueChanged.Copy();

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
