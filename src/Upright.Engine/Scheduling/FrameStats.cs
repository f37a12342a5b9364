// Frame statistics: each frame's work time (update and draw, not the wait), summarised for the frame-time report.
using System.Globalization;

namespace Upright.Engine;

/// <summary>Per-frame work times (update and draw, without the wait for the next frame), summarised on exit.</summary>
public sealed class FrameStats
{
    private readonly List<double> _frameUs = new(), _drawUs = new(), _drawCalls = new(), _allocBytes = new();
    private readonly List<int> _gen2 = new();

    /// <summary>The first frames pay for uploads and JIT; they are left out of the summary.</summary>
    public int WarmupFrames { get; init; } = 30;

    /// <param name="allocatedBytes">Managed bytes the frame allocated on the main thread.</param>
    /// <param name="gen2Collections">The process's full collections so far (the count, not this frame's).</param>
    public void Add(double frameSeconds, double drawSeconds, int drawCalls, long allocatedBytes = 0, int gen2Collections = 0)
    {
        _frameUs.Add(frameSeconds * 1e6);
        _drawUs.Add(drawSeconds * 1e6);
        _drawCalls.Add(drawCalls);
        _allocBytes.Add(allocatedBytes);
        _gen2.Add(gen2Collections);
    }

    public int Count => _frameUs.Count;

    /// <summary>
    /// One line: "frame-times frames=N median_us=… p90_us=… max_us=… draw_median_us=… mesh_draws=… alloc_mean_b=…
    /// gen2=…" (bytes allocated per frame on average, full collections during the measured frames).
    /// </summary>
    public string Summary()
    {
        int skip = _frameUs.Count > WarmupFrames * 2 ? WarmupFrames : 0;
        var f = _frameUs.Skip(skip).OrderBy(x => x).ToArray();
        var d = _drawUs.Skip(skip).OrderBy(x => x).ToArray();
        var c = _drawCalls.Skip(skip).OrderBy(x => x).ToArray();
        var a = _allocBytes.Skip(skip).ToArray();
        int gen2 = _gen2.Count > skip ? _gen2[^1] - (skip > 0 ? _gen2[skip - 1] : 0) : 0;
        string F(double v) => v.ToString("0", CultureInfo.InvariantCulture);
        return $"frame-times frames={f.Length} median_us={F(Percentile(f, 0.5))} p90_us={F(Percentile(f, 0.9))} " +
               $"max_us={F(f.Length == 0 ? double.NaN : f[^1])} draw_median_us={F(Percentile(d, 0.5))} mesh_draws={F(Percentile(c, 0.5))} " +
               $"alloc_mean_b={F(a.Length == 0 ? double.NaN : a.Average())} gen2={gen2}";
    }

    public static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return double.NaN;
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos), hi = (int)Math.Ceiling(pos);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}
