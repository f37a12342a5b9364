using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Content;

/// <summary>
/// Static playability: from each block's spawn, every hop to the next top must land upright on it (with a
/// single kick, or a kick in the air with a usable timing window), for landings anywhere within the usual
/// spread; and the last top of every block must reach the first top of any block that can follow it.
/// </summary>
public class ReachTests
{
    public sealed record Path(List<HopModel.Hop> hops, float x, float y, SolidRect last);

    /// <summary>Plays a block's tops from its spawn to its last top; fails with the path walked so far.</summary>
    public static Path Walk(GameObject block)
    {
        var def = CourseGeometry.Def(block);
        var solids = CourseGeometry.Solids(block);
        var spawn = def.spawnPoint!.transform.localPosition;
        var current = CourseGeometry.SurfaceUnder(solids, spawn.X, spawn.Y)
            ?? throw new Xunit.Sdk.XunitException($"{block.name}: nothing under the spawn point");
        float x = spawn.X, y = current.maxY;
        var last = solids.OrderByDescending(r => r.maxX).First();
        var hops = new List<HopModel.Hop>();
        while (!ReferenceEquals(current, last))
        {
            float from = x;
            var hop = HopModel.FindHop(solids, x, y, t => !ReferenceEquals(t, current) && t.minX > from - 0.2f);
            if (hop == null)
                throw new Xunit.Sdk.XunitException($"{block.name}: no safe hop from x={x:0.00} on {current}. Single kick: {HopModel.Fly(solids, x, y)}." +
                    $" Path so far: {string.Join(" | ", hops)}");
            hops.Add(hop);
            current = hop.landing.on!;
            x = hop.landing.x; y = current.maxY;
            if (hops.Count > 30) throw new Xunit.Sdk.XunitException($"{block.name}: the path does not end");
        }
        return new Path(hops, x, y, current);
    }

    /// <summary>
    /// Blocks whose way through depends on a prop in motion; walked with every part at its start pose, their tops
    /// do not join up, so only the replays can tell whether they play.
    /// </summary>
    private static readonly Dictionary<(string world, string kind, int index), string> CarriedByProps = new()
    {
        [("indoor", "pool", 5)] = "the robot cleaner under the first landing drives off with the bottle",
        [("indoor", "pool", 13)] = "the toaster throws the bottle onto its counter",
        [("indoor", "pool", 18)] = "the toaster throws the bottle onto its counter",
        [("indoor", "pool", 22)] = "the toaster throws the bottle onto its counter",
        [("indoor", "level", 10)] = "the toaster throws the bottle onto its counter",
        [("indoor", "level", 13)] = "the robot cleaner has to come under the bottle",
        [("indoor", "level", 15)] = "the skateboard carries the bottle along the counter",
        [("indoor", "level", 17)] = "the desk fan and the sliding board move the bottle along",
        [("indoor", "level", 19)] = "the robot cleaner has to come under the bottle",
        [("outdoor", "pool", 9)] = "the skateboard carries the bottle down its ramp",
        [("outdoor", "pool", 11)] = "the sliding plank moves where the bottle sets off from",
        [("outdoor", "pool", 18)] = "the garden chair tips the bottle off as it lands",
        [("outdoor", "level", 17)] = "the skateboard carries the bottle to where it jumps for the chair",
        [("outdoor", "level", 12)] = "the tipping chair, the mushroom and the sliding plank move the bottle along",
    };

    public static IEnumerable<object[]> WalkableBlocks() =>
        BlockCatalog.All().Where(row => !CarriedByProps.ContainsKey(((string)row[0], (string)row[1], (int)row[2])));

    public static IEnumerable<object[]> BlocksLeftToTheReplays() =>
        CarriedByProps.Select(c => new object[] { c.Key.world, c.Key.kind, c.Key.index, c.Value });

