using Upright.Game;

namespace Upright.Play;

/// <summary>
/// Searches click frames hop by hop: from a bottle at rest it tries a plain kick after a few waits, then kicks with a
/// second kick in the air after growing delays, and keeps the first that lands upright further along (or finishes).
/// Each hop found is then moved one frame at a time to the middle of the frames that still make it (for a double
/// jump: the middle of its good air-kick delays, then of its good start frames with that delay), and hops a player
/// may miss by two frames either way are preferred. Dead ends are backtracked. Every try replays the level from the
/// start, so scripts replay exactly.
/// </summary>
public sealed class Solver
{
    private readonly Func<LevelPlayer> _newPlayer;
    private readonly int _maxFrames;
    private int _budget;

    public const float UprightTolerance = 12f;
    public const float MinProgress = 0.3f;
    /// <summary>Frames a bottle must stand still to be at rest: longer than a launcher holds it before it throws
    /// (<see cref="Launchers.KickDelay"/>), so a mushroom cap or a toaster is never taken for the end of a hop.</summary>
    private const int SettleFrames = 10;
    private const int HopTimeout = 240;
    /// <summary>Fastest a moving surface carries a bottle that still counts as standing on it.</summary>
    private const float MaxCarrySpeed = 1.5f;
    /// <summary>How many landings of one hop are compared before the nearest is followed.</summary>
    private const int NearestOf = 6;
    /// <summary>How far apart two landings may rest and still be the same landing: most of a top's width, so a
    /// window is measured to the top's edges and not around wherever the search happened to land first.</summary>
    private const float SamePlace = 0.6f;
    /// <summary>How far either way a hop's clicks are moved, a frame at a time, to find the edges of its window.</summary>
    public const int Reach = 4;
    /// <summary>The reach for a double jump's air kick: a player's two clicks err on their own, so its delay may be
    /// off by twice their error and its window is measured further out.</summary>
    public const int AirReach = 6;
    /// <summary>How much wider an air kick's delay window must be than a single click's to be as forgiving: with
    /// each click off by up to two frames, the delay between them is off by up to four.</summary>
    public const int AirSpread = 4;
    /// <summary>A window at least this wide (every click) lets a player be two frames early or late.</summary>
    public const int Wide = 5;
    private static readonly int[] Waits = { 2, 20, 45 };
    private static readonly int[] AirDelays = { 6, 9, 12, 15, 18, 21, 24, 27, 30, 34, 38, 42 };

    public Solver(Func<LevelPlayer> newPlayer, int maxFrames = 6000, int budget = 4000)
    {
        _newPlayer = newPlayer;
        _maxFrames = maxFrames;
        _budget = budget;
    }

    public int Tries { get; private set; }

    /// <summary>The winning click frames, or null when none was found within the budget.</summary>
    public List<int>? Solve()
    {
        var (state, rest, x) = Try(new List<int>());
        if (state != Outcome.Rest) return null;
        return Search(new List<int>(), rest, x, depth: 0);
    }

    private enum Outcome { Rest, Finished, Failed }

