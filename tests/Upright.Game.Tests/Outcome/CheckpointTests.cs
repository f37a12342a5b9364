using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Outcome;

public sealed class CheckpointTests
{
    /// <summary>
    /// Lead-in 0–2 (spawn 1), blocks 2–5 (spawn 3) and 5–8 (spawn 6), block 3 from 8 to 20 (spawn 9, save points
    /// optional at 10, 14, 18), run-out 20–24 (spawn 21).
    /// </summary>
    private static List<RoomDef> Course(bool savePoints, bool block3Restarts = true)
    {
        var rooms = new List<RoomDef>();
        foreach (var (start, length) in new[] { (0f, 2f), (2f, 3f), (5f, 3f), (8f, 12f), (20f, 4f) })
        {
            var go = Objects.Instantiate(TestContent.Block("B" + rooms.Count, length, withSpawn: true));
            go.transform.position = new Vector3(start, 0f, 0f);
            rooms.Add(go.GetComponent<RoomDef>()!);
        }
        rooms[3].canBeSpawnRoom = block3Restarts;
        if (savePoints)
            rooms[3].savePoints = new[] { 10f, 14f, 18f }.Select(x =>
            {
                var marker = new GameObject("Save", rooms[3].transform);
                marker.transform.position = new Vector3(x, 1.3f, 0f);
                return marker.transform;
            }).ToArray();
        return rooms;
    }

    [Theory]
    [InlineData(false, true, 12f, 3, -1, 9f)]   // past block 3's spawn, no save points
    [InlineData(true, true, 16f, 3, 1, 14f)]    // the last save point behind the crash
    [InlineData(true, true, 14f, 3, 0, 10f)]    // strictly behind: a crash on a save point uses the one before
    [InlineData(true, true, 9.5f, 3, -1, 9f)]   // no save point behind yet: the spawn point
    [InlineData(true, true, 8.5f, 2, -1, 6f)]   // before block 3's spawn: the block before
    [InlineData(true, true, 9f, 2, -1, 6f)]     // exactly on the spawn is not past it
    [InlineData(true, false, 16f, 2, -1, 6f)]   // block 3 allows no restart
    [InlineData(false, true, 22f, 4, -1, 21f)]  // the run-out block past its spawn
    [InlineData(false, true, 0.5f, 0, -1, 1f)]  // behind every spawn: the lead-in
    public void The_revive_point_is_the_last_safe_point_behind_the_crash(bool savePoints, bool block3Restarts, float crashX,
        int block, int savePoint, float x)
    {
        using var r = Scenario.Level();
        var found = Checkpoints.Find(Course(savePoints, block3Restarts), crashX);
        Assert.Equal((block, savePoint), (found.Block, found.SavePoint));
        Assert.Equal(x, found.Position.X, 4);
    }

    private static readonly string ThreeBlocks = Scenario.RandomLevels(new[] { 0 }, new[] { 0 }, new[] { 1, 3, 0 });

    [Fact]
    public void A_revive_rebuilds_the_course_and_stands_the_bottle_at_the_checkpoint_and_a_second_uses_the_second_crash()
    {
        using var r = Scenario.Level(level: 2, randomLevels: ThreeBlocks);
        var world = WorldControl.Require();
        var oldBlocks = world.Rooms.ToArray();

        Play.Crash(r, block: 1);
        world.ReviveLevel();
        r.Frame();
        var spawn1 = world.Rooms[1].SpawnPointPosition;
        Assert.All(oldBlocks, b => Assert.True(b.isDestroyed));
        Assert.Equal(spawn1, world.LastCheckpoint);
        Assert.True(world.IsRevive);
        AssertStandsReady(spawn1);
        Assert.True(r.Log.Contains("block 1 chosen"));

        Play.Crash(r, block: 2);
        world.ReviveLevel();
        r.Frame();
        AssertStandsReady(world.Rooms[2].SpawnPointPosition);
        Assert.Single(Objects.FindObjectsOfType<FinishTrigger>());
        Assert.Equal(0, r.Host.ExceptionCount);
    }

    private static void AssertStandsReady(Vector3 at)
    {
        var ui = UI.Require();
        var b = BottleControl.Require();
        Assert.True(Vector3.Distance(at, b.transform.position) < 0.1f, $"bottle at {b.transform.position}, expected {at}");
        Assert.False(ui.levelFail!.activeSelf);
        Assert.False(ui.BottelFilling!.activeSelf);
        Assert.True(ui.win_bool);
    }
}
