using System.Globalization;
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>Where a revived bottle goes: the block chosen, the save point in it (−1 for the spawn point) and the spot.</summary>
public readonly record struct Checkpoint(int Block, int SavePoint, Vector3 Position, float BlockSpawnX);

/// <summary>
/// Finds the last safe point behind a crash: the last restartable block whose spawn point the bottle had passed
/// (the lead-in block when none), then the last of that block's save points strictly behind the bottle, else its
/// spawn point.
/// </summary>
public static class Checkpoints
{
    public static Checkpoint Find(IReadOnlyList<RoomDef> rooms, float crashX)
    {
        int block = 0;
        for (int i = rooms.Count - 1; i >= 1; i--)
        {
            var room = rooms[i];
            if (room.canBeSpawnRoom && room.spawnPoint != null && crashX > room.SpawnPointPosition.X)
            {
                block = i;
                break;
            }
        }
        var chosen = rooms[block];
        var spawn = chosen.spawnPoint != null ? chosen.SpawnPointPosition : chosen.transform.position;
        var points = chosen.savePoints;
        if (points != null)
            for (int j = points.Length - 1; j >= 0; j--)
                if (points[j] != null && points[j].position.X < crashX)
                    return new Checkpoint(block, j, points[j].position, spawn.X);
        return new Checkpoint(block, -1, spawn, spawn.X);
    }

    /// <summary>The revive's diagnostic lines, one string.</summary>
    public static string Describe(Checkpoint c, int blocks, float crashX, bool hasSavePoints)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = string.Format(inv, "Revive: {0} blocks; block {1} chosen for bottle x {2:0.###} (its spawn x {3:0.###}); ",
            blocks, c.Block, crashX, c.BlockSpawnX);
        text += c.SavePoint >= 0
            ? string.Format(inv, "save point {0}.{1} at {2}; ", c.Block, c.SavePoint, c.Position)
            : hasSavePoints ? "no save point behind the bottle, using the spawn point; " : "the block has no save points; ";
        return text + string.Format(inv, "bottle put at {0}.", c.Position);
    }
}
