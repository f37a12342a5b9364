using System.Globalization;
using Upright.Engine;
using Upright.Game;

namespace Upright.Play;

/// <summary>
/// Plays a level with no window:
///   --world indoor|outdoor --level N (zero-based) --clicks F1,F2,… [--frames N] [--data-dir DIR] [--solve]
/// prints one line per event and a last "result:" line; --solve searches a winning click script instead;
/// --soak --data-dir DIR books wins, double coins and skips from the stored progress on (durability runs);
/// --replay FILE,… checks that recorded winning scripts still win; --explore --seed N plays the whole game at random and checks it.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: Upright.Play --world indoor|outdoor --level N [--clicks F1,F2,...] [--frames N (default: by course length)] [--data-dir DIR] [--solve]\n" +
        "       Upright.Play --world indoor|outdoor --soak --data-dir DIR [--kill-in-win N [--practice LEVEL] | --stepped]\n" +
        "       Upright.Play --replay FILE[,FILE...] [--shard K/N]\n" +
        "       Upright.Play --explore --seed N [--steps K] [--trail \"ACTIONS\"] (plays the whole game by a seed and checks it)\n" +
        "       Upright.Play --replay-file FILE (plays a recorded run of the game and checks it comes out the same)\n" +
        "       Upright.Play --feel --world indoor|outdoor|both --levels A-B [--jobs N] (how forgiving each hop is)";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args is ["--help"] or ["-h"])
        {
            Console.Error.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "--replay") return ReplayMain(args);
        if (args[0] == "--replay-file") return ReplayFileCommand.Run(args, Console.Out, Console.Error);
        if (args[0] == "--feel") return Feel.FeelCommand.Run(args);
        if (args[0] == "--feel-worker") return Feel.FeelWorker.Run();
        if (args[0] == "--feel-trace") return Feel.FrameTrace.Run(args);
        if (args[0] == "--feel-spread") return Feel.HopSpread.Run(args);
        if (args[0] == "--centre-landings") return Feel.RouteCentring.Run(args);
        if (args[0] == "--explore") return Explore.ExploreCommand.RunGuarded(args, Console.Out);
        var (options, error) = PlayOptions.Parse(args);
        if (options == null)
        {
            // One line that names the option; the usage is one --help away.
            Console.Error.WriteLine($"{error} (--help lists the options)");
            return 2;
        }
        IPreferenceStore? prefs = null;
        if (options.DataDir != null)
        {
            if (ProfileFolder.Prepare(options.DataDir) is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            prefs = SqlitePreferenceStore.Open(Path.Combine(options.DataDir, "prefs.db"), new ConsoleLogSink());
        }
        using var closePrefs = prefs as IDisposable;
        var content = ShippedContent.Load();

        if (options.Soak && options.KillInWin > 0) return Soak.KillInWin(content, options.Scene, prefs!, options.KillInWin, Console.Out, options.Practice);
        if (options.Soak) return Soak.Run(content, options.Scene, prefs!, Console.Out, options.Stepped ? Console.In : null);

        if (options.Solve)
        {
            int frames = options.Frames;
            if (frames <= 0)
                using (var probe = new LevelPlayer(content, options.Scene, options.Level)) frames = probe.FrameBudget;
            options = options with { Frames = frames };
            var solver = new Solver(() => new LevelPlayer(content, options.Scene, options.Level), options.Frames);
            var script = solver.Solve();
            if (script == null)
            {
                Console.WriteLine($"no winning script found after {solver.Tries} tries");
                return 1;
            }
            // The solver centres each hop's clicks in its window of frames; then the double jumps' delays are set so
            // the landings that follow sit mid-top, since a plain kick carries any offset on to the next top.
            script = Feel.RouteCentring.Centre(content, options.World, options.Level, script.ToArray()).ToList();
            using var check = new LevelPlayer(content, options.Scene, options.Level);
            var end = check.Run(script, options.Frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {options.Level} frames {end.Frame + 30} clicks {string.Join(",", script)}"));
            Console.WriteLine(end);
            return end.State == RunState.Finished ? 0 : 1;
        }

        using var player = new LevelPlayer(content, options.Scene, options.Level, prefs, Console.WriteLine, log: new ProblemsToStderr(), dataDirectory: options.DataDir);
        Console.WriteLine(player.Run(options.Clicks, options.Frames > 0 ? options.Frames : player.FrameBudget));
        return 0;
    }

    /// <summary>--replay FILE[,FILE…] [--shard K/N]: checks recorded scripts (a share of them) still win.</summary>
    private static int ReplayMain(string[] args)
    {
        // Anything else after the files is refused rather than ignored, so a mistyped --shard never replays everything.
        if (args.Length is not (2 or 4) || args[1].StartsWith("--", StringComparison.Ordinal) || (args.Length == 4 && args[2] != "--shard"))
        {
            Console.Error.WriteLine("usage: Upright.Play --replay FILE[,FILE...] [--shard K/N]");
            return 2;
        }
        int shard = 0, shards = 1;
        if (args.Length == 4)
        {
            var kn = args[3].Split('/');
            if (kn.Length != 2 || !int.TryParse(kn[0], CultureInfo.InvariantCulture, out shard) || !int.TryParse(kn[1], CultureInfo.InvariantCulture, out shards)
                || shards < 1 || shard < 0 || shard >= shards)
            {
                Console.Error.WriteLine("--shard must be K/N with 0 <= K < N");
                return 2;
            }
        }
        return ReplayShard.Run(args[1].Split(','), shard, shards);
    }
}

/// <summary>Shows the game's warnings and errors on stderr, so broken content is visible; the rest stays quiet.</summary>
internal sealed class ProblemsToStderr : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {message}");
    }
}
