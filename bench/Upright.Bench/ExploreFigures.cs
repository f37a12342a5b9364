using System.Diagnostics;
using Upright.Game;
using Upright.Play.Explore;

namespace Upright.Bench;

/// <summary>
/// Explorer actions per second of wall time, headless on the real scenes with every check after every action: the
/// median over explorations of fresh seeds, after two seconds of warm-up explorations. A run that stops at a finding
/// counts the actions it played.
/// </summary>
public sealed class ExploreStepsFigure : Figure
{
    private const int Steps = 400, Runs = 9;

    public override string Name => "explore-steps";
    public override string Unit => "steps/s";

    public override double Measure()
    {
        var content = ContentLibrary.Shared;
        int seed = 1000;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) new Exploration(seed++, content).Explore(Steps);
        var samples = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var clock = Stopwatch.StartNew();
            var run = new Exploration(2000 + i, content).Explore(Steps);
            samples.Add(run.Trail.Count / clock.Elapsed.TotalSeconds);
        }
        return global::Upright.Bench.Measure.Median(samples);
    }
}
