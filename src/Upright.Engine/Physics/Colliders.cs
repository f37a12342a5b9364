using System.Numerics;

namespace Upright.Engine;

/// <summary>A collision shape; belongs to the nearest body on this object or above it, or is static without one.</summary>
public abstract partial class Collider : Behaviour
{
    public bool isTrigger;
    public Vector3 center;
    /// <summary>The body this collider belongs to, if any.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>World-level physics settings: which layers collide, and pairs that ignore each other.</summary>
public static partial class Physics
{
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) { }
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => false;
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) { }
}

public sealed partial class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

/// <summary>An upright cylinder along the local Y axis.</summary>
public sealed partial class CylinderCollider : Collider
{
    public float radius = 0.5f;
    public float height = 1f;
}

/// <summary>A capsule along the local Y axis; height includes both caps.</summary>
public sealed partial class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
}

public sealed partial class SphereCollider : Collider
{
    public float radius = 0.5f;
}
