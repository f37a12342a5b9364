using System.Globalization;
using Upright.Game;

namespace Upright.Play.Feel;

/// <summary>
/// --feel-trace --world W --level N --clicks F1,F2,… [--from F] [--to F]: one line per frame with the bottle's pose,
/// speed and tilt, and the events of that frame, to see how a landing rocks or bounces.
/// </summary>
public static class FrameTrace
{
    public static int Run(string[] args)
    {
        int from = 0, to = int.MaxValue;
        var rest = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--from" && i + 1 < args.Length) from = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--to" && i + 1 < args.Length) to = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else rest.Add(args[i]);
        }
        var (options, error) = PlayOptions.Parse(rest.ToArray());
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        using var run = new FeelRun(ShippedContent.Load(), options.Scene, options.Level, options.Clicks);
        int frames = options.Frames > 0 ? options.Frames : Math.Min(to, run.Player.FrameBudget);
        int seen = 0;
        while (run.Frame < frames && !run.Player.Over)
        {
            run.Step();
            var events = run.Player.Events.Skip(seen).Select(e => e.Split(' ', 2)[1]).ToList();
            seen = run.Player.Events.Count;
            if (run.Frame < from) continue;
            var b = run.Bottle;
            var p = b.body.position;
            var v = b.body.velocity;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{run.Frame,5} x={p.X,7:0.000} y={p.Y,6:0.000} vx={v.X,6:0.00} vy={v.Y,6:0.00} w={b.body.angularVelocity.Z,6:0.00} tilt={run.Tilt,5:0.0} air={(b.isInAir ? 1 : 0)} still={run.StillFrames} on={run.Watch.Surface}{(run.Watch.SurfaceMoves ? "(moves)" : "")} {string.Join("; ", events)}"));
        }
        Console.WriteLine(run.Player.Result());
        return 0;
    }
}
