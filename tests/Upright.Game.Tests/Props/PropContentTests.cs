/*
 * Inspects the room blocks of both worlds as they are built, then plays real levels to see chairs
 * fall. The first class walks each world's random room templates and level room templates,
 * checking that props are present, placed correctly and given sensible materials and lights. The
 * second checks bodies: toasts by their starting bounds, chairs by stepping a level until they
 * should be at rest. Searches include inactive objects, and most tests also require at least one
 * match so that an empty search cannot pass.
 */
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Content;

namespace Upright.Game.Tests.Props;

/// <summary>The shipped rooms put every prop family into play in the world it belongs to.</summary>
public sealed class PropContentTests
{
    /// <summary>
    /// Each type here yields two test rows, one per world, so adding a type demands it in at least
    /// three blocks of both.
    /// </summary>
    private static readonly Type[] Both =
    {
        typeof(HorizontalMover), typeof(VerticalMover), typeof(BreakRightMover), typeof(FaillingChair), typeof(SkateboardMover),
        typeof(RoomLamp), typeof(RoomLoudspeaker), typeof(RoomObjectResetter), typeof(waterSplash), typeof(FallTheObjects),
        typeof(ScrollBehaviour),
    };

    private static readonly Type[] IndoorOnly =
    {
        typeof(DeskFanBlow), typeof(RoomToaster), typeof(TriggerSound), typeof(RoomMicrowave),
        typeof(ColliderSound), typeof(GroundCollisionSound), typeof(ColliderAnimator), typeof(MaskObject),
    };

    private static readonly Type[] OutdoorOnly = { typeof(PlayAnimation) };

