namespace Upright.Engine;

public enum SynthWave { Sine, Square, Triangle, Saw, Noise }

public enum SynthFilterKind { None, LowPass, HighPass, BandPass }

/// <summary>
/// Loudness over a note's life: linear attack, a hold at full level, a decay to the sustain level (linear, or
/// exponential for struck sounds), the sustain until the gate closes, then a linear release to silence.
/// </summary>
public readonly record struct SynthEnvelope(float attack, float decay, float sustain, float release, float hold = 0f, bool exponential = false)
{
    /// <summary>A struck or plucked sound: near-instant attack, exponential fall to silence over <paramref name="decay"/>.</summary>
    public static SynthEnvelope Percussive(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0.01f, 0f, true);

    /// <summary>Full level for the whole gate with short fades at both ends.</summary>
    public static SynthEnvelope Gate(float fade = 0.005f) => new(fade, 0f, 1f, fade);

    /// <summary>Level at time <paramref name="t"/> since the note started, for a gate of <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (t >= gate) return release <= 0f ? 0f : Math.Max(0f, HeldLevel(gate) * (1f - (t - gate) / release));
        return HeldLevel(t);
    }

    private float HeldLevel(float t)
    {
        if (t < attack) return attack <= 0f ? 1f : t / attack;
        t -= attack;
        if (t < hold) return 1f;
        t -= hold;
        if (decay <= 0f) return sustain;
        if (exponential)
        {
            // -4.6 makes the fall reach 1 % of its span at the end of the decay time.
            float k = MathF.Exp(-4.6f * t / decay);
            return sustain + (1f - sustain) * (t >= decay * 3f ? 0f : k);
        }
        if (t >= decay) return sustain;
        return 1f + (sustain - 1f) * (t / decay);
    }
}

/// <summary>A resonant filter whose cutoff glides from <paramref name="cutoff"/> to <paramref name="endCutoff"/> over the voice.</summary>
public readonly record struct SynthFilter(SynthFilterKind kind, float cutoff, float endCutoff = 0f, float q = 0.707f)
{
    public static SynthFilter None => new(SynthFilterKind.None, 0f);
    public static SynthFilter Low(float cutoff, float endCutoff = 0f, float q = 0.707f) => new(SynthFilterKind.LowPass, cutoff, endCutoff, q);
    public static SynthFilter High(float cutoff, float endCutoff = 0f, float q = 0.707f) => new(SynthFilterKind.HighPass, cutoff, endCutoff, q);
    public static SynthFilter Band(float cutoff, float q = 2f, float endCutoff = 0f) => new(SynthFilterKind.BandPass, cutoff, endCutoff, q);
}

/// <summary>
/// One oscillator or noise source of a sound: its wave, a pitch that glides exponentially from
/// <see cref="frequency"/> to <see cref="endFrequency"/> over the gate, an envelope, an optional filter and
/// optional vibrato (pitch wobble, semitones) and tremolo (loudness wobble, 0..1).
/// </summary>
public sealed record SynthVoice
{
    public SynthWave wave { get; init; } = SynthWave.Sine;
    public float frequency { get; init; } = 440f;
    /// <summary>Pitch at the end of the gate; 0 keeps <see cref="frequency"/>.</summary>
    public float endFrequency { get; init; }
    /// <summary>Seconds from the start of the sound.</summary>
    public float start { get; init; }
    /// <summary>Gate length in seconds; the release follows it.</summary>
    public float duration { get; init; } = 0.2f;
    public float amplitude { get; init; } = 1f;
    public SynthEnvelope envelope { get; init; } = SynthEnvelope.Gate();
    public SynthFilter filter { get; init; } = SynthFilter.None;
    /// <summary>Duty cycle of the square wave, 0..1.</summary>
    public float pulseWidth { get; init; } = 0.5f;
    public float vibratoRate { get; init; }
    public float vibratoDepth { get; init; }
    public float tremoloRate { get; init; }
    public float tremoloDepth { get; init; }
    /// <summary>Seed of the noise source, so a sound renders the same every time.</summary>
    public uint seed { get; init; } = 1;

    /// <summary>Seconds the voice sounds, release included.</summary>
    public float end => start + duration + envelope.release;

    /// <summary>Pitch at gate time <paramref name="t"/>.</summary>
    public float FrequencyAt(float t)
    {
        if (endFrequency <= 0f || endFrequency == frequency || duration <= 0f) return frequency;
        float p = Math.Clamp(t / duration, 0f, 1f);
        return frequency * MathF.Pow(endFrequency / frequency, p);
    }
}
