/*
 * Synthesises the game's clips from code-built recipes and hands them out as one filled SoundBank.
 * Build gathers three recipe lists (named effects, bottle landings, surface sounds), joins them
 * into one array, has the Synthesizer render that array, and cuts the result up again by position.
 * Position is thus the link between a recipe and its clip, so the joining order and the offsets
 * used for cutting must change together. Named clips then go to bank fields by reflection, while
 * the other two groups become arrays. Groove supplies the voices of the loudspeaker loop, which
 * NamedRecipes lists with the rest.
 */
using Upright.Engine;
using static Upright.Game.SoundKit;

namespace Upright.Game;

/// <summary>Every clip of the game, synthesised from recipes at start-up (no sound files ship with the game).</summary>
public static class GameSounds
{
    /// <summary>
    /// Relies on RenderAll giving one clip per recipe in the order it was given them. Each call
    /// renders the whole set again and fills a new bank, so a caller should keep the result rather
    /// than call this for a single clip.
    /// </summary>
    public static SoundBank Build()
    {
        // Only the field half of each pair decides where a clip goes. The name inside the recipe
        // repeats it but is not looked at here, so renaming a bank field means changing the first
        // string of its pair.
        var named = NamedRecipes();
        var landing = LandingRecipes();
        var surface = SurfaceSounds.Recipes();
        // With 18 named and 8 landing recipes, indices 0 to 17 are named, 18 to 25 are landings
        // and 26 onwards are surfaces. ToArray runs the lazy Select and Concat chain once and
        // fixes those positions before rendering.
        var all = named.Select(n => n.recipe).Concat(landing).Concat(surface).ToArray();
        var clips = Synthesizer.RenderAll(all);

        var bank = new SoundBank();
        // GetFields returns public fields only, so a bank member turned into a property or made
        // non-public would no longer be found below. Its order is not guaranteed, which is why the
        // match is by name and not by index.
        var fields = typeof(SoundBank).GetFields();
        // The same i picks the field name and the clip, which works because the named recipes lead
        // the array. The match is exact and case-sensitive. A name with no matching field makes
        // First throw and stops the whole build, so a typing error shows at once instead of
        // leaving a silent effect. If two entries shared a name, the later clip would replace the
        // earlier one.
        for (int i = 0; i < named.Count; i++)
            fields.First(f => f.Name == named[i].field).SetValue(bank, clips[i]);
        // The index in this array is the recipe's place in LandingRecipes: glass is second there,
        // so it is clips[19] and ends up at index 1. Reordering that list changes which sound each
        // index gives.
        bank.bottleHit_clip = clips.Skip(named.Count).Take(landing.Count).ToArray();
        // Takes whatever follows the first two groups, so recipes added to the surface list arrive
        // here with no change to this method. A list joined after the surfaces would also end up
        // in this array.
        bank.OtherSounds = clips.Skip(named.Count + landing.Count).ToArray();
        // Until a level start picks the selected bottle's landing sound, bottle 0's family plays.
        bank.bottellanding_clip = bank.bottleHit_clip[0];
        return bank;
    }

