using System.Globalization;
using Upright.Game;

namespace Upright.Play.Feel;

/// <summary>
/// Moves a winning route's landings to the middle of their tops. A plain kick from rest always flies the same way,
/// so where a bottle stands decides where it comes down next, and only a double jump's air-kick delay moves that (or,
/// off something that moves, like a skateboard or a slider, the moment of the kick): each double jump's delay, and
/// the click of each hop off a moving surface, is set, a frame at a time, to the one that leaves the most room to
/// either edge over its own landing and the plain hops after it (up to the next hop that decides again). A player whose click is a little off lands
/// a little off, and that offset rides along to every top after; a route that lands mid-top has the most to spare.
/// Every later click moves with the delay, so the waits between landing and kick stay as they were, and a shift is
/// kept only when the whole route still wins, on the same tops.
/// </summary>
public static class RouteCentring
{
    /// <summary>How far either way an air kick's delay or a click is moved.</summary>
    public const int Reach = 12;
    /// <summary>Room to either edge of a top (metres) past which a landing counts as safe.</summary>
    private const float Plenty = 0.45f;

    /// <summary>What a shift moves: a double jump's air kick (its delay), or a hop's first click (when it leaves a
    /// moving surface, the moment decides where it goes).</summary>
    public enum Moves { Delay, Click }

    /// <summary>How likely an error of <paramref name="e"/> frames is: each click is off by -2..+2 frames with even
    /// odds, so a delay between two clicks is off by -4..+4, the middle likeliest.</summary>
    private static float Weight(Moves what, int e) => what == Moves.Click
        ? (Math.Abs(e) > 2 ? 0f : 1f / 5f)
        : (Math.Abs(e) > 4 ? 0f : (5 - Math.Abs(e)) / 25f);

    public static RouteTrace Trace(GameContent content, string world, int level, int[] clicks)
    {
        string scene = world == "outdoor" ? SceneNames.OuterPlay : SceneNames.IndoorPlay;
        int frames;
        using (var probe = new LevelPlayer(content, scene, level)) frames = probe.FrameBudget;
        return RouteTrace.Record(content, world, level, clicks, frames);
    }

    public static int[] Centre(GameContent content, string world, int level, int[] clicks)
    {
        var route = Trace(content, world, level, clicks);
        if (!route.Finished) return clicks;
        var aim = clicks.ToArray();
        var hops = route.Hops;
        var fromMoving = HopPlay.Of(content, route, aim).FromMoving;
        bool Decides(int k) => hops[k].Last > hops[k].First || fromMoving[k];
        for (int h = 0; h < hops.Length; h++)
        {
            var hop = hops[h];
            if (hop.Last == hop.First + 1) aim = CentreOne(content, route, aim, h, Moves.Delay, Decides);
            if (fromMoving[h] && hop.Last <= hop.First + 1) aim = CentreOne(content, route, aim, h, Moves.Click, Decides);
        }
        // Moving props keep time, not place: if the moved route no longer wins, the route stays as it was.
        return HopPlay.Of(content, route, aim).Won ? aim : clicks;
    }

