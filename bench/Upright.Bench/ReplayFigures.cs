using System.Diagnostics;
using System.Globalization;
using Upright.Engine;
using Upright.Game;

namespace Upright.Bench;

/// <summary>
/// The longest recorded level of both worlds played once by its winning script (so the run is real), then the
/// scrub a watcher does: the level is loaded to be watched and the run played, undrawn, one frame a step, to its
/// last step. The figure is the time from the load to standing at that step.
/// </summary>
public sealed class ReplaySeekFigure : Figure
{
    public override string Name => "replay-seek";
    public override string Unit => "ms";
    public override double? Budget => 300;

    public override double Measure()
    {
        var (world, level, clicks) = LongestScript();
        var services = new HostServices { LogSink = new FanOutLogSink(), Texts = new EmbeddedTextResources(typeof(GameContent).Assembly) };
        using var runner = new HeadlessRunner(GameScenes.All(ContentLibrary.Shared), services);
        AdNetworks.Use(runner.Host, AdSettings.Instant, stepMode: true);
        runner.Start(SceneNames.Home);
        runner.Frame();
        var scene = RunRecord.SceneOf(world);
        services.Prefs.SetInt(PrefKeys.WorldPrefix(scene) + PrefKeys.currentlevel, level);
        runner.Host.LoadSceneNow(scene);
        var pending = new HashSet<int>(clicks);
        for (int frame = 1; frame <= 4000 && RunRecorder.Instance!.Ended == null; frame++)
        {
            if (pending.Contains(frame)) runner.Input.Tap(new System.Numerics.Vector2(270, 720));
            runner.Frame();
        }
        var run = RunRecorder.Instance!.Ended ?? throw new InvalidOperationException($"{world} level {level}: the script did not end the run");
        if (run.Outcome != RunOutcome.Finished) throw new InvalidOperationException($"{world} level {level}: the script no longer wins");

        double Seek()
        {
            var book = RunBook.For(runner.Host);
            book.WatchNext = run;
            book.SeekNext = run.EndStep;
            long t0 = Stopwatch.GetTimestamp();
            runner.Host.LoadSceneNow(scene);
            runner.Frame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (RunPlayback.Instance!.Steps != run.EndStep) throw new InvalidOperationException($"seek stopped at {RunPlayback.Instance.Steps}, not {run.EndStep}");
            return ms;
        }

        // Reference in the same run: the same load played from the start, with nothing to seek.
        double LoadOnly()
        {
            var book = RunBook.For(runner.Host);
            book.WatchNext = run;
            long t0 = Stopwatch.GetTimestamp();
            runner.Host.LoadSceneNow(scene);
            runner.Frame();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(2)) Seek();
        var samples = Enumerable.Range(0, 9).Select(_ => Seek()).ToList();
        double reference = Upright.Bench.Measure.Median(Enumerable.Range(0, 9).Select(_ => LoadOnly()).ToList());
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay-seek: {world} level {level}, {run.EndStep} steps, {run.Kicks.Count} kicks; samples {string.Join(" ", samples.Select(s => s.ToString("0.#", CultureInfo.InvariantCulture)))} ms; load without seeking {reference:0.#} ms"));
        return Upright.Bench.Measure.Median(samples);
    }

    /// <summary>The recorded winning script with the most frames, from the test suite's replay files.</summary>
    private static (string world, int level, int[] clicks) LongestScript()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !Directory.Exists(Path.Combine(dir, "tests", "Upright.Game.Tests", "Replays"))) dir = Path.GetDirectoryName(dir);
        if (dir == null) throw new InvalidOperationException("the recorded replays (tests/Upright.Game.Tests/Replays) were not found above " + AppContext.BaseDirectory);
        var best = (world: "", level: -1, frames: -1, clicks: Array.Empty<int>());
        foreach (var world in new[] { RunRecord.Indoor, RunRecord.Outdoor })
            foreach (var line in File.ReadLines(Path.Combine(dir, "tests", "Upright.Game.Tests", "Replays", world + ".txt")))
            {
                var p = line.Split(' ');
                if (p.Length != 6 || p[0] != "level") continue;
                int frames = int.Parse(p[3], CultureInfo.InvariantCulture);
                if (frames > best.frames)
                    best = (world, int.Parse(p[1], CultureInfo.InvariantCulture), frames, p[5].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray());
            }
        return (best.world, best.level, best.clicks);
    }
}

/// <summary>
/// Median work time of a drawn frame of the first indoor level with the ghost of its best run beside the bottle;
/// the same level without the ghost (the setting off, same kept runs) is measured in the same run as the reference.
/// The budget is 1.1 times that reference, checked on the printed line against the median of paired rounds.
/// </summary>
public sealed class FrameDrawLevelGhostFigure : Figure
{
    public override string Name => "frame-draw-level-ghost";
    public override string Unit => "µs";
    private const int Rounds = 5;

    public override double Measure()
    {
        var kept = Directory.CreateTempSubdirectory("upright-bench-runs-").FullName;
        try
        {
            WinLevelZero(kept);
            void Profile(string dir) => CopyFolder(Path.Combine(kept, ReplayFolder.FolderName), Path.Combine(dir, ReplayFolder.FolderName));
            // Rounds of one game with the ghost and one without, back to back and in turns first, so a change of the
            // machine's load lands on both halves of a round alike; the ratio is the median of the rounds' ratios.
            var on = new List<double>();
            var off = new List<double>();
            var ratios = new List<double>();
            double Frame(int ghost) => DesktopGame.MedianFrameMicroseconds(scene: "play screen", prefs: p => p.SetInt(RunGhost.SettingKey, ghost), profile: Profile);
            for (int i = 0; i < Rounds; i++)
            {
                double a, b;
                if (i % 2 == 0) { a = Frame(1); b = Frame(0); }
                else { b = Frame(0); a = Frame(1); }
                on.Add(a);
                off.Add(b);
                ratios.Add(a / b);
            }
            double withGhost = Upright.Bench.Measure.Median(on), without = Upright.Bench.Measure.Median(off), ratio = Upright.Bench.Measure.Median(ratios);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame-draw-level-ghost reference: without the ghost {without:0} µs in the same run; ratio {ratio:0.###} (median of {Rounds} rounds: {string.Join(" ", ratios.Select(r => r.ToString("0.###", CultureInfo.InvariantCulture)))}; budget 1.1: {(ratio <= 1.1 ? "ok" : "OVER")})"));
            return withGhost;
        }
        finally { Directory.Delete(kept, true); }
    }

    /// <summary>Wins level 0 by its recorded script with the kept runs going to <paramref name="dataDir"/>.</summary>
    private static void WinLevelZero(string dataDir)
    {
        var services = new HostServices { LogSink = new FanOutLogSink(), Texts = new EmbeddedTextResources(typeof(GameContent).Assembly), DataDirectory = dataDir };
        using var runner = new HeadlessRunner(GameScenes.All(ContentLibrary.Shared), services);
        AdNetworks.Use(runner.Host, AdSettings.Instant, stepMode: true);
        runner.Start(SceneNames.Home);
        runner.Frame();
        runner.Host.LoadSceneNow(SceneNames.IndoorPlay);
        var clicks = new HashSet<int> { 20, 80, 147 };
        for (int frame = 1; frame <= 600 && RunRecorder.Instance!.Ended == null; frame++)
        {
            if (clicks.Contains(frame)) runner.Input.Tap(new System.Numerics.Vector2(270, 720));
            runner.Frame();
        }
        if (RunRecorder.Instance!.Ended is not { Outcome: RunOutcome.Finished }) throw new InvalidOperationException("level 0's script no longer wins");
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
    }
}
