using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// A particle effect of one preset, simulated on the CPU in game time. Bursts spawn all their particles on Play;
/// continuous effects spawn at their rate until Stop or until <see cref="duration"/> runs out.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    /// <summary>Most particles one emitter keeps alive; further spawns are dropped.</summary>
    public const int MaxParticles = 2000;

    private ParticlePreset _preset = ParticlePreset.ConfettiBurst;
    private ParticleSettings? _settings;
    private List<Particle> _particles = new();
    private Random _random = new(1);
    private float _emitDebt, _playedFor;

    public bool playOnAwake;
    /// <summary>Seconds a continuous effect plays; 0 or less plays until stopped.</summary>
    public float duration;
    /// <summary>Spawn speeds and rate are multiplied by this.</summary>
    public float strength = 1f;
    /// <summary>Particles follow the emitter when true; by default they stay where they were spawned.</summary>
    public bool localSpace;

    public ParticlePreset preset
    {
        get => _preset;
        set { _preset = value; _settings = null; }
    }

    /// <summary>The preset's numbers; assign to tune an emitter (colours, rate, sizes).</summary>
    public ParticleSettings settings
    {
        get => _settings ??= ParticleSettings.For(_preset);
        set => _settings = value;
    }

    public bool isPlaying { get; private set; }
    public int particleCount => _particles.Count;
    public IReadOnlyList<Particle> particles => _particles;
    /// <summary>True while something is still visible: playing, or particles still alive.</summary>
    public bool isAlive => isPlaying || _particles.Count > 0;

    public void Play()
    {
        isPlaying = true;
        _playedFor = 0f;
        _emitDebt = 0f;
        if (settings.burstCount > 0)
        {
            Emit(settings.burstCount);
            isPlaying = false;
        }
        EnsureRegistered();
    }

    /// <summary>Stops spawning; particles already alive finish their lives.</summary>
    public void Stop() => isPlaying = false;

    public void Clear() => _particles.Clear();

    /// <summary>Spawns <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        var s = settings;
        var world = transform.localToWorldMatrix;
        var origin = world.Translation;
        var rot = transform.rotation;
        var dir = Vector3.Normalize(Vector3.Transform(s.direction == Vector3.Zero ? Vector3.UnitY : s.direction, rot));
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var offset = new Vector3(Signed() * s.spawnBox.X, Signed() * s.spawnBox.Y, Signed() * s.spawnBox.Z) * 0.5f;
            var p = new Particle
            {
                position = origin + Vector3.Transform(offset, rot),
                velocity = InCone(dir, s.spreadDegrees) * Between(s.speedMin, s.speedMax) * strength,
                color = s.colors.Length == 0 ? Color.white : s.colors[_random.Next(s.colors.Length)],
                lifetime = Between(s.lifetimeMin, s.lifetimeMax),
                angle = Between(0, 360),
                spin = Between(-540, 540),
                spinAxis = Vector3.Normalize(new Vector3(Signed(), Signed(), Signed()) + new Vector3(0.01f)),
            };
            if (localSpace) p.position -= origin;
            _particles.Add(p);
        }
        EnsureRegistered();
    }

    /// <summary>Where a particle is drawn: world space, following the emitter in local space mode.</summary>
    public Vector3 WorldPosition(in Particle p) => localSpace ? p.position + transform.position : p.position;

    /// <summary>Size of a particle now: from the start size toward the end size over its life.</summary>
    public float SizeOf(in Particle p) => MathUtil.LerpUnclamped(settings.startSize, settings.endSize, p.life01);

    /// <summary>Colour of a particle now: faded out over the last part of its life.</summary>
    public Color ColorOf(in Particle p)
    {
        float fade = settings.fadeOut <= 0 ? 1f : Math.Clamp((1f - p.life01) / settings.fadeOut, 0f, 1f);
        return p.color.WithAlpha(p.color.a * fade);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds of game time.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        var s = settings;
        if (isPlaying && s.burstCount == 0)
        {
            _playedFor += dt;
            _emitDebt += s.rate * strength * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            if (n > 0) Emit(n);
            if (duration > 0f && _playedFor >= duration) isPlaying = false;
        }
        var gravity = new Vector3(0, -s.gravity, 0);
        float keep = MathF.Max(0f, 1f - s.drag * dt);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { _particles.RemoveAt(i); continue; }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            p.angle += p.spin * dt;
            _particles[i] = p;
        }
    }

    protected override void Awake()
    {
        _random = new Random(HashCode.Combine(gameObject.name, transform.position.X, transform.position.Z));
        EnsureRegistered();
    }

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        isPlaying = false;
        _particles.Clear();
    }

    protected internal override void ResetRuntimeState()
    {
        _particles = new List<Particle>(); // a copy must not share the original's particles
        isPlaying = false;
        _settings = _settings == null ? null : _settings with { };
        _random = new Random(1); // reseeded in Awake from the copy's own name and place
    }

    private void EnsureRegistered() => gameObject.host?.GetOrAddSystem(() => new ParticleSimulation()).Track(this);

    private float Signed() => (float)(_random.NextDouble() * 2 - 1);
    private float Between(float a, float b) => a + (float)_random.NextDouble() * (b - a);

    private Vector3 InCone(Vector3 axis, float halfAngleDegrees)
    {
        float cosMax = MathF.Cos(halfAngleDegrees * MathUtil.Deg2Rad);
        float z = Between(cosMax, 1f), phi = Between(0, 2 * MathF.PI), r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        // Rotate the +Z-based sample onto the axis.
        var q = RotationBetween(Vector3.UnitZ, axis);
        return Vector3.Transform(local, q);
    }

    private static Quaternion RotationBetween(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
