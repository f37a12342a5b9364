using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Upright.Engine;

/// <summary>A collision shape; belongs to the nearest body on this object or above it, or is static without one.</summary>
public abstract partial class Collider : Behaviour
{
    private const float MinExtent = 1e-3f;

    public bool isTrigger;
    public Vector3 center;

    // Runtime state owned by the physics world; never shared with a template copy.
    internal PhysicsBody? owner;
    internal RigidBodyShape? shape;
    internal ShapeKey builtKey;
    internal Vector3 builtOffset;
    internal Quaternion builtRotation = Quaternion.Identity;
    internal bool pendingAssignment;
    internal int physicsId;
    private HashSet<Collider>? _ignored;

    /// <summary>The body this collider belongs to, if any.</summary>
    public Rigidbody? attachedRigidbody => owner?.rigidbody ?? GetComponentInParent<Rigidbody>();

    protected sealed override void OnEnable() => PhysicsWorld.Of(gameObject)?.ColliderEnabled(this);
    protected sealed override void OnDisable() => PhysicsWorld.Of(gameObject)?.ColliderDisabled(this);

    protected internal override void ResetRuntimeState()
    {
        owner = null;
        shape = null;
        builtKey = default;
        pendingAssignment = false;
        physicsId = 0;
        _ignored = null;
    }

    internal void SetIgnored(Collider other, bool ignore)
    {
        if (ignore) (_ignored ??= new HashSet<Collider>()).Add(other);
        else _ignored?.Remove(other);
    }

    internal bool Ignores(Collider other) => _ignored != null && _ignored.Contains(other);

    /// <summary>What the shape is built from; a change means the shape must be rebuilt.</summary>
    internal ShapeKey CurrentKey(Vector3 absScale) => new(center, Dimensions, absScale);

    /// <summary>The shape's own measures (size, or radius and height), in local units.</summary>
    internal abstract Vector3 Dimensions { get; }

    /// <summary>The shape around the collider's local origin, scaled, without the centre offset.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 absScale);

    /// <summary>Keeps degenerate authored sizes from reaching the solver, which rejects them.</summary>
    protected float Positive(float value, string what)
    {
        if (value >= MinExtent && float.IsFinite(value)) return value;
        Debug.LogWarning($"{GetType().Name} on '{name}': {what} {value} is too small; using {MinExtent}.");
        return MinExtent;
    }
}

/// <summary>Identifies the geometry a shape was built from.</summary>
internal readonly record struct ShapeKey(Vector3 Center, Vector3 Dimensions, Vector3 Scale);

public sealed partial class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override Vector3 Dimensions => size;

    internal override RigidBodyShape CreateShape(Vector3 s) =>
        new BoxShape(Positive(size.X * s.X, "width"), Positive(size.Y * s.Y, "height"), Positive(size.Z * s.Z, "depth"));
}

/// <summary>An upright cylinder along the local Y axis.</summary>
public sealed partial class CylinderCollider : Collider
{
    public float radius = 0.5f;
    public float height = 1f;

    internal override Vector3 Dimensions => new(radius, height, 0f);

    internal override RigidBodyShape CreateShape(Vector3 s) =>
        new CylinderShape(Positive(height * s.Y, "height"), Positive(radius * MathF.Max(s.X, s.Z), "radius"));
}

/// <summary>A capsule along the local Y axis; height includes both caps.</summary>
public sealed partial class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;

    internal override Vector3 Dimensions => new(radius, height, 0f);

    internal override RigidBodyShape CreateShape(Vector3 s)
    {
        float r = Positive(radius * MathF.Max(s.X, s.Z), "radius");
        // A capsule shorter than its two caps is a sphere.
        float straight = MathF.Max(0f, height * s.Y - 2f * r);
        return straight > 0f ? new CapsuleShape(r, straight) : new SphereShape(r);
    }
}

public sealed partial class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override Vector3 Dimensions => new(radius, 0f, 0f);

    internal override RigidBodyShape CreateShape(Vector3 s) =>
        new SphereShape(Positive(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), "radius"));
}

/// <summary>The convex hull of a set of local points (a bottle's profile, a rounded prop).</summary>
public sealed partial class ConvexHullCollider : Collider
{
    public Vector3[] points = Array.Empty<Vector3>();

    internal override Vector3 Dimensions
    {
        get
        {
            // Cheap fingerprint of the point set, enough to notice a replaced array.
            var sum = Vector3.Zero;
            foreach (var p in points) sum += p;
            return new Vector3(points.Length, sum.X + sum.Z, sum.Y);
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 s)
    {
        if (points.Length < 4)
        {
            Debug.LogWarning($"ConvexHullCollider on '{name}' has {points.Length} points (needs 4); using a small sphere.");
            return new SphereShape(0.05f);
        }
        var scaled = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) scaled[i] = points[i] * s;
        return new PointCloudShape(scaled);
    }
}
