using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Content;

public class RoomLoaderTests
{
    /// <summary>
    /// A room that loads without errors: the spawn at 0.95 is 0.35 above the box top at 0.6. The
    /// members "somethingNew" and "sparkle" are unknown on purpose, one on the room and one on a
    /// prop.
    /// </summary>
    private const string Good = """
        { "name": "probe", "length": 5, "spawn": [0.9, 0.95], "somethingNew": 3,
          "props": [ { "kind": "WoodBox", "x": 0.9, "w": 1.4, "h": 0.6, "sparkle": true } ] }
        """;

    /// <summary>
    /// handMadeLevels is the number of level files the world should have. The runner is disposed on
    /// return, but the sink outlives it, so callers can still read the log.
    /// </summary>
    private static (WorldContent world, MemoryLogSink log) Load(Dictionary<string, string> files, int handMadeLevels = 0)
    {
        var sink = new MemoryLogSink();
        using var host = new HeadlessRunner(new[] { new SceneDefinition("probe", _ => { }) }, new HostServices { LogSink = sink });
        // Tests give bare file names; the loader expects keys that carry its prefix and the
        // world's folder.
        var texts = files.ToDictionary(p => RoomLoader.Prefix + "indoor/" + p.Key, p => p.Value);
        return (RoomLoader.LoadWorld("indoor", texts, new PropKit(new ContentMaterials()), handMadeLevels), sink);
    }

