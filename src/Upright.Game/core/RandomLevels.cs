using System.Text.Json;
using Upright.Engine;

namespace Upright.Game;

/// <summary>The pool of room block templates that random levels pick from, by index.</summary>
public sealed class RandomRooms
{
    public List<GameObject> templates = new();
}

/// <summary>One line of the random-levels file: the blocks of one level in course order.</summary>
public sealed class RandomLevel
{
    public int[] roomsIndexes { get; set; } = Array.Empty<int>();
}

/// <summary>Reads the "RandomLevels" text: one JSON object per line, line k for level index k.</summary>
public static class RandomLevelsData
{
    public const string ResourceName = "RandomLevels";

    public static List<RandomLevel> Load()
    {
        var text = Resources.LoadText(ResourceName);
        return text == null ? new List<RandomLevel>() : Parse(text);
    }

    /// <summary>
    /// Parses the file. Line k is always level index k: a blank or malformed line stays in the list as a level
    /// without blocks (a malformed one is logged), so the levels after it keep their index. Line ends may be LF or CRLF.
    /// </summary>
    public static List<RandomLevel> Parse(string text)
    {
        var list = new List<RandomLevel>();
        var lines = text.Split('\n');
        // The newline that ends the last line does not start another one.
        int count = lines.Length > 0 && lines[^1].Trim().Length == 0 ? lines.Length - 1 : lines.Length;
        for (int i = 0; i < count; i++)
        {
            var line = lines[i].Trim().TrimStart('\uFEFF');
            if (line.Length == 0)
            {
                list.Add(new RandomLevel());
                continue;
            }
            try
            {
                var level = JsonSerializer.Deserialize<RandomLevel>(line) ?? new RandomLevel();
                level.roomsIndexes ??= Array.Empty<int>();
                list.Add(level);
            }
            catch (JsonException ex)
            {
                Debug.LogWarning($"RandomLevels line {i + 1} is not a level record ({ex.Message}); level {i} has no blocks of its own.");
                list.Add(new RandomLevel());
            }
        }
        return list;
    }

    /// <summary>True when the level names at least one block that the pool holds.</summary>
    public static bool IsUsable(RandomLevel? level, int poolSize) =>
        level?.roomsIndexes is { } ids && ids.Any(i => i >= 0 && i < poolSize);
}
