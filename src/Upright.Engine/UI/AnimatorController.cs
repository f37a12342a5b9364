namespace Upright.Engine;

/// <summary>
/// Which clip an animator plays for which parameter: a bool's true and false edges, a trigger, or a state played by
/// name. Shared by every animator that uses it; it holds definitions only.
/// </summary>
[SharedOnCopy]
public sealed class AnimatorController
{
    public const string PanelParameter = "panelOn";

    private readonly Dictionary<string, (AnimationClip? whenTrue, AnimationClip? whenFalse)> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);

    /// <summary>Played when the animator becomes enabled, if set.</summary>
    public AnimationClip? entryClip;

    /// <summary>Pose applied at once when the animator wakes (a closed panel starts hidden).</summary>
    public AnimationClip? restingClip;

    public AnimatorController OnBool(string parameter, AnimationClip? whenTrue, AnimationClip? whenFalse)
    {
        _bools[parameter] = (whenTrue, whenFalse);
        return this;
    }

    public AnimatorController OnTrigger(string trigger, AnimationClip clip)
    {
        _triggers[trigger] = clip;
        return this;
    }

    /// <summary>Adds a clip that <see cref="Animator.Play"/> starts by the clip's name.</summary>
    public AnimatorController State(AnimationClip clip)
    {
        _states[clip.name] = clip;
        return this;
    }

    internal AnimationClip? ForBool(string parameter, bool value) =>
        _bools.TryGetValue(parameter, out var pair) ? (value ? pair.whenTrue : pair.whenFalse) : null;

    internal bool HandlesBool(string parameter) => _bools.ContainsKey(parameter);

    internal AnimationClip? ForTrigger(string trigger) => _triggers.GetValueOrDefault(trigger);

    internal AnimationClip? ForState(string state) => _states.GetValueOrDefault(state);

    /// <summary>
    /// The open/close behaviour every dialog uses: "panelOn" true enables the panel's own background image at once,
    /// lets presses in and pops the panel in; false stops presses at once, pops it out and disables the image when
    /// the clip ends. The panel object itself stays active throughout; closed, it draws nothing and takes no presses.
    /// </summary>
    public static AnimatorController Panel(float openSeconds = 0.25f, float closeSeconds = 0.2f)
    {
        var open = AnimationClip.PopIn("Open", openSeconds);
        open.onBegin = go => SetPanelShown(go, true);
        var close = AnimationClip.PopOut("Close", closeSeconds);
        close.onBegin = go => SetPanelInteractive(go, false);
        close.onEnd = go => SetPanelShown(go, false);
        var closed = new AnimationClip("Closed", 0f) { scaleFrom = new(0.8f), scaleTo = new(0.8f), alphaFrom = 0f, alphaTo = 0f, onEnd = go => SetPanelShown(go, false) };
        return new AnimatorController { restingClip = closed }
            .OnBool(PanelParameter, open, close)
            .State(open).State(close).State(closed);
    }

    private static void SetPanelShown(GameObject go, bool shown)
    {
        var image = go.GetComponent<Image>();
        if (image != null) image.enabled = shown;
        SetPanelInteractive(go, shown);
    }

    private static void SetPanelInteractive(GameObject go, bool on)
    {
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        group.interactable = on;
        group.blocksRaycasts = on;
    }
}