    /// <summary>Blocks with props are walked with their moving parts at the start pose: the still hops must join up.</summary>
    [Theory]
    [MemberData(nameof(WalkableBlocks))]
    [MemberData(nameof(BlocksLeftToTheReplays), Skip = "its way through depends on a prop in motion (the reason is the case's last argument); the replays play it")]
    public void Every_hop_from_the_spawn_lands_upright_on_the_next_top(string world, string kind, int index, string? leftToReplaysBecause = null)
    {
        Assert.Null(leftToReplaysBecause);
        var block = BlockCatalog.Get(world, kind, index);
        var path = Walk(block);
        var def = CourseGeometry.Def(block);
        if (def.finishPos is { } finish)
        {
            Assert.True(MathF.Abs(path.x - finish.localPosition.X) <= 0.2f, $"{block.name}: the last hop lands at {path.x:0.00}, the finish stands at {finish.localPosition.X:0.00}");
            Assert.Equal(path.y, finish.localPosition.Y, 2);
        }
        if (kind == "level")
        {
            if (index < 5)
            {
                Assert.InRange(path.hops.Count, 3, 5);
                Assert.All(path.hops, h => Assert.Null(h.secondKick));
            }
            else Assert.InRange(path.hops.Count, 5, 10);
        }
    }

    [Theory]
    [InlineData("indoor")]
    [InlineData("outdoor")]
    public void Every_block_end_reaches_the_start_of_every_block_that_can_follow(string world)
    {
        var w = BlockCatalog.World(world);
        // Pool blocks follow pool blocks; the finish block follows any of them; a revive in the lead-in hops on into the first block.
        var exits = w.randomRooms.templates.Append(w.emptyRoomTemplate).ToList();
        var entries = w.randomRooms.templates.Concat(w.roomsTemplates).Append(w.finishRoomTemplate).ToList();
        var failures = new List<string>();
        foreach (var a in exits)
        {
            var path = CourseGeometry.HasActiveProps(a) ? LastTop(a) : Walk(a);
            float length = CourseGeometry.Length(a);
            var own = CourseGeometry.Solids(a);
            foreach (var b in entries)
            {
                var next = CourseGeometry.Solids(b).Select(r => r.Shift(length)).ToList();
                var spawn = CourseGeometry.Def(b).spawnPoint!.transform.localPosition;
                var first = CourseGeometry.SurfaceUnder(next, spawn.X + length, spawn.Y)!;
                var hop = HopModel.FindHop(own.Concat(next).ToList(), path.x, path.y, t => ReferenceEquals(t, first));
                if (hop == null || hop.secondKick != null)
                    failures.Add($"{a.name} -> {b.name}: {HopModel.Fly(own.Concat(next).ToList(), path.x, path.y)}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Standing in the middle of a block's last top, where its props have brought the bottle.</summary>
    private static Path LastTop(GameObject block)
    {
        var last = CourseGeometry.Solids(block).OrderByDescending(r => r.maxX).First();
        return new Path(new List<HopModel.Hop>(), (last.minX + last.maxX) / 2f, last.maxY, last);
    }

    [Theory]
    // Reach numbers the level design is built on: back at take-off height 2.23 along, about 1.98 for a top
    // 1 higher, about 2.44 for one 1 lower.
    [InlineData(0f, 2.233f)]
    [InlineData(1f, 1.979f)]
    [InlineData(-1f, 2.44f)]
    public void Hop_model_matches_the_kick_numbers(float rise, float distance)
    {
        var target = new SolidRect(distance - 0.6f, distance + 0.6f, -1f, 1.5f + rise, "t", "t", null!);
        var start = new SolidRect(-0.5f, 0.5f, -1f, 1.5f, "s", "s", null!);
        var r = HopModel.Fly(new[] { start, target }, 0f, 1.5f);
        Assert.Equal(HopModel.Outcome.Landed, r.outcome);
        Assert.Equal(distance, r.x, 1);
    }

    [Theory]
    // A top too close in front is struck from the side while rising; a top far above is reached before the flip ends.
    [InlineData(0.2f, 1.2f, HopModel.Outcome.HitSide)]
    [InlineData(1.35f, 2.2f, HopModel.Outcome.LandedTilted)]
    [InlineData(6f, 0.5f, HopModel.Outcome.Floor)]
    public void Hop_model_reports_unplayable_layouts(float gapStart, float topHeight, HopModel.Outcome expected)
    {
        var start = new SolidRect(-0.5f, 0.5f, -1f, 0.5f, "s", "s", null!);
        var next = new SolidRect(gapStart, gapStart + 1.2f, -1f, topHeight, "t", "t", null!);
        Assert.Equal(expected, HopModel.Fly(new[] { start, next }, 0f, 0.5f).outcome);
    }
}
