namespace Upright.Engine;

/// <summary>Fades a whole subtree and switches its pointer handling together.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    /// <summary>Multiplies the alpha of everything below; 0 draws nothing.</summary>
    public float alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>False makes every button below non-interactable.</summary>
    public bool interactable = true;
    /// <summary>False lets presses pass through the subtree as if it were not there.</summary>
    public bool blocksRaycasts = true;
}
