using System.Globalization;
using Upright.Engine;
using Upright.Game;

namespace Upright.Play;

/// <summary>
/// Plays a level with no window:
///   --world indoor|outdoor --level N (zero-based) --clicks F1,F2,… --frames N [--data-dir DIR] [--solve]
/// prints one line per event and a last "result:" line; --solve searches a winning click script instead.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: Upright.Play --world indoor|outdoor --level N [--clicks F1,F2,...] [--frames N (default: by course length)] [--data-dir DIR] [--solve]";

    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--replay") return ReplayMain(args);
        if (args.Length >= 1 && args[0] == "--feel") return Feel.FeelCommand.Run(args);
        if (args.Length >= 1 && args[0] == "--feel-worker") return Feel.FeelWorker.Run();
        if (args.Length >= 1 && args[0] == "--feel-trace") return Feel.FrameTrace.Run(args);
        var (options, error) = PlayOptions.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var content = ShippedContent.Load();
        IPreferenceStore? prefs = null;
        if (options.DataDir != null)
        {
            Directory.CreateDirectory(options.DataDir);
            prefs = SqlitePreferenceStore.Open(Path.Combine(options.DataDir, "prefs.db"), new ConsoleLogSink());
        }
        using var closePrefs = prefs as IDisposable;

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
            using var check = new LevelPlayer(content, options.Scene, options.Level);
            var end = check.Run(script, options.Frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {options.Level} frames {end.Frame + 30} clicks {string.Join(",", script)}"));
            Console.WriteLine(end);
            return end.State == RunState.Finished ? 0 : 1;
        }

        using var player = new LevelPlayer(content, options.Scene, options.Level, prefs, Console.WriteLine, log: new ProblemsToStderr());
        Console.WriteLine(player.Run(options.Clicks, options.Frames > 0 ? options.Frames : player.FrameBudget));
        return 0;
    }

    /// <summary>--replay FILE[,FILE…] [--shard K/N]: checks recorded scripts (a share of them) still win.</summary>
    private static int ReplayMain(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: Upright.Play --replay FILE[,FILE...] [--shard K/N]");
            return 2;
        }
        int shard = 0, shards = 1;
        if (args.Length >= 4 && args[2] == "--shard")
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

public sealed record PlayOptions(string Scene, int Level, int[] Clicks, int Frames, string? DataDir, bool Solve)
{
    public static (PlayOptions? options, string? error) Parse(string[] args)
    {
        string? world = null, dataDir = null;
        // 0: the frame budget follows the course's length.
        int level = -1, frames = 0;
        int[] clicks = Array.Empty<int>();
        bool solve = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--world": world = Next(); break;
                    case "--level": level = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--clicks":
                        clicks = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                            .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                        break;
                    case "--data-dir": dataDir = Next(); break;
                    case "--solve": solve = true; break;
                    default: return (null, $"unknown option {args[i]}");
                }
            }
            catch (FormatException ex) { return (null, ex.Message); }
            catch (OverflowException ex) { return (null, ex.Message); }
        }
        string? scene = world switch { "indoor" => SceneNames.IndoorPlay, "outdoor" => SceneNames.OuterPlay, _ => null };
        if (scene == null) return (null, "--world must be indoor or outdoor");
        if (level is < 0 or >= LevelProgress.LevelsPerWorld) return (null, "--level must be 0 to 299");
        if (frames < 0) return (null, "--frames must be positive");
        return (new PlayOptions(scene, level, clicks, frames, dataDir, solve), null);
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
