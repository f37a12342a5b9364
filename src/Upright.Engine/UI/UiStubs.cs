using System.Numerics;

namespace Upright.Engine;

/// <summary>Layout rectangle of a UI element relative to its parent's rectangle (anchors, pivot, offsets).</summary>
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
}

/// <summary>Base of drawn UI elements.</summary>
public abstract partial class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether pointer presses can hit this element.</summary>
    public bool raycastTarget = true;
}

public sealed partial class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Corner radius in reference units (0 = square corners).</summary>
    public float cornerRadius;
    public bool preserveAspect;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed partial class Text : Graphic
{
    public string text = "";
    public int fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool bold = true;
    public Text() => raycastTarget = false;
}

/// <summary>Listeners of a UI event.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
    public int listenerCount => _listeners.Count;
}

public sealed partial class Button : Behaviour
{
    public bool interactable = true;
    public UiEvent onClick = new();
}

public sealed partial class Slider : Behaviour
{
    public float minValue;
    public float maxValue = 1f;
    private float _value;
    public float value { get => _value; set => _value = Math.Clamp(value, minValue, maxValue); }
    /// <summary>The element stretched from the left edge to the value.</summary>
    public RectTransform? fillRect;
}

/// <summary>Named bool, trigger and state parameters that drive a UI element's animations.</summary>
public sealed partial class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    public void SetBool(string name, bool value) { _bools[name] = value; OnParameterChanged(name); }
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) { _triggers.Add(name); OnParameterChanged(name); }
    public void ResetTrigger(string name) => _triggers.Remove(name);
    internal bool ConsumeTrigger(string name) => _triggers.Remove(name);
    partial void OnParameterChanged(string name);
}

/// <summary>Root of a UI tree, scaled from a 1080×1920 reference to the window.</summary>
public sealed partial class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1080, 1920);
    public int sortingOrder;
}
