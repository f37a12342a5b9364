namespace Upright.Engine;

/// <summary>A single clip on an object, played and stopped as a whole (attention effects, a prop's bounce).</summary>
public sealed class Animation : Behaviour
{
    private ClipPlayer? _player;

    public AnimationClip? clip;
    public bool playAutomatically;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.UnscaledTime;

    public bool isPlaying => _player?.isPlaying ?? false;

    /// <summary>Plays <see cref="clip"/> from its start; false when there is none.</summary>
    public bool Play()
    {
        if (clip == null) return false;
        Player.Play(clip);
        return true;
    }

    /// <summary>Stops and puts the object back in its rest pose.</summary>
    public void Stop() => _player?.Stop(restore: true);

    private ClipPlayer Player => _player ??= new ClipPlayer(gameObject);

    protected override void OnEnable()
    {
        if (playAutomatically && !isPlaying) Play();
    }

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

    protected internal override void ResetRuntimeState() => _player = null;
}