    [Fact]
    public void Unknown_members_are_ignored_and_a_good_file_builds_its_props()
    {
        // The finish goes in at height 0.6, which is the top of the box.
        var finish = Good.Replace("\"spawn\"", "\"finish\": [0.9, 0.6], \"spawn\"");
        // The empty and finish files are supplied as well, because leaving them out logs errors of
        // its own and would fail the last check.
        var (world, log) = Load(new() { ["pool_00.json"] = Good, ["empty.json"] = Good, ["finish.json"] = finish });
        var block = Assert.Single(world.randomRooms.templates);
        Assert.Equal("probe", block.name);
        Assert.Single(CourseGeometry.Solids(block));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The text "null" is valid JSON that yields no room at all; it is reported in the same words
    /// as a room of length 0.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("{ \"name\": \"x\", \"length\": 0 }", "has no length")]
    [InlineData("null", "has no length")]
    public void A_broken_pool_file_is_logged_and_replaced_so_later_indices_keep_their_blocks(string broken, string logged)
    {
        // The broken file sits in the middle, so dropping it instead of replacing it would move
        // the third block to index 1.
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
        // Pool file 1 is absent, but file 2 shows that the pool runs to index 2, so the gap is
        // filled and the count is 3. The finish file exists but has no finish position.
        var (world, log) = Load(new() { ["pool_00.json"] = Good, ["pool_02.json"] = Good, ["finish.json"] = Good });
        Assert.Equal(3, world.randomRooms.templates.Count);
        Assert.Contains(log.Lines, l => l.Message.Contains("pool_01.json is missing"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("indoor/empty.json is missing"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("indoor/finish.json has no finish position"));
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
        // The missing empty and finish files add lines to this log too, so the checks look for
        // particular messages and not for a count.
        var (world, log) = Load(new() { ["pool_00.json"] = odd });
        var block = world.randomRooms.templates[0];
        // The unreadable colour costs the sofa only its colour: it is still built as a solid.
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
            // Only the kind and x are set, so the prop takes its kind's own size, which is why
            // heights are compared with k.h below.
            var prop = PropBuilders.Build(kit, block.transform, new PropEntry { kind = kind, x = 1 }, "probe")!;
            Assert.True(PropBuilders.TryGet(kind, out var k));
            var solids = CourseGeometry.Solids(block);
            // Assert.All passes on an empty list, so this must come first.
            Assert.NotEmpty(solids);
            Assert.All(solids, s => Assert.Equal(k.tag, s.tag));
            // The landing top is at the kind's height; only sofa arms rise a little above it.
            // A skateboard track's top is its board's deck, a little above the rails.
            Assert.Contains(solids, s => MathF.Abs(s.maxY - k.h) < 0.01f || (s.tag == "Skateboard" && MathF.Abs(s.maxY - k.h - 0.1f) < 0.01f));
            // The 0.21 allowance covers the sofa arms and the skateboard deck, which sits 0.1
            // above the kind's height.
            Assert.True(solids.Max(s => s.maxY) <= k.h + 0.21f, $"{kind} has parts above its landing top");
            Assert.True(prop.GetComponentsInChildren<MeshRenderer>(true).Length >= 3, $"{kind} is drawn from too few parts to be recognised");
        }
    }

    [Fact]
    public void A_missing_hand_made_level_file_is_logged_even_when_it_is_the_last_one()
    {
        // Files 0 and 1 leave no gap that a later file could reveal, so only the expected count of
        // 3 tells the loader that level 2 is missing.
        var (world, log) = Load(new() { ["level_00.json"] = Good, ["level_01.json"] = Good, ["empty.json"] = Good }, handMadeLevels: 3);
        Assert.Equal(3, world.roomsTemplates.Count); // level 2 stays hand-made instead of quietly becoming a random level
        Assert.Contains("standin", world.roomsTemplates[2].name);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("indoor/level_02.json is missing"));
    }

    /// <summary>
    /// Each case pairs a room file with the part of the log message it must cause, usually the
    /// field's path and the value read. Indices in the path count from zero, so savePoints[1][1] is
    /// the height of the second save point.
    /// </summary>
    public static TheoryData<string, string> InsaneRooms()
    {
        // The arguments are pasted in as raw JSON, so a case changes one part and keeps the rest
        // good. The extra text follows the spawn directly and has to bring its own leading comma.
        static string Room(string length = "5", string spawn = "[0.9, 0.95]", string extra = "", string prop = "\"kind\": \"WoodBox\", \"x\": 0.9, \"w\": 1.4, \"h\": 0.6")
            => $"{{ \"name\": \"probe\", \"length\": {length}, \"spawn\": {spawn}{extra}, \"props\": [ {{ {prop} }} ] }}";
        // One entry over the limit of 200, the smallest count that is refused.
        var many = string.Join(",", Enumerable.Repeat("{ \"kind\": \"WoodBox\", \"x\": 1 }", RoomValidation.MaxProps + 1));
        return new TheoryData<string, string>
        {
            { Room(length: "1e38"), "length = 1E+38 is outside 0 to 100" },
            { Room(length: "1e39"), "length = Infinity is outside 0 to 100" }, // beyond a float: read as infinity
            { Room(spawn: "[1e38, 0.95]"), "spawn[0] = 1E+38" },
            { Room(spawn: "[0.9, -3]"), "spawn[1] = -3" },
            { Room(extra: ", \"finish\": [4, 1e38]"), "finish[1] = 1E+38" },
            { Room(extra: ", \"player\": [-40, 1]"), "player[0] = -40" },
            { Room(extra: ", \"savePoints\": [[2, 1], [3, 1e38]]"), "savePoints[1][1] = 1E+38" },
            { Room(extra: ", \"shell\": { \"windows\": [2, 1e38] }"), "shell.windows[1] = 1E+38" },
            { Room(extra: ", \"shell\": { \"rug\": [-1e38, 3] }"), "shell.rug[0] = -1E+38" },
            { Room(prop: "\"kind\": \"WoodBox\", \"x\": 1e38"), "props[0].x = 1E+38" },
            { Room(prop: "\"kind\": \"WoodBox\", \"x\": 1, \"w\": 1e38"), "props[0].w = 1E+38" },
            { Room(prop: "\"kind\": \"WoodBox\", \"x\": 1, \"h\": -0.5"), "props[0].h = -0.5" },
            { Room(prop: "\"kind\": \"WoodBox\", \"x\": 1, \"z\": 400"), "props[0].z = 400" },
            { Room(prop: "\"kind\": \"Stairs\", \"x\": 1, \"steps\": 100000"), "props[0].steps = 100000" },
            { Room(prop: "\"kind\": \"Stairs\", \"x\": 1, \"rise\": 1e38"), "props[0].rise = 1E+38" },
            { $"{{ \"name\": \"probe\", \"length\": 5, \"props\": [ {many} ] }}", "props holds 201 entries, more than 200" },
            { "{ \"name\": \"probe\", \"length\": 5, \"props\": [ { \"kind\": \"WoodBox\", \"x\": 1 }, null ] }", "props[1] is null" },
            { Room(prop: "\"kind\": null, \"x\": 1"), "props[0].kind is missing" },
            { Room(prop: "\"x\": 1"), "props[0].kind is missing" },
        };
    }

    [Theory]
    [MemberData(nameof(InsaneRooms))]
    public void A_value_beyond_the_limits_refuses_the_file_in_one_line_naming_it_and_the_field(string json, string field)
    {
        var (world, log) = Load(new() { ["pool_00.json"] = Good, ["pool_01.json"] = json, ["pool_02.json"] = Good });
        Assert.Contains("standin", world.randomRooms.templates[1].name);
        Assert.Equal("probe", world.randomRooms.templates[2].name);
        var line = Assert.Single(log.Lines, l => l.Message.Contains("pool_01.json"));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Room file content/rooms/indoor/pool_01.json", line.Message);
        // The failure text is the logged line itself, so a mismatch shows what the loader really
        // wrote.
        Assert.True(line.Message.Contains(field, StringComparison.Ordinal), line.Message);
        Assert.EndsWith("using a stand-in block.", line.Message);
    }

    /// <summary>
    /// Leaving "props" out and setting it to null are treated alike and warned about; an empty list
    /// states that the room is bare and logs nothing.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData(", \"props\": null", true)]
    [InlineData(", \"props\": []", false)]
    public void A_room_that_never_lists_its_props_is_used_empty_with_one_line(string props, bool warned)
    {
        var (world, log) = Load(new() { ["pool_00.json"] = Good, ["pool_01.json"] = "{ \"name\": \"bare\", \"length\": 5, \"spawn\": [0.9, 0.95]" + props + " }", ["pool_02.json"] = Good });
        Assert.Equal("bare", world.randomRooms.templates[1].name);
        // Only lines about this file are counted, since the absent empty and finish files log
        // lines of their own.
        var lines = log.Lines.Where(l => l.Message.Contains("pool_01.json")).ToArray();
        Assert.Equal(warned ? 1 : 0, lines.Length);
        if (warned) Assert.Contains("no \"props\"", lines[0].Message);
    }

    [Fact]
    public void Every_shipped_room_file_is_within_the_limits()
    {
        foreach (var (name, text) in RoomLoader.EmbeddedRoomTexts())
        {
            var room = System.Text.Json.JsonSerializer.Deserialize(text, RoomJsonContext.Default.RoomFile);
            Assert.NotNull(room);
            // FirstProblem returns null for a room within the limits, and otherwise a text that
            // goes into the failure message with the file's name.
            Assert.True(RoomValidation.FirstProblem(room!) == null, $"{name}: {RoomValidation.FirstProblem(room!)}");
        }
    }
}