    /// <summary>The named effects, by the field of <see cref="SoundBank"/> they fill.</summary>
    public static IReadOnlyList<(string field, SynthRecipe recipe)> NamedRecipes() => new (string, SynthRecipe)[]
    {
        ("bottle_jump", Recipe("bottle_jump", new[]
        {
            new SynthVoice { wave = SynthWave.Noise, seed = 3, duration = 0.22f, amplitude = 1f, filter = SynthFilter.Band(500, 1.5f, 2600),
                envelope = new SynthEnvelope(0.04f, 0.16f, 0f, 0.04f) },
            new SynthVoice { wave = SynthWave.Triangle, frequency = 260, endFrequency = 640, duration = 0.16f, amplitude = 0.35f,
                envelope = new SynthEnvelope(0.01f, 0.14f, 0f, 0.03f) },
        })),
        ("tv_clip", Loop("tv_clip", new[]
        {
            new SynthVoice { wave = SynthWave.Noise, seed = 11, duration = 1.2f, amplitude = 0.5f, filter = SynthFilter.High(2500), envelope = SynthEnvelope.Gate(0f) },
            new SynthVoice { wave = SynthWave.Square, frequency = 60, duration = 1.2f, amplitude = 0.25f, filter = SynthFilter.Low(300), envelope = SynthEnvelope.Gate(0f) },
            new SynthVoice { wave = SynthWave.Saw, frequency = 180, duration = 1.2f, amplitude = 0.3f, filter = SynthFilter.Band(900, 4f),
                envelope = SynthEnvelope.Gate(0f), tremoloRate = 5f, tremoloDepth = 0.9f, vibratoRate = 3f, vibratoDepth = 2f },
        }, 1.0f)),
        ("clock_clip", Loop("clock_clip", new[] { 0f, 0.5f }.SelectMany((t, i) =>
            Modes(i == 0 ? 2100 : 1650, t, (1f, 0.03f, 1f), (2.4f, 0.02f, 0.4f))
                .Append(Burst(SynthFilter.Band(i == 0 ? 4000 : 3200, 3f), 0.008f, 0.7f, start: t, seed: 20 + (uint)i))), 1.0f)),
        ("vacuum_clip", Loop("vacuum_clip", new[]
        {
            new SynthVoice { wave = SynthWave.Saw, frequency = 120, duration = 1.2f, amplitude = 0.5f, filter = SynthFilter.Low(700), envelope = SynthEnvelope.Gate(0f) },
            new SynthVoice { wave = SynthWave.Noise, seed = 31, duration = 1.2f, amplitude = 0.6f, filter = SynthFilter.Band(1500, 1.2f),
                envelope = SynthEnvelope.Gate(0f), tremoloRate = 4f, tremoloDepth = 0.15f },
            new SynthVoice { wave = SynthWave.Sine, frequency = 240, duration = 1.2f, amplitude = 0.2f, envelope = SynthEnvelope.Gate(0f) },
        }, 1.0f)),
        ("light_on_clip", Recipe("light_on_clip", new[]
        {
            Burst(SynthFilter.Band(3000, 2f), 0.01f, 1f, seed: 41),
            Burst(SynthFilter.Band(2000, 2f), 0.012f, 0.7f, start: 0.03f, seed: 42),
            new SynthVoice { frequency = 100, duration = 0.3f, start = 0.04f, amplitude = 0.25f, envelope = new SynthEnvelope(0.05f, 0.2f, 0f, 0.05f) },
        })),
        ("loudspeakers_clip", Loop("loudspeakers_clip", Groove(), 2.0f, 0.7f)),
        ("skateboard_clip", Recipe("skateboard_clip", new[]
        {
            new SynthVoice { wave = SynthWave.Noise, seed = 51, duration = 0.6f, amplitude = 0.8f, filter = SynthFilter.Low(600),
                envelope = new SynthEnvelope(0.02f, 0.5f, 0.3f, 0.1f), tremoloRate = 30f, tremoloDepth = 0.5f },
            new SynthVoice { wave = SynthWave.Triangle, frequency = 70, endFrequency = 90, duration = 0.6f, amplitude = 0.4f,
                envelope = new SynthEnvelope(0.02f, 0.5f, 0.3f, 0.1f) },
        }.Concat(Modes(320, 0, (1f, 0.1f, 0.6f))))),
        ("toasterpops_clip", Recipe("toasterpops_clip", new[]
        {
            Burst(SynthFilter.Band(2500, 2f), 0.02f, 0.9f, seed: 61),
            new SynthVoice { frequency = 300, endFrequency = 900, duration = 0.35f, amplitude = 0.7f, vibratoRate = 18f, vibratoDepth = 1.5f,
                envelope = SynthEnvelope.Percussive(0.35f, 0.005f) },
        }.Concat(Modes(1200, 0, (1f, 0.15f, 0.4f), (2.76f, 0.1f, 0.2f))))),
        ("fan_clip", Recipe("fan_clip", new[]
        {
            new SynthVoice { wave = SynthWave.Noise, seed = 71, duration = 0.7f, amplitude = 1f, filter = SynthFilter.Band(700, 1.2f, 1400),
                envelope = new SynthEnvelope(0.08f, 0.4f, 0.4f, 0.2f), tremoloRate = 12f, tremoloDepth = 0.4f },
        })),
        ("woodshelf_clip", Recipe("woodshelf_clip", new[]
        {
            Burst(SynthFilter.Band(1800, 1.2f), 0.05f, 1f, seed: 81),
            Burst(SynthFilter.Band(900, 1.5f), 0.08f, 0.8f, start: 0.04f, seed: 82),
            new SynthVoice { wave = SynthWave.Saw, frequency = 180, endFrequency = 90, start = 0.05f, duration = 0.3f, amplitude = 0.3f,
                filter = SynthFilter.Low(900), envelope = SynthEnvelope.Percussive(0.3f) },
        }.Concat(Modes(240, 0, (1f, 0.18f, 0.9f), (1.7f, 0.12f, 0.5f))), drive: 0.4f)),
        ("booksfall_clip", Recipe("booksfall_clip", new[] { 0f, 0.09f, 0.16f, 0.27f, 0.33f }.SelectMany((t, i) => new[]
        {
            Burst(SynthFilter.Band(500 + i * 90, 1.2f), 0.07f, 1f - i * 0.1f, start: t, seed: 90 + (uint)i),
            Thump(140 - i * 8, 90, 0.06f, 0.6f, start: t),
        }), drive: 0.2f)),
        ("Win_clip", Recipe("Win_clip", new[] { 3, 7, 10, 15 }.SelectMany((n, i) => new[]
        {
            Note(SynthWave.Square, Semi(n), i * 0.11f, 0.1f, 0.35f, filter: SynthFilter.Low(3000)),
            Note(SynthWave.Triangle, Semi(n), i * 0.11f, 0.1f, 0.5f),
        }).Concat(new[] { 3, 7, 10, 15 }.Select(n => Note(SynthWave.Triangle, Semi(n), 0.46f, 0.5f, 0.35f, release: 0.3f))))),
        ("Loos_clip", Recipe("Loos_clip", new[] { -2, -3, -4 }.Select((n, i) =>
            Note(SynthWave.Saw, Semi(n), i * 0.28f, 0.24f, 0.6f, filter: SynthFilter.Low(1400)))
            .Append(new SynthVoice { wave = SynthWave.Saw, frequency = Semi(-5), endFrequency = Semi(-7), start = 0.84f, duration = 0.6f, amplitude = 0.6f,
                vibratoRate = 6f, vibratoDepth = 0.4f, filter = SynthFilter.Low(1400, 500), envelope = new SynthEnvelope(0.01f, 0.3f, 0.6f, 0.2f) }))),
        ("Bottle_unlock_clip", Recipe("Bottle_unlock_clip", Enumerable.Range(0, 8).Select(i =>
            Note(SynthWave.Sine, Semi(15 + new[] { 0, 4, 7, 12, 16, 19, 24, 28 }[i]), i * 0.05f, 0.12f, 0.6f, release: 0.25f))
            .Append(Burst(SynthFilter.High(6000), 0.4f, 0.15f, start: 0.1f, seed: 101)))),
        ("RewardCoin_clip", Recipe("RewardCoin_clip", new[]
        {
            Note(SynthWave.Square, Semi(14), 0f, 0.07f, 0.4f, release: 0.02f, filter: SynthFilter.Low(5000)),
            Note(SynthWave.Square, Semi(19), 0.07f, 0.25f, 0.4f, release: 0.15f, filter: SynthFilter.Low(5000)),
        })),
        ("Button_clip", Recipe("Button_clip", Modes(1250, 0, (1f, 0.03f, 1f), (2.2f, 0.015f, 0.3f))
            .Append(Burst(SynthFilter.Band(3500, 3f), 0.006f, 0.4f, seed: 111)), peak: 0.7f)),
        ("error_clip", Recipe("error_clip", new[] { 0f, 0.16f }.Select(t =>
            Note(SynthWave.Square, 150, t, 0.11f, 0.6f, release: 0.02f, filter: SynthFilter.Low(1200))), peak: 0.7f)),
        ("buyBottle_clip", Recipe("buyBottle_clip",
            Modes(2000, 0, (1f, 0.3f, 0.6f), (2.76f, 0.2f, 0.4f), (5.4f, 0.15f, 0.2f))
            .Concat(Modes(2500, 0.12f, (1f, 0.6f, 0.7f), (2.0f, 0.4f, 0.3f)))
            .Append(Burst(SynthFilter.High(4000), 0.05f, 0.5f, seed: 121))
            .Concat(new[] { 4, 8, 11 }.Select(n => Note(SynthWave.Triangle, Semi(n + 12), 0.12f, 0.35f, 0.3f, release: 0.3f))))),
    };

