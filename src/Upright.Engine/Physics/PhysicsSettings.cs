using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// One host's physics settings: gravity and which layers ignore each other. Each host starts from the defaults,
/// so a setting changed by one game (or test) never reaches the next.
/// </summary>
public sealed class PhysicsSettings
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    // Bit j of row i set: layers i and j do not collide.
    private readonly uint[] _ignoredLayers = new uint[32];

    /// <summary>Acceleration given to every dynamic body that uses gravity.</summary>
    public Vector3 gravity { get; set; } = DefaultGravity;

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore, Logger log)
    {
        if (!ValidLayer(layerA) || !ValidLayer(layerB))
        {
            log.Error($"IgnoreLayerCollision: layers must be 0 to 31 (got {layerA}, {layerB}); ignored.");
            return;
        }
        lock (_ignoredLayers)
        {
            if (ignore)
            {
                _ignoredLayers[layerA] |= 1u << layerB;
                _ignoredLayers[layerB] |= 1u << layerA;
            }
            else
            {
                _ignoredLayers[layerA] &= ~(1u << layerB);
                _ignoredLayers[layerB] &= ~(1u << layerA);
            }
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        ValidLayer(layerA) && ValidLayer(layerB) && (_ignoredLayers[layerA] & (1u << layerB)) != 0;

    /// <summary>Lets every layer collide with every other again.</summary>
    public void ResetLayerCollisions()
    {
        lock (_ignoredLayers) Array.Clear(_ignoredLayers);
    }

    internal bool PairIgnored(Collider a, Collider b) =>
        GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer) || a.Ignores(b);

    private static bool ValidLayer(int layer) => layer is >= 0 and < 32;
}
