using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Outdoor props that move, launch or react: a bouncing mushroom, garden lamps, a pond, a fruit tree, and the
/// garden versions of the sliding, tipping and riding props.
/// </summary>
public static class OutdoorActiveProps
{
    public static IEnumerable<PropKind> Kinds()
    {
        yield return new("Mushroom", "Mushroom", 1.0f, 0.8f, 1.0f, "#E74C3C", "#F5EBDC", Mushroom);
        yield return new("GardenLamp", "CementPillar", 0.9f, 0.8f, 0.9f, "#8C8C86", "#FFE7A3", GardenLamp);
        yield return new("Pond", "WaterDrum", 1.3f, 0.7f, 0.9f, "#7F8C8D", "#3FA7D6", Pond);
        yield return new("AppleTree", "Trunk", 1.1f, 0.7f, 0.9f, "#7B5435", "#3E8E41", AppleTree);
        yield return new("HayBale", "Cartbox", 1.1f, 0.7f, 0.8f, "#E1C16E", "#B8964A", HayBale);
        yield return new("SlidingPlank", "WoodBox", 1.1f, 0.8f, 0.6f, "#A0703F", "#6E7B85", IndoorActiveProps.SlidingBoard);
        yield return new("LiftCrate", "WoodBox", 1.0f, 0.8f, 0.7f, "#B07D4B", "#6E7B85", IndoorActiveProps.LiftTable);
        yield return new("FencePlank", "WoodBox", 1.2f, 0.9f, 0.4f, "#A0703F", "#5B4636", IndoorActiveProps.WallShelf);
        yield return new("GardenChair", "PlasticTable", 0.8f, 0.5f, 0.7f, "#F3F3EE", "#C8C8C0", IndoorActiveProps.Chair);
        yield return new("SkateRamp", "Skateboard", 3.2f, 0.55f, 0.8f, "#B5B3AA", "#2E86C1", SkateRamp);
        yield return new("PartySpeaker", "Tollybox", 0.8f, 0.9f, 0.6f, "#1C2833", "#E67E22", IndoorActiveProps.Loudspeaker);
    }

