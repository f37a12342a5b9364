using Upright.Engine;

namespace Upright.Game;

/// <summary>The resolved numbers a prop builder works with (defaults filled in).</summary>
public readonly record struct PropShape(float w, float h, float d, Material main, Material accent, PropSpec spec);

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
    }

    public static IReadOnlyCollection<string> KindNames => Kinds.Keys;

    public static bool TryGet(string kind, out PropKind k) => Kinds.TryGetValue(kind, out k!);

    /// <summary>Builds the prop under <paramref name="block"/>; an unknown kind logs and builds nothing.</summary>
    public static GameObject? Build(PropKit kit, Transform block, PropSpec spec, string roomName)
    {
        if (!Kinds.TryGetValue(spec.kind, out var kind))
        {
            Debug.LogWarning($"Room '{roomName}': unknown prop kind '{spec.kind}' at x={spec.x}; skipped.");
            return null;
        }
        var root = new GameObject(spec.kind, block) { tag = spec.tag ?? kind.tag, layer = GameLayers.Default };
        root.transform.localPosition = new System.Numerics.Vector3(spec.x, 0, spec.z);
        var shape = new PropShape(
            spec.w > 0 ? spec.w : kind.w, spec.h > 0 ? spec.h : kind.h, spec.d > 0 ? spec.d : kind.d,
            kit.Materials.Get(ContentMaterials.ParseColor(spec.color ?? kind.color, Color.gray)),
            kit.Materials.Get(ContentMaterials.ParseColor(spec.accent ?? kind.accent, Color.gray)),
            spec);
        kind.build(kit, root.transform, shape);
        return root;
    }
}
