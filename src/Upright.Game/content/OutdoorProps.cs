/*
 * Supplies the rows that PropBuilders stores by kind name, and the builders it later calls with an
 * empty root and a resolved PropShape. The builders share no state: they hang parts on the root
 * through PropKit, with x along the course, y = 0 as ground and negative z as the face that gets
 * door, tap or mortar lines. Colliders are kept to a few simple shapes whose top sits at s.h,
 * while trim may poke a few millimetres past it because it is only drawn. Tall extras such as
 * lids, handles and blooms go to positive z, clear of the path at z = 0.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Outdoor props: cement, drums, camping gear and garden things. Lying drums, pipes and logs run along the
/// course, so their crown is a flat line under the bottle; tents run their ridge along it for the same reason.
/// </summary>
public static class OutdoorProps
{
    /// <summary>
    /// Sizes and colours here are defaults: PropBuilders.Build takes an entry's width, height or
    /// depth only when it is above zero. Names must be unique across the prop classes, since a
    /// later row with the same name replaces the earlier one in the lookup.
    /// </summary>
    public static IEnumerable<PropKind> Kinds()
    {
        yield return new("CementWall", "CementWall", 1.6f, 0.9f, 0.4f, "#A9A9A3", "#8C8C86", CementWall);
        yield return new("CementPillar", "CementPillar", 0.9f, 1.4f, 0.9f, "#B5B3AA", "#96948B", CementPillar);
        yield return new("CementPod", "CementPod", 1.4f, 0.9f, 0.9f, "#9E9D97", "#5A5955", CementPipe);
        yield return new("CementTrolley", "CementTrolley", 1.2f, 0.75f, 0.8f, "#8A8C8E", "#E0A526", CementTrolley);
        yield return new("BlueDrum", "BlueDrum", 0.85f, 0.95f, 0.85f, "#1F5FBF", "#174A96", PlasticDrum);
        yield return new("WaterDrum", "WaterDrum", 1.1f, 1.2f, 1.1f, "#2C3E50", "#1B2631", WaterTank);
        yield return new("SleepDrum", "SleepDrum", 1.2f, 0.85f, 0.85f, "#C0392B", "#7B241C", LyingDrum);
        yield return new("Barbeque", "Barbeque", 1.1f, 0.9f, 0.6f, "#2B2B2B", "#C0392B", Barbeque);
        yield return new("SmallTent", "SmallTent", 1.6f, 1.0f, 1.4f, "#E67E22", "#C0392B", Tent);
        yield return new("BigTent", "BigTent", 2.6f, 1.5f, 2.0f, "#5DADE2", "#1F618D", Tent);
        yield return new("Trunk", "Trunk", 0.95f, 0.6f, 0.95f, "#7B5435", "#D8B27A", Trunk);
        yield return new("Flower", "Flower", 1.3f, 0.55f, 0.5f, "#9C5B3B", "#4E8F3A", FlowerBed);
        yield return new("ClayPot", "ClayPot", 0.9f, 0.7f, 0.9f, "#C8643B", "#8E4A2E", ClayPot);
        yield return new("GrassCutter", "GrassCutter", 0.95f, 0.45f, 0.7f, "#2E9E48", "#222222", GrassCutter);
        yield return new("SleepWall", "SleepWall", 2.4f, 0.5f, 0.8f, "#BFBDB5", "#9A988F", LowSlab);
        yield return new("OutdoorCrate", "WoodBox", 0.9f, 0.7f, 0.8f, "#A0703F", "#7A5230", Crate);
    }

    private static void CementWall(PropKit k, Transform r, PropShape s)
    {
        // The wall stops 0.06 short so that the cap ends exactly at s.h: at the default 0.9 the
        // wall fills 0 to 0.84 and the cap 0.84 to 0.9.
        k.Slab(r, "Wall", 0, 0, s.w, s.d, 0f, s.h - 0.06f, s.main, solid: true);
        k.Slab(r, "Cap", 0, 0, s.w + 0.06f, s.d + 0.06f, s.h - 0.06f, s.h, s.accent, solid: true);
        BlockLines(k, r, s.w, s.h - 0.06f, -s.d / 2, s.accent);
    }

    private static void CementPillar(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Column", 0, 0, s.w - 0.1f, s.d - 0.1f, 0.12f, s.h - 0.1f, s.main, solid: true);
        k.Slab(r, "Base", 0, 0, s.w, s.d, 0f, 0.12f, s.accent, solid: true);
        k.Slab(r, "Cap", 0, 0, s.w, s.d, s.h - 0.1f, s.h, s.accent, solid: true);
        // The lines start at 0.12, the top of the base, and use the column's narrower width and
        // face, so none are drawn across the base or cap.
        BlockLines(k, r, s.w - 0.1f, s.h - 0.1f, -(s.d - 0.1f) / 2, s.accent, from: 0.12f);
    }

    /// <summary>
    /// Draws a block pattern as thin slabs 6 mm deep, centred 3 mm in front of the face so that
    /// their backs just touch it. Courses are 0.2 high and blocks 0.4 long, counted up from the
    /// given start height.
    /// </summary>
    private static void BlockLines(PropKit k, Transform r, float w, float top, float face, Material m, float from = 0f)
    {
        int row = 0;
        for (float y = from + 0.2f; y < top - 0.05f; y += 0.2f, row++)
            k.Slab(r, "Mortar", 0, face - 0.003f, w, 0.006f, y, y + 0.015f, m);
        // One pass per course, skipping a last course under 0.1 high. Joints are cut off at the
        // top: on the default pillar the course starting at 1.12 would reach 1.32, so it ends at
        // 1.3.
        for (float y = from; y < top - 0.1f; y += 0.2f)
        {
            // Adding 0.5 before the cast rounds to the nearest course number, so float drift in y
            // can't pick the wrong one. Odd courses shift by half a block: on a wall 1.6 wide,
            // even courses get joints at -0.4, 0 and 0.4, odd ones at -0.6, -0.2, 0.2 and 0.6.
            float offset = ((int)((y - from) / 0.2f + 0.5f) % 2) * 0.2f;
            for (float x = -w / 2 + 0.4f - offset; x < w / 2 - 0.05f; x += 0.4f)
                if (x > -w / 2 + 0.05f) k.Slab(r, "Joint", x, face - 0.003f, 0.015f, 0.006f, y, Math.Min(y + 0.2f, top), m);
        }
    }

    private static void CementPipe(PropKit k, Transform r, PropShape s)
    {
        // Height sets the diameter and width the length, so s.d has no effect here. The bores are
        // dark discs laid on closed ends, not real holes, and the seam collar rises 1 cm above the
        // crown without a collider.
        float radius = s.h / 2;
        k.LyingCylinder(r, "Pipe", 0, 0, radius, s.w, s.h, s.main, solid: true);
        var hole = k.Materials.Get("#3A3936");
        foreach (var end in new[] { -1f, 1f })
            k.Part(r, "Bore", k.CylinderMesh(radius * 0.75f, 0.01f, 28), hole, new Vector3(end * (s.w / 2 + 0.004f), radius, 0), new Vector3(0, 0, 90));
        k.Part(r, "Seam", k.CylinderMesh(radius + 0.01f, 0.04f, 28), s.accent, new Vector3(0, radius, 0), new Vector3(0, 0, 90));
    }

    private static void CementTrolley(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Tray", 0, 0, s.w, s.d, s.h - 0.3f, s.h - 0.02f, s.accent, solid: false);
        // The cement carries the only collider and stands 2 cm above the drawn tray, so contact
        // happens at s.h while the tray shows as a rim around it.
        k.Slab(r, "Cement", 0, 0, s.w - 0.06f, s.d - 0.06f, s.h - 0.3f, s.h, s.main, solid: true);
        // The chassis fills the space from 0.18 up to the tray's underside at s.h - 0.3, so it has
        // thickness only while s.h is above 0.48.
        k.Slab(r, "Chassis", 0, 0, s.w - 0.2f, s.d - 0.1f, 0.18f, s.h - 0.3f, k.Materials.Get("#4A4A4A"));
        foreach (var (x, z) in IndoorProps.Corners(s.w / 2 - 0.15f, s.d / 2 - 0.02f))
            k.Part(r, "Wheel", k.CylinderMesh(0.12f, 0.06f), k.Materials.Get("#1C1C1C"), new Vector3(x, 0.12f, z), new Vector3(90, 0, 0));
        k.Slab(r, "Handle", -s.w / 2 - 0.02f, s.d / 2 - 0.05f, 0.04f, 0.04f, s.h - 0.2f, s.h + 0.5f, k.Materials.Get("#4A4A4A"));
    }

    private static void PlasticDrum(PropKit k, Transform r, PropShape s)
    {
        float radius = s.w / 2;
        k.Cylinder(r, "Drum", 0, 0, radius, 0f, s.h, k.Materials.Get(s.main.color, 0.35f), solid: true, slices: 32);
        // Ribs stand 1.5 cm outside the drum's collider and are only drawn, so they don't change
        // where the bottle touches.
        foreach (var y in new[] { s.h * 0.3f, s.h * 0.6f })
            k.Cylinder(r, "Rib", 0, 0, radius + 0.015f, y - 0.03f, y + 0.03f, s.accent, slices: 32);
        k.Cylinder(r, "Lid", 0, 0, radius * 0.96f, s.h - 0.005f, s.h + 0.002f, s.accent, slices: 32);
        k.Cylinder(r, "Bung", -radius * 0.55f, 0.15f, 0.05f, s.h, s.h + 0.012f, k.Materials.Get("#F4F4F4"));
    }

    private static void WaterTank(PropKit k, Transform r, PropShape s)
    {
        float radius = s.w / 2;
        k.Cylinder(r, "Tank", 0, 0, radius, 0f, s.h, k.Materials.Get(s.main.color, 0.3f), solid: true, slices: 36);
        for (int i = 1; i < 5; i++)
            k.Cylinder(r, "Ring", 0, 0, radius + 0.012f, s.h * i / 5f - 0.02f, s.h * i / 5f + 0.02f, s.accent, slices: 36);
        k.Cylinder(r, "Hatch", 0, radius * 0.5f, 0.14f, s.h, s.h + 0.01f, s.accent);
        // The tap's back end is sunk into the curved side: with radius 0.55 it starts at z =
        // -0.485, while the tank's surface at that x is near -0.504.
        k.Part(r, "Tap", k.CylinderMesh(0.03f, 0.14f), k.Materials.Get("#B0B7BB", 0.8f), new Vector3(radius * 0.4f, 0.15f, -radius * 0.9f - 0.06f), new Vector3(90, 0, 0));
    }

    private static void LyingDrum(PropKit k, Transform r, PropShape s)
    {
        float radius = s.h / 2;
        k.LyingCylinder(r, "Drum", 0, 0, radius, s.w, s.h, k.Materials.Get(s.main.color, 0.4f), solid: true);
        // Rims sit at both ends and at a third of the length between, for example -0.57, -0.2, 0.2
        // and 0.57 on a drum 1.2 long. They and the chocks are only drawn.
        foreach (var x in new[] { -s.w / 2 + 0.03f, -s.w / 6, s.w / 6, s.w / 2 - 0.03f })
            k.Part(r, "Rim", k.CylinderMesh(radius + 0.015f, 0.03f, 28), s.accent, new Vector3(x, radius, 0), new Vector3(0, 0, 90));
        // Chocks stop it rolling.
        foreach (var x in new[] { -s.w / 3, s.w / 3 })
            foreach (var z in new[] { -radius * 0.8f, radius * 0.8f })
                k.Slab(r, "Chock", x, z, 0.12f, 0.12f, 0f, 0.1f, k.Materials.Get("#6E4B2A"));
    }

    private static void Barbeque(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Firebox", 0, 0, s.w, s.d, s.h - 0.3f, s.h - 0.02f, k.Materials.Get(s.main.color, 0.5f), solid: false);
        // This 4 cm slab is the grill's only collider; firebox, legs, shelf and lid are drawn
        // without one.
        k.Slab(r, "Grill", 0, 0, s.w - 0.04f, s.d - 0.04f, s.h - 0.04f, s.h, k.Materials.Get("#555555", 0.6f), solid: true);
        // Seven bars share six gaps, which puts the outer bars 0.08 in from the ends: -0.47 to
        // 0.47 at the default width.
        for (int i = 0; i < 7; i++)
            k.Slab(r, "Bar", -s.w / 2 + 0.08f + i * (s.w - 0.16f) / 6, 0, 0.02f, s.d - 0.06f, s.h - 0.002f, s.h + 0.002f, k.Materials.Get("#8A8A8A", 0.7f));
        k.Slab(r, "Coals", 0, 0, s.w - 0.1f, s.d - 0.1f, s.h - 0.08f, s.h - 0.045f, k.Materials.Glow("#FF5A1F", 0.9f));
        foreach (var (x, z) in IndoorProps.Corners(s.w / 2 - 0.06f, s.d / 2 - 0.06f))
            k.Slab(r, "Leg", x, z, 0.05f, 0.05f, 0f, s.h - 0.3f, s.main);
        k.Slab(r, "Shelf", 0, 0, s.w - 0.1f, s.d - 0.1f, 0.25f, 0.28f, s.main);
        // The lid stands open behind the grill, tipped back.
        k.Part(r, "Lid", k.BoxMesh(new Vector3(s.w, 0.5f, 0.05f)), s.accent, new Vector3(0, s.h + 0.22f, s.d / 2 + 0.1f), new Vector3(-15, 0, 0));
    }

    private static void Tent(PropKit k, Transform r, PropShape s)
    {
        // A cabin tent: upright canvas walls under a pitched roof whose ridge runs along the course.
        var canvas = s.main;
        float wallTop = s.h * 0.55f, wallDepth = s.d * 0.7f;
        k.Slab(r, "Walls", 0, 0, s.w, wallDepth, 0f, wallTop, canvas);
        // The roof starts 2 cm below the wall top to hide the join, and its height makes up for
        // that so the ridge lands on s.h: 0.53 + 0.47 = 1.0 for the small tent.
        k.Part(r, "Roof", k.PrismMesh(s.w + 0.08f, s.d * 0.85f, s.h - wallTop + 0.02f), s.accent, new Vector3(0, wallTop - 0.02f, 0));
        // At z = 0 the tent fills its whole gable, ridge to ground, so the solid part is that slice.
        var slice = new GameObject("RidgeSlice", r) { tag = r.gameObject.tag };
        // Made by hand instead of through PropKit, so the tag is copied from the root; contacts
        // report the touched part. The box spans the full height but only 0.15 either side of z =
        // 0, so the outer walls and eaves are not solid.
        slice.transform.localPosition = new Vector3(0, s.h / 2, 0);
        slice.AddComponent<BoxCollider>().size = new Vector3(s.w, s.h, 0.3f);
        float front = -wallDepth / 2 - 0.006f;
        k.Slab(r, "Door", 0, front, s.w * 0.3f, 0.01f, 0f, wallTop * 0.85f, k.Materials.Get("#2B2B2B"));
        k.Slab(r, "FlapL", -s.w * 0.17f, front - 0.004f, s.w * 0.05f, 0.012f, 0f, wallTop * 0.85f, canvas);
        k.Slab(r, "FlapR", s.w * 0.17f, front - 0.004f, s.w * 0.05f, 0.012f, 0f, wallTop * 0.85f, canvas);
        k.Slab(r, "Hem", 0, front - 0.002f, s.w, 0.008f, 0f, 0.06f, s.accent);
        k.Slab(r, "RidgePole", 0, 0, s.w + 0.16f, 0.04f, s.h - 0.01f, s.h + 0.005f, k.Materials.Get("#6E6E6E"));
        var rope = k.Materials.Get("#E8E2D0");
        foreach (var x in new[] { -s.w / 2 - 0.05f, s.w / 2 + 0.05f })
        {
            k.Slab(r, "Pole", x, 0, 0.04f, 0.04f, 0f, s.h, k.Materials.Get("#6E6E6E"));
            float dir = Math.Sign(x);
            // The 35 degree lean makes the rope join pole and peg: a length of 1.25 s.h covers
            // about 1.02 s.h upwards and 0.72 s.h sideways. The sign of x mirrors it, so change
            // angle, length and peg offset together.
            k.Part(r, "GuyRope", k.BoxMesh(new Vector3(0.012f, s.h * 1.25f, 0.012f)), rope, new Vector3(x + dir * s.h * 0.35f, s.h * 0.5f, 0), new Vector3(0, 0, dir * 35f));
            k.Slab(r, "Peg", x + dir * s.h * 0.72f, 0, 0.03f, 0.03f, 0f, 0.06f, k.Materials.Get("#6E6E6E"));
        }
    }

    private static void Trunk(PropKit k, Transform r, PropShape s)
    {
        // A lying trunk takes its radius from the height and its length from the width; a stump
        // takes its radius from the width. Neither uses s.d.
        if (s.entry.lying)
        {
            float radius = s.h / 2;
            k.LyingCylinder(r, "Log", 0, 0, radius, s.w, s.h, s.main, solid: true);
            foreach (var end in new[] { -1f, 1f })
                k.Part(r, "Rings", k.CylinderMesh(radius * 0.9f, 0.01f, 28), s.accent, new Vector3(end * (s.w / 2 + 0.004f), radius, 0), new Vector3(0, 0, 90));
            k.Slab(r, "Branch", s.w * 0.2f, radius * 0.8f, 0.08f, 0.4f, radius, radius + 0.08f, s.main);
            return;
        }
        float rad = s.w / 2;
        k.Cylinder(r, "Stump", 0, 0, rad, 0f, s.h, s.main, solid: true, slices: 20);
        k.Cylinder(r, "Cut", 0, 0, rad * 0.94f, s.h - 0.005f, s.h + 0.002f, s.accent, slices: 20);
        k.Cylinder(r, "Ring", 0, 0, rad * 0.5f, s.h, s.h + 0.002f, k.Materials.Get("#B8925E"), slices: 20);
        for (int i = 0; i < 3; i++)
        {
            // Steps of 2.1 radians spread the three roots about 120 degrees apart. The yaw of -a
            // turns each root's long side outwards, with half of it buried in the stump.
            float a = i * 2.1f + 0.5f;
            k.Part(r, "Root", k.BoxMesh(new Vector3(0.35f, 0.12f, 0.14f)), s.main, new Vector3(MathF.Cos(a) * rad, 0.05f, MathF.Sin(a) * rad),
                new Vector3(0, -a * MathUtil.Rad2Deg, 0));
        }
    }

    private static void FlowerBed(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Planter", 0, 0, s.w, s.d, 0f, s.h, s.main, solid: true);
        k.Slab(r, "Soil", 0, 0, s.w - 0.06f, s.d - 0.06f, s.h - 0.01f, s.h + 0.003f, k.Materials.Get("#4B3621"));
        string[] petals = { "#E74C3C", "#F1C40F", "#FFFFFF", "#9B59B6", "#FF7FAF" };
        int n = (int)(s.w / 0.18f);
        for (int i = 0; i < n; i++)
        {
            // Spreads the plants from end to end: width 1.3 gives 7 plants, about 0.18 apart.
            // Math.Max avoids dividing zero by zero when only one plant fits, which then stands at
            // the left end.
            float x = -s.w / 2 + 0.1f + i * (s.w - 0.2f) / Math.Max(1, n - 1);
            // The remainder runs 0, 2, 4, 1, 3, giving stems of 0.22, 0.30, 0.38, 0.26 and 0.34:
            // uneven to look at, yet the same on each build.
            float z = s.d / 2 - 0.08f, stem = 0.22f + (i * 37 % 5) * 0.04f;
            k.Slab(r, "Stem", x, z, 0.015f, 0.015f, s.h, s.h + stem, s.accent);
            k.Part(r, "Bloom", k.SphereMesh(0.06f), k.Materials.Get(petals[i % petals.Length]), new Vector3(x, s.h + stem + 0.03f, z));
            k.Part(r, "Leaf", k.SphereMesh(0.05f), s.accent, new Vector3(x + 0.04f, s.h + stem * 0.4f, z));
        }
    }

    private static void ClayPot(PropKit k, Transform r, PropShape s)
    {
        float top = s.w / 2, bottom = top * 0.7f;
        var profile = new[]
        {
            new Vector2(0, 0), new Vector2(bottom, 0), new Vector2(top * 0.92f, s.h * 0.55f), new Vector2(top * 0.95f, s.h - 0.1f),
            new Vector2(top, s.h - 0.1f), new Vector2(top, s.h), new Vector2(top * 0.85f, s.h), new Vector2(0, s.h),
        };
        // The key holds only width and height because the profile depends on nothing else. A new
        // input to the profile must join the key, or pots of different shape would share one mesh.
        k.Part(r, "Pot", k.Cached($"pot{s.w:0.###}x{s.h:0.###}", () => MeshFactory.Lathe(profile, 28, "ClayPot", hardEdges: true)), s.main, Vector3.Zero);
        var solid = new GameObject("PotBody", r) { tag = r.gameObject.tag };
        solid.transform.localPosition = new Vector3(0, s.h / 2, 0);
        var c = solid.AddComponent<CylinderCollider>();
        // The collider is a straight cylinder at rim radius, so it is wider than the drawn pot
        // near the foot, where the radius is 0.7 of the rim's.
        c.radius = top; c.height = s.h;
        k.Cylinder(r, "Soil", 0, 0, top * 0.85f, s.h - 0.02f, s.h + 0.002f, k.Materials.Get("#4B3621"));
        k.Part(r, "Shrub", k.SphereMesh(0.18f), s.accent, new Vector3(0, s.h + 0.12f, top * 0.55f));
    }

    private static void GrassCutter(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Deck", 0, 0, s.w, s.d, 0.12f, s.h, k.Materials.Get(s.main.color, 0.5f), solid: true);
        k.Slab(r, "Hood", 0, 0, s.w * 0.6f, s.d * 0.6f, s.h, s.h + 0.003f, s.accent);
        foreach (var (x, z) in IndoorProps.Corners(s.w / 2 - 0.12f, s.d / 2 + 0.02f))
            k.Part(r, "Wheel", k.CylinderMesh(0.11f, 0.06f), s.accent, new Vector3(x, 0.11f, z), new Vector3(90, 0, 0));
        // The push handle leans back away from the course.
        var metal = k.Materials.Get("#9AA0A6", 0.7f);
        // Tilted by 35 degrees, a bar 0.9 long runs from the deck's back edge up to about s.h +
        // 0.51 and s.d / 2 + 0.69, where the grip is placed.
        foreach (var x in new[] { -s.w / 2 + 0.12f, s.w / 2 - 0.12f })
            k.Part(r, "HandleBar", k.BoxMesh(new Vector3(0.03f, 0.03f, 0.9f)), metal, new Vector3(x, s.h + 0.25f, s.d / 2 + 0.32f), new Vector3(-35, 0, 0));
        k.Part(r, "Grip", k.BoxMesh(new Vector3(s.w - 0.2f, 0.04f, 0.04f)), s.accent, new Vector3(0, s.h + 0.52f, s.d / 2 + 0.7f));
    }

    private static void LowSlab(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Slab", 0, 0, s.w, s.d, 0f, s.h, s.main, solid: true);
        BlockLines(k, r, s.w, s.h, -s.d / 2, s.accent);
    }

    private static void Crate(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Crate", 0, 0, s.w, s.d, 0f, s.h, s.main, solid: true);
        // Centre of the edge boards, whose backs touch the crate's face. The plank gaps lie 6 mm
        // further back, so the boards stand in front of their ends.
        float f = -s.d / 2 - 0.012f;
        for (float y = 0.16f; y < s.h - 0.05f; y += 0.17f)
            k.Slab(r, "PlankGap", 0, f + 0.006f, s.w - 0.04f, 0.004f, y, y + 0.015f, s.accent);
        k.Slab(r, "EdgeL", -s.w / 2 + 0.04f, f, 0.08f, 0.024f, 0f, s.h, s.accent);
        k.Slab(r, "EdgeR", s.w / 2 - 0.04f, f, 0.08f, 0.024f, 0f, s.h, s.accent);
    }
}