    /// <summary>Moves hop <paramref name="h"/>'s air kick or first click (and every click after it) to the shift that
    /// leaves its landing and the plain hops after it the most room; the route as it was when nothing passes.</summary>
    private static int[] CentreOne(GameContent content, RouteTrace route, int[] aim, int h, Moves what, Func<int, bool> decides)
    {
        var hops = route.Hops;
        var hop = hops[h];
        int from = what == Moves.Delay ? hop.Last : hop.First;
        int end = h + 1;
        while (end < hops.Length && !decides(end)) end++;
        // The landings this shift decides: its own and the plain hops after it; the finish has no edges to miss.
        int lastTop = end == hops.Length ? end - 1 : end;
        float Score(int shift)
        {
            var moved = Moved(aim, from, shift);
            if (moved[from] < 1 || (from > 0 && moved[from] <= moved[from - 1])) return float.NegativeInfinity;
            var play = HopPlay.Of(content, route, moved, stopBeforeHop: end);
            float worst = float.PositiveInfinity;
            for (int k = h; k < lastTop; k++)
            {
                var down = play.Touchdowns[k];
                if (!down.Touched || down.Surface != hops[k].Surface || k == play.LostHop) return float.NegativeInfinity;
                if (float.IsFinite(down.Min) && float.IsFinite(down.Max)) worst = MathF.Min(worst, down.Margin);
            }
            return play.LostHop >= 0 ? float.NegativeInfinity : worst;
        }
        // The shifts that make this stretch, in the unbroken run nearest the current one (an earlier hop moved may
        // have pushed the current one out of it).
        var margins = new Dictionary<int, float>();
        int start = int.MinValue;
        for (int d = 0; d <= Reach && start == int.MinValue; d++)
            foreach (int s in d == 0 ? new[] { 0 } : new[] { -d, d })
            {
                float m = Score(s);
                if (float.IsNegativeInfinity(m)) continue;
                margins[s] = m;
                start = s;
                break;
            }
        if (start == int.MinValue || float.IsPositiveInfinity(margins[start])) return aim;
        foreach (int side in new[] { -1, 1 })
            for (int s = start + side; Math.Abs(s) <= Reach; s += side)
            {
                if (margins.ContainsKey(s)) continue;
                float m = Score(s);
                if (float.IsNegativeInfinity(m)) break;
                margins[s] = m;
            }
        int best = Pick(margins, what);
        if (Environment.GetEnvironmentVariable("UPRIGHT_CENTRE_DEBUG") == "1")
            Console.Error.WriteLine($"hop {h} {what} -> {best}: " + string.Join(" ", margins.OrderBy(m => m.Key).Select(m => $"{m.Key}:{m.Value:0.00}/{Expected(margins, m.Key, what):0.00}")));
        return Moved(aim, from, best);
    }

    /// <summary>
    /// The delay shift to take, given the room to the nearer edge (metres) each passing shift leaves: the one whose
    /// neighbours, weighted by how likely a player's delay error puts them there, are made with the most room.
    /// </summary>
    public static int Pick(IReadOnlyDictionary<int, float> margins, Moves what = Moves.Delay) =>
        margins.Keys.OrderByDescending(s => Expected(margins, s, what)).ThenBy(Math.Abs).First();

    /// <summary>A delay is as good as the delays a player's error puts around it: each made with room to the edges
    /// (an offset carried in from earlier hops eats that room), up to a margin that is plenty; a miss counts nothing.</summary>
    public static float Expected(IReadOnlyDictionary<int, float> margins, int shift, Moves what = Moves.Delay) =>
        Enumerable.Range(-4, 9)
            .Sum(e => margins.TryGetValue(shift + e, out var m) ? Weight(what, e) * Math.Clamp(m / Plenty, 0f, 1f) : 0f);

    private static int[] Moved(int[] from, int fromClick, int shift)
    {
        var m = from.ToArray();
        for (int k = fromClick; k < m.Length; k++) m[k] += shift;
        return m;
    }

    /// <summary>--centre-landings --world W --level N --clicks …: prints the centred script as --solve does.</summary>
    public static int Run(string[] args)
    {
        var (options, problem) = PlayOptions.Parse(args.Skip(1).ToArray());
        if (options == null)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        var content = ShippedContent.Load();
        string world = options.Scene == SceneNames.OuterPlay ? "outdoor" : "indoor";
        var centred = Centre(content, world, options.Level, options.Clicks.ToArray());
        using var check = new LevelPlayer(content, options.Scene, options.Level);
        var end = check.Run(centred, check.FrameBudget);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {options.Level} frames {end.Frame + 30} clicks {string.Join(",", centred)}"));
        Console.WriteLine(end);
        return end.State == RunState.Finished ? 0 : 1;
    }
}
