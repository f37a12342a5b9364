/*
 * Builds whole levels from small test content and checks the course that WorldControl lays out:
 * which blocks it picks, where they stand, where bottle, title and markers go, and which colours
 * are applied. Level loads a scene at a given index with Lines as the random data, and RoomNames
 * lists the blocks in course order. The later tests feed broken or missing data and expect a log
 * entry together with a course that still has a finish.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Core;

public sealed class WorldControlTests
{
    // Pool blocks with an even index carry a finish position, odd ones do not.
    private static readonly string Lines = Scenario.RandomLevels(
        Enumerable.Range(0, 30).Select(i => i switch
        {
            2 => new[] { 1, 3, 0 },
            3 => new[] { 0, 2, 1 },
            _ => new[] { i % 4, (i + 1) % 4 },
        }).ToArray());

    /// <summary>
    /// With the default of two hand-made levels, indexes 0 and 1 are hand-made and index 2 is the
    /// first to read its blocks from Lines.
    /// </summary>
    private static HeadlessRunner Level(int level, int handMade = 2, string scene = SceneNames.IndoorPlay) =>
        Scenario.Level(scene, level, TestContent.Build(handMadeLevels: handMade), randomLevels: Lines);

    /// <summary>
    /// Index 0 is the lead-in, so the first block of the level itself is at index 1.
    /// </summary>
    private static string[] RoomNames() => WorldControl.Require().Rooms.Select(r => r.name).ToArray();

    [Theory]
    [InlineData(19, WorldControl.SceneType.Regular, "InLevel19")]
    [InlineData(20, WorldControl.SceneType.Random, "InPool0")] // line 20 of the file, not line 0: pool 0 then 1
    public void Hand_made_levels_come_first_then_the_random_lines_by_absolute_index(int level, WorldControl.SceneType kind, string firstBlock)
    {
        using var r = Level(level, handMade: 20);
        Assert.Equal(kind, WorldControl.Require().CurrentSceneType);
        Assert.Equal(firstBlock, RoomNames()[1]);
    }

    [Theory]
    [InlineData(0, new[] { "InEmpty", "InLevel0", "InEmpty" })]
    [InlineData(2, new[] { "InEmpty", "InPool1", "InPool3", "InPool0", "InEmpty" })]
    [InlineData(3, new[] { "InEmpty", "InPool0", "InPool2", "InPool1", "InFinishRoom", "InEmpty" })] // last block lacks a finish
    public void Courses_have_lead_in_blocks_finish_and_run_out_laid_end_to_start(int level, string[] expected)
    {
        using var r = Level(level);
        var rooms = WorldControl.Require().Rooms;
        Assert.Equal(expected, RoomNames());
        // The course is anchored by the lead-in's start point at the world origin; every later
        // room is placed from the end point of the one before it, so a gap would carry on down the
        // course.
        Assert.Equal(Vector3.Zero, rooms[0].transform.position + rooms[0].StartPointLocalPosition);
        for (int i = 1; i < rooms.Count; i++)
            Assert.Equal(rooms[i - 1].EndPointPosition, rooms[i].transform.position + rooms[i].StartPointLocalPosition);
        // The last room is the run-out, so the finish is in the room before it, whether that is a
        // pool block or an added finish room.
        var finishBlock = rooms[^2];
        var marker = finishBlock.transform.Find("Finish");
        Assert.NotNull(marker);
        Assert.Equal(finishBlock.FinishPointPosition, marker!.position);
    }

    [Fact]
    public void Hand_made_build_spawns_on_its_block_and_puts_the_title_at_minus_a_quarter()
    {
        using var r = Level(0);
        var wc = WorldControl.Require();
        Assert.True(wc.Rooms[1].spawnPoint!.activeSelf);
        Assert.False(wc.Rooms[0].spawnPoint!.activeSelf); // lead-in keeps its marker as authored
        Assert.Equal(-0.25f, wc.Title!.transform.position.X);
        Assert.Equal(2.5f, wc.Title.transform.position.Y); // title keeps its own height
        Assert.Equal(wc.Rooms[1].SpawnPointPosition.X, BottleControl.Require().transform.position.X, 2);
    }

    [Fact]
    public void Random_build_spawns_on_the_first_block_and_switches_on_the_later_markers()
    {
        using var r = Level(3);
        var wc = WorldControl.Require();
        var spawn = wc.Rooms[1].SpawnPointPosition;
        Assert.Equal(spawn, wc.LastCheckpoint);
        Assert.Equal(spawn.X - 0.25f, wc.Title!.transform.position.X, 4);
        Assert.False(wc.Rooms[1].spawnPoint!.activeSelf);
        // Room 1 is where the bottle starts, so its marker stays off; the check covers all rooms
        // after it, the run-out included.
        Assert.All(wc.Rooms.Skip(2), room => Assert.True(room.spawnPoint!.activeSelf));
    }

    [Fact]
    public void Revive_rebuild_of_a_random_level_keeps_the_course_and_moves_bottle_and_title_to_the_checkpoint()
    {
        using var r = Level(2);
        var wc = WorldControl.Require();
        var before = wc.Rooms.Select(x => (x.name, x.transform.position)).ToArray();
        // A copy of the list, so the old rooms can still be reached after the rebuild has replaced
        // them.
        var oldRooms = wc.Rooms.ToArray();
        var title = wc.Title;
        // The flag and the checkpoint have to be set before RestartLevel, which places the bottle
        // by them; the title follows at 6 - 0.25 = 5.75.
        wc.IsRevive = true;
        wc.LastCheckpoint = new Vector3(6f, 1.31f, 0f);
        wc.RestartLevel();

        Assert.Equal(before, wc.Rooms.Select(x => (x.name, x.transform.position)).ToArray());
        Assert.Same(title, wc.Title);
        Assert.Equal(5.75f, title!.transform.position.X, 4);
        Assert.Equal(new Vector3(6f, 1.31f, 0f), BottleControl.Require().transform.position);
        // The old rooms are looked at after one more frame, and the checkpoint is read again then
        // to show that the rebuild did not move it back to the spawn.
        r.Frame();
        Assert.All(oldRooms, old => Assert.True(old.gameObject.isDestroyed));
        Assert.Equal(new Vector3(6f, 1.31f, 0f), wc.LastCheckpoint);
    }

    /// <summary>
    /// 8 mod 5 gives set 3 and 10 mod 5 gives set 0. The colours are read from the content's own
    /// materials, which the level start writes to.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(8, 3)]
    [InlineData(10, 0)]
    public void Indoor_rooms_take_the_colour_set_of_level_mod_5(int level, int set)
    {
        var content = TestContent.Build();
        using var r = Scenario.Level(SceneNames.IndoorPlay, level, content, randomLevels: Lines);
        Assert.Equal(set, BottleControl.Require().mat_index);
        var colours = content.levelColors.configColors[set];
        Assert.Equal(colours.wallColor, content.Wall_mat.color);
        Assert.Equal(colours.floorColor, content.Floor_mat.color);
        Assert.Equal(colours.pintusColor, content.pintus_mat.color);
    }

    [Fact]
    public void Outdoor_rooms_keep_their_authored_colours()
    {
        var content = TestContent.Build();
        // Level 3 would take colour set 3 indoors; outdoors the wall has to stay white.
        using var r = Scenario.Level(SceneNames.OuterPlay, 3, content, randomLevels: Lines);
        Assert.Equal(Color.white, content.Wall_mat.color);
    }

    [Fact]
    public void Broken_random_data_is_logged_and_still_builds_a_finishable_course()
    {
        var content = TestContent.Build();
        // Entry 4 names blocks 99 and 1. The unknown 99 is logged and skipped, block 1 is kept,
        // and as it has no finish a finish room is added.
        using var r = Scenario.Level(SceneNames.IndoorPlay, 4, content, randomLevels: Scenario.RandomLevels(new[] { 0 }, new[] { 1 }, new[] { 2 }, new[] { 3 }, new[] { 99, 1 }));
        Assert.True(r.Log.Contains("names room 99"));
        Assert.Equal(new[] { "InEmpty", "InPool1", "InFinishRoom", "InEmpty" }, RoomNames());

        r.Services.Prefs.SetInt("Inner_currentlevel", 40); // no line for this index at all
        r.Host.LoadSceneNow(SceneNames.IndoorPlay);
        Assert.True(r.Log.Contains("has no entry 40"));
        Assert.NotNull(WorldControl.Require().Rooms[^2].finishPos);
    }

    /// <summary>
    /// Blank, unparsable, empty and out-of-range lines are treated alike: level 3 builds entry 2,
    /// blocks 2 and 3, plus a finish room.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{ broken")]
    [InlineData("{\"roomsIndexes\":[]}")]
    [InlineData("{\"roomsIndexes\":[99,-1]}")]
    public void A_line_that_names_no_pool_block_borrows_the_line_before_and_the_next_line_keeps_its_index(string line3)
    {
        var text = "{\"roomsIndexes\":[0,1]}\r\n{\"roomsIndexes\":[1,2]}\r\n{\"roomsIndexes\":[2,3]}\r\n" + line3 + "\r\n{\"roomsIndexes\":[3,0]}\r\n";
        using var r = Scenario.Level(SceneNames.IndoorPlay, 3, TestContent.Build(), randomLevels: text);
        Assert.Equal(new[] { "InEmpty", "InPool2", "InPool3", "InFinishRoom", "InEmpty" }, RoomNames());
        Assert.True(r.Log.Contains("Random level 3 names no block of the pool (4 blocks); building entry 2 instead."));

        // A blank line must still hold its place in the file; if it were dropped, level 4 would
        // find no entry instead of blocks 3 and 0.
        r.Services.Prefs.SetInt("Inner_currentlevel", 4);
        r.Host.LoadSceneNow(SceneNames.IndoorPlay);
        Assert.Equal(new[] { "InEmpty", "InPool3", "InPool0", "InEmpty" }, RoomNames());
    }

    [Fact]
    public void Without_any_usable_line_the_course_is_the_first_pool_blocks()
    {
        // No random lines are passed, so there is no entry to borrow either and the pool's own
        // order decides.
        using var r = Scenario.Level(SceneNames.IndoorPlay, 5, TestContent.Build());
        Assert.Equal(new[] { "InEmpty", "InPool0", "InPool1", "InFinishRoom", "InEmpty" }, RoomNames());
        Assert.True(r.Log.Contains("no other line can stand in; building the first 2 pool blocks"));
    }

    [Fact]
    public void With_an_empty_pool_the_bottle_starts_on_the_lead_in_and_the_finish_block_follows()
    {
        using var r = Scenario.Level(SceneNames.IndoorPlay, 5, TestContent.Build(poolSize: 0), randomLevels: Lines);
        var wc = WorldControl.Require();
        Assert.Equal(new[] { "InEmpty", "InFinishRoom", "InEmpty" }, RoomNames());
        // With no pool block to start on, the checkpoint falls back to the lead-in's spawn point.
        Assert.Equal(wc.Rooms[0].SpawnPointPosition, wc.LastCheckpoint);
        Assert.True(r.Log.Contains("random room pool is empty"));
    }
}
