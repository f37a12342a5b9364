/*
 * Parses the options of the feel report and runs it in stages on a worker pool. Run first replays
 * or solves one route per level; routes that fail become problems, and only the rest go on. Then
 * one of three modes follows: trials with an imprecise player, routes only, or the default, which
 * makes one task per click of each route and tallies the outcomes. FeelTask carries the work to
 * the pool and FeelResult brings it back, errors included, so a failing level is reported at the
 * end instead of stopping the run.
 */
using System.Diagnostics;
using System.Globalization;

namespace Upright.Play.Feel;

/// <summary>Command line of the feel report.</summary>
public sealed record FeelOptions(string[] Worlds, int[] Levels, int Jobs, string? Replays, string? Out, bool Rhythm, string? WriteReplays = null, string? Raw = null, bool RoutesOnly = false,
    int PlayerError = 0, int Trials = 40, bool Centre = false)
{
    public const string Usage =
        "usage: Upright.Play --feel --world indoor|outdoor|both [--levels A-B] [--sample N] [--jobs N] [--replays DIR] [--write-replays DIR] [--out FILE] [--raw FILE] [--rhythm] [--routes-only]\n" +
        "       [--player E [--trials N] [--centre]]: play every route N times (40) with each click off by up to E frames";

    /// <summary>
    /// Exactly one half of the result is non-null. Reading starts at index 1, so the first argument
    /// is skipped, and an option given twice keeps its last value.
    /// </summary>
    public static (FeelOptions? options, string? error) Parse(string[] args)
    {
        string? world = null, replays = null, output = null, write = null, raw = null;
        int from = 0, to = 299, sample = 0, jobs = Environment.ProcessorCount;
        bool rhythm = false, routesOnly = false, centre = false;
        int player = 0, trials = 40;
        for (int i = 1; i < args.Length; i++)
        {
            // Moves i onto the value it returns. The catch below relies on this: after a bad
            // number args[i] is the text and args[i - 1] the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--world": world = Next(); break;
                    case "--levels":
                        var range = Next().Split('-');
                        from = int.Parse(range[0], CultureInfo.InvariantCulture);
                        // A single number is a range of one: "5" gives 5 to 5, "10-20" gives 10 to
                        // 20. A leading minus leaves an empty first part, which fails to parse.
                        to = range.Length > 1 ? int.Parse(range[1], CultureInfo.InvariantCulture) : from;
                        break;
                    case "--sample": sample = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--jobs": jobs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--replays": replays = Next(); break;
                    case "--out": output = Next(); break;
                    case "--write-replays": write = Next(); break;
                    case "--raw": raw = Next(); break;
                    case "--rhythm": rhythm = true; break;
                    case "--routes-only": routesOnly = true; break;
                    case "--player": player = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--trials": trials = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--centre": centre = true; break;
                    default: return (null, $"unknown option {args[i]}");
                }
            }
            // int.Parse names neither the option nor the text; the message does both.
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                // The message from Next already starts with the option ("--jobs needs a value")
                // and passes unchanged. A parse failure is reworded, so "--jobs x" gives "--jobs
                // needs whole numbers, not 'x'".
                return (null, ex.Message.StartsWith("--", StringComparison.Ordinal) ? ex.Message : $"{args[i - 1]} needs whole numbers, not '{args[i]}' (see --help)");
            }
        }
        // A missing --world ends up as null here too, which makes the option mandatory.
        string[]? worlds = world switch { "indoor" => ["indoor"], "outdoor" => ["outdoor"], "both" => ["indoor", "outdoor"], _ => null };
        if (worlds == null) return (null, "--world must be indoor, outdoor or both");
        if (from < 0 || to > 299 || from > to) return (null, "--levels must be A-B within 0-299");
        if (jobs < 1) return (null, "--jobs must be at least 1");
        if (sample < 0) return (null, "--sample must be positive");
        if (player < 0 || player > HopProbe.Shift) return (null, $"--player must be 0-{HopProbe.Shift}");
        if (trials < 1) return (null, "--trials must be at least 1");
        // Both ends count, so 10-20 is 11 levels. When sampling, the first and last levels are
        // always picked: 4 out of 0-299 gives 0, 99, 199 and 299. A sample of 1 takes just the
        // first level, and the Math.Max there prevents a division by zero.
        var levels = Enumerable.Range(from, to - from + 1).ToArray();
        // An even spread over the range, so a small sample still covers every band.
        if (sample > 0 && sample < levels.Length)
            levels = Enumerable.Range(0, sample).Select(k => levels[k * (levels.Length - 1) / Math.Max(1, sample - 1)]).Distinct().ToArray();
        return (new FeelOptions(worlds, levels, jobs, replays, output, rhythm, write, raw, routesOnly, player, trials, centre), null);
    }
}

