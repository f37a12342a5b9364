using System.Diagnostics;
using System.Globalization;
using Upright.Engine;
using Upright.Game;

namespace Upright.Bench;

/// <summary>
/// Headless play of the indoor world on a chosen course, driven by a click every so often; a crashed or finished run
/// builds the level again between frames, outside the timing.
/// </summary>
internal sealed class CourseBench : IDisposable
{
    private const int ClickEvery = 70;
    private readonly HeadlessRunner _runner;
    private readonly int _level;
    private int _frame;
    private int _entries;

    private CourseBench(ITextResources texts, int level)
    {
        _level = level;
        var services = new HostServices { Texts = texts, LogSink = new FanOutLogSink() };
        _runner = new HeadlessRunner(GameScenes.All(ContentLibrary.Shared), services);
        _runner.Start(SceneNames.Home);
        _runner.Frame();
        EnterLevel();
    }

    /// <summary>A random level of <paramref name="blocks"/> pool blocks: the twenty with the most props, repeated as needed,
    /// so a longer course holds the same mix of rooms as a shorter one.</summary>
    public static CourseBench OfBlocks(int blocks)
    {
        var busiest = PropCensus.BusiestPool(ContentLibrary.Shared.indoor, 20);
        var line = "{\"roomsIndexes\":[" + string.Join(",", Enumerable.Range(0, blocks).Select(i => busiest[i % busiest.Length])) + "]}";
        var lines = string.Join("\n", Enumerable.Repeat(line, 300));
        var bench = new CourseBench(new DictionaryTextResources().Add("RandomLevels", lines), level: 150);
        int built = WorldControl.Require().Rooms.Count;
        if (built != blocks + 2) throw new InvalidOperationException($"expected {blocks + 2} blocks (with lead-in and tail), built {built}");
        return bench;
    }

    /// <summary>A shipped indoor level, built from the game's own random level list.</summary>
    public static CourseBench OfLevel(int level) => new(new EmbeddedTextResources(typeof(GameContent).Assembly), level);

    public GameHost Host => _runner.Host;

    private void EnterLevel()
    {
        _runner.Services.Prefs.SetInt(PrefKeys.WorldPrefix(SceneNames.IndoorPlay) + PrefKeys.currentlevel, _level);
        _runner.Host.LoadSceneNow(SceneNames.IndoorPlay);
        _frame = 0;
        _entries++;
    }

    /// <summary>Median microseconds of a play frame, after playing for <paramref name="warmUpSeconds"/> of wall time.</summary>
    public double MedianFrameMicroseconds(int frames, double warmUpSeconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(warmUpSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) { Prepare(); _runner.Frame(); }
        int entriesBefore = _entries;
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            Prepare();
            long t0 = Stopwatch.GetTimestamp();
            _runner.Frame();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        double median = Upright.Bench.Measure.Median(samples);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {_level}: {WorldControl.Require().Rooms.Count} blocks, {Host.LiveObjects.Count} objects, {frames} frames, {_entries - entriesBefore} restarts, median {median:0.#} us"));
        return median;
    }

    private void Prepare()
    {
        if (!UI.Require().win_bool) EnterLevel();
        if (++_frame % ClickEvery == 0) _runner.Input.Tap(new System.Numerics.Vector2(270, 720));
    }

    public void Dispose() => _runner.Dispose();
}

/// <summary>Measures courses in turn, each in a fresh host, so the two lengths share the machine's state of the moment.</summary>
internal static class CourseRounds
{
    // Several short rounds, alternating, so a change in the machine's load falls on both courses alike.
    public const int Rounds = 5;
    public const int Frames = 1500;

    private static bool _processWarm;

    public static double Play(int blocks)
    {
        using var bench = CourseBench.OfBlocks(blocks);
        // The first host of the process plays longer before it is timed, so the code reaches its optimised form.
        double warmUp = _processWarm ? 1.0 : 3.0;
        _processWarm = true;
        return bench.MedianFrameMicroseconds(Frames, warmUp);
    }
}

/// <summary>One headless play frame on a course of twenty pool blocks.</summary>
public sealed class FramePlay20 : Figure
{
    public override string Name => "frame-play-20";
    public override string Unit => "us";

    public override double Measure() =>
        Upright.Bench.Measure.Median(Enumerable.Range(0, CourseRounds.Rounds).Select(_ => CourseRounds.Play(20)).ToList());
}

/// <summary>
/// One headless play frame on a course of forty pool blocks (the twenty of <see cref="FramePlay20"/> twice); the
/// twenty-block course is measured in the same run, alternating with it, and the ratio must stay within 2.
/// </summary>
public sealed class FramePlay40 : Figure
{
    public const double RatioBudget = 2.0;

    public override string Name => "frame-play-40";
    public override string Unit => "us";

    public override double Measure()
    {
        var short20 = new List<double>();
        var long40 = new List<double>();
        for (int i = 0; i < CourseRounds.Rounds; i++)
        {
            short20.Add(CourseRounds.Play(20));
            long40.Add(CourseRounds.Play(40));
        }
        double a = Upright.Bench.Measure.Median(short20), b = Upright.Bench.Measure.Median(long40);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-play-40 reference: frame-play-20 {a:0.#} us in the same run; ratio {b / a:0.###} (budget {RatioBudget:0.#}: {(b <= RatioBudget * a ? "ok" : "OVER")})"));
        return b;
    }
}

/// <summary>One headless play frame of the last shipped indoor level, the longest course the game builds.</summary>
public sealed class FramePlayLevel299 : Figure
{
    public override string Name => "frame-play-level-299";
    public override string Unit => "us";

    public override double Measure() =>
        Upright.Bench.Measure.Median(Enumerable.Range(0, CourseRounds.Rounds).Select(i =>
        {
            using var bench = CourseBench.OfLevel(299);
            return bench.MedianFrameMicroseconds(CourseRounds.Frames, warmUpSeconds: i == 0 ? 3.0 : 1.0);
        }).ToList());
}
