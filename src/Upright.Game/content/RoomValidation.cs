using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Sanity limits for a room file. A value far outside what a room can hold (a typo, or 1e38) would build a
/// block kilometres long or a table in orbit, and break the course and the camera; such a file is refused with
/// one log line naming the field, and the loader uses its stand-in block.
/// </summary>
public static class RoomValidation
{
    /// <summary>Longest block, start to end marker (the shipped ones are under 30).</summary>
    public const float MaxLength = 100f;
    /// <summary>How far a marker, prop or decoration may stand beyond either end of its block.</summary>
    public const float MaxOverhang = 5f;
    /// <summary>Highest marker or landing top above the floor; the indoor walls are 9 high.</summary>
    public const float MaxHeight = 10f;
    /// <summary>Widest or deepest prop.</summary>
    public const float MaxPropSize = 20f;
    public const int MaxProps = 200;
    public const int MaxSavePoints = 32;
    /// <summary>Windows, frames, trees or bushes of one kind along a block.</summary>
    public const int MaxDecorations = 100;
    public const int MaxSteps = 50;
    /// <summary>Height difference between two steps of a stair.</summary>
    public const float MaxRise = 2f;

    /// <summary>True when every value of <paramref name="room"/> is within the limits; otherwise logs the first one that is not.</summary>
    public static bool IsSane(RoomFile room, string source)
    {
        var problem = FirstProblem(room);
        if (problem == null) return true;
        Debug.LogError($"Room file {source}: {problem}; using a stand-in block.");
        return false;
    }

    /// <summary>The first field outside its limits, described for the log, or null.</summary>
    public static string? FirstProblem(RoomFile room)
    {
        if (Range("length", room.length, 0f, MaxLength) is { } bad) return bad;
        float lo = -MaxOverhang, hi = room.length + MaxOverhang;
        return Point("spawn", room.spawn, lo, hi)
            ?? Point("player", room.player, lo, hi)
            ?? Point("finish", room.finish, lo, hi)
            ?? SavePoints(room.savePoints, lo, hi)
            ?? Shell(room.shell, lo, hi)
            ?? Props(room.props, lo, hi);
    }

    private static string? SavePoints(float[][]? points, float lo, float hi)
    {
        if (points == null) return null;
        if (points.Length > MaxSavePoints) return Count("savePoints", points.Length, MaxSavePoints);
        for (int i = 0; i < points.Length; i++)
            if (Point($"savePoints[{i}]", points[i], lo, hi) is { } bad) return bad;
        return null;
    }

    private static string? Shell(ShellLayout? shell, float lo, float hi)
    {
        if (shell == null) return null;
        return Positions("shell.windows", shell.windows, lo, hi)
            ?? Positions("shell.frames", shell.frames, lo, hi)
            ?? Positions("shell.trees", shell.trees, lo, hi)
            ?? Positions("shell.bushes", shell.bushes, lo, hi)
            ?? Positions("shell.rug", shell.rug, lo, hi);
    }

    private static string? Props(PropEntry[]? props, float lo, float hi)
    {
        if (props == null) return null;
        if (props.Length > MaxProps) return Count("props", props.Length, MaxProps);
        for (int i = 0; i < props.Length; i++)
        {
            var p = props[i];
            string at = $"props[{i}]";
            if (p == null) return $"{at} is null, not a prop";
            if (string.IsNullOrWhiteSpace(p.kind)) return $"{at}.kind is missing";
            var bad = Range(at + ".x", p.x, lo, hi)
                ?? Range(at + ".z", p.z, RoomShell.FloorFront, RoomShell.BackZ)
                ?? Range(at + ".w", p.w, 0f, MaxPropSize)
                ?? Range(at + ".h", p.h, 0f, MaxHeight)
                ?? Range(at + ".d", p.d, 0f, MaxPropSize)
                ?? Range(at + ".rise", p.rise, 0f, MaxRise)
                ?? (p.steps is < 0 or > MaxSteps ? $"{at}.steps = {p.steps} is outside 0 to {MaxSteps}" : null);
            if (bad != null) return bad;
        }
        return null;
    }

    /// <summary>An (x, y) marker: x along the block, y above the floor; extra entries are not read by the loader.</summary>
    private static string? Point(string field, float[]? p, float lo, float hi)
    {
        if (p is not { Length: >= 2 }) return null;
        return Range(field + "[0]", p[0], lo, hi) ?? Range(field + "[1]", p[1], 0f, MaxHeight);
    }

    private static string? Positions(string field, float[]? xs, float lo, float hi)
    {
        if (xs == null) return null;
        if (xs.Length > MaxDecorations) return Count(field, xs.Length, MaxDecorations);
        for (int i = 0; i < xs.Length; i++)
            if (Range($"{field}[{i}]", xs[i], lo, hi) is { } bad) return bad;
        return null;
    }

    private static string? Range(string field, float value, float min, float max) =>
        float.IsFinite(value) && value >= min && value <= max
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"{field} = {value:R} is outside {min:0.###} to {max:0.###}");

    private static string Count(string field, int count, int max) =>
        string.Create(CultureInfo.InvariantCulture, $"{field} holds {count} entries, more than {max}");
}