    /// <summary>Landing sounds by bottle family (<see cref="BottleCatalogue.Family"/> order).</summary>
    public static IReadOnlyList<SynthRecipe> LandingRecipes() => new[]
    {
        Recipe("bottleHit_plastic", Modes(700, 0, (1f, 0.06f, 1f), (1.9f, 0.04f, 0.5f)).Append(Burst(SynthFilter.Band(1500, 2f), 0.03f, 0.8f, seed: 201))),
        Recipe("bottleHit_glass", Modes(1800, 0, (1f, 0.25f, 1f), (2.6f, 0.15f, 0.5f), (4.9f, 0.1f, 0.3f)).Append(Burst(SynthFilter.High(4000), 0.008f, 0.4f, seed: 202))),
        Recipe("bottleHit_metal", Modes(1200, 0, (1f, 0.6f, 0.9f), (2.76f, 0.45f, 0.6f), (5.4f, 0.3f, 0.35f), (8.93f, 0.2f, 0.2f)).Append(Burst(SynthFilter.High(3500), 0.01f, 0.4f, seed: 203))),
        Recipe("bottleHit_ceramic", Modes(950, 0, (1f, 0.1f, 1f), (2.3f, 0.07f, 0.5f), (3.8f, 0.04f, 0.3f)).Append(Burst(SynthFilter.Band(2000, 2f), 0.012f, 0.6f, seed: 204))),
        Recipe("bottleHit_thinglass", Modes(2600, 0, (1f, 0.35f, 1f), (2.9f, 0.2f, 0.4f)).Append(Burst(SynthFilter.High(6000), 0.005f, 0.3f, seed: 205))),
        Recipe("bottleHit_can", Modes(1500, 0, (1f, 0.15f, 0.8f), (1.7f, 0.12f, 0.6f), (3.1f, 0.08f, 0.4f)).Append(
            new SynthVoice { wave = SynthWave.Noise, seed = 206, duration = 0.08f, amplitude = 0.7f, filter = SynthFilter.Band(5000, 1.5f),
                envelope = SynthEnvelope.Percussive(0.07f), tremoloRate = 60f, tremoloDepth = 0.8f })),
        Recipe("bottleHit_rubber", new[] { Thump(160, 110, 0.09f, 1f), Burst(SynthFilter.Low(600), 0.05f, 0.6f, seed: 207) }),
        Recipe("bottleHit_crystal", Modes(3200, 0, (1f, 0.8f, 1f), (2.0f, 0.6f, 0.5f), (3.0f, 0.4f, 0.3f), (4.2f, 0.3f, 0.2f))),
    };

