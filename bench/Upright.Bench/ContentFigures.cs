using System.Diagnostics;
using Upright.Game;

namespace Upright.Bench;

/// <summary>Building every room, bottle, sound and sprite of the game once (what start-up pays), warm.</summary>
public sealed class ContentBuildFigure : Figure
{
    public override string Name => "content-build";
    public override string Unit => "ms";
    public override double? Budget => 150;

    public override double Measure()
    {
        ContentLibrary.Build();
        var samples = new List<double>();
        for (int i = 0; i < 15; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            ContentLibrary.Build();
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return Upright.Bench.Measure.Median(samples);
    }
}
