using Upright.Game;

namespace Upright.Play;

/// <summary>
/// Searches click frames hop by hop: from a bottle at rest it tries a plain kick after a few waits, then kicks with a
/// second kick in the air after growing delays, and keeps the first that lands upright further along (or finishes),
/// preferring hops that still work a frame early or late. Dead ends are backtracked. Every try replays the level
/// from the start, so scripts replay exactly.
/// </summary>
public sealed class Solver
{
    private readonly Func<LevelPlayer> _newPlayer;
    private readonly int _maxFrames;
    private int _budget;

    public const float UprightTolerance = 12f;
    public const float MinProgress = 0.3f;
    private const int SettleFrames = 6;
    private const int HopTimeout = 240;
    /// <summary>Fastest a moving surface carries a bottle that still counts as standing on it.</summary>
    private const float MaxCarrySpeed = 1.5f;
    /// <summary>How many landings of one hop are compared before the nearest is followed.</summary>
    private const int NearestOf = 6;
    /// <summary>How far apart two landings may rest and still be the same landing.</summary>
    private const float SamePlace = 0.3f;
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
        // the way a player would instead of jumping over the furniture that moves or launches. Hops whose clicks may
        // each be a frame early or late go first: a route that only works on the exact frame is a last resort.
        var landed = new List<(List<int> script, int rest, float x)>();
        List<int>? tightFinish = null, doubleFinish = null;
        foreach (var hop in Candidates(restFrame))
        {
            if (_budget-- <= 0) return doubleFinish ?? tightFinish;
            var next = new List<int>(script);
            next.AddRange(hop);
            var (state, rest, x) = Try(next);
            if (state == Outcome.Finished)
            {
                bool forgiving = Forgiving(script.Count, next, Outcome.Finished, x);
                if (forgiving && hop.Length == 1) return next;
                if (forgiving) doubleFinish ??= next;
                else tightFinish ??= next;
                continue;
            }
            if (state != Outcome.Rest || x < restX + MinProgress) continue;
            landed.Add((next, rest, x));
            if (landed.Count >= NearestOf) break;
        }
        if (doubleFinish != null) return PlainFinishFrom(script.Count, landed) ?? doubleFinish;
        if (tightFinish != null) return tightFinish;
        var tight = new List<(List<int> script, int rest, float x)>();
        foreach (var l in landed.OrderBy(l => l.x))
        {
            if (!Forgiving(script.Count, l.script, Outcome.Rest, l.x)) { tight.Add(l); continue; }
            var found = Search(l.script, l.rest, l.x, depth + 1);
            if (found != null) return found;
        }
        foreach (var (next, rest, x) in tight)
        {
            var found = Search(next, rest, x, depth + 1);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// A double jump past the last top into the finish is not how a player goes when a plain hop onto that top and
    /// another from there get in: the nearest plain landing is tried for a plain, forgiving hop into the finish.
    /// </summary>
    private List<int>? PlainFinishFrom(int first, List<(List<int> script, int rest, float x)> landed)
    {
        foreach (var l in landed.Where(l => l.script.Count == first + 1).OrderBy(l => l.x))
        {
            if (!Forgiving(first, l.script, Outcome.Rest, l.x)) continue;
            foreach (int w in Waits)
            {
                var finish = new List<int>(l.script) { l.rest + w };
                if (Try(finish).state == Outcome.Finished && Forgiving(l.script.Count, finish, Outcome.Finished, 0f)) return finish;
            }
            return null;
        }
        return null;
    }

    /// <summary>
    /// Whether each click of the hop that starts at <paramref name="first"/> may come a frame early or late and the
    /// hop still ends the same way: at rest within <see cref="SamePlace"/> of the same spot, or in the finish.
    /// </summary>
    private bool Forgiving(int first, List<int> script, Outcome outcome, float x)
    {
        for (int k = first; k < script.Count; k++)
        {
            foreach (int shift in new[] { -1, 1 })
            {
                int at = script[k] + shift;
                if (at < 1 || (k > 0 && at <= script[k - 1]) || (k + 1 < script.Count && at >= script[k + 1])) return false;
                var moved = new List<int>(script) { [k] = at };
                var (state, _, x2) = Try(moved);
                if (state != outcome || (outcome == Outcome.Rest && MathF.Abs(x2 - x) > SamePlace)) return false;
            }
        }
        return true;
    }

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
