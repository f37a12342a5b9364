/*
 * Plays and mutes clips for each AudioSource through raylib. A clip is loaded on first use and
 * gets up to eight voices, shared between sources; a SourceState per source records the voices
 * that source started. PlayOneShot and Play fetch the state, take a voice, set its volume and
 * start it. Update has to be called regularly, since it restarts loops and drops destroyed
 * sources. Dispose frees the sounds and closes the device.
 */
using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>
/// Plays clips through raylib. Every clip is loaded once; each playing instance is an alias of it, so one-shots of
/// the same clip overlap. A source owns the instances it started, so stop and mute touch only its own sounds.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>More simultaneous copies of one clip than this just restart the oldest.</summary>
    public const int MaxVoicesPerClip = 8;

    private sealed class LoadedClip
    {
        public Sound Base;
        /// <summary>
        /// Index 0 is Base itself and the rest are aliases that share its sample data. TakeVoice
        /// fills the list on demand.
        /// </summary>
        public readonly List<Sound> Voices = new();
        public int NextSteal;
        /// <summary>
        /// A failed load stays cached with false here, so it is neither retried nor logged again.
        /// </summary>
        public bool Valid;
    }

    private sealed class Voice
    {
        public Sound Sound;
        /// <summary>
        /// The volume asked for, before muting and clamping, so that unmuting can bring it back.
        /// </summary>
        public float Volume;
    }

    private sealed class SourceState
    {
        public readonly List<Voice> OneShots = new();
        public Voice? Main;
        public bool Loop;
        public bool Muted;
    }

    private readonly Dictionary<AudioSource, SourceState> _sources = new();
    private readonly Dictionary<AudioClip, LoadedClip> _loaded = new();
    private readonly Logger? _log;
    /// <summary>
    /// Sets the volume to 0 but still plays the sounds, so IsPlaying and looping work as usual.
    /// </summary>
    private readonly bool _muteAll;

    public RaylibAudioBackend(Logger? log, bool muteAll)
    {
        _log = log;
        _muteAll = muteAll;
    }

    /// <summary>Opens the audio device; null when none opened, and the caller falls back to silence.</summary>
    public static RaylibAudioBackend? TryOpen(Logger log, bool muteAll)
    {
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            log.Warning("no audio device could be opened; the game runs silent");
            return null;
        }
        return new RaylibAudioBackend(log, muteAll);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        var state = StateOf(source);
        var voice = TakeVoice(clip);
        if (voice == null) return;
        // Drops finished one-shots so the list does not grow with each shot, and drops an older
        // entry for the voice just taken so it is not listed twice.
        state.OneShots.RemoveAll(v => !IsSoundPlaying(v.Sound) || SameSound(v.Sound, voice.Value));
        var entry = new Voice { Sound = voice.Value, Volume = volume };
        state.OneShots.Add(entry);
        Start(entry, state);
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        var state = StateOf(source);
        // Stopped before a voice is taken, so replaying the same clip can reuse the voice this
        // frees.
        if (state.Main != null) StopSound(state.Main.Sound);
        var voice = TakeVoice(clip);
        state.Main = voice == null ? null : new Voice { Sound = voice.Value, Volume = volume };
        state.Loop = loop;
        if (state.Main != null) Start(state.Main, state);
    }

    public void Stop(AudioSource source)
    {
        // Looks the source up without StateOf, so stopping one that never played creates no entry.
        if (!_sources.TryGetValue(source, out var state)) return;
        foreach (var v in state.OneShots) StopSound(v.Sound);
        state.OneShots.Clear();
        if (state.Main != null) StopSound(state.Main.Sound);
        state.Main = null;
        state.Loop = false;
    }

    public void SetMute(AudioSource source, bool mute)
    {
        var state = StateOf(source);
        state.Muted = mute;
        foreach (var v in state.OneShots) ApplyVolume(v, state);
        if (state.Main != null) ApplyVolume(state.Main, state);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_sources.TryGetValue(source, out var state)) return false;
        // A looping clip counts as playing even in the gap between its end and its restart in
        // Update.
        if (state.Main != null && (state.Loop || IsSoundPlaying(state.Main.Sound))) return true;
        foreach (var v in state.OneShots) if (IsSoundPlaying(v.Sound)) return true;
        return false;
    }

    public void Update()
    {
        // Destroyed sources are gathered here and removed after the loop, so the dictionary is not
        // changed while it is enumerated.
        List<AudioSource>? gone = null;
        foreach (var (source, state) in _sources)
        {
            if (source.isDestroyed) { (gone ??= new()).Add(source); continue; }
            // Sounds have no loop flag; a finished looping clip is restarted, at most one frame late.
            if (state.Loop && state.Main != null && !IsSoundPlaying(state.Main.Sound)) PlaySound(state.Main.Sound);
        }
        if (gone == null) return;
        foreach (var s in gone) { Stop(s); _sources.Remove(s); }
    }

    private SourceState StateOf(AudioSource source)
    {
        if (!_sources.TryGetValue(source, out var s))
        {
            // Copies the current mute flag, so a source muted before its first sound starts out
            // muted.
            s = new SourceState { Muted = source.mute };
            _sources[source] = s;
        }
        return s;
    }

    private void Start(Voice v, SourceState state)
    {
        // A reused voice keeps the volume of its last use, so the new one is set before the sound
        // starts.
        ApplyVolume(v, state);
        PlaySound(v.Sound);
    }

    private void ApplyVolume(Voice v, SourceState state) =>
        SetSoundVolume(v.Sound, state.Muted || _muteAll ? 0f : Math.Clamp(v.Volume, 0f, 1f));

    /// <summary>
    /// An alias has its own stream buffer even though it shares samples, so the buffer pointer
    /// identifies the voice.
    /// </summary>
    private static bool SameSound(Sound a, Sound b) => a.Stream.Buffer == b.Stream.Buffer;

    /// <summary>A copy of the clip that is free to start now.</summary>
    private Sound? TakeVoice(AudioClip clip)
    {
        var loaded = Load(clip);
        if (!loaded.Valid) return null;
        foreach (var v in loaded.Voices)
            if (!IsSoundPlaying(v)) return v;
        if (loaded.Voices.Count < MaxVoicesPerClip)
        {
            var alias = loaded.Voices.Count == 0 ? loaded.Base : LoadSoundAlias(loaded.Base);
            loaded.Voices.Add(alias);
            return alias;
        }
        // With all eight voices busy they are taken in list order: 0, 1, up to 7, then 0 again.
        var stolen = loaded.Voices[loaded.NextSteal];
        loaded.NextSteal = (loaded.NextSteal + 1) % loaded.Voices.Count;
        StopSound(stolen);
        return stolen;
    }

    private LoadedClip Load(AudioClip clip)
    {
        if (_loaded.TryGetValue(clip, out var existing)) return existing;
        var loaded = new LoadedClip();
        // A clip shorter than one frame, such as one sample with two channels, or one with no
        // sample rate is not encoded and stays invalid.
        if (clip.samples.Length >= clip.channels && clip.frequency > 0)
        {
            var wav = WavEncoder.Encode(clip);
            var wave = LoadWaveFromMemory(".wav", wav);
            loaded.Base = LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the wave can go at once.
            UnloadWave(wave);
            loaded.Valid = IsSoundValid(loaded.Base);
        }
        if (!loaded.Valid) _log?.Warning($"sound '{clip.name}' could not be loaded; it plays silent");
        _loaded[clip] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var l in _loaded.Values)
        {
            if (!l.Valid) continue;
            // Aliases go before the base whose samples they share. Counting starts at 1 because
            // voice 0 is the base, which UnloadSound frees.
            for (int i = 1; i < l.Voices.Count; i++) UnloadSoundAlias(l.Voices[i]);
            UnloadSound(l.Base);
        }
        _loaded.Clear();
        _sources.Clear();
        CloseAudioDevice();
    }
}
