using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Content;

public class RoomLoaderTests
{
    private const string Good = """
        { "name": "probe", "length": 5, "spawn": [0.9, 0.95], "somethingNew": 3,
          "props": [ { "kind": "WoodBox", "x": 0.9, "w": 1.4, "h": 0.6, "sparkle": true } ] }
        """;

    private static (WorldContent world, MemoryLogSink log) Load(Dictionary<string, string> files)
    {
        var sink = new MemoryLogSink();
        using var host = new HeadlessRunner(new[] { new SceneDefinition("probe", _ => { }) }, new HostServices { LogSink = sink });
        var texts = files.ToDictionary(p => RoomLoader.Prefix + "indoor/" + p.Key, p => p.Value);
        return (RoomLoader.LoadWorld("indoor", texts, new PropKit(new ContentMaterials())), sink);
    }

    [Fact]
    public void Unknown_members_are_ignored_and_a_good_file_builds_its_props()
    {
        var (world, log) = Load(new() { ["pool_00.json"] = Good, ["empty.json"] = Good });
        var block = Assert.Single(world.randomRooms.templates);
        Assert.Equal("probe", block.name);
        Assert.Single(CourseGeometry.Solids(block));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("{ \"name\": \"x\", \"length\": 0 }", "has no length")]
    [InlineData("null", "has no length")]
    public void A_broken_pool_file_is_logged_and_replaced_so_later_indices_keep_their_blocks(string broken, string logged)
    {
        var (world, log) = Load(new() { ["pool_00.json"] = Good, ["pool_01.json"] = broken, ["pool_02.json"] = Good });
        Assert.Equal(3, world.randomRooms.templates.Count);
        Assert.Equal("probe", world.randomRooms.templates[2].name);
        var standIn = world.randomRooms.templates[1];
        Assert.Contains("standin", standIn.name);
        Assert.NotNull(CourseGeometry.Def(standIn).spawnPoint);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("pool_01.json") && l.Message.Contains(logged));
    }

    [Fact]
    public void Missing_files_get_stand_ins_and_the_finish_block_always_has_a_finish()
    {
        var (world, log) = Load(new() { ["pool_00.json"] = Good, ["pool_02.json"] = Good, ["finish.json"] = Good });
        Assert.Equal(3, world.randomRooms.templates.Count);
        Assert.Contains(log.Lines, l => l.Message.Contains("pool_01.json is missing"));
        // The finish file above has no finish marker, which would make adding the finish loop forever.
        Assert.NotNull(CourseGeometry.Def(world.finishRoomTemplate).finishPos);
        Assert.NotNull(CourseGeometry.Def(world.emptyRoomTemplate).spawnPoint);
        Assert.Empty(world.roomsTemplates);
    }

    [Fact]
    public void Unknown_prop_kinds_and_bad_colours_are_logged_and_do_not_stop_the_block()
    {
        const string odd = """
            { "name": "odd", "length": 5, "spawn": [0.9, 0.95],
              "props": [ { "kind": "Trampoline", "x": 2 }, { "kind": "Sofa", "x": 0.9, "color": "purple" } ] }
            """;
        var (world, log) = Load(new() { ["pool_00.json"] = odd });
        var block = world.randomRooms.templates[0];
        Assert.Contains(CourseGeometry.Solids(block), r => r.tag == "Sofa");
        Assert.Contains(log.Lines, l => l.Message.Contains("unknown prop kind 'Trampoline'"));
        Assert.Contains(log.Lines, l => l.Message.Contains("'purple'"));
    }

    [Fact]
    public void Every_prop_kind_builds_solid_tagged_furniture()
    {
        var kit = new PropKit(new ContentMaterials());
        foreach (var kind in PropBuilders.KindNames)
        {
            var block = GameObject.CreateTemplate("probe");
            var prop = PropBuilders.Build(kit, block.transform, new PropEntry { kind = kind, x = 1 }, "probe")!;
            Assert.True(PropBuilders.TryGet(kind, out var k));
            var solids = CourseGeometry.Solids(block);
            Assert.NotEmpty(solids);
            Assert.All(solids, s => Assert.Equal(k.tag, s.tag));
            // The landing top is at the kind's height; only sofa arms rise a little above it.
            // A skateboard track's top is its board's deck, a little above the rails.
            Assert.Contains(solids, s => MathF.Abs(s.maxY - k.h) < 0.01f || (s.tag == "Skateboard" && MathF.Abs(s.maxY - k.h - 0.1f) < 0.01f));
            Assert.True(solids.Max(s => s.maxY) <= k.h + 0.21f, $"{kind} has parts above its landing top");
            Assert.True(prop.GetComponentsInChildren<MeshRenderer>(true).Length >= 3, $"{kind} is drawn from too few parts to be recognised");
        }
    }
}
