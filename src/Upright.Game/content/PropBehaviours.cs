/*
 * Runs after a prop's builder has finished, when PropBuilders.Build passes in the accepted values.
 * Apply groups them by behaviour, finds or adds the matching components, and Set writes the fields
 * by reflection.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Upright.Engine;

namespace Upright.Game;

/// <summary>Puts the checked behaviour values of a room file onto the behaviours a prop was built with.</summary>
public static class PropBehaviours
{
    /// <summary>
    /// Maps a behaviour name to its component class, limited to names that have a validation rule,
    /// plus one extra name for HorizontalMover. A duplicate name throws while the class
    /// initialises.
    /// </summary>
    private static readonly Dictionary<string, Type> Types = typeof(PropBehaviours).Assembly.GetTypes()
        .Where(t => typeof(Component).IsAssignableFrom(t) && BehaviourValidation.Rules.ContainsKey(t.Name))
        .ToDictionary(t => t.Name, StringComparer.Ordinal)
        .Append(new(BehaviourValidation.CleanerMoverName, typeof(HorizontalMover)))
        .ToDictionary(StringComparer.Ordinal);

    /// <summary>A number the room file gives a behaviour field, for builders whose shape depends on it.</summary>
    public static float? Number(PropEntry entry, string behaviour, string field) =>
        entry.behaviours != null && entry.behaviours.TryGetValue(behaviour, out var f) && f != null && f.TryGetValue(field, out var v)
        && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var x) && float.IsFinite(x) ? x : null;

    public static void Apply(GameObject prop, IReadOnlyList<BehaviourValidation.Accepted> values, string file, Action<string> log)
    {
        // Grouping means a missing behaviour is added once and then receives all its values.
        foreach (var group in values.GroupBy(v => v.behaviour))
        {
            var type = Types[group.Key];
            // Inactive children count too, and the exact type test leaves subclasses out. When
            // several match, all get the values.
            var targets = prop.GetComponentsInChildren<Component>(true).Where(c => c.GetType() == type).ToList();
            if (targets.Count == 0)
            {
                if (!BehaviourValidation.Rules[group.Key].addable)
                {
                    log($"Room file {file}: prop '{prop.name}' has no {group.Key} to set; refused.");
                    continue;
                }
                targets.Add(AddTo(HostOf(prop), type));
            }
            foreach (var v in group)
                foreach (var c in targets) Set(c, v);
        }
    }

    /// <summary>Where an added behaviour goes: the object whose contacts it must hear (a body, else the first solid part).</summary>
    private static GameObject HostOf(GameObject prop) =>
        prop.GetComponentInChildren<Rigidbody>(true)?.gameObject
        ?? prop.GetComponentsInChildren<Collider>(true).FirstOrDefault(c => !c.isTrigger)?.gameObject
        ?? prop;

    private static Component AddTo(GameObject go, Type type) => go.AddComponent(type);

    private static void Set(Component c, BehaviourValidation.Accepted v)
    {
        // The destination is a Transform, so the number moves its local X and keeps Y and Z. The
        // cast unboxes, so the value must be a boxed float.
        if (c is SkateboardMover board && v.field == "destination")
        {
            if (board.destination != null) board.destination.localPosition = board.destination.localPosition with { X = (float)v.value };
            return;
        }
        var f = c.GetType().GetField(v.field, BindingFlags.Public | BindingFlags.Instance);
        if (f == null) return;
        // Reflection won't narrow a float to an int field, so it is cast first, dropping the
        // fraction: 2.9 becomes 2.
        f.SetValue(c, v.value is float x && f.FieldType == typeof(int) ? (int)x : v.value);
        // Gives the resetter a body found up the hierarchy, unless it already has one.
        if (c is RoomObjectResetter r && v.field == "resetBody" && r.thisBody == null) r.thisBody = c.GetComponentInParent<Rigidbody>();
    }
}
