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

    /// <summary>Parses the file; a malformed line is logged and kept as an empty level so later lines keep their index.</summary>
    public static List<RandomLevel> Parse(string text)
    {
        var list = new List<RandomLevel>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0)
            {
                if (i == lines.Length - 1) break; // trailing newline
                continue;
            }
            try
            {
                list.Add(JsonSerializer.Deserialize<RandomLevel>(line) ?? new RandomLevel());
            }
            catch (JsonException ex)
            {
                Debug.LogWarning($"RandomLevels line {i + 1} is not a level record ({ex.Message}); it builds as an empty level.");
                list.Add(new RandomLevel());
            }
        }
        return list;
    }
}
