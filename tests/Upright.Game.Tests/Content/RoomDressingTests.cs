using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Content;

/// <summary>Set dressing never touches play: no colliders, and plants and floor lamps stay clear of every prop.</summary>
public sealed class RoomDressingTests
{
    [Theory]
    [MemberData(nameof(BlockCatalog.All), MemberType = typeof(BlockCatalog))]
    public void Dressing_has_no_colliders_and_stands_clear_of_every_prop_on_the_floor(string world, string kind, int index)
    {
        var block = BlockCatalog.Get(world, kind, index);
        var dressing = Dressing(block);
        Assert.Empty(dressing.GetComponentsInChildren<Collider>(true));
        Assert.Empty(dressing.GetComponentsInChildren<Rigidbody>(true));

        var reach = Props(block).Select(p => (name: p.name, span: PropReach.Of(p))).ToList();
        foreach (var (name, min, max) in StandingPieces(dressing, block.transform))
            foreach (var prop in reach)
                Assert.False(max > prop.span.min && min < prop.span.max,
                    $"{block.name}: {name} at x {min:0.00}..{max:0.00} stands in {prop.name}'s reach {prop.span.min:0.00}..{prop.span.max:0.00}");
    }

    [Fact]
    public void Some_indoor_blocks_have_plants_or_floor_lamps_so_the_clearance_check_sees_them()
    {
        var indoor = BlockCatalog.All().Where(a => (string)a[0] == "indoor").Select(a => BlockCatalog.Get("indoor", (string)a[1], (int)a[2]));
        Assert.Contains(indoor, b => StandingPieces(Dressing(b), b.transform).Any());
    }

    public static IEnumerable<object[]> ReachCases() => new[]
    {
        // kind, behaviours, the stretch its reach must cover (block-local x; the prop stands at x = 5)
        // A board sliding further than its rail is long.
        new object[] { "SlidingBoard", "\"HorizontalMover\": {\"minX\": -0.2, \"maxX\": 2.0}", 5f - 1.6f, 5f + 2.0f + 0.55f },
        // A cleaner has no rail: only its travel (0.7 either way) widens it.
        new object[] { "RobotCleaner", "", 5f - 0.7f - 0.45f, 5f + 0.7f + 0.45f },
        // A chair falls back, away from the course, and lies behind where it stood: its 0.8 wide seat.
        new object[] { "Chair", "", 4.6f, 5.4f },
    };

    [Theory]
    [MemberData(nameof(ReachCases))]
    public void A_props_reach_covers_where_it_slides_rides_or_tips(string kind, string behaviours, float from, float to)
    {
        var json = $$"""
            {"name": "reach_probe", "world": "indoor", "length": 10, "canBeSpawnRoom": true, "spawn": [1, 1],
             "props": [{"kind": "{{kind}}", "x": 5{{(behaviours.Length > 0 ? ", \"behaviours\": {" + behaviours + "}" : "")}}}]}
            """;
        var room = RoomLoader.Parse(json, "reach_probe.json");
        Assert.NotNull(room);
        var block = RoomLoader.Build(room!, new PropKit(new ContentMaterials()), indoor: true);
        var prop = Assert.Single(Props(block));
        var (min, max) = PropReach.Of(prop);
        Assert.True(min <= from + 0.01f && max >= to - 0.01f, $"{kind} reach {min:0.00}..{max:0.00}, needs {from:0.00}..{to:0.00}");
    }

    private static GameObject Dressing(GameObject block) =>
        block.transform.children.Single(t => t.name == RoomDressing.RootName).gameObject;

    private static IEnumerable<GameObject> Props(GameObject block) =>
        block.transform.children.Select(t => t.gameObject).Where(g => PropBuilders.KindNames.Contains(g.name));

    /// <summary>Dressing pieces that stand on the floor (not flat decals, not wall pieces), with their x extent.</summary>
    private static IEnumerable<(string name, float min, float max)> StandingPieces(GameObject dressing, Transform block)
    {
        foreach (var filter in dressing.GetComponentsInChildren<MeshFilter>(true))
        {
            if (filter.sharedMesh is not { } mesh) continue;
            var (lo, hi) = mesh.bounds;
            var corners = Enumerable.Range(0, 8).Select(i => block.InverseTransformPoint(filter.transform.TransformPoint(
                new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z)))).ToList();
            float bottom = corners.Min(c => c.Y), top = corners.Max(c => c.Y);
            if (bottom > 0.5f || top < 0.05f) continue;
            yield return (filter.gameObject.name, corners.Min(c => c.X), corners.Max(c => c.X));
        }
    }
}
