using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// A short hash of a laid-out course: every object of every block with its name, tag, placement, collider shapes
/// and the plain settings of the game's behaviours. A recorded run is only the kicks, so it replays the same only on
/// a course with the same fingerprint; a changed room file, prop setting or layout rule changes it.
/// </summary>
public static class CourseFingerprint
{
    public const int Length = 16;

    public static string Of(IEnumerable<RoomDef> rooms)
    {
        var text = new StringBuilder();
        foreach (var room in rooms)
            if (room != null && !room.isDestroyed) Describe(room.transform, text);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexStringLower(hash, 0, Length / 2);
    }

    private static void Describe(Transform t, StringBuilder text)
    {
        var go = t.gameObject;
        text.Append(go.name).Append('|').Append(go.tag).Append('|').Append(go.layer).Append('|').Append(go.activeSelf ? '1' : '0');
        Append(text, t.localPosition);
        Append(text, t.localScale);
        var r = t.localRotation;
        Append(text, new Vector3(r.X, r.Y, r.Z));
        text.Append(r.W.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        foreach (var c in go.components)
        {
            var type = c.GetType();
            text.Append(';').Append(type.Name);
            if (type.Namespace == typeof(CourseFingerprint).Namespace || c is Collider or Rigidbody)
                foreach (var f in PlainFields(type)) text.Append(',').Append(Format(f.GetValue(c)));
        }
        text.Append('\n');
        foreach (var child in t.children) Describe(child, text);
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>Public numbers, flags and vectors: what a room file's behaviour settings become.</summary>
    private static FieldInfo[] PlainFields(Type type) => Fields.GetOrAdd(type, static t => t
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(float) || f.FieldType == typeof(int) || f.FieldType == typeof(bool) || f.FieldType == typeof(Vector3))
        .OrderBy(f => f.Name, StringComparer.Ordinal)
        .ToArray());

    private static string Format(object? value) => value switch
    {
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        Vector3 v => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{v.X:R}/{v.Y:R}/{v.Z:R}"),
        null => "",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    private static void Append(StringBuilder text, Vector3 v) =>
        text.Append('|').Append(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{v.X:R},{v.Y:R},{v.Z:R}"));
}
