namespace Upright.Engine;

/// <summary>
/// Marks a layer (a full-screen card, a cover, a dialog) that owns all input while it is up: presses, the wheel and
/// focus reach only what lies inside it, and the game reads no keys, presses or wheel until it goes. Escape (or a
/// pad's B) is offered to the top-most one as <see cref="onCancel"/>; focus returns to where it was when it closes.
/// It counts as up while its object is active and its own graphic, when it has one, is enabled (the open rule of the
/// animated panels).
/// </summary>
public sealed class UiModal : Behaviour
{
    /// <summary>What Escape does while this is the top-most layer; nothing when no one listens.</summary>
    public UiEvent onCancel = new();

    /// <summary>The button the first Tab reaches while this layer is up (its main action); reading order when null.</summary>
    public Button? firstFocus;

    internal bool isUp => isActiveAndEnabled && (GetComponent<Graphic>() is not { } g || g.enabled);

    protected internal override void ResetRuntimeState() => onCancel = onCancel.Copy();
}
