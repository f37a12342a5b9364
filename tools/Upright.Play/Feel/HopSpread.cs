using System.Globalization;
using Upright.Game;

namespace Upright.Play.Feel;

/// <summary>
/// --feel-spread --world W --level N --clicks F1,F2,… [--error E] [--trials T]: plays the route as the player model
/// does and prints, per hop, where the route touches down on its top (0 = the near edge, 1 = the far edge), how far
/// a player's touch-downs fall from the route's (the spread a player's error leaves, carried from hop to hop) and
/// how the hop was lost: "air" (no touch-down: the floor or a side first), "edge" (touched down with its centre
/// beyond the top's edge), "fell" (touched down over the top, then fell or lay down). One line per hop, with the
/// room it takes off from, for sorting by room.
/// </summary>
public static class HopSpread
{
    public static int Run(string[] args)
    {
        int error = 2, trials = 40;
        var rest = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--error" && i + 1 < args.Length) error = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--trials" && i + 1 < args.Length) trials = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else rest.Add(args[i]);
        }
        var (options, problem) = PlayOptions.Parse(rest.ToArray());
        if (options == null)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        var content = ShippedContent.Load();
        string world = options.World;
        var route = RouteCentring.Trace(content, world, options.Level, options.Clicks.ToArray());
        if (!route.Finished)
        {
            Console.Error.WriteLine("the route does not reach the finish");
            return 1;
        }
        var aim = HopPlay.Of(content, route, route.Clicks);
        int n = route.Hops.Length;
        var dx = Enumerable.Range(0, n).Select(_ => new List<float>()).ToArray();
        var (tries, air, edge, fell) = (new int[n], new int[n], new int[n], new int[n]);
        var rng = new Random(options.Level * 7919 + (world == "outdoor" ? 104729 : 0) + error * 31);
        for (int t = 0; t < trials; t++)
        {
            var play = HopPlay.Of(content, route, PlayerModel.Jitter(route.Clicks, error, rng));
            int reached = play.Won ? n : play.LostHop + 1;
            for (int h = 0; h < reached; h++)
            {
                tries[h]++;
                var down = play.Touchdowns[h];
                if (down.Touched) dx[h].Add(down.X - aim.Touchdowns[h].X);
                if (h != play.LostHop) continue;
                if (!down.Touched) air[h]++;
                else if (!down.OverTop) edge[h]++;
                else fell[h]++;
            }
        }
        for (int h = 0; h < n; h++)
        {
            var hop = route.Hops[h];
            var d = dx[h].Count > 0 ? dx[h].ToArray() : [0f];
            float mean = d.Average(), sd = MathF.Sqrt(d.Select(v => (v - mean) * (v - mean)).Average());
            var a = aim.Touchdowns[h];
            float at = (a.X - a.Min) / (a.Max - a.Min);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{world} {options.Level} h{h} {(hop.Last > hop.First ? "d" : "p")} room={aim.Rooms[h]} top={hop.Surface ?? "finish"} prop={hop.Prop?.kind ?? "-"}{(hop.HardMoment ? "*" : "")} width={a.Max - a.Min:0.00} at={at:0.00} tries={tries[h]} made={tries[h] - air[h] - edge[h] - fell[h]} air={air[h]} edge={edge[h]} fell={fell[h]} dx_sd={sd:0.000} dx_min={d.Min():0.00} dx_max={d.Max():0.00} delay={(hop.Last > hop.First ? route.Clicks[hop.Last] - route.Clicks[hop.First] : 0)}"));
        }
        return 0;
    }
}
