using System.Collections.Concurrent;
using System.Reflection;

namespace Upright.Engine;

/// <summary>The per-frame steps a behaviour's class has code for; the update passes visit a behaviour only for those.</summary>
[Flags]
internal enum UpdateSteps
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

/// <summary>
/// Finds which of FixedUpdate, Update and LateUpdate a behaviour class (or a class above it) overrides. The answer
/// is a fact of the class alone, holds nothing of any host and never changes, so it is worked out once per class
/// and kept for the process.
/// </summary>
internal static class UpdateStepsOf
{
    private static readonly ConcurrentDictionary<Type, UpdateSteps> Known = new();

    public static UpdateSteps For(Type behaviourType) => Known.GetOrAdd(behaviourType, Find);

    private static UpdateSteps Find(Type type)
    {
        var steps = UpdateSteps.None;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.DeclaringType == typeof(Behaviour) || m.GetParameters().Length != 0) continue;
            var root = m.GetBaseDefinition();
            if (root.DeclaringType != typeof(Behaviour)) continue; // a method of the same name that overrides nothing is never called
            steps |= root.Name switch
            {
                nameof(Behaviour.FixedUpdate) => UpdateSteps.FixedUpdate,
                nameof(Behaviour.Update) => UpdateSteps.Update,
                nameof(Behaviour.LateUpdate) => UpdateSteps.LateUpdate,
                _ => UpdateSteps.None,
            };
        }
        return steps;
    }
}
