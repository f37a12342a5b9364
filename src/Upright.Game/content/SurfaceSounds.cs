/*
 * Turns a table of surfaces into the synth recipes for their landing sounds. Recipes walks Table
 * in order and hands each row's family, pitch and ring, plus a seed made from the row's index, to
 * Voices, which picks the partials, noise bursts and thumps for that family. The helpers imported
 * from SoundKit build most voices and wrap them into a recipe. A recipe's place in the result is
 * its surface index, so inserting, removing or moving a row shifts the index, name and noise seed
 * of the rows after it.
 */
using Upright.Engine;
using static Upright.Game.SoundKit;

namespace Upright.Game;

/// <summary>
/// The sound each surface makes when the bottle lands on it, in the order of the surface tag table. Surfaces of
/// one material share a family (wood knock, metal clang, fabric thud …) and differ in pitch and ring.
/// </summary>
public static class SurfaceSounds
{
    /// <summary>
    /// Selects the arm of Voices that builds the sound, while a row's pitch and ring only vary it.
    /// Rows and arms refer to members by name, so their order here has no effect on the sounds. A
    /// new member needs its own arm in Voices: without one it falls to the default, which yields no
    /// voices and throws nothing. Recipes also checks the family, to decide which sounds get drive.
    /// </summary>
    public enum Family { Wood, HollowWood, Metal, Fabric, Plastic, Cardboard, Cement, Stone, Clay, Glass, Water, Canvas, Soil, Skate, PlasticDrum, Grill, Log }

    /// <summary>Tag, material, pitch and ring of each surface, by its index in the surface table.</summary>
    public static readonly (string tag, Family family, float pitch, float ring)[] Table =
    {
        ("Shelf", Family.HollowWood, 1.0f, 1.0f),
        ("ComputerTable", Family.Wood, 1.15f, 0.9f),
        ("Stool", Family.Wood, 1.35f, 0.8f),
        ("Suitcase", Family.Plastic, 0.8f, 1.2f),
        ("Sofa", Family.Fabric, 1.0f, 1.0f),
        ("WoodTable", Family.Wood, 0.95f, 1.1f),
        ("Drum", Family.Metal, 0.7f, 1.2f),
        ("DiningTable", Family.Wood, 0.85f, 1.25f),
        ("ShelfBox", Family.HollowWood, 0.8f, 1.2f),
        ("Fridge", Family.Metal, 1.1f, 0.7f),
        ("Tollybox", Family.Metal, 1.3f, 0.8f),
        ("Gas", Family.Metal, 0.9f, 1.6f),
        ("Skateboard", Family.Skate, 1.0f, 1.0f),
        ("NormalTable", Family.Wood, 1.05f, 1.0f),
        ("PlasticTable", Family.Plastic, 1.2f, 0.9f),
        ("Stairs", Family.HollowWood, 0.65f, 1.3f),
        ("Cartbox", Family.Cardboard, 1.0f, 1.0f),
        ("LempStand1", Family.Wood, 1.5f, 0.7f),
        ("Chimni", Family.Stone, 1.0f, 1.0f),
        ("Painting1", Family.Wood, 1.25f, 0.85f),
        ("Painting2", Family.Wood, 1.2f, 0.95f),
        ("LempStand2", Family.Glass, 1.0f, 1.0f),
        ("BigSofa", Family.Fabric, 0.8f, 1.3f),
        ("WashingMachine", Family.Metal, 1.5f, 0.6f),
        ("CementPod", Family.Cement, 0.9f, 1.2f),
        ("ClayPot", Family.Clay, 1.0f, 1.0f),
        ("SittingArea", Family.Fabric, 1.2f, 0.8f),
        ("WoodBox", Family.HollowWood, 1.2f, 0.9f),
        ("BlueDrum", Family.PlasticDrum, 1.0f, 1.0f),
        ("CementTrolley", Family.Metal, 0.6f, 0.9f),
        ("CementWall", Family.Cement, 1.0f, 1.0f),
        ("CementPillar", Family.Cement, 0.8f, 1.1f),
        ("Barbeque", Family.Grill, 1.0f, 1.0f),
        ("WaterDrum", Family.Water, 1.0f, 1.0f),
        ("SleepDrum", Family.Metal, 0.55f, 1.4f),
        ("GrassCutter", Family.Plastic, 0.65f, 1.1f),
        ("Trunk", Family.Log, 1.0f, 1.0f),
        ("Flower", Family.Soil, 1.0f, 1.0f),
        ("SmallTent", Family.Canvas, 1.15f, 0.8f),
        ("BigTent", Family.Canvas, 0.85f, 1.25f),
        ("SleepWall", Family.Cement, 1.15f, 0.85f),
    };

