using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>Pieces the props that move or react are put together from: pivots with bodies, trigger volumes, looks.</summary>
public static class PropRig
{
    /// <summary>A child object at <paramref name="local"/> carrying a kinematic body (its part colliders join it).</summary>
    public static GameObject Pivot(Transform parent, string name, Vector3 local, float mass = 2f)
    {
        var go = new GameObject(name, parent) { tag = parent.gameObject.tag, layer = parent.gameObject.layer };
        go.transform.localPosition = local;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = true;
        body.mass = mass;
        body.friction = 0.6f;
        body.constraints = RigidbodyConstraints.PlaneXY;
        return go;
    }

    /// <summary>A trigger volume given by its local centre and size, with its own tag.</summary>
    public static GameObject Trigger(Transform parent, string name, string tag, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name, parent) { tag = tag, layer = parent.gameObject.layer };
        go.transform.localPosition = center;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return go;
    }

    /// <summary>An empty child marker at a local position.</summary>
    public static GameObject Marker(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent) { tag = parent.gameObject.tag, layer = parent.gameObject.layer };
        go.transform.localPosition = local;
        return go;
    }

    /// <summary>A point light, switched off until its prop turns it on.</summary>
    /// <summary>
    /// A lamp's light reaches the furniture around it but fades out before the back wall, and is gentle enough that
    /// the sun and ambient under it never add up to a white blot; a lit shade glows this much of its own colour on
    /// top of its lit colour, so it brightens and keeps its shading.
    /// </summary>
    public const float LampIntensity = 0.75f, LampRange = 2.2f, LitShadeGlow = 0.35f;

    public static Light Lamp(Transform parent, Vector3 local, Color color, bool on = false)
    {
        var go = Marker(parent, "LampLight", local);
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = color;
        light.intensity = LampIntensity;
        light.range = LampRange;
        light.enabled = on;
        return light;
    }

    /// <summary>
    /// A pulsing look for a trigger or state name, played on the object's animator on the physics step: it scales
    /// solid parts the bottle stands on, so it must be at the same pose at a given step at any frame rate.
    /// <paramref name="lookOnly"/> plays it on the frame instead, for parts nothing touches.
    /// </summary>
    public static Animator Animated(GameObject go, AnimatorController controller, bool lookOnly = false)
    {
        var a = go.AddComponent<Animator>();
        a.controller = controller;
        a.updateMode = lookOnly ? AnimatorUpdateMode.GameTime : AnimatorUpdateMode.FixedStep;
        return a;
    }

    /// <summary>A speaker cone that pumps while music plays and settles back on "Idle".</summary>
    public static AnimatorController Speaker() => new AnimatorController()
        .OnTrigger(RoomLoudspeaker.PlayTrigger, AnimationClip.Pulse("Pump", 0.46f, 1.12f))
        .State(new AnimationClip(RoomLoudspeaker.IdleState, 0.1f) { scaleFrom = Vector2.One, scaleTo = Vector2.One });

    /// <summary>A soft prop that sinks a little under the bottle and springs back when it leaves.</summary>
    public static AnimatorController Squash(string onCollide, string onLeave) => new AnimatorController()
        .OnTrigger(onCollide, new AnimationClip("Squash", 0.15f) { scaleFrom = Vector2.One, scaleTo = new Vector2(1.04f, 0.94f) })
        .OnTrigger(onLeave, new AnimationClip("Release", 0.3f) { scaleFrom = new Vector2(1.04f, 0.94f), scaleTo = Vector2.One, ease = AnimationEase.OutBack });

    /// <summary>A wobble played on "Play".</summary>
    public static AnimatorController Wobble() => new AnimatorController()
        .OnTrigger(PlayAnimation.PlayTrigger, AnimationClip.Bounce("Wobble", 0.35f));

    /// <summary>A striped picture that scrolls across a screen or a stream.</summary>
    public static Texture2D Stripes(string name, Color a, Color b, int bands = 4)
    {
        var t = new Texture2D(32, 32, name);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, ((x * bands / 32) % 2 == 0) ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>A smoke puff that trails whatever it is put under (the burnt-toast smoke on the bottle).</summary>
    public static GameObject BlackSmoke()
    {
        var go = GameObject.CreateTemplate("blacksmoke");
        var e = go.AddComponent<ParticleEmitter>();
        e.preset = ParticlePreset.Smoke;
        e.settings = e.settings with { colors = new[] { new Color(0.15f, 0.15f, 0.15f, 0.6f), new Color(0.3f, 0.3f, 0.3f, 0.5f) } };
        e.playOnAwake = true;
        e.duration = 4f;
        return go;
    }
}