/// <summary>
/// --feel: for each level's winning route (the recorded script, else a freshly solved one) every click is moved
/// alone by -15..+15 frames and its hop judged; prints the table per level, the totals and the difficulty curve.
/// </summary>
public static class FeelCommand
{
    /// <summary>
    /// Exit code 2 means bad arguments, 1 that problems were collected, 0 that there were none.
    /// </summary>
    public static int Run(string[] args)
    {
        var (options, error) = FeelOptions.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(error!.Contains("--help", StringComparison.Ordinal) ? error : $"{error} (see --help)");
            return 2;
        }
        var clock = Stopwatch.StartNew();
        string? replayDir = options.Replays ?? FindReplays();
        var recorded = LoadReplays(replayDir);
        var checks = new List<FeelTask>();
        foreach (var world in options.Worlds)
            foreach (int level in options.Levels)
                checks.Add(recorded.TryGetValue((world, level), out var r) ? new FeelTask(world, level, r.Frames, r.Clicks, -1) : new FeelTask(world, level, 0, [], -1));
        // Every route is played once first; one that no longer wins (or was never recorded) is solved afresh.
        var problems = new List<FeelResult>();
        var routes = new List<FeelTask>();
        // Levels without a recording have no clicks and count as the longest, so they start first,
        // followed by the recorded ones from long to short.
        var played = FeelPool.Run(checks.OrderByDescending(t => t.Clicks.Length == 0 ? int.MaxValue : t.Frames).ToList(), options.Jobs);
        // The tasks were queued by length, so sorting again gives routes and problems a steady
        // order by world and level.
        foreach (var s in played.OrderBy(s => s.World).ThenBy(s => s.Level))
        {
            // The result's frames and clicks are taken, not the recording's, so a freshly solved
            // route is what later stages use. The click index 0 is only a placeholder: each later
            // stage sets its own.
            if (s.Error != null) problems.Add(s);
            else routes.Add(new FeelTask(s.World, s.Level, s.Frames, s.Clicks, 0));
        }
        int solved = played.Count(s => s.Solved);
        if (solved > 0) Console.Error.WriteLine($"{solved} levels solved afresh: their recorded script no longer wins or was missing");
        // Done before the modes split, so replays are written in all of them. Routes that ended in
        // an error are not among those passed on.
        if (options.WriteReplays != null) WriteReplays(options.WriteReplays, replayDir, routes);
        // This mode returns on its own, so it wins over --routes-only and --rhythm when they are
        // combined.
        if (options.PlayerError > 0)
        {
            // One task covers all trials of a route; click -1 singles out no click, as in the
            // first stage.
            var trialTasks = routes.Select(r => r with { Click = -1, Error = options.PlayerError, Trials = options.Trials, Centre = options.Centre })
                .OrderByDescending(t => t.Frames).ToList();
            var trials = FeelPool.Run(trialTasks, options.Jobs);
            problems.AddRange(trials.Where(r => r.Error != null));
            var table = FeelReport.FormatPlayer(trials.Where(r => r.Player != null).ToList(), problems);
            table += string.Create(CultureInfo.InvariantCulture,
                $"\n# {solved} routes solved afresh; {trialTasks.Count} levels, {options.Trials} trials each, on {options.Jobs} workers in {clock.Elapsed:hh\\:mm\\:ss}\n");
            Console.Write(table);
            if (options.Out != null) File.WriteAllText(options.Out, table);
            if (options.Raw != null) File.WriteAllLines(options.Raw, trials.Select(r => System.Text.Json.JsonSerializer.Serialize(r, FeelWorker.Json)));
            return problems.Count == 0 ? 0 : 1;
        }
        if (options.RoutesOnly)
        {
            // Where every hop of every route lands, for working out what each room block asks of a player.
            var beaten = options.Rhythm ? RunRhythm(options) : new List<FeelResult>();
            if (options.Raw != null)
                File.WriteAllLines(options.Raw, played.Concat(beaten).Select(r => System.Text.Json.JsonSerializer.Serialize(r, FeelWorker.Json)));
            if (beaten.Count > 0) Console.Write(FeelReport.FormatRhythm(beaten));
            Console.Error.WriteLine($"{routes.Count} routes played, {problems.Count} problems, {clock.Elapsed:hh\\:mm\\:ss}");
            return problems.Count == 0 ? 0 : 1;
        }
        // Longest prefixes first: the last tasks to finish are then short ones.
        var tasks = routes.SelectMany(r => r.Clicks.Select((f, i) => r with { Click = i }))
            .OrderByDescending(t => t.Clicks[t.Click]).ToList();
        // Reports progress about every twentieth of the work: 410 tasks give a step of 20, so 20
        // lines and a last one at 410. Below 20 tasks the division gives 0, and the minimum of 1
        // keeps the modulo valid.
        int step = Math.Max(1, tasks.Count / 20);
        var results = FeelPool.Run(tasks, options.Jobs, (done, of) =>
        {
            if (done % step == 0 || done == of) Console.Error.WriteLine($"{done}/{of} clicks, {clock.Elapsed:hh\\:mm\\:ss}");
        });
        // Keeps one problem per level, so a level whose clicks all fail appears once. A result
        // without outcomes counts as a problem even if it carries no error.
        problems.AddRange(results.Where(r => r.Error != null || r.Outcomes == null).GroupBy(r => (r.World, r.Level)).Select(g => g.First()));

