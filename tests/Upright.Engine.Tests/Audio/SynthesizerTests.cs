/*
 * Renders small recipes with Synthesizer and judges the samples by measured properties instead of
 * stored waveforms: loudness in a time window, highest absolute value, largest step between
 * neighbours, and zero crossings per second as a measure of pitch or brightness. The static
 * helpers at the end compute these figures, and the windowed ones turn seconds into sample indexes
 * through Rate. The envelope tests skip rendering and query SynthEnvelope.Level directly.
 */
using Upright.Engine;

namespace Upright.Engine.Tests.Audio;

public class SynthesizerTests
{
    /// <summary>
    /// Samples per second. It must equal the rate the synthesizer renders at, or the time windows
    /// and the expected lengths would be off.
    /// </summary>
    private const int Rate = 44100;

    /// <summary>
    /// At 0.15 half the decay has passed, so the level is midway between 1 and 0.5, giving 0.75. At
    /// 0.6 the gate closed 0.1 ago, half the release, so 0.5 has dropped to 0.25.
    /// </summary>
    [Theory]
    // attack 0.1, decay 0.1 to 0.5, gate 0.5, release 0.2
    [InlineData(-0.01f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.15f, 0.75f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.6f, 0.25f)]
    [InlineData(0.7f, 0f)]
    [InlineData(2f, 0f)]
    public void Adsr_envelope_follows_its_stages(float t, float expected)
    {
        var env = new SynthEnvelope(attack: 0.1f, decay: 0.1f, sustain: 0.5f, release: 0.2f);
        Assert.Equal(expected, env.Level(t, gate: 0.5f), 3);
    }

    [Fact]
    public void Percussive_envelope_falls_monotonically_to_about_one_percent_at_its_decay_time()
    {
        var env = SynthEnvelope.Percussive(0.3f);
        float prev = float.MaxValue;
        for (float t = 0.002f; t < 0.3f; t += 0.01f)
        {
            float l = env.Level(t, 1f);
            Assert.True(l <= prev, $"rose at {t}");
            prev = l;
        }
        // One decay time after the first sampled point, the level must lie between 0.5 and 1.5
        // percent.
        Assert.InRange(env.Level(0.302f, 1f), 0.005f, 0.015f);
    }

    [Fact]
    public void Rendered_note_is_shaped_by_its_envelope()
    {
        var voice = new SynthVoice { frequency = 300, duration = 0.4f, envelope = new SynthEnvelope(0.1f, 0f, 1f, 0.1f) };
        var s = Synthesizer.RenderSamples(new SynthRecipe("note", new[] { voice }) { peak = 0 });
        // The release is added after the duration: 0.4 s plus 0.1 s gives 0.5 s, or 22050 samples.
        Assert.Equal((int)(0.5f * Rate), s.Length);
        // In the first 0.02 s a 0.1 s attack has climbed only to 0.2, well under a quarter of the
        // sustained loudness; the last 0.02 s of the release mirrors this.
        Assert.True(Rms(s, 0, 0.02f) < 0.25f * Rms(s, 0.2f, 0.3f), "attack should start quiet");
        Assert.True(Rms(s, 0.48f, 0.5f) < 0.25f * Rms(s, 0.2f, 0.3f), "release should end quiet");
        Assert.InRange(Peak(s), 0.95f, 1.0f);
    }

    [Theory]
    [InlineData(200f, 1600f)]
    [InlineData(1600f, 200f)]
    public void Pitch_sweeps_in_the_asked_direction(float from, float to)
    {
        var voice = new SynthVoice { frequency = from, endFrequency = to, duration = 0.4f };
        var s = Synthesizer.RenderSamples(new SynthRecipe("sweep", new[] { voice }));
        // The pitch is already moving inside both windows, so the eightfold sweep is only asked to
        // show a threefold difference.
        float early = ZeroCrossingRate(s, 0.01f, 0.09f), late = ZeroCrossingRate(s, 0.31f, 0.39f);
        if (to > from) Assert.True(late > early * 3, $"up sweep: early {early}, late {late}");
        else Assert.True(early > late * 3, $"down sweep: early {early}, late {late}");
    }

    [Fact]
    public void Filters_shape_noise_brightness()
    {
        float Brightness(SynthFilter f) => ZeroCrossingRate(Synthesizer.RenderSamples(new SynthRecipe("n",
            new[] { new SynthVoice { wave = SynthWave.Noise, duration = 0.3f, filter = f } })), 0.05f, 0.25f);
        // The more high frequencies the noise keeps, the more often it changes sign, so the
        // crossing rate should rise from low-pass to band-pass to high-pass.
        float low = Brightness(SynthFilter.Low(400)), band = Brightness(SynthFilter.Band(2000, 4)), high = Brightness(SynthFilter.High(6000));
        Assert.True(low < band && band < high, $"low {low}, band {band}, high {high}");
    }

