using System.Diagnostics;
using System.Globalization;
using Upright.Game;

namespace Upright.Play.Explore;

/// <summary>
/// --explore --seed N --steps K [--trail "ACTIONS" | --trail-file FILE] [--shrink-seconds S]: plays the game by a
/// seed for K actions, or replays a trail under the seed's ad matrix. Exit 0 when nothing was found, 1 on a finding
/// (its seed, the full trail and then the shortest trail found that still reproduces it are printed), 2 on a bad
/// command line, 3 when the explorer itself failed.
/// </summary>
public static class ExploreCommand
{
    public const string Usage = "usage: Upright.Play --explore --seed N [--steps K] [--trail \"ACTIONS\" | --trail-file FILE] [--shrink-seconds S] [--verbose]";

    /// <summary>As <see cref="Run"/>; a fault of the explorer itself is one line on stderr and exit 3, not a stack trace.</summary>
    public static int RunGuarded(string[] args, TextWriter output)
    {
        try { return Run(args, output); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"explorer fault: {ex.GetType().Name}: {ex.Message} (at {ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim()})");
            return 3;
        }
    }

    public static int Run(string[] args, TextWriter output)
    {
        int seed = 0, steps = 1500;
        double shrinkSeconds = 12; // a before-stop hook gives the whole run 30 s; the full trail is printed before shrinking starts
        bool seedGiven = false, verbose = false;
        string? trailText = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--verbose") { verbose = true; continue; }
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = args[i] switch
            {
                "--seed" => seedGiven = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed),
                "--steps" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out steps) && steps > 0,
                "--shrink-seconds" => double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out shrinkSeconds),
                "--trail" => (trailText = value) != null,
                "--trail-file" => value != null && File.Exists(value) && (trailText = File.ReadAllText(value)) != null,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"{args[i]}: {(value == null ? "needs a value" : $"cannot use '{value}'")} ({Usage})");
                return 2;
            }
            i++;
        }
        if (!seedGiven)
        {
            Console.Error.WriteLine("--explore needs --seed N");
            return 2;
        }
        List<ExploreAction>? given = null;
        if (trailText != null)
        {
            var (parsed, bad) = ExploreAction.Parse(trailText);
            if (parsed == null)
            {
                Console.Error.WriteLine($"--trail: cannot read the action '{bad}'");
                return 2;
            }
            given = parsed;
        }

        var exploration = new Exploration(seed, ShippedContent.Load());
        if (verbose) exploration.Watch = (action, screen) => Say(output, $"  {action} -> {screen}");
        Say(output, $"explore seed={seed} {exploration.Matrix}");
        var clock = Stopwatch.StartNew();
        var result = given != null ? exploration.Replay(given, probeAtEnd: true) : exploration.Explore(steps);
        double seconds = clock.Elapsed.TotalSeconds;
        if (result.Finding is not { } finding)
        {
            Say(output, string.Create(CultureInfo.InvariantCulture,
                $"explore ok seed={seed} steps={result.Trail.Count} frames={result.Frames} launches={result.Launches} seconds={seconds:0.00} steps/s={result.Trail.Count / Math.Max(seconds, 1e-9):0}"));
            Say(output, "run screens reached: " + (result.Screens.Count == 0 ? "none" : string.Join(" ", result.Screens.Select(s => $"{s.Key}={s.Value}"))));
            return 0;
        }

        Say(output, $"FINDING seed={seed} step={finding.Step} {finding.Kind}: {finding.What}");
        var trail = result.Trail.Take(finding.Step + 1).ToList();
        Say(output, $"trail ({trail.Count} actions): {ExploreAction.Format(trail)}");
        exploration.Watch = null;
        int replays = 0;
        var shortest = TrailShrinker.Shrink(trail, candidate =>
        {
            replays++;
            var again = exploration.Replay(candidate, probeAtEnd: finding.Kind == FindingKind.DeadEnd);
            return again.Finding is { } f && SameFault(f, finding);
        }, TimeSpan.FromSeconds(shrinkSeconds));
        var check = exploration.Replay(shortest, probeAtEnd: finding.Kind == FindingKind.DeadEnd).Finding;
        Say(output, $"shortest trail ({shortest.Count} actions, {replays} replays): {ExploreAction.Format(shortest)}");
        if (check != null) Say(output, $"it ends: {check.Kind}: {check.What}");
        Say(output, $"replay: Upright.Play --explore --seed {seed} --trail \"{ExploreAction.Format(shortest)}\"");
        return 1;
    }

    /// <summary>The same kind of fault; for exceptions, also the same place and exception type (the first line).</summary>
    private static bool SameFault(Finding a, Finding b) =>
        a.Kind == b.Kind && (a.Kind != FindingKind.Exception || FirstLine(a.What) == FirstLine(b.What));

    private static string FirstLine(string s)
    {
        int colon = s.IndexOf(':', s.IndexOf(':') + 1); // "source: Type: message" up to the type
        int end = s.IndexOf('\n');
        return (colon > 0 ? s[..colon] : end > 0 ? s[..end] : s).Trim();
    }

    private static void Say(TextWriter output, string line)
    {
        output.WriteLine(line);
        output.Flush();
    }
}
