using System.Globalization;
using Upright.Game;

namespace Upright.Play;

/// <summary>One recorded winning script: "level N frames F clicks a,b,c" in a world's replay file.</summary>
public sealed record Replay(string World, int Level, int Frames, int[] Clicks)
{
    public string Scene => World == "outdoor" ? SceneNames.OuterPlay : SceneNames.IndoorPlay;

    public string Line => string.Create(CultureInfo.InvariantCulture, $"level {Level} frames {Frames} clicks {string.Join(",", Clicks)}");

    /// <summary>The scripts of a replay file named after its world ("indoor.txt"); comment and blank lines are skipped.</summary>
    public static List<Replay> ReadFile(string path)
    {
        var world = Path.GetFileNameWithoutExtension(path);
        var list = new List<Replay>();
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length != 6 || p[0] != "level" || p[2] != "frames" || p[4] != "clicks")
                throw new FormatException($"{path}: not a replay line: {line}");
            list.Add(new Replay(world, Int(p[1]), Int(p[3]), p[5].Split(',').Select(Int).ToArray()));
        }
        return list;
    }

    /// <summary>Plays the script; null when it still wins, else what happened instead.</summary>
    public string? Check()
    {
        using var player = new LevelPlayer(ShippedContent.Load(), Scene, Level);
        var end = player.Run(Clicks, Frames);
        if (end.State == RunState.Finished && player.Runner.Host.ExceptionCount == 0) return null;
        return $"{World} level {Level}: {end}, {player.Runner.Host.ExceptionCount} exceptions, after {string.Join(" | ", player.Events)}";
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}

/// <summary>
/// Replays one share of the recorded scripts (--replay FILE,FILE --shard K/N) and prints "pass WORLD LEVEL" or
/// "fail WORLD LEVEL: what happened" for each, so a test can spread the replays over several processes.
/// </summary>
public static class ReplayShard
{
    public static int Run(IEnumerable<string> files, int shard, int shards)
    {
        var names = files.ToArray();
        if (names.FirstOrDefault(f => !File.Exists(f)) is { } missing)
        {
            Console.Error.WriteLine($"--replay: no such file '{missing}' (see --help)");
            return 2;
        }
        var all = names.SelectMany(Replay.ReadFile).ToList();
        int failed = 0;
        for (int i = shard; i < all.Count; i += shards)
        {
            var r = all[i];
            var problem = r.Check();
            if (problem != null) failed++;
            Console.WriteLine(problem == null ? $"pass {r.World} {r.Level}" : $"fail {r.World} {r.Level}: {problem}");
        }
        return failed == 0 ? 0 : 1;
    }
}