    [Fact]
    public void Loop_seam_is_as_smooth_as_the_rest_of_the_clip()
    {
        // 441.7 Hz does not fit a whole number of cycles in 0.25 s, so a plain cut would click at the seam.
        var voice = new SynthVoice { frequency = 441.7f, duration = 0.5f, envelope = SynthEnvelope.Gate(0f) };
        // The voice lasts 0.5 s and is still sounding when the clip ends at 0.25 s, after about
        // 110.4 cycles.
        var plain = Synthesizer.RenderSamples(new SynthRecipe("cut", new[] { voice }) { length = 0.25f, peak = 0 });
        var looped = Synthesizer.RenderSamples(new SynthRecipe("loop", new[] { voice }) { length = 0.25f, peak = 0, loop = true });
        Assert.Equal(plain.Length, looped.Length);
        // The largest step inside the looped clip is the yardstick: on repeat the last sample is
        // followed by the first, and that jump may exceed it by 1 percent at most.
        float step = MaxStep(looped);
        Assert.True(MathF.Abs(plain[0] - plain[^1]) > 3 * step, "the plain cut should jump at its seam");
        Assert.True(MathF.Abs(looped[0] - looped[^1]) <= step * 1.01f, $"seam jump {MathF.Abs(looped[0] - looped[^1])} vs step {step}");
    }

    [Theory]
    [InlineData(0.05f, 0.9f)]
    [InlineData(3f, 0.9f)]
    [InlineData(1f, 0.5f)]
    public void Normalisation_sets_the_peak(float amplitude, float peak)
    {
        var voices = new[]
        {
            new SynthVoice { frequency = 220, amplitude = amplitude, duration = 0.2f },
            new SynthVoice { frequency = 330, amplitude = amplitude, duration = 0.2f }, // a fifth: chords add up
        };
        var s = Synthesizer.RenderSamples(new SynthRecipe("chord", voices) { peak = peak });
        Assert.Equal(peak, Peak(s), 4);
    }

    [Fact]
    public void Silent_recipe_stays_silent_and_finite()
    {
        var s = Synthesizer.RenderSamples(new SynthRecipe("quiet", new[] { new SynthVoice { amplitude = 0f } }));
        // With a highest sample of zero, scaling to a peak would divide zero by zero; a NaN sample
        // would fail this comparison.
        Assert.All(s, x => Assert.Equal(0f, x));
        var empty = Synthesizer.Render(new SynthRecipe("none", Array.Empty<SynthVoice>()));
        Assert.All(empty.samples, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Rendering_is_deterministic_and_parallel_rendering_keeps_order()
    {
        // Each recipe has its own name, seed and filter frequency, so clips returned in the wrong
        // order would show up in both name and samples.
        var recipes = Enumerable.Range(1, 6).Select(i => new SynthRecipe($"r{i}",
            new[] { new SynthVoice { wave = SynthWave.Noise, seed = (uint)i, duration = 0.05f, filter = SynthFilter.Band(500 * i) } })).ToArray();
        var clips = Synthesizer.RenderAll(recipes);
        for (int i = 0; i < recipes.Length; i++)
        {
            Assert.Equal(recipes[i].name, clips[i].name);
            Assert.Equal(Synthesizer.RenderSamples(recipes[i]), clips[i].samples);
            Assert.Equal(44100, clips[i].frequency);
        }
        // Without this, the comparisons above could also pass if the recipes all gave the same
        // clip.
        Assert.NotEqual(clips[0].samples, clips[1].samples);
    }

    private static float Rms(float[] s, float from, float to)
    {
        // The window stops at the end of the clip, and an empty one yields 0 because the divisor
        // is at least 1.
        int a = (int)(from * Rate), b = Math.Min(s.Length, (int)(to * Rate));
        double sum = 0; for (int i = a; i < b; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, b - a));
    }

    /// <summary>
    /// Max throws on an empty array, hence the separate answer for no samples.
    /// </summary>
    private static float Peak(float[] s) => s.Length == 0 ? 0 : s.Max(MathF.Abs);

    private static float MaxStep(float[] s)
    {
        float m = 0; for (int i = 1; i < s.Length; i++) m = Math.Max(m, MathF.Abs(s[i] - s[i - 1]));
        return m;
    }

    private static float ZeroCrossingRate(float[] s, float from, float to)
    {
        // Counts sign changes per second, with zero counted as positive. A plain tone crosses
        // twice per cycle, so 300 Hz gives about 600. The division uses the requested width, so
        // the window must lie inside the clip.
        int a = (int)(from * Rate), b = Math.Min(s.Length, (int)(to * Rate)), n = 0;
        for (int i = a + 1; i < b; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n / (to - from);
    }
}