    /// <summary>
    /// Builds a fresh list on each call, one recipe per row and in row order. The index goes into
    /// both name and seed: Stool at index 2 becomes "surface_2_Stool" with seed 2 * 97 + 13 = 207.
    /// Seeds of neighbouring rows lie 97 apart, which leaves room for the seed + 1 and seed + 2
    /// that some families use for extra bursts without reaching the next row's seed. Cement, stone
    /// and cardboard get a drive of 0.35, the rest 0. The final ToArray runs the whole query here
    /// rather than when a caller enumerates it.
    /// </summary>
    public static IReadOnlyList<SynthRecipe> Recipes() =>
        Table.Select((e, i) => Recipe($"surface_{i}_{e.tag}", Voices(e.family, e.pitch, e.ring, (uint)(i * 97 + 13)),
            drive: e.family is Family.Cement or Family.Stone or Family.Cardboard ? 0.35f : 0f)).ToArray();

    /// <summary>
    /// In most arms p multiplies frequencies and r multiplies decay times, so a higher p sounds
    /// smaller and a higher r rings longer. Stool (p 1.35, r 0.8) has its lowest wood partial at
    /// 420 * 1.35 = 567 Hz, decaying over 0.09 * 0.8 = 0.072 s. Numbers without p or r stay fixed:
    /// Water, Soil and Skate take neither, and Grill takes only p, so editing those columns in
    /// their rows changes nothing. Arms with several bursts offset the seed so that each gets its
    /// own noise, and Grill also starts its three 18 ms apart, like a short rattle.
    /// </summary>
    private static IEnumerable<SynthVoice> Voices(Family m, float p, float r, uint seed) => m switch
    {
        Family.Wood => Modes(420 * p, 0, (1f, 0.09f * r, 1f), (2.6f, 0.05f * r, 0.5f), (4.1f, 0.03f * r, 0.3f))
            .Append(Burst(SynthFilter.Band(2200 * p, 2f), 0.012f, 0.6f, seed: seed)),
        Family.HollowWood => Modes(210 * p, 0, (1f, 0.16f * r, 1f), (1.6f, 0.1f * r, 0.6f), (2.9f, 0.06f * r, 0.35f))
            .Append(Burst(SynthFilter.Band(900 * p, 1.5f), 0.025f, 0.7f, seed: seed)),
        Family.Metal => Modes(380 * p, 0, (1f, 0.9f * r, 0.8f), (1.51f, 0.7f * r, 0.5f), (2.76f, 0.6f * r, 0.6f), (5.4f, 0.4f * r, 0.35f), (8.93f, 0.25f * r, 0.2f))
            .Append(Burst(SynthFilter.High(3000), 0.01f, 0.5f, seed: seed)),
        Family.Fabric => new[]
        {
            Burst(SynthFilter.Low(320 * p), 0.12f * r, 1f, seed: seed, attack: 0.006f),
            Thump(90 * p, 55 * p, 0.08f * r, 0.8f),
        },
        Family.Plastic => Modes(900 * p, 0, (1f, 0.05f * r, 0.8f), (2.3f, 0.035f * r, 0.5f))
            .Append(Burst(SynthFilter.Band(1600 * p, 3f), 0.04f * r, 0.9f, seed: seed)),
        Family.Cardboard => new[]
        {
            Burst(SynthFilter.Band(420 * p, 1.3f), 0.08f * r, 1f, seed: seed),
            Burst(SynthFilter.Band(2600 * p, 1.5f), 0.02f, 0.3f, seed: seed + 1),
            Thump(130 * p, 90 * p, 0.06f * r, 0.6f),
        },
        Family.Cement => new[]
        {
            Burst(SynthFilter.Low(520 * p), 0.07f * r, 1f, seed: seed),
            Thump(60 * p, 42 * p, 0.1f * r, 0.9f),
            Burst(SynthFilter.Band(2800 * p, 2f), 0.02f, 0.35f, seed: seed + 1),
        },
        Family.Stone => new[]
        {
            Burst(SynthFilter.Band(1100 * p, 1.2f), 0.05f * r, 0.9f, seed: seed),
            Thump(110 * p, 80 * p, 0.07f * r, 0.7f),
        }.Concat(Modes(1300 * p, 0, (1f, 0.04f, 0.25f))),
        Family.Clay => Modes(780 * p, 0, (1f, 0.12f * r, 1f), (2.2f, 0.08f * r, 0.5f), (3.9f, 0.05f * r, 0.3f))
            .Append(Burst(SynthFilter.Band(1800, 2f), 0.015f, 0.5f, seed: seed)),
        Family.Glass => Modes(2400 * p, 0, (1f, 0.4f * r, 1f), (2.7f, 0.25f * r, 0.5f), (5.1f, 0.15f * r, 0.3f))
            .Append(Burst(SynthFilter.High(5000), 0.006f, 0.3f, seed: seed)),
        Family.Water => new[]
        {
            new SynthVoice { wave = SynthWave.Noise, seed = seed, duration = 0.42f, amplitude = 0.9f, filter = SynthFilter.Low(1400, 260, 2f),
                envelope = SynthEnvelope.Percussive(0.4f, 0.02f), tremoloRate = 9f, tremoloDepth = 0.7f },
            Thump(95, 70, 0.3f, 0.7f),
            Thump(190, 150, 0.15f, 0.25f),
        },
        Family.Canvas => new[]
        {
            new SynthVoice { wave = SynthWave.Noise, seed = seed, duration = 0.2f * r, amplitude = 1f, filter = SynthFilter.Band(1100 * p, 1.2f),
                envelope = SynthEnvelope.Percussive(0.18f * r, 0.004f), tremoloRate = 26f, tremoloDepth = 0.8f },
            Thump(85 * p, 60 * p, 0.07f, 0.5f),
        },
        Family.Soil => new[]
        {
            new SynthVoice { wave = SynthWave.Noise, seed = seed, duration = 0.18f, amplitude = 0.7f, filter = SynthFilter.High(3200),
                envelope = SynthEnvelope.Percussive(0.15f), tremoloRate = 41f, tremoloDepth = 0.9f },
            Burst(SynthFilter.Low(260), 0.06f, 0.8f, seed: seed + 1),
        },
        Family.Skate => Modes(300, 0, (1f, 0.12f, 0.9f), (2.4f, 0.07f, 0.4f))
            .Append(new SynthVoice { wave = SynthWave.Square, frequency = 58, duration = 0.25f, amplitude = 0.35f, filter = SynthFilter.Low(400),
                envelope = SynthEnvelope.Percussive(0.22f), tremoloRate = 18f, tremoloDepth = 0.6f }),
        Family.PlasticDrum => Modes(170 * p, 0, (1f, 0.22f * r, 1f), (1.48f, 0.14f * r, 0.6f), (2.3f, 0.09f * r, 0.35f))
            .Append(Burst(SynthFilter.Band(1300, 2f), 0.03f, 0.6f, seed: seed)),
        Family.Grill => Modes(650 * p, 0, (1f, 0.35f, 0.6f), (2.1f, 0.3f, 0.5f), (3.7f, 0.25f, 0.4f), (6.3f, 0.18f, 0.3f))
            .Concat(Enumerable.Range(0, 3).Select(i => Burst(SynthFilter.Band(3200 + i * 600, 3f), 0.015f, 0.4f, start: i * 0.018f, seed: seed + (uint)i))),
        Family.Log => Modes(190 * p, 0, (1f, 0.07f * r, 1f), (2.1f, 0.04f * r, 0.4f))
            .Append(Burst(SynthFilter.Low(900), 0.03f, 0.8f, seed: seed)),
        _ => Array.Empty<SynthVoice>(),
    };
}
