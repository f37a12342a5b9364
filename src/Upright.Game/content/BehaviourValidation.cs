using System.Globalization;
using System.Text.Json;

namespace Upright.Game;

/// <summary>
/// Checks the behaviour values a room file gives its props: the behaviour must be one a prop can carry, each field
/// one of its fields, each value of the field's type and range. What fails is refused with one log line naming the
/// file and the field, and the prop keeps its built-in value.
/// </summary>
public static class BehaviourValidation
{
    public enum FieldType { Number, Integer, Flag, Text, Pair }

    public sealed record FieldRule(FieldType type, float min = float.MinValue, float max = float.MaxValue);

    /// <summary>A behaviour a room file may name: its fields, and whether it may be added to a prop that lacks it.</summary>
    public sealed record BehaviourRule(bool addable, IReadOnlyDictionary<string, FieldRule> fields);

    private static FieldRule Num(float min, float max) => new(FieldType.Number, min, max);
    private static readonly FieldRule Flag = new(FieldType.Flag);
    private static readonly FieldRule Text = new(FieldType.Text);

    private static Dictionary<string, FieldRule> Fields(params (string name, FieldRule rule)[] f) =>
        f.ToDictionary(x => x.name, x => x.rule, StringComparer.Ordinal);

    private static readonly Dictionary<string, FieldRule> SliderX = Fields(("minX", Num(-10, 10)), ("maxX", Num(-10, 10)),
        ("timeAnim", Num(0.2f, 30)), ("timeAnimRndBias", Num(0, 10)));

    /// <summary>What room files call the robot cleaner's <see cref="HorizontalMover"/>.</summary>
    public const string CleanerMoverName = "CleanerMover";

    public static readonly IReadOnlyDictionary<string, BehaviourRule> Rules = new Dictionary<string, BehaviourRule>(StringComparer.Ordinal)
    {
        [nameof(HorizontalMover)] = new(false, SliderX),
        // the cleaner's slider goes by its own name in room files; it is the same shuttle along X
        [CleanerMoverName] = new(false, SliderX),
        [nameof(VerticalMover)] = new(false, Fields(("minY", Num(-5, 5)), ("maxY", Num(-5, 5)), ("timeAnim", Num(0.2f, 30)), ("timeAnimRndBias", Num(0, 10)))),
        [nameof(BreakRightMover)] = new(false, Fields(("angleTurn", Num(-90, 90)), ("timeAnim", Num(0.05f, 10)))),
        [nameof(FaillingChair)] = new(false, Fields(("rotation", Num(-90, 90)), ("time", Num(0.05f, 10)))),
        [nameof(SkateboardMover)] = new(false, Fields(("duration", Num(0.1f, 20)), ("destination", Num(-20, 20)))),
        [nameof(DeskFanBlow)] = new(false, Fields(("maxDistance", Num(0.1f, 10)), ("blowPower", Num(0, 50)))),
        [nameof(RoomLamp)] = new(false, Fields(("lamp_", Flag))),
        [nameof(RoomLoudspeaker)] = new(false, Fields()),
        [nameof(RoomToaster)] = new(false, Fields()),
        [nameof(RoomMicrowave)] = new(false, Fields()),
        [nameof(RoomObjectResetter)] = new(true, Fields(("resetPosition", Flag), ("resetRotation", Flag), ("resetBody", Flag))),
        [nameof(ColliderSound)] = new(true, Fields(("soundOnCollide", Text))),
        [nameof(TriggerSound)] = new(true, Fields(("soundOnTrigger", Text))),
        [nameof(GroundCollisionSound)] = new(true, Fields(("soundName", Text))),
        [nameof(ColliderAnimator)] = new(false, Fields(("animTrigOnCollide", Text), ("animTrigOnLeave", Text))),
        [nameof(PlayAnimation)] = new(false, Fields()),
        [nameof(waterSplash)] = new(false, Fields()),
        [nameof(FallTheObjects)] = new(false, Fields()),
        [nameof(MaskObject)] = new(false, Fields()),
        [nameof(ScrollBehaviour)] = new(false, Fields(("materialIndex", new FieldRule(FieldType.Integer, 0, 7)),
            ("uvAnimationRate", new FieldRule(FieldType.Pair, -20, 20)), ("textureName", Text))),
    };

