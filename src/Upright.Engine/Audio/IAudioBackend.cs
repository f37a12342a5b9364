namespace Upright.Engine;

/// <summary>Plays clips for audio sources: the sound card on the desktop, a recorder in tests.</summary>
public interface IAudioBackend
{
    /// <summary>Plays the clip once, overlapping whatever the source already plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    /// <summary>Makes the clip the source's current clip and starts it from the beginning (looping when asked).</summary>
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);
    /// <summary>Stops everything the source plays.</summary>
    void Stop(AudioSource source);
    void SetMute(AudioSource source, bool mute);
    bool IsPlaying(AudioSource source);
    /// <summary>Called once per frame (stream refills, loop restarts).</summary>
    void Update();
}

public enum AudioEventKind { OneShot, Play, Stop, Mute, Unmute }

public readonly record struct AudioEvent(string Source, string? Clip, AudioEventKind Kind, bool Muted, int Frame);

/// <summary>Records what was played on which source, so tests can assert it.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> _events = new();
    private readonly Dictionary<AudioSource, (AudioClip clip, bool loop, double until)> _playing = new();
    public IReadOnlyList<AudioEvent> Events => _events;
    public void Clear() => _events.Clear();

    private static int Frame => GameHost.Current?.Clock.frameCount ?? 0;
    private static double Now => GameHost.Current?.Clock.time ?? 0;

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        _events.Add(new(source.gameObject.name, clip.name, AudioEventKind.OneShot, source.mute, Frame));
        if (!_playing.ContainsKey(source)) _playing[source] = (clip, false, Now + clip.length);
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        _events.Add(new(source.gameObject.name, clip.name, AudioEventKind.Play, source.mute, Frame));
        _playing[source] = (clip, loop, loop ? double.MaxValue : Now + clip.length);
    }

    public void Stop(AudioSource source)
    {
        _events.Add(new(source.gameObject.name, null, AudioEventKind.Stop, source.mute, Frame));
        _playing.Remove(source);
    }

    public void SetMute(AudioSource source, bool mute) =>
        _events.Add(new(source.gameObject.name, null, mute ? AudioEventKind.Mute : AudioEventKind.Unmute, mute, Frame));

    public bool IsPlaying(AudioSource source) => _playing.TryGetValue(source, out var p) && p.until > Now;
    public void Update() { }

    public IEnumerable<string> ClipsPlayedOn(string sourceName) =>
        _events.Where(e => e.Source == sourceName && e.Clip != null && e.Kind is AudioEventKind.OneShot or AudioEventKind.Play).Select(e => e.Clip!);
}

/// <summary>Plays nothing; used when no audio device could be opened.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    public void Play(AudioSource source, AudioClip clip, bool loop, float volume) { }
    public void Stop(AudioSource source) { }
    public void SetMute(AudioSource source, bool mute) { }
    public bool IsPlaying(AudioSource source) => false;
    public void Update() { }
}
