namespace Upright.Play.Feel;

/// <summary>What a click does in its route: a kick from standing with no second kick, the ground kick of a double
/// jump, or the second kick in the air.</summary>
public enum HopKind { Plain, DoubleStart, AirKick }

/// <summary>What the route showed at one click: whether the bottle was flying when it came, and whether the next click
/// came before the bottle touched down again.</summary>
public readonly record struct ClickMoment(int Frame, bool InAir, bool NextClickBeforeLanding);

/// <summary>
/// The arithmetic of the feel report, kept apart from the game so it can be checked on small hand-made cases:
/// which kind of hop a click is, how wide its window of good frames is, where the holes in it are, and when a
/// landing has settled.
/// </summary>
public static class HopJudge
{
    /// <summary>Below this tilt, in degrees, a bottle counts as standing still upright.</summary>
    public const float SettledTilt = 3f;
    /// <summary>A touch-down at most this far from upright, in degrees, is a clean landing.</summary>
    public const float CleanTilt = 12f;

    public static HopKind[] Classify(IReadOnlyList<ClickMoment> clicks)
    {
        var kinds = new HopKind[clicks.Count];
        for (int i = 0; i < clicks.Count; i++)
        {
            if (clicks[i].InAir) kinds[i] = HopKind.AirKick;
            else
            {
                bool followedInAir = i + 1 < clicks.Count && clicks[i + 1].InAir && clicks[i].NextClickBeforeLanding;
                kinds[i] = followedInAir ? HopKind.DoubleStart : HopKind.Plain;
            }
        }
        return kinds;
    }

    /// <summary>
    /// The frames a player may be off and still make the hop: the unbroken run of passes through the route's own
    /// frame (<paramref name="zero"/>). Shifts that could not be tried (null) end the run like a fail.
    /// 0 when the route's own frame does not pass.
    /// </summary>
    public static int Window(IReadOnlyList<bool?> passes, int zero)
    {
        if (passes[zero] != true) return 0;
        int lo = zero, hi = zero;
        while (lo > 0 && passes[lo - 1] == true) lo--;
        while (hi < passes.Count - 1 && passes[hi + 1] == true) hi++;
        return hi - lo + 1;
    }

    /// <summary>
    /// Dead frames: fails with a pass on either side of them. They lie inside the span a player aims at, so
    /// missing there is luck, not skill. Returns the dead frames and the size of that span (first to last pass).
    /// </summary>
    public static (int dead, int span) DeadFrames(IReadOnlyList<bool?> passes)
    {
        int first = -1, last = -1;
        for (int i = 0; i < passes.Count; i++)
        {
            if (passes[i] != true) continue;
            if (first < 0) first = i;
            last = i;
        }
        if (first < 0) return (0, 0);
        int dead = 0;
        for (int i = first; i <= last; i++)
            if (passes[i] == false) dead++;
        return (dead, last - first + 1);
    }

    /// <summary>
    /// Frames from touch-down until the bottle stands (tilt below <see cref="SettledTilt"/> from then on, with no
    /// landing after that frame). <paramref name="tilts"/>[k] is the tilt k frames after touch-down;
    /// <paramref name="landings"/> holds the frames (same count) of later touch-downs. Null when it never settled
    /// within the trace.
    /// </summary>
    public static int? SettleFrames(IReadOnlyList<float> tilts, IReadOnlyList<int> landings)
    {
        int from = landings.Count > 0 ? landings.Max() : 0;
        int k = tilts.Count;
        while (k > from && tilts[k - 1] < SettledTilt) k--;
        return k < tilts.Count ? k : null;
    }

    public static double Median(IReadOnlyList<int> values)
    {
        if (values.Count == 0) return double.NaN;
        var s = values.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2.0;
    }

    /// <summary>Pearson correlation of two equally long series; NaN when either is constant.</summary>
    public static double Correlation(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        int n = x.Count;
        if (n < 2) return double.NaN;
        double mx = x.Average(), my = y.Average(), sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxx == 0 || syy == 0 ? double.NaN : sxy / Math.Sqrt(sxx * syy);
    }
}
