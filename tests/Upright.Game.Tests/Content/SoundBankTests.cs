/*
 * Checks the game's generated sound content straight from the block catalog, without running a
 * scene. Reflection collects the single-clip fields of the bank, and the two clip arrays are added
 * where a test needs them. The first tests cover format, loudness and duplicates; the later ones
 * measure ring time and brightness of surface clips and compare materials by ratio, not by
 * absolute figures. Those measurements find a clip through its tag's index in the surface table,
 * so they mean something only while table and clips share one order, which has its own test.
 */
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Content;

public class SoundBankTests
{
    private static SoundBank Bank => BlockCatalog.Content.sounds;

    /// <summary>
    /// Matches the exact field type, so array fields are left out and a newly added clip field is
    /// picked up by itself, which then breaks the count of 19.
    /// </summary>
    private static IEnumerable<(string name, AudioClip clip)> Named() =>
        typeof(SoundBank).GetFields().Where(f => f.FieldType == typeof(AudioClip)).Select(f => (f.Name, (AudioClip)f.GetValue(Bank)!));

    [Fact]
    public void Every_named_clip_and_both_clip_tables_are_filled_with_audible_sound()
    {
        var named = Named().ToList();
        Assert.Equal(19, named.Count);
        Assert.Equal(8, Bank.bottleHit_clip.Length);
        Assert.Equal(41, Bank.OtherSounds.Length);
        foreach (var (name, clip) in named.Concat(Bank.bottleHit_clip.Select(c => (c.name, c))).Concat(Bank.OtherSounds.Select(c => (c.name, c))))
        {
            Assert.NotNull(clip);
            Assert.Equal(44100, clip.frequency);
            Assert.Equal(1, clip.channels);
            Assert.InRange(clip.length, 0.03f, 3f);
            Assert.True(clip.samples.All(float.IsFinite), $"{name} has non-finite samples");
            float peak = clip.samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.5f, 1f);
        }
        // The landing clip and the first hit clip must be one object, not equal copies; the
        // duplicate test below relies on this when it leaves one of them out.
        Assert.Same(Bank.bottleHit_clip[0], Bank.bottellanding_clip);
    }

    [Fact]
    public void No_two_clips_sound_the_same()
    {
        // The landing clip is also the first hit clip, so keeping both would compare a clip with
        // itself and fail.
        var clips = Named().Where(n => n.name != "bottellanding_clip").Select(n => n.clip).Concat(Bank.bottleHit_clip).Concat(Bank.OtherSounds).ToList();
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(clips[i].samples.AsSpan().SequenceEqual(clips[j].samples), $"{clips[i].name} equals {clips[j].name}");
    }

    [Theory]
    [InlineData("tv_clip")]
    [InlineData("clock_clip")]
    [InlineData("vacuum_clip")]
    [InlineData("loudspeakers_clip")]
    public void Looping_clips_join_end_to_start_without_a_click(string name)
    {
        var s = Named().Single(n => n.name == name).clip.samples;
        // The seam step must look like any other step of the clip (99th percentile of the sample-to-sample change).
        var steps = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).OrderBy(x => x).ToArray();
        // With 1000 steps this takes the sorted entry at index 990, so a few sharp jumps inside
        // the clip cannot raise the limit.
        float typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"seam {MathF.Abs(s[0] - s[^1]):0.000} vs typical {typical:0.000}");
    }

    [Theory]
    // Metal rings on, fabric and cement stop dead; glass is the brightest, fabric and cement the dullest.
    [InlineData("Gas", "Sofa")]
    [InlineData("Drum", "CementWall")]
    [InlineData("Fridge", "WoodTable")]
    [InlineData("LempStand2", "Cartbox")]
    public void Ringing_surfaces_ring_longer_than_dull_ones(string ringing, string dull) =>
        Assert.True(RingTime(Surface(ringing)) > 2 * RingTime(Surface(dull)), $"{ringing} {RingTime(Surface(ringing)):0.000}s vs {dull} {RingTime(Surface(dull)):0.000}s");

    [Theory]
    [InlineData("LempStand2", "WoodTable")]
    [InlineData("WoodTable", "Sofa")]
    [InlineData("Fridge", "CementPillar")]
    [InlineData("Flower", "BigSofa")]
    public void Bright_materials_sound_brighter_than_dull_ones(string bright, string dull) =>
        Assert.True(Brightness(Surface(bright)) > 1.5f * Brightness(Surface(dull)), $"{bright} {Brightness(Surface(bright)):0} vs {dull} {Brightness(Surface(dull)):0}");

    [Fact]
    public void Surface_clips_follow_the_tag_table_order()
    {
        // The suffix check alone would still pass if table and clips were reordered together; the
        // fixed positions below catch that.
        for (int i = 0; i < SurfaceSounds.Table.Length; i++)
            Assert.EndsWith("_" + SurfaceSounds.Table[i].tag, Bank.OtherSounds[i].name);
        Assert.Equal(new[] { "Shelf", "Skateboard", "PlasticTable", "WashingMachine", "WoodBox", "BlueDrum", "SleepWall" },
            new[] { 0, 12, 14, 23, 27, 28, 40 }.Select(i => SurfaceSounds.Table[i].tag));
    }

    /// <summary>
    /// A tag missing from the table gives index -1, and the array access then throws instead of
    /// measuring a wrong clip.
    /// </summary>
    private static float[] Surface(string tag) => Bank.OtherSounds[Array.FindIndex(SurfaceSounds.Table, t => t.tag == tag)].samples;

    /// <summary>Seconds until the sound has fallen 30 dB below its loudest 10 ms.</summary>
    private static float RingTime(float[] s)
    {
        // 441 samples at 44100 Hz are 10 ms; a shorter remainder at the end of the clip is
        // ignored.
        const int win = 441;
        var rms = Enumerable.Range(0, s.Length / win).Select(w =>
        {
            double sum = 0; for (int i = w * win; i < (w + 1) * win; i++) sum += s[i] * s[i];
            return Math.Sqrt(sum / win);
        }).ToArray();
        double loud = rms.Max(); int peakAt = Array.IndexOf(rms, loud);
        int end = peakAt;
        // Keeps the last window above the threshold, so a quiet gap in the middle does not end the
        // ring. The factor is 10^(-30/20), or 0.0316. A peak at window 2 and a last loud window at
        // 11 give 10 windows, 0.1 s.
        for (int w = peakAt; w < rms.Length; w++) if (rms[w] > loud * 0.0316) end = w;
        return (end - peakAt + 1) * win / 44100f;
    }

    /// <summary>Zero crossings per second over the loud part: a rough measure of pitch and brightness.</summary>
    private static float Brightness(float[] s)
    {
        // Looks at no more than the first 0.1 s, 4410 samples, where each crossing adds 10 to the
        // result. A 1000 Hz tone crosses about 200 times there and scores about 2000, twice its
        // frequency.
        int n = Math.Min(s.Length, 44100 / 10), crossings = 0;
        for (int i = 1; i < n; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        return crossings * 44100f / n;
    }
}
