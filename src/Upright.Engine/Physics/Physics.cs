using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// Physics settings as game code reads them: gravity, which layers collide, and pairs that ignore each other.
/// They belong to the running host (<see cref="GameHost.PhysicsSettings"/>); with no host, reads give the defaults
/// and changes are refused.
/// </summary>
public static partial class Physics
{
    private static PhysicsSettings? Settings => GameHost.Current?.PhysicsSettings;

    private static GameHost Host => GameHost.Current ?? throw new InvalidOperationException("No game host is running.");

    /// <summary>Acceleration given to every dynamic body that uses gravity.</summary>
    public static Vector3 gravity
    {
        get => Settings?.gravity ?? PhysicsSettings.DefaultGravity;
        set => Host.PhysicsSettings.gravity = value;
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        var host = Host;
        host.PhysicsSettings.IgnoreLayerCollision(layerA, layerB, ignore, host.Log);
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => Settings?.GetIgnoreLayerCollision(layerA, layerB) ?? false;

    /// <summary>Stops (or restores) contacts and trigger events between two particular colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || ReferenceEquals(a, b)) return;
        a.SetIgnored(b, ignore);
        b.SetIgnored(a, ignore);
    }

    /// <summary>Lets every layer collide with every other again.</summary>
    public static void ResetLayerCollisions() => Settings?.ResetLayerCollisions();
}
