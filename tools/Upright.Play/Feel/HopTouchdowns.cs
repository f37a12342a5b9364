using Upright.Engine;
using Upright.Game;

namespace Upright.Play.Feel;

/// <summary>Where one hop first came down: the bottle's X and the extent of the top it touched along the course, and
/// the name of the top it stood on when the next hop began; X is NaN when the hop never touched down on anything
/// but the floor.</summary>
public readonly record struct Touchdown(float X, float Min, float Max, string? Surface)
{
    public bool Touched => !float.IsNaN(X);
    public bool OverTop => Touched && X >= Min && X <= Max;
    /// <summary>How far the bottle's centre came down inside the nearer edge of its top (negative beyond it).</summary>
    public float Margin => Touched ? MathF.Min(X - Min, Max - X) : float.NegativeInfinity;
}

/// <summary>A route's clicks played once, hop by hop: each hop's first touch-down, the room it took off from, and
/// whether the play won; a lost play ends at the hop it was lost in.</summary>
public sealed record HopPlay(Touchdown[] Touchdowns, string[] Rooms, int LostHop, bool Won)
{
    /// <summary>Plays the clicks (grouped into the route's hops) for at least <paramref name="frames"/> (the route's
    /// own length when 0) and four seconds past the last click, or until hop <paramref name="stopBeforeHop"/> would
    /// start.</summary>
    public static HopPlay Of(GameContent content, RouteTrace route, int[] clicks, int frames = 0, int stopBeforeHop = int.MaxValue)
    {
        string scene = route.World == "outdoor" ? SceneNames.OuterPlay : SceneNames.IndoorPlay;
        using var run = new FeelRun(content, scene, route.Level, clicks);
        var hops = route.Hops;
        var downs = new Touchdown[hops.Length];
        var rooms = new string[hops.Length];
        var firsts = hops.Select(h => clicks[h.First]).ToArray();
        int hop = -1;
        void Close(int h)
        {
            if (h < 0) return;
            downs[h] = run.Touchdown >= 0
                ? new Touchdown(run.TouchdownX, run.TouchdownSpan.min, run.TouchdownSpan.max, run.Watch.Surface)
                : new Touchdown(float.NaN, float.NaN, float.NaN, null);
        }
        int lastClick = clicks.Length > 0 ? clicks[^1] : 0;
        int deadline = Math.Max(frames > 0 ? frames : route.Frames, lastClick + 240);
        while (run.Frame < deadline && !run.Player.Over)
        {
            int starting = Array.IndexOf(firsts, run.Frame + 1);
            if (starting >= 0)
            {
                Close(hop);
                if (starting >= stopBeforeHop) return new HopPlay(downs, rooms, -1, false);
                hop = starting;
                rooms[hop] = RoomOf(run.Bottle.transform.position.X);
            }
            run.Step();
            // Lying still on a top: no later click stands it up again.
            if (run.Resting && !run.Upright) break;
        }
        Close(hop);
        bool won = run.Player.State == RunState.Finished;
        return new HopPlay(downs, rooms, PlayerModel.FailedHop(firsts, run.Frame, won), won);
    }

    private static string RoomOf(float x)
    {
        var rooms = WorldControl.Require().Rooms;
        for (int i = rooms.Count - 1; i >= 0; i--)
            if (rooms[i].transform.position.X + rooms[i].StartPointLocalPosition.X <= x) return $"{i}:{rooms[i].gameObject.name}";
        return "?";
    }
}
