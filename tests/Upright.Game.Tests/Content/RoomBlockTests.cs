/*
 * Checks the shipped room blocks for the markers, floor, furniture and materials that play depends
 * on, along with the world counts, the finish marker, the title and the colour sets. The theories
 * take their cases from BlockCatalog.All, which names a block by world, kind and index, and
 * BlockCatalog.Get turns that into the block. CourseGeometry measures it in the block's own
 * coordinates, where x runs along the course from 0 to the block's length and z = 0 is the plane
 * the bottle moves in.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Content;

public class RoomBlockTests
{
    // A mushroom cap is a surface too: it bounces the bottle off without a landing sound.
    private static readonly HashSet<string> SurfaceTags = SurfaceSounds.Table.Select(t => t.tag).Append(SurfaceSoundTable.Mushroom).ToHashSet();

    [Fact]
    public void Each_world_has_twenty_hand_made_levels_and_equal_pools_of_at_least_twenty_four()
    {
        var c = BlockCatalog.Content;
        Assert.Equal(20, c.indoor.roomsTemplates.Count);
        Assert.Equal(20, c.outdoor.roomsTemplates.Count);
        Assert.True(c.indoor.randomRooms.templates.Count >= 24);
        // A random level is one list of pool indices that must fit either world, so the pools have
        // to be the same size.
        Assert.Equal(c.indoor.randomRooms.templates.Count, c.outdoor.randomRooms.templates.Count);
        // Stand-ins replace unreadable files, so a shipped block named "standin" means a broken room file.
        Assert.DoesNotContain(BlockCatalog.All().Select(a => BlockCatalog.Get((string)a[0], (string)a[1], (int)a[2]).name), n => n.Contains("standin"));
    }

    [Theory]
    [MemberData(nameof(BlockCatalog.All), MemberType = typeof(BlockCatalog))]
    public void Block_has_floor_markers_and_standable_spawn(string world, string kind, int index)
    {
        var block = BlockCatalog.Get(world, kind, index);
        var def = block.GetComponent<RoomDef>();
        Assert.NotNull(def);
        // The markers must be direct children of the block, because their local positions are read
        // as block coordinates.
        Assert.Same(block.transform, def!.startPoint.parent);
        Assert.Same(block.transform, def.endPoint.parent);
        Assert.Same(block.transform, def.playerPos.parent);
        // Courses are laid out by shifting a block by the length of the one before it, which only
        // joins up when each starts at its own origin.
        Assert.Equal(Vector3.Zero, def.startPoint.localPosition);
        float length = CourseGeometry.Length(block);
        Assert.True(length > 2f, $"length {length}");
        Assert.Equal(def.playerPos.localPosition, def.playerPointPos);

        // The floor spans the block with its top at y = 0 and sits on the "Ground" layer.
        var floor = block.transform.children.Single(t => t.name == "Floor").gameObject;
        var (fmin, fmax) = CourseGeometry.WorldBounds(floor.GetComponent<BoxCollider>()!, block.transform);
        Assert.Equal(0f, fmax.Y, 4);
        // The floor may run past both ends in x, but must not stop short of them, and it reaches
        // more than 0.5 to either side of the course plane.
        Assert.True(fmin.X <= 0f && fmax.X >= length && fmin.Z < -0.5f && fmax.Z > 0.5f);
        Assert.Equal(GameLayers.Ground, floor.layer);

        // The spawn marker is hidden until shown and stands ~0.35 above a top.
        var spawn = def.spawnPoint;
        Assert.NotNull(spawn);
        Assert.False(spawn!.activeSelf);
        var solids = CourseGeometry.Solids(block);
        var under = CourseGeometry.SurfaceUnder(solids, spawn.transform.localPosition.X, spawn.transform.localPosition.Y);
        Assert.NotNull(under);
        // For example, a box 0.6 high with its spawn at 0.95 leaves a gap of 0.35.
        Assert.InRange(spawn.transform.localPosition.Y - under!.maxY, 0.3f, 0.4f);

        // A block without save points may hold null here, which counts as none.
        foreach (var save in def.savePoints ?? Array.Empty<Transform>())
        {
            var top = CourseGeometry.SurfaceUnder(solids, save.localPosition.X, save.localPosition.Y);
            Assert.True(top != null && save.localPosition.Y - top.maxY is >= 0.3f and <= 0.4f, $"save point {save.name} floats at {save.localPosition}");
        }
        // Each save point is paired with the next, and x must strictly grow: two at the same x
        // fail.
        if (def.savePoints is { Length: > 1 } s)
            Assert.True(s.Zip(s.Skip(1)).All(p => p.First.localPosition.X < p.Second.localPosition.X), "save points out of course order");
        // A block longer than 8 needs at least one save point; a shorter one may go without.
        if (length > 8f) Assert.NotEmpty(def.savePoints ?? Array.Empty<Transform>());

        if (kind is "level" or "finish")
        {
            Assert.NotNull(def.finishPos);
            // The finish stands on the top itself, not 0.35 above it like a spawn, so the search
            // starts 0.01 higher to keep rounding from losing that top.
            var onTop = CourseGeometry.SurfaceUnder(solids, def.finishPos!.localPosition.X, def.finishPos.localPosition.Y + 0.01f);
            Assert.True(onTop != null && MathF.Abs(onTop.maxY - def.finishPos.localPosition.Y) < 0.01f, "the finish must stand on a top");
        }
        // The empty lead-in block is the one kind that must not serve as a spawn room.
        Assert.Equal(kind != "empty", def.canBeSpawnRoom);
    }

    [Theory]
    [MemberData(nameof(BlockCatalog.All), MemberType = typeof(BlockCatalog))]
    public void Furniture_in_the_bottles_path_carries_surface_tags_and_stays_inside_the_block(string world, string kind, int index)
    {
        var block = BlockCatalog.Get(world, kind, index);
        float length = CourseGeometry.Length(block);
        foreach (var r in CourseGeometry.Solids(block))
        {
            // A surface needs a tag from the landing sound table, or the mushroom tag; an untagged
            // piece of furniture fails here.
            Assert.True(SurfaceTags.Contains(r.tag), $"{r} has tag '{r.tag}'");
            Assert.True(r.minX >= -0.01f && r.maxX <= length + 0.01f, $"{r} sticks out of the block (length {length:0.00})");
            Assert.Equal(GameLayers.Default, r.owner.layer);
            // Furniture stands still unless a prop behaviour drives its body; none falls before it is touched.
            var body = r.owner.GetComponentInParent<Rigidbody>();
            // The body may sit on a parent of the collider. No body at all counts as standing
            // still.
            Assert.True(body == null || body.isKinematic, $"{r} has a free body");
        }
        // Walls and decorations are drawn only: off the course plane only the rails a skateboard runs on and the
        // pieces a prop drops or pops (toasts, pots, apples) are solid.
        foreach (var c in block.GetComponentsInChildren<Collider>(true))
        {
            // Floor and rails are let through by name, and triggers because nothing collides with
            // them.
            if (c.gameObject.name is "Floor" or "Rail" || c.isTrigger) continue;
            // Parts on a kinematic body are skipped, which leaves colliders with no body or with a
            // free one to be checked.
            if (c.GetComponentInParent<Rigidbody>() is { isKinematic: true }) continue;
            var (min, max) = CourseGeometry.WorldBounds(c, block.transform);
            // The collider's z range must include 0; just touching the plane is enough.
            Assert.True(min.Z <= 0f && max.Z >= 0f, $"{CourseGeometry.PathOf(c.transform, block.transform)} is solid but off the course plane");
        }
    }

    [Fact]
    public void Indoor_rooms_are_drawn_with_the_shared_room_materials_and_outdoor_rooms_are_not()
    {
        var c = BlockCatalog.Content;
        // Single throws when a block has no child of that name or more than one, so this also
        // checks that the floor and wall exist once.
        Material FloorMat(GameObject b) => b.transform.children.Single(t => t.name == "Floor").gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Material WallMat(GameObject b) => b.transform.children.Single(t => t.name == "Wall").gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        foreach (var b in c.indoor.randomRooms.templates.Concat(c.indoor.roomsTemplates).Append(c.indoor.emptyRoomTemplate))
        {
            // Same compares instances: a copy of the material with equal colours would fail.
            Assert.Same(c.Floor_mat, FloorMat(b));
            Assert.Same(c.Wall_mat, WallMat(b));
            Assert.Contains(b.GetComponentsInChildren<MeshRenderer>(true), r => ReferenceEquals(r.sharedMaterial, c.pintus_mat));
        }
        foreach (var b in c.outdoor.randomRooms.templates)
            Assert.DoesNotContain(b.GetComponentsInChildren<MeshRenderer>(true), r => r.sharedMaterial == c.Floor_mat || r.sharedMaterial == c.Wall_mat);
    }

    [Fact]
    public void Finish_marker_is_a_tagged_trigger_volume_and_the_title_blocks_nothing()
    {
        foreach (var w in new[] { BlockCatalog.Content.indoor, BlockCatalog.Content.outdoor })
        {
            var finish = w.finishTemplate;
            Assert.Equal("Finish", finish.tag);
            // The collider must sit on the tagged object itself, not on a child.
            var trigger = finish.GetComponent<BoxCollider>()!;
            Assert.True(trigger.isTrigger);
            Assert.InRange(trigger.size.X, 0.9f, 1.1f);
            Assert.InRange(trigger.size.Y, 1.1f, 1.3f);
            Assert.Equal(trigger.size.Y / 2, trigger.center.Y, 3); // stands on the surface it is put on
            // The search covers inactive children too, so the trigger is the marker's only
            // collider and nothing about the finish is solid.
            Assert.Single(finish.GetComponentsInChildren<Collider>(true));
            Assert.Contains(finish.GetComponentsInChildren<MeshRenderer>(true), r => r.sharedMaterial!.emission != Color.black);

            var title = w.titleTemplate;
            // Inactive letters are searched as well, so showing a hidden one cannot put a collider
            // in the bottle's way.
            Assert.Empty(title.GetComponentsInChildren<Collider>(true));
            Assert.True(title.transform.localPosition.Z >= 0.6f, "the title stands behind the course");
            Assert.True(title.GetComponentsInChildren<MeshRenderer>(true).Length > 20, "the title spells its letters");
        }
    }

    [Fact]
    public void Room_colour_sets_are_at_least_five_and_distinct()
    {
        var sets = BlockCatalog.Content.levelColors.configColors;
        Assert.True(sets.Length >= 5);
        // The three colours are compared together by value: two sets may share a wall colour as
        // long as the floor or pintus colour differs.
        Assert.Equal(sets.Length, sets.Select(s => (s.wallColor, s.floorColor, s.pintusColor)).Distinct().Count());
        Assert.All(sets, s => Assert.True(s.wallColor.a == 1f && s.floorColor.a == 1f && s.pintusColor.a == 1f));
    }
}
