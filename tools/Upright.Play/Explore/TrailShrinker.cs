using System.Diagnostics;

namespace Upright.Play.Explore;

/// <summary>
/// Delta debugging over a recorded trail: drops ever smaller slices of it while the shorter trail, replayed from a
/// fresh profile, still fails the same way. Stops when no single action can go or the time budget is spent; the
/// trail it returns always still fails.
/// </summary>
public static class TrailShrinker
{
    public static List<T> Shrink<T>(List<T> trail, Func<List<T>, bool> stillFails, TimeSpan budget)
    {
        var clock = Stopwatch.StartNew();
        var current = trail;
        int parts = 2;
        while (current.Count >= 2 && clock.Elapsed < budget)
        {
            int size = (current.Count + parts - 1) / parts;
            bool dropped = false;
            // Later slices first: the actions just before the fault are the likeliest to matter, the early ones to be noise.
            for (int start = 0; start < current.Count && clock.Elapsed < budget; start += size)
            {
                var candidate = new List<T>(current.Count);
                candidate.AddRange(current.Take(start));
                candidate.AddRange(current.Skip(start + size));
                if (candidate.Count == 0 || !stillFails(candidate)) continue;
                current = candidate;
                parts = Math.Max(parts - 1, 2);
                dropped = true;
                break;
            }
            if (dropped) continue;
            if (size == 1) break;
            parts = Math.Min(parts * 2, current.Count);
        }
        return current;
    }
}