        var rhythm = options.Rhythm ? RunRhythm(options) : null;

        var levels = FeelReport.Tally(results);
        var text = FeelReport.Format(levels, problems, rhythm);
        int plays = results.Sum(r => r.Outcomes?.Length ?? 0);
        text += string.Create(CultureInfo.InvariantCulture,
            $"\n# {solved} routes solved afresh; {levels.Count} levels, {tasks.Count} clicks, {plays} plays on {options.Jobs} workers in {clock.Elapsed:hh\\:mm\\:ss}\n");
        Console.Write(text);
        if (options.Out != null) File.WriteAllText(options.Out, text);
        if (options.Raw != null) File.WriteAllLines(options.Raw, results.Select(r => System.Text.Json.JsonSerializer.Serialize(r, FeelWorker.Json)));
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Plays every level under 30 with a steady beat of clicks, one play per gap from 40 to 90 frames and
    /// first click.</summary>
    private static List<FeelResult> RunRhythm(FeelOptions options)
    {
        // There are 51 gaps, 40 to 90 inclusive, so each level costs 51 plays per starting click.
        // Only levels chosen by --levels and --sample take part; a range that starts at 30 or
        // above yields no beats.
        var beats = options.Worlds.SelectMany(w => options.Levels.Where(l => l < 30)
            .SelectMany(l => FeelWorker.RhythmStarts.SelectMany(s => Enumerable.Range(40, 51).Select(g => new FeelTask(w, l, 0, [], -1, g, s))))).ToList();
        return FeelPool.Run(beats, options.Jobs);
    }

    /// <summary>
    /// Writes the routes as replay files into DIR (one per world), keeping the recorded scripts of levels this run
    /// did not cover, so solving afresh after a physics change also refreshes the recordings.
    /// </summary>
    private static void WriteReplays(string dir, string? from, List<FeelTask> routes)
    {
        Directory.CreateDirectory(dir);
        var recorded = LoadReplays(from);
        // New routes replace recordings of the same level, and the other recordings stay as
        // loaded.
        foreach (var r in routes) recorded[(r.World, r.Level)] = new Replay(r.World, r.Level, r.Frames, r.Clicks);
        foreach (var world in new[] { "indoor", "outdoor" })
        {
            var source = from == null ? null : Path.Combine(from, world + ".txt");
            // The leading # lines of the old file are carried over. ToList finishes reading here,
            // because the source can be the very file written below.
            var header = source != null && File.Exists(source) ? File.ReadLines(source).TakeWhile(l => l.StartsWith('#')).ToList() : new List<string>();
            var lines = recorded.Where(kv => kv.Key.Item1 == world).OrderBy(kv => kv.Key.Item2).Select(kv => kv.Value.Line);
            File.WriteAllLines(Path.Combine(dir, world + ".txt"), header.Concat(lines));
        }
    }

    /// <summary>The recorded winning scripts by world and level, from DIR (the test project's folder when found).</summary>
    private static Dictionary<(string, int), Replay> LoadReplays(string? dir)
    {
        // An empty result is valid: with no folder or no files, every level is treated as
        // unrecorded and gets solved. If a level is listed twice, the later entry wins.
        var all = new Dictionary<(string, int), Replay>();
        if (dir == null) return all;
        foreach (var world in new[] { "indoor", "outdoor" })
        {
            var path = Path.Combine(dir, world + ".txt");
            if (!File.Exists(path)) continue;
            foreach (var r in Replay.ReadFile(path)) all[(r.World, r.Level)] = r;
        }
        return all;
    }

    /// <summary>
    /// Climbs from the working directory to the root, then does the same from the program's own
    /// folder. The nearest match wins, and null means neither path has one.
    /// </summary>
    private static string? FindReplays()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "tests", "Upright.Game.Tests", "Replays");
                if (Directory.Exists(candidate)) return candidate;
            }
        return null;
    }
}
