using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Which pool blocks a random level is built from. A level whose line is missing, blank or names no block of the
/// pool borrows another line, so a broken file never builds a course of the finish alone (which a bottle would
/// "complete" as soon as it stands).
/// </summary>
public static class RandomLevelChoice
{
    /// <summary>How many blocks from the start of the pool make the course when no line of the file can.</summary>
    public const int StandInBlocks = 2;

    /// <summary>The block indices for <paramref name="level"/>; empty only when the pool itself is empty.</summary>
    public static int[] BlocksFor(IReadOnlyList<RandomLevel> levels, int level, int poolSize)
    {
        if (poolSize <= 0)
        {
            Debug.LogError($"The random room pool is empty; level {level} is built with the finish block only.");
            return Array.Empty<int>();
        }
        if (level >= 0 && level < levels.Count && RandomLevelsData.IsUsable(levels[level], poolSize)) return levels[level].roomsIndexes;

        int stand = StandInLine(levels, level, poolSize);
        string why = level >= 0 && level < levels.Count
            ? $"Random level {level} names no block of the pool ({poolSize} blocks)"
            : $"The random levels list has no entry {level} ({levels.Count} lines)";
        if (stand >= 0)
        {
            Debug.LogError($"{why}; building entry {stand} instead.");
            return levels[stand].roomsIndexes;
        }
        int n = Math.Min(StandInBlocks, poolSize);
        Debug.LogError($"{why}, and no other line can stand in; building the first {n} pool blocks.");
        return Enumerable.Range(0, n).ToArray();
    }

    /// <summary>
    /// The line that stands in: entry level mod count for a list that is too short, else the nearest usable line
    /// before it (wrapping round the end); −1 when no line is usable.
    /// </summary>
    private static int StandInLine(IReadOnlyList<RandomLevel> levels, int level, int poolSize)
    {
        int count = levels.Count;
        if (count == 0) return -1;
        int first = level >= 0 && level < count ? level : ((level % count) + count) % count;
        for (int k = 0; k < count; k++)
        {
            int i = ((first - k) % count + count) % count;
            if (i != level && RandomLevelsData.IsUsable(levels[i], poolSize)) return i;
        }
        return -1;
    }
}
