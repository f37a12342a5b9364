using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>
/// Plays clips through raylib. Every clip is loaded once; each playing instance is a voice (an alias of the loaded
/// sound), so one-shots of the same clip overlap. A voice belongs to the source that last started it, so stop and
/// mute touch only that source's sounds.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>More simultaneous copies of one clip than this restart the oldest one-shot.</summary>
    public const int MaxVoicesPerClip = 8;

    private sealed class Voice
    {
        public Sound Sound;
        public SourceState? Owner;
        public float Volume;
        /// <summary>The owner's current clip (Play), as opposed to a one-shot.</summary>
        public bool IsMain;
    }

    private sealed class LoadedClip
    {
        public Sound Base;
        public bool Valid;
        public readonly List<Voice> Voices = new();
        public int NextSteal;
    }

    private sealed class SourceState
    {
        public readonly List<Voice> Voices = new();
        public Voice? Main;
        public bool Loop;
        public bool Muted;
    }

    private readonly Dictionary<AudioSource, SourceState> _sources = new();
    private readonly Dictionary<AudioClip, LoadedClip> _loaded = new();
    /// <summary>How long closing the device may take before the game stops waiting for it.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(1);

    public const string NoDeviceMessage = "no audio device could be opened; the game runs silent";

    public const string DeviceLostMessage = "the audio device stopped taking sound (sound server gone?); the game plays on silent";
    /// <summary>How long the device may take no sound before it counts as lost.</summary>
    public static readonly TimeSpan LossAfter = TimeSpan.FromSeconds(2);

    private readonly Logger? _log;
    // A silent stream the device keeps pulling while it works: when it stops pulling (its sound server went away)
    // the loss is logged then, not only when closing the device hangs at quit.
    private readonly AudioStream _watch;
    private readonly bool _watching;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private TimeSpan _lastPull, _lastUpdate;
    private bool _lossReported;

    private RaylibAudioBackend(Logger? log)
    {
        _log = log;
        _watch = LoadAudioStream(48000, 16, 1);
        _watching = IsAudioStreamValid(_watch);
        if (_watching) PlayAudioStream(_watch);
    }

    /// <summary>Refills the silent stream when the device took it; reports the device lost when it stopped taking it.</summary>
    private unsafe void WatchDevice()
    {
        if (!_watching || _lossReported) return;
        var now = _clock.Elapsed;
        if (now - _lastUpdate > TimeSpan.FromSeconds(1)) _lastPull = now; // the game itself stood still (a load)
        _lastUpdate = now;
        if (IsAudioStreamProcessed(_watch))
        {
            short silence = 0; // the rest of the buffer is filled with silence too
            UpdateAudioStream(_watch, &silence, 1);
            _lastPull = now;
        }
        else if (now - _lastPull > LossAfter)
        {
            _lossReported = true;
            _log?.Warning(DeviceLostMessage);
        }
    }

    /// <summary>Opens the audio device; null when none opened, and the caller falls back to silence.</summary>
    public static RaylibAudioBackend? TryOpen(Logger log)
    {
        // The libraries' own account of every backend they tried is noise to a player: one line says what happened.
        SetTraceLogLevel(TraceLogLevel.None);
        using (NativeStderr.Silence()) InitAudioDevice();
        SetTraceLogLevel(DesktopApp.TraceLevel);
        if (!IsAudioDeviceReady())
        {
            log.Warning(NoDeviceMessage);
            return null;
        }
        return new RaylibAudioBackend(log);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        var state = StateOf(source);
        var voice = TakeVoice(clip, state);
        if (voice == null) return;
        voice.Volume = volume;
        Start(voice, state);
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        var state = StateOf(source);
        if (state.Main is { } old && old.Owner == state) { StopSound(old.Sound); Release(old); }
        state.Main = null;
        var voice = TakeVoice(clip, state);
        state.Loop = loop;
        if (voice == null) return;
        voice.IsMain = true;
        voice.Volume = volume;
        state.Main = voice;
        Start(voice, state);
    }

    public void Stop(AudioSource source)
    {
        if (!_sources.TryGetValue(source, out var state)) return;
        foreach (var v in state.Voices.ToArray()) { StopSound(v.Sound); Release(v); }
        state.Main = null;
        state.Loop = false;
    }

    public void SetMute(AudioSource source, bool mute)
    {
        var state = StateOf(source);
        state.Muted = mute;
        foreach (var v in state.Voices) ApplyVolume(v, state);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_sources.TryGetValue(source, out var state)) return false;
        if (state.Main != null && state.Loop) return true;
        foreach (var v in state.Voices) if (IsSoundPlaying(v.Sound)) return true;
        return false;
    }

    /// <summary>How many of the source's sounds are audible right now (tests).</summary>
    internal int VoicesPlaying(AudioSource source) =>
        _sources.TryGetValue(source, out var state) ? state.Voices.Count(v => IsSoundPlaying(v.Sound)) : 0;

    public void Update()
    {
        WatchDevice();
        List<AudioSource>? gone = null;
        foreach (var (source, state) in _sources)
        {
            if (source.isDestroyed) { (gone ??= new()).Add(source); continue; }
            // Sounds have no loop flag; a finished looping clip is restarted, at most one frame late.
            if (state.Loop && state.Main is { } main && !IsSoundPlaying(main.Sound)) PlaySound(main.Sound);
        }
        if (gone == null) return;
        foreach (var s in gone) { Stop(s); _sources.Remove(s); }
    }

    private SourceState StateOf(AudioSource source)
    {
        if (!_sources.TryGetValue(source, out var s))
        {
            s = new SourceState { Muted = source.mute };
            _sources[source] = s;
        }
        return s;
    }

    private void Start(Voice v, SourceState state)
    {
        ApplyVolume(v, state);
        PlaySound(v.Sound);
    }

    private void ApplyVolume(Voice v, SourceState state) =>
        SetSoundVolume(v.Sound, state.Muted ? 0f : Math.Clamp(v.Volume, 0f, 1f));

    private static void Release(Voice v)
    {
        v.Owner?.Voices.Remove(v);
        if (v.Owner?.Main == v) v.Owner.Main = null;
        v.Owner = null;
        v.IsMain = false;
    }

    /// <summary>A voice of the clip that is free to start now, handed to <paramref name="owner"/>.</summary>
    private Voice? TakeVoice(AudioClip clip, SourceState owner)
    {
        var loaded = Load(clip);
        if (!loaded.Valid) return null;
        Voice? voice = null;
        foreach (var v in loaded.Voices)
            if (!v.IsMain && !IsSoundPlaying(v.Sound)) { voice = v; break; }
        if (voice == null && loaded.Voices.Count < MaxVoicesPerClip)
        {
            voice = new Voice { Sound = loaded.Voices.Count == 0 ? loaded.Base : LoadSoundAlias(loaded.Base) };
            loaded.Voices.Add(voice);
        }
        if (voice == null)
        {
            // Every voice is busy: restart the oldest one-shot rather than cut a looping clip.
            for (int tries = 0; tries < loaded.Voices.Count && voice == null; tries++)
            {
                var candidate = loaded.Voices[loaded.NextSteal];
                loaded.NextSteal = (loaded.NextSteal + 1) % loaded.Voices.Count;
                if (!candidate.IsMain) voice = candidate;
            }
            if (voice == null) return null;
            StopSound(voice.Sound);
        }
        Release(voice);
        voice.Owner = owner;
        owner.Voices.Add(voice);
        return voice;
    }

    private LoadedClip Load(AudioClip clip)
    {
        if (_loaded.TryGetValue(clip, out var existing)) return existing;
        var loaded = new LoadedClip();
        if (clip.samples.Length >= clip.channels && clip.frequency > 0)
        {
            var wave = LoadWaveFromMemory(".wav", WavEncoder.Encode(clip));
            loaded.Base = LoadSoundFromWave(wave);
            UnloadWave(wave);
            loaded.Valid = IsSoundValid(loaded.Base);
        }
        if (!loaded.Valid) _log?.Warning($"sound '{clip.name}' could not be loaded; it plays silent");
        _loaded[clip] = loaded;
        return loaded;
    }

    /// <summary>
    /// Releases the sounds and the device. When the sound server vanished during play, the library's device thread
    /// waits on it forever and closing would join that thread; after <see cref="CloseTimeout"/> the game stops
    /// waiting and leaves the rest to the process exit, so quitting never hangs.
    /// </summary>
    public void Dispose()
    {
        var close = new Thread(Release) { IsBackground = true, Name = "audio device close" };
        close.Start();
        if (!close.Join(CloseTimeout))
            _log?.Warning($"the audio device did not close within {CloseTimeout.TotalSeconds:0.#} s (sound server gone?); quitting without it");
    }

    private void Release()
    {
        foreach (var l in _loaded.Values)
        {
            if (!l.Valid) continue;
            for (int i = 1; i < l.Voices.Count; i++) UnloadSoundAlias(l.Voices[i].Sound);
            UnloadSound(l.Base);
        }
        _loaded.Clear();
        _sources.Clear();
        if (_watching) UnloadAudioStream(_watch);
        CloseAudioDevice();
    }
}
