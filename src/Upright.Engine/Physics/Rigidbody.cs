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
    /// <summary>Motion kept in the XY plane: X/Y translation and rotation about Z only.</summary>
    PlaneXY = FreezePositionZ | FreezeRotationX | FreezeRotationY,
}

/// <summary>
/// A rigid body driven by the physics world. Colliders on this object and on children without a body of their own
/// make up its shape. (Placeholder surface: the physics layer fills in the behaviour.)
/// </summary>
public sealed partial class Rigidbody : Behaviour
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

    // ---- surface the physics layer implements (placeholders keep values only) ----
    public Vector3 velocity { get; set; }
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity { get; set; }
    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }
    public Quaternion inertiaTensorRotation { get; set; } = Quaternion.Identity;
    /// <summary>Acceleration and velocity-change modes act in the coming step, mass-independent where the mode says so.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    /// <summary>Physics move: kinematic bodies get the velocity that reaches the target in one step.</summary>
    public void MovePosition(Vector3 target) { }
    /// <summary>Physics rotation move: sets the angular velocity that reaches the target orientation by the end of the step.</summary>
    public void MoveRotation(Quaternion target) { }
    /// <summary>Restores the inertia its colliders give.</summary>
    public void ResetInertiaTensor() { }
    public void WakeUp() { }
    public bool IsSleeping() => false;
}
