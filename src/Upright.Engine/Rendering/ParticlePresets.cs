using System.Numerics;

namespace Upright.Engine;

public enum ParticlePreset { ConfettiBurst, Smoke, WindStreaks, Splash }

public enum ParticleShape
{
    /// <summary>Small flat flakes that tumble (confetti).</summary>
    Flake,
    /// <summary>Soft round puffs facing the camera (smoke, spray).</summary>
    Puff,
    /// <summary>Thin quads stretched along their velocity (wind).</summary>
    Streak,
}

/// <summary>How an emitter spawns and moves its particles. Speeds in units per second, sizes in world units.</summary>
public sealed record ParticleSettings
{
    public ParticleShape shape { get; init; }
    /// <summary>Particles per Play for bursts; 0 for continuous emitters.</summary>
    public int burstCount { get; init; }
    /// <summary>Particles per second while a continuous emitter plays.</summary>
    public float rate { get; init; }
    public float lifetimeMin { get; init; } = 1f;
    public float lifetimeMax { get; init; } = 1f;
    public float speedMin { get; init; } = 1f;
    public float speedMax { get; init; } = 1f;
    /// <summary>Main direction in the emitter's local space.</summary>
    public Vector3 direction { get; init; } = Vector3.UnitY;
    /// <summary>Half-angle of the spawn cone in degrees.</summary>
    public float spreadDegrees { get; init; } = 30f;
    /// <summary>Spawn positions are spread over a box of this size around the emitter.</summary>
    public Vector3 spawnBox { get; init; }
    public float gravity { get; init; }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag { get; init; }
    public float startSize { get; init; } = 0.1f;
    public float endSize { get; init; } = 0.1f;
    public float fadeOut { get; init; } = 0.3f;
    public Color[] colors { get; init; } = { Color.white };

    public static ParticleSettings For(ParticlePreset preset) => preset switch
    {
        ParticlePreset.ConfettiBurst => new ParticleSettings
        {
            shape = ParticleShape.Flake, burstCount = 90, lifetimeMin = 1.6f, lifetimeMax = 2.6f, speedMin = 3f, speedMax = 6.5f,
            spreadDegrees = 40f, gravity = 6f, drag = 1.2f, startSize = 0.12f, endSize = 0.1f, fadeOut = 0.4f,
            colors = new[] { Color.FromHex("#FF4D6D"), Color.FromHex("#FFD23F"), Color.FromHex("#3BCEAC"), Color.FromHex("#4D96FF"), Color.FromHex("#B15EFF") },
        },
        ParticlePreset.Smoke => new ParticleSettings
        {
            shape = ParticleShape.Puff, rate = 14f, lifetimeMin = 1.4f, lifetimeMax = 2.2f, speedMin = 0.4f, speedMax = 0.9f,
            spreadDegrees = 18f, spawnBox = new Vector3(0.15f, 0f, 0.15f), gravity = -0.3f, drag = 0.6f, startSize = 0.25f, endSize = 0.9f,
            fadeOut = 1f, colors = new[] { new Color(0.85f, 0.85f, 0.85f, 0.55f), new Color(0.7f, 0.7f, 0.72f, 0.5f) },
        },
        ParticlePreset.WindStreaks => new ParticleSettings
        {
            shape = ParticleShape.Streak, rate = 20f, lifetimeMin = 0.5f, lifetimeMax = 0.9f, speedMin = 6f, speedMax = 9f,
            direction = Vector3.UnitX, spreadDegrees = 4f, spawnBox = new Vector3(0.2f, 1.2f, 1.2f), startSize = 0.035f, endSize = 0.03f,
            fadeOut = 0.5f, colors = new[] { new Color(1f, 1f, 1f, 0.7f) },
        },
        ParticlePreset.Splash => new ParticleSettings
        {
            shape = ParticleShape.Puff, burstCount = 40, lifetimeMin = 0.5f, lifetimeMax = 0.9f, speedMin = 2.5f, speedMax = 5f,
            spreadDegrees = 55f, gravity = 14f, drag = 0.4f, startSize = 0.09f, endSize = 0.05f, fadeOut = 0.3f,
            colors = new[] { new Color(0.55f, 0.8f, 1f, 0.85f), new Color(0.8f, 0.93f, 1f, 0.8f) },
        },
        _ => throw new ArgumentOutOfRangeException(nameof(preset)),
    };
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color color;
    public float age;
    public float lifetime;
    /// <summary>Tumble angle in degrees and its rate (flakes).</summary>
    public float angle, spin;
    public Vector3 spinAxis;

    public float life01 => lifetime <= 0 ? 1f : Math.Clamp(age / lifetime, 0f, 1f);
}
