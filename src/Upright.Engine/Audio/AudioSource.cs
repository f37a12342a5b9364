/*
 * Forwards play, stop and mute calls to the current host's audio backend, passing itself as the
 * key. Only the settings live here; the backend knows what is sounding.
 */
namespace Upright.Engine;

/// <summary>A playing point for clips: one-shots overlap, Play replaces the current clip, Stop ends everything.</summary>
public sealed class AudioSource : Behaviour
{
    private bool _mute;
    public AudioClip? clip;
    public bool loop;
    /// <summary>
    /// Read when a sound starts, so a change does not reach sounds already playing.
    /// </summary>
    public float volume = 1f;
    public bool playOnAwake;

    /// <summary>
    /// Null without a current host; calls then do nothing and isPlaying is false.
    /// </summary>
    private static IAudioBackend? Backend => GameHost.Current?.Services.Audio;

    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            Backend?.SetMute(this, value);
        }
    }

    public bool isPlaying => Backend?.IsPlaying(this) ?? false;

    public void Play()
    {
        if (clip == null) return;
        Backend?.Play(this, clip, loop, volume);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        Backend?.PlayOneShot(this, oneShot, volume * volumeScale);
    }

    public void Stop() => Backend?.Stop(this);

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDestroy() => Backend?.Stop(this);
}
