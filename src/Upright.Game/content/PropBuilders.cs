using Upright.Engine;

namespace Upright.Game;

/// <summary>The resolved numbers a prop builder works with (defaults filled in).</summary>
public readonly record struct PropShape(float w, float h, float d, Material main, Material accent, PropEntry entry);

/// <summary>Shapes one kind of furniture under its root object, centred on x = 0, standing on y = 0.</summary>
public delegate void PropBuilder(PropKit kit, Transform root, PropShape s);

/// <summary>A kind of furniture: its builder, its default surface tag, size and colours.</summary>
public sealed record PropKind(string name, string tag, float w, float h, float d, string color, string accent, PropBuilder build);

/// <summary>Every furniture kind the room files may name.</summary>
public static class PropBuilders
{
    private static readonly Dictionary<string, PropKind> Kinds = new(StringComparer.Ordinal);

    static PropBuilders()
    {
        foreach (var k in IndoorProps.Kinds()) Kinds[k.name] = k;
        foreach (var k in OutdoorProps.Kinds()) Kinds[k.name] = k;
        foreach (var k in IndoorActiveProps.Kinds()) Kinds[k.name] = k;
        foreach (var k in OutdoorActiveProps.Kinds()) Kinds[k.name] = k;
    }

    public static IReadOnlyCollection<string> KindNames => Kinds.Keys;

    public static bool TryGet(string kind, out PropKind k) => Kinds.TryGetValue(kind, out k!);

    /// <summary>Builds the prop under <paramref name="block"/>; an unknown kind logs and builds nothing.</summary>
    public static GameObject? Build(PropKit kit, Transform block, PropEntry entry, string roomName)
    {
        if (!Kinds.TryGetValue(entry.kind, out var kind))
        {
            Debug.LogWarning($"Room '{roomName}': unknown prop kind '{entry.kind}' at x={entry.x}; skipped.");
            return null;
        }
        var root = new GameObject(entry.kind, block) { tag = entry.tag ?? kind.tag, layer = GameLayers.Default };
        root.transform.localPosition = new System.Numerics.Vector3(entry.x, 0, entry.z);
        var shape = new PropShape(
            entry.w > 0 ? entry.w : kind.w, entry.h > 0 ? entry.h : kind.h, entry.d > 0 ? entry.d : kind.d,
            kit.Materials.Get(ContentMaterials.ParseColor(entry.color ?? kind.color, Color.gray)),
            kit.Materials.Get(ContentMaterials.ParseColor(entry.accent ?? kind.accent, Color.gray)),
            entry);
        kind.build(kit, root.transform, shape);
        if (entry.acceptedBehaviours.Count > 0) PropBehaviours.Apply(root, entry.acceptedBehaviours, roomName, m => Debug.LogError(m));
        return root;
    }
}
