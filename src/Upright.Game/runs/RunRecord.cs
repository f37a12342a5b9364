using System.Globalization;
using System.Text;

namespace Upright.Game;

/// <summary>How a recorded run ended.</summary>
public enum RunOutcome { Unfinished, Crashed, Finished }

/// <summary>
/// One run of one level as input: the physics step after which each kick (and each revive) happened, counted from
/// the level's start. The physics is deterministic, so these steps are the whole run; the course fingerprint tells
/// whether the course it was played on is still the one shipped.
/// </summary>
public sealed record RunRecord(
    string World,
    int Level,
    string Course,
    int Bottle,
    IReadOnlyList<int> Kicks,
    IReadOnlyList<int> Revives,
    int EndStep,
    RunOutcome Outcome)
{
    public const string Header = "upright-replay 1";
    /// <summary>Longest text a record may take; a real run is a few hundred bytes.</summary>
    public const int MaxBytes = 16 * 1024;
    public const int MaxKicks = 2000;
    public const int MaxRevives = 50;
    /// <summary>Steps a run may last: an hour of play at 50 steps a second.</summary>
    public const int MaxSteps = 50 * 3600;
    public const string Indoor = "indoor", Outdoor = "outdoor";

    public static string WorldOf(string sceneName) => sceneName == SceneNames.OuterPlay ? Outdoor : Indoor;
    public static string SceneOf(string world) => world == Outdoor ? SceneNames.OuterPlay : SceneNames.IndoorPlay;

    /// <summary>Seconds of play the run took (the fixed step is 20 ms).</summary>
    public float Seconds => EndStep * Upright.Engine.Clock.FixedStep;

    /// <summary>"indoor-007": the file stem of a level's best run.</summary>
    public string LevelKey => KeyOf(World, Level);
    public static string KeyOf(string world, int level) => string.Create(CultureInfo.InvariantCulture, $"{world}-{level:000}");

    /// <summary>Fewer kicks wins, then less time.</summary>
    public bool BeatsOrNull(RunRecord? other) =>
        other == null || Kicks.Count < other.Kicks.Count || (Kicks.Count == other.Kicks.Count && EndStep < other.EndStep);

    public string ToText()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append("world ").Append(World).Append('\n');
        sb.Append("level ").Append(Level.ToString(inv)).Append('\n');
        sb.Append("course ").Append(Course).Append('\n');
        sb.Append("bottle ").Append(Bottle.ToString(inv)).Append('\n');
        sb.Append("kicks ").Append(string.Join(",", Kicks.Select(k => k.ToString(inv)))).Append('\n');
        sb.Append("revives ").Append(string.Join(",", Revives.Select(k => k.ToString(inv)))).Append('\n');
        sb.Append("steps ").Append(EndStep.ToString(inv)).Append('\n');
        sb.Append("outcome ").Append(Outcome.ToString().ToLowerInvariant()).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads a record; a malformed, truncated or oversized text gives null and one line saying why.</summary>
    public static RunRecord? Parse(string text, out string? problem)
    {
        problem = null;
        if (text.Length > MaxBytes) return Fail(out problem, $"longer than {MaxBytes} bytes");
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0 || lines[0] != Header) return Fail(out problem, $"does not start with '{Header}'");
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            int space = line.IndexOf(' ');
            string key = space < 0 ? line : line[..space], value = space < 0 ? "" : line[(space + 1)..];
            if (!Known.Contains(key)) return Fail(out problem, $"line {i + 1}: unknown field '{Clip(key)}'");
            if (!fields.TryAdd(key, value)) return Fail(out problem, $"line {i + 1}: '{key}' given twice");
        }
        foreach (var key in Known)
            if (!fields.ContainsKey(key)) return Fail(out problem, $"no '{key}' line (truncated?)");

        string world = fields["world"];
        if (world is not (Indoor or Outdoor)) return Fail(out problem, $"world must be indoor or outdoor, not '{Clip(world)}'");
        if (!Number(fields["level"], 0, Upright.Game.LevelProgress.LevelsPerWorld - 1, out int level)) return Fail(out problem, "level must be 0 to 299");
        string course = fields["course"];
        if (course.Length != CourseFingerprint.Length || !course.All(Uri.IsHexDigit)) return Fail(out problem, $"course must be {CourseFingerprint.Length} hex digits");
        if (!Number(fields["bottle"], 0, 999, out int bottle)) return Fail(out problem, "bottle must be 0 to 999");
        if (!Number(fields["steps"], 0, MaxSteps, out int steps)) return Fail(out problem, $"steps must be 0 to {MaxSteps}");
        if (!Steps(fields["kicks"], MaxKicks, steps, out var kicks, out var why)) return Fail(out problem, "kicks " + why);
        if (!Steps(fields["revives"], MaxRevives, steps, out var revives, out why)) return Fail(out problem, "revives " + why);
        RunOutcome? outcome = fields["outcome"] switch
        {
            "finished" => RunOutcome.Finished,
            "crashed" => RunOutcome.Crashed,
            "unfinished" => RunOutcome.Unfinished,
            _ => null,
        };
        if (outcome == null) return Fail(out problem, "outcome must be finished, crashed or unfinished");
        return new RunRecord(world, level, course.ToLowerInvariant(), bottle, kicks, revives, steps, outcome.Value);
    }

    private static readonly string[] Known = { "world", "level", "course", "bottle", "kicks", "revives", "steps", "outcome" };

    private static RunRecord? Fail(out string? problem, string why)
    {
        problem = why;
        return null;
    }

    private static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "…";

    private static bool Number(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>Step numbers in order (equal steps are allowed: two kicks can share one), none after the run's end.</summary>
    private static bool Steps(string text, int max, int endStep, out int[] steps, out string why)
    {
        steps = Array.Empty<int>();
        why = "";
        if (text.Length == 0) return true;
        var parts = text.Split(',');
        if (parts.Length > max) { why = $"hold more than {max} steps"; return false; }
        steps = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!Number(parts[i], 0, endStep, out steps[i])) { why = $"need step numbers from 0 to {endStep}, not '{Clip(parts[i])}'"; return false; }
            if (i > 0 && steps[i] < steps[i - 1]) { why = "must be in order"; return false; }
        }
        return true;
    }
}
