using Upright.Game;

namespace Upright.Play.Feel;

/// <summary>One hop of a route: its clicks (indices into the script), the surface it ends on and the frame of the
/// next hop's first click, which is when the route moved on (null for the hop onto the finish), and the room file's
/// entry of the prop that surface belongs to.</summary>
public sealed record RouteHop(int First, int Last, string? Surface, float SurfaceWidth, int? NextClick, PropEntry? Prop = null)
{
    /// <summary>Whether the hop comes down on a prop its room marks as the block's hard moment.</summary>
    public bool HardMoment => Prop?.hardMoment == true;
}

/// <summary>
/// A winning route played once with nothing changed: what kind of click each one is, how the clicks group into
/// hops, and where each hop came to stand. The shifted plays are judged against this.
/// </summary>
public sealed record RouteTrace(string World, int Level, int[] Clicks, HopKind[] Kinds, RouteHop[] Hops, bool Finished, int Frames)
{
    public static RouteTrace Record(GameContent content, string world, int level, int[] clicks, int frames)
    {
        string scene = world == "outdoor" ? SceneNames.OuterPlay : SceneNames.IndoorPlay;
        using var run = new FeelRun(content, scene, level, clicks);
        var moments = new List<ClickMoment>();
        var surfaceBefore = new Dictionary<int, (string? surface, float width, PropEntry? prop)>();
        int landings = 0;
        run.Watch.Landed += _ => landings++;
        var clickFrames = clicks.ToHashSet();
        var inAir = new Dictionary<int, bool>();
        var landingsAt = new Dictionary<int, int>();
        while (run.Frame < frames && !run.Player.Over)
        {
            int next = run.Frame + 1;
            if (clickFrames.Contains(next))
            {
                inAir[next] = run.Bottle.isInAir;
                landingsAt[next] = landings;
                surfaceBefore[next] = (run.Watch.Surface, run.Watch.SurfaceWidth, HardMoments.EntryOf(run.Watch.SurfaceTransform));
            }
            run.Step();
        }
        for (int i = 0; i < clicks.Length; i++)
        {
            // A click the run never reached (it ended first) counts as on the ground.
            bool air = inAir.GetValueOrDefault(clicks[i]);
            bool beforeLanding = i + 1 < clicks.Length && landingsAt.TryGetValue(clicks[i + 1], out var then)
                && then == landingsAt.GetValueOrDefault(clicks[i]);
            moments.Add(new ClickMoment(clicks[i], air, beforeLanding));
        }
        var kinds = HopJudge.Classify(moments);
        var hops = new List<RouteHop>();
        for (int i = 0; i < clicks.Length;)
        {
            int last = i;
            while (last + 1 < clicks.Length && kinds[last + 1] == HopKind.AirKick) last++;
            int? nextClick = last + 1 < clicks.Length ? clicks[last + 1] : null;
            var (surface, width, prop) = nextClick is int n && surfaceBefore.TryGetValue(n, out var sw) ? sw : (null, float.NaN, null);
            hops.Add(new RouteHop(i, last, surface, width, nextClick, prop));
            i = last + 1;
        }
        return new RouteTrace(world, level, clicks, kinds, hops.ToArray(), run.Player.State == RunState.Finished, run.Frame);
    }

    public int HopOf(int click) => Array.FindIndex(Hops, h => click >= h.First && click <= h.Last);
}
