namespace Upright.Engine;

/// <summary>Base of drawn UI elements.</summary>
public abstract partial class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether pointer presses can hit this element.</summary>
    public bool raycastTarget = true;

    public RectTransform? rectTransform => GetComponent<RectTransform>();
}