    /// <summary>One accepted value: a float, int, bool, string or (x, y) pair.</summary>
    public sealed record Accepted(string behaviour, string field, object value);

    /// <summary>The values of one prop that pass, in file order; each refusal is logged.</summary>
    public static List<Accepted> Check(PropEntry prop, string file, int propIndex, Action<string> log)
    {
        var ok = new List<Accepted>();
        if (prop.behaviours == null) return ok;
        string where = $"Room file {file}: prop {propIndex} ({prop.kind})";
        foreach (var (behaviour, fields) in prop.behaviours)
        {
            if (!Rules.TryGetValue(behaviour, out var rule))
            {
                log($"{where}: unknown behaviour '{behaviour}'; refused.");
                continue;
            }
            if (fields == null) continue;
            foreach (var (field, json) in fields)
            {
                if (!rule.fields.TryGetValue(field, out var f))
                {
                    log($"{where}: {behaviour} has no field '{field}'; refused.");
                    continue;
                }
                var value = Read(json, f);
                if (value == null)
                {
                    log($"{where}: {behaviour}.{field} = {json.GetRawText()} is not {Describe(f)}; refused.");
                    continue;
                }
                ok.Add(new Accepted(behaviour, field, value));
            }
            CheckPairs(ok, behaviour, where, log);
        }
        return ok;
    }

    // A shuttle whose spread is as long as its pass could stall or run backwards.
    private static void CheckPairs(List<Accepted> ok, string behaviour, string where, Action<string> log)
    {
        float? Get(string f) => ok.LastOrDefault(a => a.behaviour == behaviour && a.field == f)?.value as float?;
        if (Get("timeAnimRndBias") is { } bias && (Get("timeAnim") ?? DefaultPass(behaviour)) is { } pass && bias >= pass)
        {
            ok.RemoveAll(a => a.behaviour == behaviour && a.field == "timeAnimRndBias");
            log($"{where}: {behaviour}.timeAnimRndBias = {bias.ToString(CultureInfo.InvariantCulture)} is not below its timeAnim; refused.");
        }
    }

    private static float? DefaultPass(string behaviour) => behaviour == nameof(VerticalMover) ? 3f : null;

    private static object? Read(JsonElement json, FieldRule f)
    {
        switch (f.type)
        {
            case FieldType.Number:
                return json.ValueKind == JsonValueKind.Number && json.TryGetSingle(out var v) && float.IsFinite(v) && v >= f.min && v <= f.max ? v : null;
            case FieldType.Integer:
                return json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var i) && i >= f.min && i <= f.max ? i : null;
            case FieldType.Flag:
                return json.ValueKind is JsonValueKind.True or JsonValueKind.False ? json.GetBoolean() : null;
            case FieldType.Text:
                return json.ValueKind == JsonValueKind.String && json.GetString() is { Length: <= 64 } s ? s : null;
            case FieldType.Pair:
                if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != 2) return null;
                var a = Read(json[0], f with { type = FieldType.Number }) as float?;
                var b = Read(json[1], f with { type = FieldType.Number }) as float?;
                return a != null && b != null ? new System.Numerics.Vector2(a.Value, b.Value) : null;
            default:
                return null;
        }
    }

    private static string Describe(FieldRule f) => f.type switch
    {
        FieldType.Number => string.Create(CultureInfo.InvariantCulture, $"a number from {f.min} to {f.max}"),
        FieldType.Integer => string.Create(CultureInfo.InvariantCulture, $"a whole number from {f.min} to {f.max}"),
        FieldType.Flag => "true or false",
        FieldType.Text => "a short text",
        _ => string.Create(CultureInfo.InvariantCulture, $"a pair of numbers from {f.min} to {f.max}"),
    };
}