    private List<int>? Search(List<int> script, int restFrame, float restX, int depth)
    {
        if (depth > 80) return null;
        // Every candidate hop is played; the nearest landings are explored first, so the path hops from prop to prop
        // the way a player would instead of jumping over the furniture that moves or launches. Hops with a wide
        // window go first: a route that only works on a frame or two is a last resort.
        var landed = new List<(List<int> script, int rest, float x)>();
        (List<int> script, int width, bool plain)? finish = null;
        foreach (var hop in Candidates(restFrame))
        {
            if (_budget-- <= 0) break;
            var next = new List<int>(script);
            next.AddRange(hop);
            var (state, rest, x) = Try(next);
            if (state == Outcome.Finished)
            {
                var (centred, width) = Centre(script.Count, next, Outcome.Finished, x);
                if (width >= Wide && hop.Length == 1) return centred;
                if (finish == null || width > finish.Value.width) finish = (centred, width, hop.Length == 1);
                continue;
            }
            if (state != Outcome.Rest || x < restX + MinProgress) continue;
            landed.Add((next, rest, x));
            if (landed.Count >= NearestOf) break;
        }
        if (finish is { } f) return f.plain ? f.script : PlainFinishFrom(script.Count, landed) ?? f.script;
        var narrow = new List<(List<int> script, int rest, float x, int width)>();
        foreach (var l in landed.OrderBy(l => l.x))
        {
            var (centred, width) = Centre(script.Count, l.script, Outcome.Rest, l.x);
            var (state, rest, x) = Try(centred);
            if (state != Outcome.Rest) (centred, rest, x, width) = (l.script, l.rest, l.x, 1);
            if (width < Wide) { narrow.Add((centred, rest, x, width)); continue; }
            var found = Search(centred, rest, x, depth + 1);
            if (found != null) return found;
        }
        foreach (var (next, rest, x, _) in narrow.OrderByDescending(n => n.width))
        {
            var found = Search(next, rest, x, depth + 1);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// A double jump past the last top into the finish is not how a player goes when a plain hop onto that top and
    /// another from there get in: the nearest plain landing is tried for a plain, wide hop into the finish.
    /// </summary>
    private List<int>? PlainFinishFrom(int first, List<(List<int> script, int rest, float x)> landed)
    {
        foreach (var l in landed.Where(l => l.script.Count == first + 1).OrderBy(l => l.x))
        {
            var (onTop, width) = Centre(first, l.script, Outcome.Rest, l.x);
            var (state, rest, _) = Try(onTop);
            if (width < Wide || state != Outcome.Rest) continue;
            foreach (int w in Waits)
            {
                var finish = new List<int>(onTop) { rest + w };
                if (Try(finish).state != Outcome.Finished) continue;
                var (centred, finishWidth) = Centre(onTop.Count, finish, Outcome.Finished, 0f);
                if (finishWidth >= Wide) return centred;
            }
            return null;
        }
        return null;
    }

    /// <summary>
    /// Moves the clicks of the hop that starts at <paramref name="first"/> to the middle of the frames that end it the
    /// same way (at rest within <see cref="SamePlace"/> of the same spot, or in the finish), a frame at a time up to
    /// <see cref="Reach"/> either way (<see cref="AirReach"/> for an air kick's delay). A one-click hop is moved as a whole; a double jump first has its air kick
    /// moved (its delay), then both clicks together (its start). Returns the moved script and the narrowest of
    /// those windows; hops of more clicks are left as found, as narrow.
    /// </summary>
    private (List<int> script, int width) Centre(int first, List<int> script, Outcome outcome, float x)
    {
        bool Same(List<int> moved)
        {
            for (int k = first; k < moved.Count; k++)
                if (moved[k] < 1 || (k > 0 && moved[k] <= moved[k - 1])) return false;
            var (state, _, x2) = Try(moved);
            return state == outcome && (outcome != Outcome.Rest || MathF.Abs(x2 - x) <= SamePlace);
        }
        List<int> Moved(List<int> from, int fromClick, int shift)
        {
            var m = new List<int>(from);
            for (int k = fromClick; k < m.Count; k++) m[k] += shift;
            return m;
        }
        int n = script.Count - first;
        if (n == 1)
        {
            var (lo, hi) = WindowOf(d => Same(Moved(script, first, d)));
            return (Moved(script, first, Mid(lo, hi)), hi - lo + 1);
        }
        if (n == 2)
        {
            var (glo, ghi) = WindowOf(d => Same(Moved(script, first + 1, d)), AirReach);
            var gapped = Moved(script, first + 1, Mid(glo, ghi));
            var (slo, shi) = WindowOf(d => Same(Moved(gapped, first, d)));
            return (Moved(gapped, first, Mid(slo, shi)), Math.Min(ghi - glo + 1 - AirSpread, shi - slo + 1));
        }
        return (script, 1);
    }

    /// <summary>The unbroken run of good shifts through 0 (known to be good), within ±<paramref name="reach"/>.</summary>
    public static (int lo, int hi) WindowOf(Func<int, bool> good, int reach = Reach)
    {
        int lo = 0, hi = 0;
        while (lo > -reach && good(lo - 1)) lo--;
        while (hi < reach && good(hi + 1)) hi++;
        return (lo, hi);
    }

    /// <summary>The middle of a window, the earlier of two middles for an even one.</summary>
    public static int Mid(int lo, int hi) => (int)Math.Floor((lo + hi) / 2.0);

    private static IEnumerable<int[]> Candidates(int rest)
    {
        foreach (int w in Waits) yield return new[] { rest + w };
        foreach (int d in AirDelays) yield return new[] { rest + Waits[0], rest + Waits[0] + d };
    }

    /// <summary>Plays the script and reports how the last hop ended: at rest upright (frame, x), finished, or failed.</summary>
    private (Outcome state, int restFrame, float x) Try(List<int> script)
    {
        Tries++;
        using var p = _newPlayer();
        var clicks = new HashSet<int>(script);
        int lastClick = script.Count > 0 ? script[^1] : 0;
        int still = 0;
        float lastAngle = -1f;
        while (p.Frame < _maxFrames)
        {
            p.Step(clicks.Contains(p.Frame + 1));
            if (p.State == RunState.Finished) return (Outcome.Finished, p.Frame, p.Bottle.transform.position.X);
            if (p.State == RunState.Crashed) return (Outcome.Failed, p.Frame, 0f);
            if (p.Frame <= lastClick) continue;
            if (p.Frame > lastClick + HopTimeout) return (Outcome.Failed, p.Frame, 0f);
            var b = p.Bottle;
            // Standing still on its surface; a surface that slides or lifts may carry it along.
            float angleNow = b.NormBodyAngle();
            float turn = MathF.Abs(angleNow - lastAngle);
            bool steady = MathF.Min(turn, 360f - turn) < 0.3f && b.body.angularVelocity.Length() < 0.3f;
            lastAngle = angleNow;
            bool resting = !b.isInAir && b.GO == 1 && b.count == 0 && steady && b.body.velocity.Length() < MaxCarrySpeed;
            still = resting ? still + 1 : 0;
            if (still < SettleFrames) continue;
            float angle = b.NormBodyAngle();
            bool upright = angle < UprightTolerance || angle > 360f - UprightTolerance;
            return upright ? (Outcome.Rest, p.Frame, b.transform.position.X) : (Outcome.Failed, p.Frame, 0f);
        }
        return (Outcome.Failed, p.Frame, 0f);
    }
}
