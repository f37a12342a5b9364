using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// What the player sees of the bottle's moments, and nothing more: a dust puff and a soft squash of the model on
/// every landing, a splash of water and glass with a short camera shake when it hits the floor, and a faint trail
/// while it flips. Only drawn things move here: the body, its collider and the kick logic never notice.
/// </summary>
public sealed class BottleEffects : MonoBehaviour
{
    public BottleControl? bottle;
    public CameraShake? cameraShake;

    /// <summary>How far the model squashes on touchdown (share of its height) and how long it takes to spring back.</summary>
    public const float SquashDepth = 0.14f, SquashSeconds = 0.2f;
    public const float ShakeSeconds = 0.3f, ShakeDegrees = 0.9f;

    private ParticleEmitter? _dust, _splash, _shards, _trail;
    private bool _crashed;

    protected override void Start()
    {
        if (bottle == null) return;
        _dust = Emitter("LandingDust", Dust);
        _splash = Emitter("FloorSplash", Splash);
        _shards = Emitter("FloorShards", Shards);
        _trail = Emitter("FlipTrail", Trail);
        bottle.Kicked += OnKicked;
        bottle.Landed += OnLanded;
        bottle.Crashed += OnCrashed;
    }

    protected override void OnDestroy()
    {
        if (bottle == null) return;
        bottle.Kicked -= OnKicked;
        bottle.Landed -= OnLanded;
        bottle.Crashed -= OnCrashed;
    }

    protected override void Update()
    {
        if (bottle == null || _trail == null) return;
        bool flying = bottle.isInAir && !_crashed && !GameSettings.ReducedMotion;
        if (flying)
        {
            _trail.transform.position = bottle.transform.position;
            if (!_trail.isPlaying) _trail.Play();
        }
        else if (_trail.isPlaying) _trail.Stop();
    }

    private void OnKicked() => _crashed = false;

    private void OnLanded(string surfaceTag)
    {
        if (_crashed || bottle == null) return;
        _dust!.transform.position = BasePosition();
        _dust.Play();
        if (!GameSettings.ReducedMotion) Squash(bottle.modelRoot);
    }

    private void OnCrashed()
    {
        _crashed = true;
        if (bottle == null) return;
        var at = bottle.transform.position with { Y = 0.02f };
        _splash!.transform.position = at;
        _splash.Play();
        _shards!.transform.position = at;
        _shards.Play();
        _trail?.Stop();
        if (GameSettings.CameraShake) cameraShake?.Shake(ShakeSeconds, ShakeDegrees);
    }

    /// <summary>Squashes the model flat and wide for a moment, then springs it back to its rest shape.</summary>
    private static void Squash(Transform? model)
    {
        if (model == null) return;
        model.KillTweens();
        model.localScale = new Vector3(1f + SquashDepth * 0.6f, 1f - SquashDepth, 1f + SquashDepth * 0.6f);
        model.ScaleTween(Vector3.One, SquashSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>The point under the bottle's base, where dust rises from.</summary>
    private Vector3 BasePosition()
    {
        var t = bottle!.transform;
        return t.position - Vector3.Transform(new Vector3(0f, PlayScenes.BottleHeight / 2f, 0f), t.rotation);
    }

    private ParticleEmitter Emitter(string name, ParticleSettings settings)
    {
        var go = new GameObject(name, transform);
        var e = go.AddComponent<ParticleEmitter>();
        e.settings = settings;
        return e;
    }

    private static readonly ParticleSettings Dust = new()
    {
        shape = ParticleShape.Puff, burstCount = 16, lifetimeMin = 0.35f, lifetimeMax = 0.65f, speedMin = 0.7f, speedMax = 1.4f,
        direction = Vector3.UnitY, spreadDegrees = 85f, spawnBox = new Vector3(0.24f, 0f, 0.24f), gravity = -0.2f, drag = 4f,
        startSize = 0.1f, endSize = 0.34f, fadeOut = 0.6f,
        colors = new[] { new Color(0.97f, 0.95f, 0.9f, 0.75f), new Color(0.88f, 0.85f, 0.8f, 0.7f) },
    };

    private static readonly ParticleSettings Splash = new()
    {
        shape = ParticleShape.Puff, burstCount = 26, lifetimeMin = 0.4f, lifetimeMax = 0.8f, speedMin = 1.8f, speedMax = 3.6f,
        direction = Vector3.UnitY, spreadDegrees = 55f, spawnBox = new Vector3(0.3f, 0f, 0.3f), gravity = 9f, drag = 0.8f,
        startSize = 0.09f, endSize = 0.04f, fadeOut = 0.4f,
        colors = new[] { new Color(0.55f, 0.8f, 1f, 0.8f), new Color(0.8f, 0.93f, 1f, 0.75f) },
    };

    private static readonly ParticleSettings Shards = new()
    {
        shape = ParticleShape.Flake, burstCount = 18, lifetimeMin = 0.6f, lifetimeMax = 1.0f, speedMin = 1.5f, speedMax = 3.2f,
        direction = Vector3.UnitY, spreadDegrees = 70f, spawnBox = new Vector3(0.2f, 0f, 0.2f), gravity = 10f, drag = 0.5f,
        startSize = 0.06f, endSize = 0.05f, fadeOut = 0.3f,
        colors = new[] { new Color(0.85f, 0.95f, 1f, 0.9f), new Color(0.6f, 0.85f, 0.95f, 0.85f) },
    };

    private static readonly ParticleSettings Trail = new()
    {
        shape = ParticleShape.Puff, rate = 110f, lifetimeMin = 0.2f, lifetimeMax = 0.3f, speedMin = 0f, speedMax = 0.05f,
        spreadDegrees = 180f, spawnBox = new Vector3(0.08f, 0.2f, 0.08f), startSize = 0.26f, endSize = 0.04f, fadeOut = 1f,
        colors = new[] { new Color(0.7f, 0.88f, 1f, 0.6f), new Color(1f, 1f, 1f, 0.55f) },
    };
}