    public static TheoryData<string, string> Families()
    {
        var data = new TheoryData<string, string>();
        foreach (var t in Both) { data.Add("indoor", t.Name); data.Add("outdoor", t.Name); }
        foreach (var t in IndoorOnly) data.Add("indoor", t.Name);
        foreach (var t in OutdoorOnly) data.Add("outdoor", t.Name);
        // These last rows are not component type names. Each needs its own case in the matching
        // switch below, because the default case would look for a component of that name and find
        // none.
        data.Add("indoor", "four-toast toaster");
        data.Add("indoor", "robot cleaner");
        data.Add("outdoor", mashroomJump.MushroomTag);
        data.Add("indoor", ToasterKick.ToasterTag);
        return data;
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Every_prop_family_stands_in_at_least_three_blocks_of_its_world(string world, string family)
    {
        var w = BlockCatalog.World(world);
        var blocks = w.randomRooms.templates.Concat(w.roomsTemplates).ToList();
        // The default case compares the exact runtime type name, so a subclass does not count as
        // its base type. Launchers are recognised by a tagged trigger collider instead, since
        // their components sit on the bottle and not in the room.
        bool Has(GameObject b) => family switch
        {
            "four-toast toaster" => b.GetComponentsInChildren<RoomToaster>(true).Any(t => t.FourSlots && t.blacksmoke != null),
            "robot cleaner" => b.GetComponentsInChildren<HorizontalMover>(true).Any(m => m.gameObject.name == "Cleaner"),
            mashroomJump.MushroomTag or ToasterKick.ToasterTag =>
                b.GetComponentsInChildren<Collider>(true).Any(c => c.isTrigger && c.CompareTag(family)),
            _ => b.GetComponentsInChildren<Component>(true).Any(c => c.GetType().Name == family),
        };
        Assert.True(blocks.Count(Has) >= 3, $"{family} stands in {blocks.Count(Has)} {world} blocks");
    }

    [Fact]
    public void Launcher_triggers_sit_above_the_tops_the_bottle_lands_on()
    {
        foreach (var w in new[] { "indoor", "outdoor" })
            foreach (var b in BlockCatalog.World(w).randomRooms.templates.Concat(BlockCatalog.World(w).roomsTemplates))
            {
                var solids = CourseGeometry.Solids(b);
                foreach (var c in b.GetComponentsInChildren<BoxCollider>(true).Where(c => c.isTrigger && (c.CompareTag("Mushroom") || c.CompareTag("Toaster"))))
                {
                    var (min, max) = CourseGeometry.WorldBounds(c, b.transform);
                    // The supporting surface is looked up under the middle of the trigger,
                    // starting from the trigger's top so that a volume sunk slightly into the
                    // surface still finds it.
                    float x = (min.X + max.X) / 2f;
                    // The volume starts at the landing top (a few centimetres into it at most), so a bottle coming down enters it.
                    var top = CourseGeometry.SurfaceUnder(solids, x, max.Y);
                    // Finding no surface fails as well. With a top at 1.00, a trigger starting at
                    // 0.95 passes and one starting at 0.85 does not.
                    Assert.True(top != null && MathF.Abs(min.Y - top.maxY) < 0.1f,
                        $"{b.name}: the {c.tag} trigger [{min.Y:0.00}..{max.Y:0.00}] does not rest on its top {top}");
                }
            }
    }

    private static IEnumerable<GameObject> AllBlocks() => new[] { "indoor", "outdoor" }
        .SelectMany(w => BlockCatalog.World(w).randomRooms.templates.Concat(BlockCatalog.World(w).roomsTemplates));

    [Fact]
    public void A_lit_lamp_keeps_its_shade_below_white_and_barely_lights_the_wall_behind_it()
    {
        var lamps = AllBlocks().SelectMany(b => b.GetComponentsInChildren<RoomLamp>(true)).ToList();
        Assert.NotEmpty(lamps);
        foreach (var lamp in lamps)
        {
            var on = lamp.lampOnMat!;
            // Lit by the sun, the shade's colour plus its glow stays short of white, so its shading still shows.
            float brightest = new[] { on.color.r + on.emission.r, on.color.g + on.emission.g, on.color.b + on.emission.b }.Max();
            // The first limit is on the strongest channel, the second on red alone. A red of 0.9
            // glowing 0.4 passes both: the sum is 1.3, and 0.4 is under half of 0.9.
            Assert.True(brightest <= 1.4f && on.emission.r <= on.color.r * 0.5f, $"{lamp.gameObject.name}: lit shade {on.color} glows {on.emission}");
            var light = lamp.lampLight!;
            // The light fades with the square of (1 - distance / range); on the wall behind it adds little to the sun.
            float toWall = RoomShell.BackZ - light.transform.position.Z;
            // An intensity of 1 with range 2, one unit from the wall, adds 1 * 0.5² = 0.25 and
            // passes. Clamping at zero matters because squaring would otherwise turn a wall beyond
            // the range into a positive amount.
            float onWall = light.intensity * MathF.Pow(MathF.Max(0f, 1f - toWall / light.range), 2f);
            Assert.True(onWall <= 0.3f, $"{lamp.gameObject.name}: a light of {light.intensity} reaching {light.range} adds {onWall:0.00} to the wall {toWall:0.00} behind it");
        }
    }

    [Fact]
    public void The_aquarium_water_is_see_through_and_draws_after_the_fish_and_weed_inside_it()
    {
        var tanks = AllBlocks().SelectMany(b => b.GetComponentsInChildren<waterSplash>(true))
            .Where(w => w.transform.parent?.Find("Fish") != null).ToList();
        Assert.NotEmpty(tanks);
        foreach (var tank in tanks)
        {
            var water = tank.GetComponent<MeshRenderer>()!.sharedMaterial!;
            Assert.InRange(water.color.a, 0.2f, 0.7f);
            foreach (var inside in new[] { "Fish", "Weed", "Gravel" })
            {
                var m = tank.transform.parent!.Find(inside)!.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
                // A lower queue draws earlier. The contents must already be on screen when the
                // see-through water is blended over them.
                Assert.True(m.renderQueue < water.renderQueue, $"the {inside} draws after the water");
            }
        }
    }
}

/// <summary>Props that come apart or fall are whole bodies: nothing starts inside a solid or falls through the floor.</summary>
public sealed class PropBodyTests
{
    [Fact]
    public void Toasts_start_above_the_toaster_they_pop_out_of()
    {
        var w = BlockCatalog.World("indoor");
        int seen = 0;
        foreach (var b in w.randomRooms.templates.Concat(w.roomsTemplates))
            foreach (var rt in b.GetComponentsInChildren<RoomToaster>(true))
            {
                // The toaster's parent must hold exactly one solid box named Toaster; none or
                // several makes Single throw. Triggers are excluded because a launch volume is not
                // part of the solid body.
                var toaster = rt.transform.parent!.gameObject.GetComponentsInChildren<BoxCollider>(true).Single(c => !c.isTrigger && c.gameObject.name == "Toaster");
                float top = CourseGeometry.WorldBounds(toaster, b.transform).max.Y;
                // Slots left null are skipped, so toasters with fewer than four toasts go through
                // the same check.
                foreach (var toast in new[] { rt.firstToast, rt.secondToast, rt.thirdToast, rt.forthToast }.Where(t => t != null))
                {
                    // A toast may have several boxes, so the lowest bottom counts. Both heights
                    // are measured against the same block, which makes them comparable.
                    float bottom = toast!.GetComponentsInChildren<BoxCollider>(true).Min(c => CourseGeometry.WorldBounds(c, b.transform).min.Y);
                    Assert.True(bottom >= top, $"{b.name}: a toast starts at {bottom:0.000}, inside the toaster whose top is {top:0.000}");
                    seen++;
                }
            }
        Assert.True(seen > 0, "no toaster in the indoor blocks");
    }

