using Upright.Game;

namespace Upright.Play.Feel;

/// <summary>
/// How one shifted click played out. <see cref="Pass"/> is null when the shift could not be clicked (before the
/// level's first frame, or past the click before or after it). <see cref="Clean"/>: a touch-down after the latest
/// kick within the clean tilt and with the bottle's centre over the top;
/// <see cref="LostAfterClean"/>: after such a touch-down the hop still failed with no kick in between;
/// <see cref="Bounced"/>: a second touch-down after the first; <see cref="Settle"/>: frames until it stood;
/// <see cref="Why"/>: what ended the play and in which frame, for reading a hop's fails.
/// </summary>
public sealed record ShiftOutcome(bool? Pass, bool Clean, bool LostAfterClean, bool Bounced, int? Settle, string? Why = null);

/// <summary>Plays a route with one click moved and judges only the hop that click belongs to.</summary>
public static class HopProbe
{
    public const int Shift = 15;
    /// <summary>Longest a hop may take after the route moved on before it counts as failed.</summary>
    private const int Overtime = 240;
    /// <summary>Frames watched after the finish, so a landing there can settle in the figures.</summary>
    private const int AfterFinish = 20;

    public static ShiftOutcome[] Shifts(GameContent content, RouteTrace route, int click)
    {
        var outcomes = new ShiftOutcome[2 * Shift + 1];
        for (int s = -Shift; s <= Shift; s++) outcomes[s + Shift] = Run(content, route, click, s);
        return outcomes;
    }

    /// <summary>
    /// Standing upright on the route's surface when that surface moves (a slider, lift, skateboard or tipping shelf):
    /// the route kicks off it in time, so it is judged when the route moved on instead of once it stands still.
    /// </summary>
    private static bool OnMovingSurface(FeelRun run, RouteHop hop) =>
        run.Watch.SurfaceMoves && run.Watch.Surface == hop.Surface && !run.Bottle.isInAir && run.Upright && run.Frame - run.Touchdown >= 3;

    /// <summary>
    /// Plays the route up to the end of the hop of <paramref name="click"/>, that click moved by <paramref name="shift"/>
    /// frames. It passes when the bottle stands upright on the surface the route came to (judged when the route moved
    /// on, or once it stands still if later), or stands in the finish for the last hop.
    /// </summary>
    public static ShiftOutcome Run(GameContent content, RouteTrace route, int click, int shift)
    {
        int at = route.Clicks[click] + shift;
        // A click moved past a neighbour is no longer the same click (an air kick moved before its ground kick
        // turns the hop around), so those shifts are not tried, like frames before the level starts.
        int before = click > 0 ? route.Clicks[click - 1] : 0;
        int after = click + 1 < route.Clicks.Length ? route.Clicks[click + 1] : int.MaxValue;
        if (at <= before || at >= after) return new ShiftOutcome(null, false, false, false, null);
        var hop = route.Hops[route.HopOf(click)];
        // Later hops are left out: only this one is judged.
        var clicks = route.Clicks.Take(hop.Last + 1).Select((f, i) => i == click ? at : f).ToArray();
        return Judge(content, route, hop, clicks);
    }

    /// <summary>
    /// Plays <paramref name="clicks"/> (the route's clicks up to the end of <paramref name="hop"/>, some of them moved)
    /// and judges only that hop, as <see cref="Run"/> does.
    /// </summary>
    public static ShiftOutcome Judge(GameContent content, RouteTrace route, RouteHop hop, int[] clicks)
    {
        bool lastHop = hop.NextClick == null;
        int lastClick = clicks.Skip(hop.First).Max();
        int deadline = lastHop ? Math.Max(route.Frames, lastClick) + Overtime : Math.Max(hop.NextClick!.Value, lastClick) + Overtime;
        string scene = route.World == "outdoor" ? SceneNames.OuterPlay : SceneNames.IndoorPlay;

        using var run = new FeelRun(content, scene, route.Level, clicks);
        bool? pass = null;
        string why = "timeout";
        while (pass == null && run.Frame < deadline)
        {
            run.Step();
            if (run.Player.State == RunState.Crashed) (pass, why) = (false, "crash");
            else if (run.Player.State == RunState.Finished) (pass, why) = (true, "finish");
            else if (!lastHop && run.Frame >= hop.NextClick && run.Frame > lastClick && OnMovingSurface(run, hop))
                (pass, why) = (true, "carried");
            else if (!lastHop && run.Frame >= hop.NextClick && run.Frame > lastClick && run.Resting)
            {
                pass = run.Upright && run.Watch.Surface == hop.Surface;
                why = !run.Upright ? "lying" : pass == true ? "stands" : "elsewhere " + run.Watch.Surface;
            }
        }
        pass ??= false;
        if (run.Player.State == RunState.Finished)
            for (int k = 0; k < AfterFinish; k++) run.Step();

        // A touch-down of this hop: after a kick the hop itself made.
        bool touched = run.Touchdown >= 0 && run.LastKick >= clicks.Skip(hop.First).Min();
        // Clean: upright, with the centre over the top it came down on; one beyond the edge was never going to stand.
        bool clean = touched && run.Tilts.Count > 0 && run.Tilts[0] < HopJudge.CleanTilt && run.TouchdownOverSurface;
        bool bounced = touched && run.LaterLandings.Count > 0;
        int? settle = touched ? HopJudge.SettleFrames(run.Tilts, run.LaterLandings) : null;
        // Lost after a clean landing: it fell to the floor or lies on its side; landing upright elsewhere is not.
        bool lost = clean && pass == false && (run.Player.State == RunState.Crashed || !run.Upright);
        return new ShiftOutcome(pass, clean, lost, bounced, settle, why + " @" + run.Frame);
    }
}
