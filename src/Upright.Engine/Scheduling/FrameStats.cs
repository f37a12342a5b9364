// Frame statistics: each frame's work time (update and draw, not the wait), summarised for the frame-time report.
using System.Globalization;

namespace Upright.Engine;

/// <summary>Per-frame work times (update and draw, without the wait for the next frame), summarised on exit.</summary>
public sealed class FrameStats
{
    private readonly List<double> _frameUs = new(), _drawUs = new(), _drawCalls = new();

    /// <summary>The first frames pay for uploads and JIT; they are left out of the summary.</summary>
    public int WarmupFrames { get; init; } = 30;

    public void Add(double frameSeconds, double drawSeconds, int drawCalls)
    {
        _frameUs.Add(frameSeconds * 1e6);
        _drawUs.Add(drawSeconds * 1e6);
        _drawCalls.Add(drawCalls);
    }

    public int Count => _frameUs.Count;

    /// <summary>One line: "frame-times frames=N median_us=… p90_us=… max_us=… draw_median_us=… mesh_draws=…".</summary>
    public string Summary()
    {
        int skip = _frameUs.Count > WarmupFrames * 2 ? WarmupFrames : 0;
        var f = _frameUs.Skip(skip).OrderBy(x => x).ToArray();
        var d = _drawUs.Skip(skip).OrderBy(x => x).ToArray();
        var c = _drawCalls.Skip(skip).OrderBy(x => x).ToArray();
        string F(double v) => v.ToString("0", CultureInfo.InvariantCulture);
        return $"frame-times frames={f.Length} median_us={F(Percentile(f, 0.5))} p90_us={F(Percentile(f, 0.9))} " +
               $"max_us={F(f.Length == 0 ? double.NaN : f[^1])} draw_median_us={F(Percentile(d, 0.5))} mesh_draws={F(Percentile(c, 0.5))}";
    }

    public static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return double.NaN;
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos), hi = (int)Math.Ceiling(pos);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}
