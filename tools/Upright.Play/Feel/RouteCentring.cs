using System.Globalization;
using Upright.Game;

namespace Upright.Play.Feel;

/// <summary>
/// Moves a winning route's landings to the middle of their tops. A plain kick from rest always flies the same way,
/// so where a bottle stands decides where it comes down next, and only a double jump's air-kick delay moves that:
/// each double jump's delay is set, a frame at a time, to the one that leaves the most room to either edge over its
/// own landing and the plain hops after it (up to the next double jump). A player whose click is a little off lands
/// a little off, and that offset rides along to every top after; a route that lands mid-top has the most to spare.
/// Every later click moves with the delay, so the waits between landing and kick stay as they were; a delay counts only
/// when its stretch comes down on the route's own tops, and the moved route is kept only when it still wins.
/// </summary>
public static class RouteCentring
{
    /// <summary>How far either way an air kick's delay is moved.</summary>
    public const int Reach = 12;
    /// <summary>How far off a player's air-kick delay may be: each of the two clicks by up to two frames.</summary>
    private const int Error = 4;
    /// <summary>Room to either edge of a top (metres) past which a landing counts as safe.</summary>
    private const float Plenty = 0.45f;

    /// <summary>How likely a delay error of <paramref name="e"/> frames is: the difference of two clicks, each off
    /// by -2..+2 frames with even odds.</summary>
    private static float Weight(int e) => Math.Abs(e) > Error ? 0f : (Error + 1 - Math.Abs(e)) / 25f;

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
        for (int h = 0; h < hops.Length; h++)
        {
            var hop = hops[h];
            if (hop.Last != hop.First + 1) continue;
            int end = h + 1;
            while (end < hops.Length && hops[end].Last == hops[end].First) end++;
            // The landings this delay decides: its own and the plain hops after it; the finish has no edges to miss.
            int lastTop = end == hops.Length ? end - 1 : end;
            float Score(int shift)
            {
                var moved = Moved(aim, hop.Last, shift);
                if (moved[hop.Last] <= moved[hop.First]) return float.NegativeInfinity;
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
            // The delays that make this stretch, in the unbroken run nearest the current one (an earlier hop moved
            // may have pushed the current one out of it).
            var margins = new Dictionary<int, float>();
            int start = int.MinValue;
            for (int k = 0; k <= Reach && start == int.MinValue; k++)
                foreach (int s in k == 0 ? new[] { 0 } : new[] { -k, k })
                {
                    float m = Score(s);
                    if (float.IsNegativeInfinity(m)) continue;
                    margins[s] = m;
                    start = s;
                    break;
                }
            if (start == int.MinValue || float.IsPositiveInfinity(margins[start])) continue;
            foreach (int side in new[] { -1, 1 })
                for (int s = start + side; Math.Abs(s) <= Reach; s += side)
                {
                    if (margins.ContainsKey(s)) continue;
                    float m = Score(s);
                    if (float.IsNegativeInfinity(m)) break;
                    margins[s] = m;
                }
            aim = Moved(aim, hop.Last, Pick(margins));
        }
        // Moving props keep time, not place: if the moved route no longer wins, the route stays as it was.
        return HopPlay.Of(content, route, aim).Won ? aim : clicks;
    }

    /// <summary>
    /// The delay shift to take, given the room to the nearer edge (metres) each passing shift leaves: the one whose
    /// neighbours, weighted by how likely a player's delay error puts them there, are made with the most room.
    /// </summary>
    public static int Pick(IReadOnlyDictionary<int, float> margins) =>
        margins.Keys.OrderByDescending(s => Expected(margins, s)).ThenBy(Math.Abs).First();

    /// <summary>A delay is as good as the delays a player's error puts around it: each made with room to the edges
    /// (an offset carried in from earlier hops eats that room), up to a margin that is plenty; a miss counts nothing.</summary>
    public static float Expected(IReadOnlyDictionary<int, float> margins, int shift) =>
        Enumerable.Range(-Error, 2 * Error + 1)
            .Sum(e => margins.TryGetValue(shift + e, out var m) ? Weight(e) * Math.Clamp(m / Plenty, 0f, 1f) : 0f);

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
        var centred = Centre(content, options.World, options.Level, options.Clicks.ToArray());
        using var check = new LevelPlayer(content, options.Scene, options.Level);
        var end = check.Run(centred, check.FrameBudget);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {options.Level} frames {end.Frame + 30} clicks {string.Join(",", centred)}"));
        Console.WriteLine(end);
        return end.State == RunState.Finished ? 0 : 1;
    }
}
