/*
 * Builds real courses and checks that a collider leads back to the right prop entry of its room
 * file, and that the hard-moment mark agrees with that entry. The room files are parsed separately
 * from the built course, and the two are matched by room name, prop kind and position. A level is
 * first searched for that contains enough marked rooms to make the comparison worthwhile.
 */
using Upright.Engine;
using Upright.Game;
using Upright.Play;
using Upright.Play.Feel;

namespace Upright.Game.Tests.Tools;

public sealed class HardMomentTests
{
    // Every prop of a built course, told by where it stands (not by its rank among its kind), against what the
    // lookup from one of its colliders says; a course of marked blocks must show marks, every other prop none.
    [Theory]
    [InlineData("indoor")]
    [InlineData("outdoor")]
    public void A_colliders_prop_is_found_in_its_room_file_and_only_marked_props_are_hard_moments(string world)
    {
        var content = ShippedContent.Load();
        // OfType drops texts that parse to null. Names must be unique within a world, or
        // ToDictionary throws.
        var rooms = RoomLoader.EmbeddedRoomTexts().Select(t => RoomLoader.Parse(t.Value, t.Key)).OfType<RoomFile>()
            .Where(r => r.world == world).ToDictionary(r => r.name);
        var marked = rooms.Values.Where(r => r.props.Any(p => p.hardMoment)).Select(r => r.name).ToHashSet();
        Assert.NotEmpty(marked);
        string scene = world == "outdoor" ? SceneNames.OuterPlay : SceneNames.IndoorPlay;
        // Takes the first level from 20 to 299 with at least two rooms that hold a marked prop;
        // First throws if there is none. Each probe is disposed before the next is built.
        int level = Enumerable.Range(20, 280).First(l =>
        {
            using var probe = new LevelPlayer(content, scene, l);
            return WorldControl.Require().Rooms.Count(r => marked.Contains(r.gameObject.name)) >= 2;
        });
        using var play = new LevelPlayer(content, scene, level);
        int seen = 0, hard = 0;
        foreach (var room in WorldControl.Require().Rooms)
        {
            if (!rooms.TryGetValue(room.gameObject.name, out var file)) continue;
            for (int c = 0; c < room.transform.childCount; c++)
            {
                var root = room.transform.GetChild(c);
                var collider = root.gameObject.GetComponentInChildren<Collider>();
                // Two props of one kind can share a room, so the entry nearest in x is taken.
                var entry = file.props.Where(p => p.kind == root.gameObject.name)
                    .OrderBy(p => MathF.Abs(p.x - root.localPosition.X)).FirstOrDefault();
                // The nearest entry counts only within 0.01 of the built position; a child without
                // a collider or a matching entry is skipped, not failed.
                if (collider == null || entry == null || MathF.Abs(entry.x - root.localPosition.X) > 0.01f) continue;
                seen++;
                var found = HardMoments.EntryOf(collider.transform);
                Assert.Equal((entry.kind, entry.x), (found?.kind, found?.x));
                Assert.Equal(entry.hardMoment, HardMoments.IsMarked(collider.transform));
                if (entry.hardMoment) hard++;
            }
        }
        // These totals keep the test from passing empty, since the loop skips whatever it cannot
        // match.
        Assert.True(seen > 10, $"level {level}: only {seen} props told apart");
        Assert.True(hard >= 2, $"level {level}: {hard} marked props");
        Assert.False(HardMoments.IsMarked(null));
    }
}
