namespace Upright.Engine;

/// <summary>
/// What time an animation follows: real time (UI, plays through a pause), game time once per frame, or the fixed
/// step (animations that move colliders, so they stand the same at a given physics step at any frame rate).
/// </summary>
public enum AnimatorUpdateMode { UnscaledTime, GameTime, FixedStep }

/// <summary>
/// Named bool, trigger and state parameters that drive an object's animations through its <see cref="controller"/>.
/// Without a controller it only keeps the parameters. UI animations run on real time by default, so dialogs still
/// open and close while the game is paused with a time scale of 0.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private HashSet<string> _triggers = new(StringComparer.Ordinal);
    private ClipPlayer? _player;

    private AnimatorController? _controller;

    /// <summary>The clips for the parameters; set on a live animator, it takes up the current parameters at once.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            if (awoken) ApplyParameters();
        }
    }
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.UnscaledTime;

    public void SetBool(string name, bool value)
    {
        bool changed = GetBool(name) != value;
        _bools[name] = value;
        if (changed) OnParameterChanged(name);
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) { _triggers.Add(name); OnParameterChanged(name); }
    public void ResetTrigger(string name) => _triggers.Remove(name);
    internal bool ConsumeTrigger(string name) => _triggers.Remove(name);

    /// <summary>Plays the controller's clip of that name from its start; unknown names are logged and ignored.</summary>
    public void Play(string stateName)
    {
        var clip = _controller?.ForState(stateName);
        if (clip == null)
        {
            gameObject.host?.Log.Warning($"Animator on '{name}' has no state '{stateName}'.");
            return;
        }
        Player.Play(clip);
    }

    /// <summary>Name of the clip playing now, or null.</summary>
    public string? currentClip => _player?.clip?.name;
    public bool isPlaying => _player?.isPlaying ?? false;

    private ClipPlayer Player => _player ??= new ClipPlayer(gameObject);

    private void OnParameterChanged(string name)
    {
        var c = _controller;
        if (c == null || !awoken) return; // an animator that has not woken picks the state up when it does
        if (c.HandlesBool(name))
        {
            var clip = c.ForBool(name, GetBool(name));
            if (clip != null) Player.Play(clip);
        }
        else if (_triggers.Contains(name) && c.ForTrigger(name) is { } t)
        {
            _triggers.Remove(name);
            Player.Play(t);
        }
    }

    protected override void Awake() => ApplyParameters();

    /// <summary>Shows the state the parameters ask for: the clip of a bool that is on, else the resting pose; then pending triggers.</summary>
    private void ApplyParameters()
    {
        var c = _controller;
        if (c == null) return;
        bool opened = false;
        foreach (var (param, value) in _bools)
            if (value && c.ForBool(param, true) is { } clip) { Player.Play(clip); opened = true; break; }
        if (!opened && c.restingClip != null) Player.Play(c.restingClip);
        foreach (var t in _triggers.ToArray())
            if (c.ForTrigger(t) is { } clip) { _triggers.Remove(t); Player.Play(clip); }
    }

    protected override void OnEnable()
    {
        if (_controller?.entryClip is { } entry && _player?.isPlaying != true) Player.Play(entry);
    }

    // A clip cut short by deactivation lands on its end pose, so a panel closed while hidden is really closed.
    protected override void OnDisable() => _player?.Complete();

    protected internal override void Update()
    {
        if (updateMode == AnimatorUpdateMode.FixedStep) return;
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        _player?.Advance(dt);
    }

    protected internal override void FixedUpdate()
    {
        if (updateMode == AnimatorUpdateMode.FixedStep) _player?.Advance(Time.fixedDeltaTime);
    }

    protected internal override void ResetRuntimeState()
    {
        _bools = new Dictionary<string, bool>(_bools, StringComparer.Ordinal);
        _triggers = new HashSet<string>(_triggers, StringComparer.Ordinal);
        _player = null;
    }
}
