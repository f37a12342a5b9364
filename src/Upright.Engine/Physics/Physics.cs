using System.Numerics;

namespace Upright.Engine;

/// <summary>World-level physics settings: gravity, which layers collide, and pairs that ignore each other.</summary>
public static partial class Physics
{
    // Bit j of row i set: layers i and j do not collide. Shared by every host, like project settings.
    private static readonly uint[] IgnoredLayers = new uint[32];

    /// <summary>Acceleration given to every dynamic body that uses gravity.</summary>
    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (!ValidLayer(layerA) || !ValidLayer(layerB))
        {
            Debug.LogError($"IgnoreLayerCollision: layers must be 0 to 31 (got {layerA}, {layerB}); ignored.");
            return;
        }
        lock (IgnoredLayers)
        {
            if (ignore)
            {
                IgnoredLayers[layerA] |= 1u << layerB;
                IgnoredLayers[layerB] |= 1u << layerA;
            }
            else
            {
                IgnoredLayers[layerA] &= ~(1u << layerB);
                IgnoredLayers[layerB] &= ~(1u << layerA);
            }
        }
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        ValidLayer(layerA) && ValidLayer(layerB) && (IgnoredLayers[layerA] & (1u << layerB)) != 0;

    /// <summary>Stops (or restores) contacts and trigger events between two particular colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || ReferenceEquals(a, b)) return;
        a.SetIgnored(b, ignore);
        b.SetIgnored(a, ignore);
    }

    /// <summary>Lets every layer collide with every other again (tests, fresh start-up).</summary>
    public static void ResetLayerCollisions()
    {
        lock (IgnoredLayers) Array.Clear(IgnoredLayers);
    }

    internal static bool PairIgnored(Collider a, Collider b) =>
        GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer) || a.Ignores(b);

    private static bool ValidLayer(int layer) => layer is >= 0 and < 32;
}