    /// <summary>A toadstool: the bottle lands on its cap, which squashes and bounces it into a fresh jump.</summary>
    private static void Mushroom(PropKit k, Transform r, PropShape s)
    {
        float radius = s.w / 2, capH = 0.22f;
        k.Cylinder(r, "Stem", 0, 0, 0.16f, 0f, s.h - capH, s.accent, slices: 24);
        // The cap object is the launcher's trigger and carries the squash; its parts scale with it.
        var cap = PropRig.Trigger(r, "Cap", "Mushroom", new Vector3(0, s.h, 0), new Vector3(s.w * 0.7f, 0.3f, 0.5f));
        cap.GetComponent<BoxCollider>()!.center = new Vector3(0, 0.12f, 0);
        var capSolid = k.Cylinder(cap.transform, "CapTop", 0, 0, radius, -capH, 0f, s.main, solid: true, slices: 32);
        capSolid.tag = "Mushroom";
        k.Cylinder(cap.transform, "CapRim", 0, 0, radius * 0.75f, -capH - 0.04f, -capH, s.accent, slices: 32);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2f / 5f + 0.4f;
            k.Cylinder(cap.transform, "Spot", MathF.Cos(a) * radius * 0.55f, MathF.Sin(a) * radius * 0.55f, 0.07f, 0f, 0.012f, k.Materials.Get("#FFFFFF"));
        }
        var anim = cap.AddComponent<Animation>();
        anim.clip = new AnimationClip("Squash", 0.3f) { scaleFrom = new Vector2(1.18f, 0.72f), scaleTo = Vector2.One, ease = AnimationEase.OutBack };
        // The cap is the launcher's trigger: it squashes on the physics step like the throw it gives.
        anim.updateMode = AnimatorUpdateMode.FixedStep;
    }

    /// <summary>A stone plinth with a garden lamp: it lights up while the bottle stands on it.</summary>
    private static void GardenLamp(PropKit k, Transform r, PropShape s)
    {
        var top = k.Slab(r, "Plinth", 0, 0, s.w, s.d, 0f, s.h, s.main, solid: true);
        float lx = -s.w / 2 + 0.15f, lz = s.d / 2 - 0.12f;
        var iron = k.Materials.Get("#2B2B2B", 0.5f);
        k.Cylinder(r, "LampPost", lx, lz, 0.025f, s.h, s.h + 0.45f, iron);
        var off = k.Materials.Get("#8D8B80", 0.3f);
        var on = k.Materials.Glow(s.accent.color, PropRig.LitShadeGlow);
        var globe = k.Part(r, "LampGlobe", k.SphereMesh(0.1f), off, new Vector3(lx, s.h + 0.55f, lz));
        var lamp = top.AddComponent<RoomLamp>();
        lamp.lampLight = PropRig.Lamp(r, new Vector3(lx, s.h + 0.55f, lz - 0.2f), s.accent.color);
        lamp.lampMesh = globe.GetComponent<MeshRenderer>();
        lamp.lampOffMat = off;
        lamp.lampOnMat = on;
    }

    /// <summary>A raised stone pond: its water splashes when the bottle lands in it, and its ripples drift.</summary>
    private static void Pond(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Basin", 0, 0, s.w, s.d, 0f, s.h - 0.1f, s.main, solid: true);
        foreach (var x in new[] { -s.w / 2 + 0.05f, s.w / 2 - 0.05f }) k.Slab(r, "Kerb", x, 0, 0.1f, s.d, s.h - 0.1f, s.h + 0.04f, s.main);
        var ripples = new Material("PondWater", Color.white)
        {
            mainTexture = PropRig.Stripes("Ripples", Color.FromHex("#3FA7D6"), Color.FromHex("#7CC6E8"), 4),
            shininess = 0.8f,
        };
        var water = k.Box(r, "Water", new Vector3(0, s.h - 0.02f, 0), new Vector3(s.w - 0.2f, 0.04f, s.d - 0.04f), ripples, solid: true);
        var splash = PropRig.Marker(water.transform, "Splash", new Vector3(0, 0.03f, 0));
        var e = splash.AddComponent<ParticleEmitter>();
        e.preset = ParticlePreset.Splash;
        e.playOnAwake = true;
        splash.SetActive(false);
        water.AddComponent<waterSplash>();
        var scroll = water.AddComponent<ScrollBehaviour>();
        scroll.uvAnimationRate = new Vector2(0.12f, 0.05f);
    }

    /// <summary>A stump under an apple tree: the apples drop (behind the bottle) as it passes.</summary>
    private static void AppleTree(PropKit k, Transform r, PropShape s)
    {
        k.Cylinder(r, "Stump", 0, 0, s.w / 2, 0f, s.h, s.main, solid: true, slices: 28);
        k.Cylinder(r, "Rings", 0, 0, s.w / 2 - 0.05f, s.h, s.h + 0.005f, k.Materials.Get("#D8B27A"), slices: 28);
        float tz = s.d / 2 + 0.35f;
        k.Cylinder(r, "TreeTrunk", 0, tz, 0.12f, 0f, s.h + 1.3f, s.main);
        k.Part(r, "Crown", k.SphereMesh(0.8f), s.accent, new Vector3(0, s.h + 1.7f, tz));
        var zone = PropRig.Trigger(r, "DropZone", "Untagged", new Vector3(0, s.h + 0.4f, 0), new Vector3(s.w + 0.4f, 0.6f, 0.4f));
        zone.AddComponent<FallTheObjects>();
        var red = k.Materials.Get("#C0392B", 0.5f);
        for (int i = 0; i < 4; i++)
        {
            float x = -0.45f + i * 0.3f;
            // Hanging under the front of the crown, just behind the bottle's path.
            var apple = PropRig.Pivot(zone.transform, "Apple", new Vector3(x, 0.65f + (i % 2) * 0.15f, 0.3f), mass: 0.15f);
            apple.tag = "Untagged";
            var part = k.Part(apple.transform, "AppleBody", k.SphereMesh(0.07f), red, Vector3.Zero);
            part.AddComponent<SphereCollider>().radius = 0.07f;
        }
    }

    /// <summary>A hay bale that wobbles when the bottle lands on it.</summary>
    private static void HayBale(PropKit k, Transform r, PropShape s)
    {
        var bale = k.Slab(r, "Bale", 0, 0, s.w, s.d, 0f, s.h, s.main, solid: true);
        foreach (var x in new[] { -s.w / 4, s.w / 4 }) k.Box(bale.transform, "Twine", new Vector3(x, 0, 0), new Vector3(0.03f, s.h + 0.01f, s.d + 0.01f), s.accent);
        PropRig.Animated(bale, PropRig.Wobble());
        bale.AddComponent<PlayAnimation>();
    }

    /// <summary>A steel rail track across a gap with a skateboard that rolls along it.</summary>
    private static void SkateRamp(PropKit k, Transform r, PropShape s) => IndoorActiveProps.SkateTrack(k, r, s, k.Materials.Get("#5D6D7E", 0.8f));
}
