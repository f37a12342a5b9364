using System.Numerics;

namespace Upright.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionZ = 1,
    FreezeRotationX = 2,
    FreezeRotationY = 4,
    FreezePositionX = 8,
    FreezeRotationZ = 16,
    /// <summary>Motion kept in the XY plane: X/Y translation and rotation about Z only.</summary>
    PlaneXY = FreezePositionZ | FreezeRotationX | FreezeRotationY,
    /// <summary>Motion kept in the YZ plane: Y/Z translation and rotation about X only.</summary>
    PlaneYZ = FreezePositionX | FreezeRotationY | FreezeRotationZ,
}

/// <summary>
/// A rigid body driven by the physics world. Colliders on this object and on children without a body of their own
/// make up its shape. Settings changed at run time (kinematic flag, mass, friction…) take effect at the next step.
/// </summary>
public sealed partial class Rigidbody : Behaviour, IInterpolatedPose
{
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    public float friction = 0.2f;
    public float restitution;
    /// <summary>Linear and angular damping per second (0 = none).</summary>
    public float drag, angularDrag;
    /// <summary>Continuous collision detection (fast bodies like the bottle).</summary>
    public bool continuousCollision;
    public bool neverSleeps;
    public RigidbodyConstraints constraints;
    /// <summary>Greatest angular speed, radians per second, that physics may give the body; a negative value counts as its magnitude.</summary>
    public float maxAngularVelocity = 50f;

    // Runtime state: the live body, and what was asked before it existed or for the coming step.
    internal PhysicsBody? body;
    private Vector3 _velocity, _angularVelocity;
    private Quaternion _inertiaTensorRotation = Quaternion.Identity;
    internal Vector3 pendingVelocityChange;
    internal Vector3? pendingPosition;
    internal Quaternion? pendingRotation;

    public Vector3 velocity
    {
        get => body?.Velocity ?? _velocity;
        set { _velocity = value; if (body != null) body.Velocity = value; }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity
    {
        get => body?.AngularVelocity ?? _angularVelocity;
        set { _angularVelocity = value; if (body != null) body.AngularVelocity = value; }
    }

    /// <summary>The body's world position; setting it teleports body and transform together.</summary>
    public Vector3 position
    {
        get => body?.Position ?? transform.position;
        set { transform.position = value; body?.TeleportToTransform(); }
    }

    public Quaternion rotation
    {
        get => body?.Orientation ?? transform.rotation;
        set { transform.rotation = value; body?.TeleportToTransform(); }
    }

    /// <summary>Rotation of the inertia tensor's principal axes relative to the body.</summary>
    public Quaternion inertiaTensorRotation
    {
        get => _inertiaTensorRotation;
        set { _inertiaTensorRotation = Quaternion.Normalize(value); body?.RefreshMass(); }
    }

    /// <summary>Acceleration and velocity-change modes act in the coming step, mass-independent where the mode says so.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float dt = Clock.FixedStep;
        float m = mass > 0f ? mass : 1f;
        // Applied as a velocity change just before the step, so it counts in the step it was asked for.
        pendingVelocityChange += mode switch
        {
            ForceMode.Force => force * (dt / m),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / m,
            _ => force,
        };
    }

    /// <summary>Physics move: kinematic bodies get the velocity that reaches the target in one step, dynamic ones are placed there.</summary>
    public void MovePosition(Vector3 target) => pendingPosition = target;

    /// <summary>Physics rotation move: sets the angular velocity that reaches the target orientation by the end of the step.</summary>
    public void MoveRotation(Quaternion target) => pendingRotation = Quaternion.Normalize(target);

    /// <summary>Restores the inertia its colliders give.</summary>
    public void ResetInertiaTensor()
    {
        _inertiaTensorRotation = Quaternion.Identity;
        body?.RefreshMass();
    }

    public void WakeUp() => body?.WakeUp();
    public bool IsSleeping() => body?.IsSleeping ?? false;

    public bool IsDynamicBody => body != null && !isKinematic;

    public bool TryGetInterpolatedPose(float fraction, out Vector3 position, out Quaternion rotation)
    {
        if (body != null) return body.TryInterpolate(fraction, out position, out rotation);
        position = default;
        rotation = Quaternion.Identity;
        return false;
    }

    internal Vector3 storedVelocity => _velocity;
    internal Vector3 storedAngularVelocity => _angularVelocity;

    internal void KeepVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    protected override void OnEnable() => PhysicsWorld.Of(gameObject)?.RigidbodyEnabled(this);
    protected override void OnDisable() => PhysicsWorld.Of(gameObject)?.RigidbodyDisabled(this);

    protected internal override void ResetRuntimeState()
    {
        body = null;
        pendingVelocityChange = default;
        pendingPosition = null;
        pendingRotation = null;
    }
}
