using System.Globalization;
using Upright.Engine;
using Upright.Game;
using Upright.Play;

namespace Upright.Game.Tests.Integration;

/// <summary>
/// The recorded winning scripts of the first levels of each world still bring the bottle to stand in the finish:
/// a change of physics or rooms that breaks one of them fails here.
/// </summary>
public sealed class ReplayTests
{
    public static TheoryData<string, int, int, string> Scripts()
    {
        var data = new TheoryData<string, int, int, string>();
        foreach (var world in new[] { "indoor", "outdoor" })
            foreach (var line in File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Replays", world + ".txt")))
            {
                if (line.Length == 0 || line.StartsWith('#')) continue;
                // level N frames F clicks a,b,c
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                data.Add(world, int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[3], CultureInfo.InvariantCulture), parts[5]);
            }
        return data;
    }

    [Fact]
    public void Every_world_has_scripts_for_its_first_five_levels()
    {
        var levels = Scripts().Select(row => ((string)row[0], (int)row[1])).ToHashSet();
        foreach (var world in new[] { "indoor", "outdoor" })
            for (int level = 0; level < 5; level++)
                Assert.Contains((world, level), levels);
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Recorded_clicks_reach_the_finish(string world, int level, int frames, string clicks)
    {
        var scene = world == "outdoor" ? SceneNames.OuterPlay : SceneNames.IndoorPlay;
        using var player = new LevelPlayer(ContentLibrary.Shared, scene, level);
        var script = clicks.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture));
        var end = player.Run(script, frames);
        Assert.True(end.State == RunState.Finished, $"{world} level {level}: {end} after {string.Join(" | ", player.Events)}");
        Assert.Equal(0, player.Runner.Host.ExceptionCount);
    }
}
