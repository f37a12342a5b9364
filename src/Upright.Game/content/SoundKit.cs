using Upright.Engine;

namespace Upright.Game;

/// <summary>Small building blocks for the game's sound recipes: struck partials, noise bursts, notes.</summary>
public static class SoundKit
{
    /// <summary>Struck resonances: one decaying sine per partial (frequency ratio, decay seconds, level).</summary>
    public static IEnumerable<SynthVoice> Modes(float fundamental, float start, params (float ratio, float decay, float level)[] partials) =>
        partials.Select(p => new SynthVoice
        {
            frequency = fundamental * p.ratio, start = start, duration = p.decay * 1.2f, amplitude = p.level,
            envelope = SynthEnvelope.Percussive(p.decay),
        });

    /// <summary>A filtered noise burst that dies away over <paramref name="decay"/> seconds.</summary>
    public static SynthVoice Burst(SynthFilter filter, float decay, float level, float start = 0f, uint seed = 7, float attack = 0.002f) => new()
    {
        wave = SynthWave.Noise, filter = filter, start = start, duration = decay * 1.2f, amplitude = level, seed = seed,
        envelope = SynthEnvelope.Percussive(decay, attack),
    };

    /// <summary>A low sine that drops in pitch: the body of a thump.</summary>
    public static SynthVoice Thump(float from, float to, float decay, float level, float start = 0f) => new()
    {
        frequency = from, endFrequency = to, start = start, duration = decay * 1.2f, amplitude = level,
        envelope = SynthEnvelope.Percussive(decay, 0.003f),
    };

    /// <summary>A held note with a soft start and end.</summary>
    public static SynthVoice Note(SynthWave wave, float frequency, float start, float length, float level, float release = 0.06f,
        SynthFilter? filter = null) => new()
    {
        wave = wave, frequency = frequency, start = start, duration = length, amplitude = level,
        envelope = new SynthEnvelope(0.005f, length * 0.4f, 0.6f, release), filter = filter ?? SynthFilter.None,
    };

    /// <summary>Frequency of a note given in semitones from A4 (440 Hz).</summary>
    public static float Semi(int semitones) => 440f * MathF.Pow(2f, semitones / 12f);

    public static SynthRecipe Recipe(string name, IEnumerable<SynthVoice> voices, float peak = 0.85f, float drive = 0f, float length = 0f) =>
        new(name, voices.ToArray()) { peak = peak, drive = drive, length = length };

    public static SynthRecipe Loop(string name, IEnumerable<SynthVoice> voices, float length, float peak = 0.6f) =>
        new(name, voices.ToArray()) { peak = peak, length = length, loop = true, loopCrossfade = 0.06f };
}