    /// <summary>Two bars of bass, chords and hats at 120 beats a minute, for the loudspeaker loop.</summary>
    private static IEnumerable<SynthVoice> Groove()
    {
        // One value per beat, passed to Semi for the bass and, raised by 24, for the chord. The
        // loop below reads exactly four, so a shorter array would throw and extra values would go
        // unheard. As an iterator, this body runs only when the sequence is enumerated.
        int[] bass = { -21, -21, -14, -16 };
        // Four beats of 0.5 s make 2 s, matching the 2.0f given to Loop with these voices; a
        // change to the beat count or spacing needs that number changed too. Each beat yields six
        // voices, 24 in all.
        for (int beat = 0; beat < 4; beat++)
        {
            float t = beat * 0.5f;
            // Starts on the beat and lasts 0.4 s; even with the 0.05 s release added it ends 0.05
            // s before the next bass note. In the last beat that is 1.95 s, still inside the loop.
            yield return Note(SynthWave.Saw, Semi(bass[beat]), t, 0.4f, 0.5f, release: 0.05f, filter: SynthFilter.Low(600));
            // Three notes half a beat after the bass. For the first beat, -21 + 24 gives 3, so
            // Semi gets 3, 7 and 10; for the third, -14 gives 10, 14 and 17. At 0.2 each, the
            // three together come to 0.6, close to the bass's 0.5.
            foreach (var n in new[] { 0, 4, 7 }) yield return Note(SynthWave.Triangle, Semi(bass[beat] + 24 + n), t + 0.25f, 0.15f, 0.2f, release: 0.05f);
            yield return Thump(120, 50, 0.12f, 0.8f, t);
            // Falls with the chord, at 0.25, 0.75, 1.25 and 1.75 s. The seed runs from 300 to 303,
            // giving each hat its own noise seed, and the cast is there because an int variable
            // does not convert to uint implicitly.
            yield return Burst(SynthFilter.High(7000), 0.03f, 0.25f, start: t + 0.25f, seed: 300 + (uint)beat);
        }
    }
}
