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
        "usage: Upright.Play --world indoor|outdoor --level N [--clicks F1,F2,...] [--frames N] [--data-dir DIR] [--solve]";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args is ["--help"] or ["-h"])
        {
            Console.Error.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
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

        if (options.Solve)
        {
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
        Console.WriteLine(player.Run(options.Clicks, options.Frames));
        return 0;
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
