namespace Upright.Engine;

/// <summary>
/// A pressable element: a press on its graphic (or a child's) followed by a release over it fires <see cref="onClick"/>.
/// The look follows the state: the target graphic is tinted darker and the button shrinks slightly while pressed,
/// and it is greyed out while not interactable.
/// </summary>
public sealed partial class Button : Behaviour
{
    public bool interactable = true;
    public UiEvent onClick = new();

    /// <summary>The graphic tinted by the state; null uses the graphic on the button's own object.</summary>
    public Graphic? targetGraphic;
    public Color pressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledTint = new(0.7f, 0.7f, 0.7f, 0.55f);
    public float pressedScale = 0.95f;

    /// <summary>True while a press that began on this button is held over it.</summary>
    public bool isPressed { get; internal set; }

    internal Graphic? tintTarget => targetGraphic ?? GetComponent<Graphic>();

    protected internal override void ResetRuntimeState()
    {
        onClick = onClick.Copy();
        isPressed = false;
    }

    protected override void OnDisable() => isPressed = false;
}
