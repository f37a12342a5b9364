using System.Diagnostics;
using Upright.Engine;
using Upright.Game;
using Upright.Play;

namespace Upright.Game.Tests.Integration;

/// <summary>
/// The recorded winning script of every level of both worlds still brings the bottle to stand in the finish: a
/// change of physics, props or rooms that breaks any level fails here. Game hosts are one per process, so the
/// replays are spread over worker processes of the level runner.
/// </summary>
public sealed class ReplayTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Replays");
    private static string[] Files => new[] { "indoor", "outdoor" }.Select(w => Path.Combine(Folder, w + ".txt")).ToArray();

    [Fact]
    public void Every_level_of_both_worlds_has_one_recorded_script()
    {
        foreach (var file in Files)
        {
            var levels = Replay.ReadFile(file).Select(r => r.Level).ToList();
            Assert.Equal(Enumerable.Range(0, LevelProgress.LevelsPerWorld), levels.Order());
        }
    }

    [Fact]
    public void Every_recorded_script_reaches_the_finish()
    {
        int workers = Math.Clamp(Environment.ProcessorCount, 1, 8);
        var runner = Path.Combine(AppContext.BaseDirectory, "Upright.Play.dll");
        var outputs = Enumerable.Range(0, workers).AsParallel().WithDegreeOfParallelism(workers)
            .Select(k => Shard(runner, k, workers)).ToList();
        var lines = outputs.SelectMany(o => o.lines).ToList();
        var failures = lines.Where(l => !l.StartsWith("pass ", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures.Concat(outputs.Select(o => o.error)).Where(l => l.Length > 0)));
        Assert.Equal(Files.Sum(f => Replay.ReadFile(f).Count), lines.Count);
    }

    private static readonly TimeSpan ShardTimeLimit = TimeSpan.FromMinutes(5);

    private static (List<string> lines, string error) Shard(string runner, int shard, int shards)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { runner, "--replay", string.Join(",", Files), "--shard", $"{shard}/{shards}" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // both streams are read on their own, so a shard that hangs with its pipes open still meets the time limit
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(ShardTimeLimit))
        {
            p.Kill(entireProcessTree: true);
            return (new List<string> { $"shard {shard}/{shards} still running after {ShardTimeLimit.TotalMinutes} min; killed" }, "");
        }
        var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        return (lines, error.Result);
    }

    [Fact]
    public void A_replay_that_no_longer_wins_is_reported_with_what_happened()
    {
        var lost = new Replay("indoor", 0, 120, new[] { 16 });
        var problem = lost.Check();
        Assert.NotNull(problem);
        Assert.Contains("indoor level 0", problem);
        Assert.Contains("16 kick", problem);
    }
}
