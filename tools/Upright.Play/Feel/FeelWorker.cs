using System.Text.Json;
using Upright.Game;

namespace Upright.Play.Feel;

/// <summary>A piece of feel work: find a route (<see cref="Click"/> -1), shift one click of a known route, or play
/// a fixed rhythm (a click at frame <see cref="Start"/>, then every <see cref="Gap"/> frames; <see cref="Gap"/> above 0),
/// or play the route as a player who is off by up to <see cref="Error"/> frames per click, <see cref="Trials"/> times
/// (aiming at the route's frames, or at the middle of each hop's good frames with <see cref="Centre"/>).</summary>
public sealed record FeelTask(string World, int Level, int Frames, int[] Clicks, int Click, int Gap = 0, int Start = 0,
    int Error = 0, int Trials = 0, bool Centre = false);

/// <summary>What a worker sends back for a task: the route (always), and for a click its kind and shifted plays.</summary>
public sealed record FeelResult(string World, int Level, int Click, int[] Clicks, int Frames, bool Finished, HopKind[] Kinds,
    float[] HopWidths, ShiftOutcome[]? Outcomes, string? Error, int Gap = 0, bool Solved = false, string?[]? HopSurfaces = null,
    int Start = 0, PlayerTrials? Player = null);

/// <summary>What the player model saw on one level: per hop how often it was reached and made, and how many
/// trials won; <see cref="Aim"/> holds the frames aimed at; <see cref="HopMarked"/> the hops that come down on a
/// prop its room marks as the block's hard moment.</summary>
public sealed record PlayerTrials(int Error, bool Centre, int Trials, int Wins, bool[] HopDouble, int[] HopTries, int[] HopPasses, int[] Aim,
    bool[]? HopMarked = null);

/// <summary>
/// A runner process doing feel work: one task per line on standard input, one result per line on standard output.
/// Game hosts keep static instances, so each process plays one level at a time and the report runs several.
/// </summary>
public static class FeelWorker
{
    public static readonly JsonSerializerOptions Json = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public static int Run()
    {
        var content = ShippedContent.Load();
        RouteTrace? cached = null;
        while (Console.In.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            var task = JsonSerializer.Deserialize<FeelTask>(line, Json)!;
            FeelResult result;
            try { result = Do(content, task, ref cached); }
            catch (Exception ex)
            {
                result = new FeelResult(task.World, task.Level, task.Click, task.Clicks, task.Frames, false, [], [], null, ex.ToString());
            }
            Console.Out.WriteLine(JsonSerializer.Serialize(result, Json));
            Console.Out.Flush();
        }
        return 0;
    }

    public static FeelResult Do(GameContent content, FeelTask task, ref RouteTrace? cached)
    {
        var (clicks, frames) = (task.Clicks, task.Frames);
        if (task.Gap > 0) return Rhythm(content, task);
        if (task.Trials > 0) return Player(content, task);
        if (task.Click < 0)
        {
            // The recorded script, unless it no longer wins (physics or rooms changed): then a fresh one.
            if (clicks.Length > 0)
            {
                cached = RouteTrace.Record(content, task.World, task.Level, clicks, frames);
                if (cached.Finished) return Summary(task, cached, frames, solved: false);
            }
            string scene = task.World == "outdoor" ? SceneNames.OuterPlay : SceneNames.IndoorPlay;
            int budget;
            using (var probe = new LevelPlayer(content, scene, task.Level)) budget = probe.FrameBudget;
            var found = new Solver(() => new LevelPlayer(content, scene, task.Level), budget).Solve();
            if (found == null) return new FeelResult(task.World, task.Level, -1, [], 0, false, [], [], null, "no winning script found");
            var centred = RouteCentring.Centre(content, task.World, task.Level, found.ToArray());
            cached = RouteTrace.Record(content, task.World, task.Level, centred, budget);
            return Summary(task, cached, cached.Frames + 30, solved: true);
        }
        if (cached == null || cached.World != task.World || cached.Level != task.Level || !cached.Clicks.SequenceEqual(clicks))
            cached = RouteTrace.Record(content, task.World, task.Level, clicks, frames);
        var route = cached;
        var outcomes = route.Finished ? HopProbe.Shifts(content, route, task.Click) : null;
        return Summary(task, route, frames, solved: false) with { Outcomes = outcomes };
    }

    private static FeelResult Summary(FeelTask task, RouteTrace route, int frames, bool solved) =>
        new(task.World, task.Level, task.Click, route.Clicks, frames, route.Finished, route.Kinds, route.Hops.Select(h => h.SurfaceWidth).ToArray(),
            null, route.Finished ? null : "the route does not reach the finish", Solved: solved, HopSurfaces: route.Hops.Select(h => h.Surface).ToArray());

    /// <summary>First-click frames the steady beat is tried with: the worst of them is what the report shows.</summary>
    public static readonly int[] RhythmStarts = { 20, 40, 60 };

    private static FeelResult Player(GameContent content, FeelTask task)
    {
        var route = RouteTrace.Record(content, task.World, task.Level, task.Clicks, task.Frames);
        if (!route.Finished)
            return new FeelResult(task.World, task.Level, -1, task.Clicks, task.Frames, false, [], [], null, "the route does not reach the finish");
        var aim = task.Centre ? PlayerModel.Centred(content, route) : route.Clicks;
        // Seeded by level, world and error, so a report can be run again to the same figures.
        var rng = new Random(task.Level * 7919 + (task.World == "outdoor" ? 1 : 0) * 104729 + task.Error * 31 + (task.Centre ? 1 : 0));
        int hops = route.Hops.Length, wins = 0;
        var tries = new int[hops];
        var passes = new int[hops];
        for (int t = 0; t < task.Trials; t++)
        {
            int failed = PlayerModel.Play(content, route, PlayerModel.Jitter(aim, task.Error, rng), task.Frames);
            if (failed < 0) wins++;
            int reached = failed < 0 ? hops : failed + 1;
            for (int h = 0; h < reached; h++)
            {
                tries[h]++;
                if (h != failed) passes[h]++;
            }
        }
        var doubles = route.Hops.Select(h => h.Last > h.First).ToArray();
        return Summary(task, route, task.Frames, solved: false) with
        {
            Player = new PlayerTrials(task.Error, task.Centre, task.Trials, wins, doubles, tries, passes, aim, route.Hops.Select(h => h.HardMoment).ToArray()),
        };
    }

    /// <summary>Whether clicking at a steady beat, blind to the course, wins the level (reported as Finished).</summary>
    private static FeelResult Rhythm(GameContent content, FeelTask task)
    {
        string scene = task.World == "outdoor" ? SceneNames.OuterPlay : SceneNames.IndoorPlay;
        using var p = new LevelPlayer(content, scene, task.Level);
        int budget = p.FrameBudget;
        var clicks = Enumerable.Range(0, budget).Select(k => task.Start + k * task.Gap).TakeWhile(f => f < budget).ToArray();
        var end = p.Run(clicks, budget);
        return new FeelResult(task.World, task.Level, -1, clicks, end.Frame, end.State == RunState.Finished, [], [], null, null, task.Gap, Start: task.Start);
    }
}