    /// <summary>Every hand-made level with a chair: indoor 13, 16, 19 and outdoor 12, 14, 17.</summary>
    [Theory]
    [InlineData("indoor", 13)]
    [InlineData("indoor", 16)]
    [InlineData("indoor", 19)]
    [InlineData("outdoor", 12)]
    [InlineData("outdoor", 14)]
    [InlineData("outdoor", 17)]
    public void A_tipped_chair_falls_whole_and_comes_to_rest_lying_on_the_floor(string world, int level)
    {
        using var p = new Upright.Play.LevelPlayer(BlockCatalog.Content, world == "indoor" ? SceneNames.IndoorPlay : SceneNames.OuterPlay, level);
        var chairs = WorldControl.Require().Rooms.SelectMany(r => r.GetComponentsInChildren<FaillingChair>(true)).ToList();
        Assert.NotEmpty(chairs);
        var lowest = chairs.Select(_ => float.MaxValue).ToList();
        // The tip is started directly on all chairs at once, without a bottle landing on them, so
        // they share one time window.
        chairs.ForEach(c => c.DoRotation());
        const int RestFrames = 360; // 6 s after the tip starts
        for (int f = 0; f < RestFrames; f++)
        {
            p.Step(false);
            // The minimum is kept over every frame because a chair could dip into the floor and
            // come back up before the final check.
            for (int i = 0; i < chairs.Count; i++) lowest[i] = MathF.Min(lowest[i], LowestPoint(chairs[i]));
        }
        for (int i = 0; i < chairs.Count; i++)
        {
            var chair = chairs[i];
            // No part goes into the floor on the way down (beyond the give of a hard landing): a chair held up by
            // its seat alone sank half a metre.
            Assert.True(lowest[i] > -0.05f, $"chair {i} went {-lowest[i]:0.00} into the floor");
            var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, chair.transform.rotation);
            // The angle between the chair's up axis and the vertical: up.Y of 1 gives 0 degrees, 0
            // gives 90. Rounding can push up.Y just beyond 1, where Acos returns NaN, hence the
            // clamp.
            float turned = MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
            // It lies flat, not leant on the furniture beside it (it used to rest at 40 to 78 degrees).
            Assert.True(MathF.Abs(turned - 90f) < 6f, $"chair {i} ended {turned:0}° from upright, not lying flat");
            // Small speeds are tolerated, since a resting body in the solver need not be at
            // exactly zero.
            Assert.True(chair.rBody!.velocity.Length() < 0.02f && chair.rBody.angularVelocity.Length() < 0.05f, $"chair {i} is still moving");
            // Its legs and back stay out of the bottle's path along the course.
            foreach (var c in chair.GetComponentsInChildren<Collider>(true))
                Assert.True(CourseGeometry.WorldBounds(c, chair.transform.parent!).min.Z > CourseGeometry.BottleRadius, $"chair {i}: {c.gameObject.name} lies in the bottle's path");
        }
    }

    /// <summary>
    /// Heights are taken relative to the chair's parent over all its colliders, legs and back
    /// included, so a negative value means some part is below the floor level at zero.
    /// </summary>
    private static float LowestPoint(FaillingChair chair) =>
        chair.GetComponentsInChildren<Collider>(true).Min(c => CourseGeometry.WorldBounds(c, chair.transform.parent!).min.Y);
}
