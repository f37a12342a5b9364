/*
 * Turns a recipe into mono float samples by adding each voice into one mix buffer, then shaping
 * the sum. Render and RenderAll wrap RenderSamples, which runs in a fixed order: voices, optional
 * saturation, loop crossfade or plain copy, then peak scaling. AddVoice makes one voice sample by
 * sample, multiplying a wave or noise value, filtered if asked, by envelope, tremolo and
 * amplitude. Phase, noise and filter state are local to each AddVoice call, so renders share
 * nothing and the same recipe repeats exactly.
 */
namespace Upright.Engine;

/// <summary>Renders <see cref="SynthRecipe"/>s into mono clips.</summary>
public static class Synthesizer
{
    public static AudioClip Render(SynthRecipe recipe) => new(recipe.name, RenderSamples(recipe), recipe.sampleRate, 1);

    /// <summary>Renders several recipes at once, on worker threads; the result keeps the input order.</summary>
    public static AudioClip[] RenderAll(IReadOnlyList<SynthRecipe> recipes)
    {
        var clips = new AudioClip[recipes.Count];
        // Each iteration writes only its own slot, which keeps the input order without a lock.
        Parallel.For(0, recipes.Count, i => clips[i] = Render(recipes[i]));
        return clips;
    }

    public static float[] RenderSamples(SynthRecipe recipe)
    {
        int rate = recipe.sampleRate;
        int frames = Math.Max(1, (int)MathF.Round(recipe.RenderLength * rate));
        // A loop is mixed this many samples past its end to give the crossfade real sound to
        // blend: 0.05 s at 44100 Hz is 2205 extra samples, capped at half the clip.
        int fade = recipe.loop ? Math.Clamp((int)(recipe.loopCrossfade * rate), 1, frames / 2) : 0;
        var mix = new float[frames + fade];
        foreach (var v in recipe.voices) AddVoice(mix, v, rate);

        if (recipe.drive > 0f)
        {
            // Dividing by tanh(g) keeps an input of 1 at 1 while quieter samples rise: with drive
            // 0.5, g is 3 and 0.1 becomes about 0.29.
            float g = 1f + recipe.drive * 4f, norm = 1f / MathF.Tanh(g);
            for (int i = 0; i < mix.Length; i++) mix[i] = MathF.Tanh(mix[i] * g) * norm;
        }

        var output = new float[frames];
        if (fade > 0)
        {
            // The sample after the last one is mix[frames], which the crossfade puts at index 0, so the seam is continuous.
            for (int i = 0; i < frames; i++) output[i] = mix[i];
            for (int i = 0; i < fade; i++)
            {
                float w = i / (float)fade;
                output[i] = mix[i] * w + mix[frames + i] * (1f - w);
            }
        }
        else Array.Copy(mix, output, frames);

        // Scaling comes last because saturation and the crossfade both change the peak.
        if (recipe.peak > 0f) Normalise(output, recipe.peak);
        return output;
    }

    /// <summary>Scales the samples so that their largest magnitude is <paramref name="peak"/>; silence stays silence.</summary>
    public static void Normalise(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var s in samples) max = Math.Max(max, Math.Abs(s));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    private static void AddVoice(float[] mix, SynthVoice v, int rate)
    {
        // Truncation can land just before the voice's start; the envelope returns 0 for that
        // negative time.
        int first = Math.Max(0, (int)(v.start * rate));
        int last = Math.Min(mix.Length, (int)MathF.Ceiling(v.end * rate));
        if (last <= first || v.amplitude == 0f) return;
        double phase = 0;
        // Xorshift never leaves zero, so a zero seed would hold the noise at a constant -1.
        uint noise = v.seed == 0 ? 0x9E3779B9u : v.seed;
        var filter = new Biquad();
        float dt = 1f / rate;
        for (int i = first; i < last; i++)
        {
            float t = i * dt - v.start;
            float env = v.envelope.Level(t, v.duration);
            float f = v.FrequencyAt(t);
            // Depth is in semitones: 1 swings 440 Hz between about 415 and 466 Hz.
            if (v.vibratoDepth != 0f) f *= MathF.Pow(2f, v.vibratoDepth / 12f * MathF.Sin(2f * MathF.PI * v.vibratoRate * t));
            float s;
            if (v.wave == SynthWave.Noise)
            {
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                s = noise / (float)uint.MaxValue * 2f - 1f;
            }
            else
            {
                float p = (float)(phase - Math.Floor(phase));
                s = v.wave switch
                {
                    SynthWave.Sine => MathF.Sin(2f * MathF.PI * p),
                    SynthWave.Square => p < v.pulseWidth ? 1f : -1f,
                    SynthWave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                    _ => 2f * p - 1f,
                };
                // Phase is accumulated, not computed as f * t, so a gliding pitch bends the wave
                // without jumps.
                phase += f * dt;
            }
            if (v.filter.kind != SynthFilterKind.None)
            {
                // Coefficients are refreshed every 32 samples to save trigonometry. The first
                // sample must set them, since a new Biquad is all zeros and would output silence.
                if (((i - first) & 31) == 0) filter.Set(v.filter, CutoffAt(v, t), rate);
                s = filter.Process(s);
            }
            // Tremolo only lowers the level, between 1 and 1 - depth.
            if (v.tremoloDepth != 0f) env *= 1f - v.tremoloDepth * 0.5f * (1f + MathF.Sin(2f * MathF.PI * v.tremoloRate * t));
            mix[i] += s * env * v.amplitude;
        }
    }

    private static float CutoffAt(SynthVoice v, float t)
    {
        var f = v.filter;
        if (f.endCutoff <= 0f || v.duration <= 0f) return f.cutoff;
        float p = Math.Clamp(t / v.duration, 0f, 1f);
        // The glide is even in octaves: 200 to 3200 Hz passes 800 Hz halfway, and the end cutoff
        // holds through the release.
        return f.cutoff * MathF.Pow(f.endCutoff / f.cutoff, p);
    }

    /// <summary>Second-order filter section (the usual audio-cookbook coefficients).</summary>
    private struct Biquad
    {
        private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public void Set(SynthFilter f, float cutoff, int rate)
        {
            // Staying under half the sample rate keeps w below pi and alpha positive, which the
            // filter needs to be stable.
            float fc = Math.Clamp(cutoff, 10f, rate * 0.45f);
            float w = 2f * MathF.PI * fc / rate, cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * Math.Max(0.05f, f.q));
            float a0 = 1f + alpha;
            switch (f.kind)
            {
                case SynthFilterKind.LowPass:
                    _b0 = (1f - cos) / 2f; _b1 = 1f - cos; _b2 = _b0; break;
                case SynthFilterKind.HighPass:
                    _b0 = (1f + cos) / 2f; _b1 = -(1f + cos); _b2 = _b0; break;
                default:
                    _b0 = alpha; _b1 = 0f; _b2 = -alpha; break;
            }
            // Dividing by a0 here spares Process that division; the sample history is left alone,
            // so a sweep continues smoothly.
            _b0 /= a0; _b1 /= a0; _b2 /= a0;
            _a1 = -2f * cos / a0; _a2 = (1f - alpha) / a0;
        }

        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            // The older values must shift before the newer ones are overwritten.
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
