using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Upright.Engine;

/// <summary>
/// One body in the physics world: a Rigidbody with the colliders that belong to it, or a single static collider.
/// Keeps the native body and the transform in step both ways.
/// </summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld _world;
    private readonly List<Collider> _colliders = new();
    private bool _massDirty = true;

    // What was last handed to the native body, so field edits are noticed.
    private bool _appliedKinematic;
    private float _appliedMass = float.NaN, _appliedFriction = float.NaN, _appliedRestitution = float.NaN;
    private float _appliedDrag = float.NaN, _appliedAngularDrag = float.NaN;
    private bool? _appliedCcd, _appliedNeverSleeps;
    private RigidbodyConstraints? _appliedConstraints;

    // The transform pose last written or read, to tell code moves from our own write-back.
    private long _syncedVersion = -1;
    private Vector3 _syncedPosition;
    private Quaternion _syncedRotation;

    private Vector3 _previousPosition, _latestPosition;
    private Quaternion _previousRotation = Quaternion.Identity, _latestRotation = Quaternion.Identity;

    private bool _positionMoved, _rotationMoved;

    private PhysicsBody(PhysicsWorld world, Rigidbody? rigidbody, Transform transform)
    {
        _world = world;
        this.rigidbody = rigidbody;
        this.transform = transform;
        native = world.native.CreateRigidBody();
        native.Tag = this;
        native.Position = transform.position;
        native.Orientation = transform.rotation;
        RecordSynced();
        _previousPosition = _latestPosition = native.Position;
        _previousRotation = _latestRotation = native.Orientation;
    }

    public Rigidbody? rigidbody { get; }
    public Transform transform { get; }
    public JRigidBody native { get; }
    public IReadOnlyList<Collider> colliders => _colliders;
    public bool isStatic => rigidbody == null;
    public Vector3 preStepVelocity { get; private set; }

    public static PhysicsBody ForRigidbody(PhysicsWorld world, Rigidbody rb)
    {
        var b = new PhysicsBody(world, rb, rb.transform);
        b.ApplySettings(Clock.FixedStep);
        b.native.Velocity = b.LockedLinear(rb.storedVelocity);
        b.native.AngularVelocity = b.LockedAngular(rb.storedAngularVelocity);
        return b;
    }

    public static PhysicsBody ForStatic(PhysicsWorld world, Collider c)
    {
        var b = new PhysicsBody(world, null, c.transform);
        b.native.AffectedByGravity = false;
        b.native.MotionType = MotionType.Static;
        return b;
    }

    // ---------------- state seen by Rigidbody ----------------

    public Vector3 Velocity
    {
        get => native.Velocity;
        set { if (!isStatic) native.Velocity = LockedLinear(value); }
    }

    public Vector3 AngularVelocity
    {
        get => native.AngularVelocity;
        set { if (!isStatic) native.AngularVelocity = LockedAngular(value); }
    }

    // Code that moved the transform since the last step wins until the next step picks the move up.
    public Vector3 Position => TransformMovedByCode ? transform.position : native.Position;
    public Quaternion Orientation => TransformMovedByCode ? transform.rotation : native.Orientation;

    private bool TransformMovedByCode =>
        transform.worldVersion != _syncedVersion &&
        (transform.position != _syncedPosition || transform.rotation != _syncedRotation);
    public bool IsSleeping => !isStatic && !native.IsActive;
    public void WakeUp() { if (!isStatic) native.SetActivationState(true); }

    // ---------------- colliders ----------------

    public void AddCollider(Collider c)
    {
        c.owner = this;
        _colliders.Add(c);
        BuildShape(c);
        _massDirty = true;
    }

    public void RemoveCollider(Collider c)
    {
        DropShape(c);
        _colliders.Remove(c);
        c.owner = null;
        _massDirty = true;
    }

    private void BuildShape(Collider c)
    {
        var ct = c.transform;
        var absScale = Vector3.Abs(ct.lossyScale);
        RigidBodyShape raw = c.CreateShape(absScale);
        var (offset, relRotation) = RelativePose(c);
        RigidBodyShape shape = raw;
        bool rotated = MathF.Abs(relRotation.W) < 0.999999f;
        if (rotated)
            shape = new TransformedShape(raw, (JVector)offset, JMatrix.CreateFromQuaternion(relRotation));
        else if (offset != Vector3.Zero)
            shape = new TransformedShape(raw, (JVector)offset);
        native.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.shape = shape;
        c.builtKey = c.CurrentKey(absScale);
        c.builtOffset = offset;
        c.builtRotation = relRotation;
        _world.RegisterShape(shape, c);
    }

    /// <summary>Where the collider's centre sits in the body's frame, and how it is turned.</summary>
    private (Vector3 offset, Quaternion rotation) RelativePose(Collider c)
    {
        var ct = c.transform;
        if (ct == transform) return (c.center * ct.lossyScale, Quaternion.Identity);
        var inv = Quaternion.Inverse(transform.rotation);
        var offset = Vector3.Transform(ct.TransformPoint(c.center) - transform.position, inv);
        return (offset, Quaternion.Normalize(inv * ct.rotation));
    }

    private void DropShape(Collider c)
    {
        if (c.shape == null) return;
        _world.UnregisterShape(c.shape);
        native.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        c.shape = null;
    }

    /// <summary>Rebuilds shapes whose collider measures changed since they were built.</summary>
    private void RefreshChangedShapes(bool scaleMayHaveChanged)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var scale = scaleMayHaveChanged ? Vector3.Abs(c.transform.lossyScale) : c.builtKey.Scale;
            if (c.CurrentKey(scale) == c.builtKey && !MovedWithinBody(c)) continue;
            DropShape(c);
            BuildShape(c);
            _massDirty = true;
        }
    }

    // A collider on a child object that code moved relative to the body. Compared with a tolerance, since the
    // relative pose is recomputed from world matrices that carry the body's own motion.
    private bool MovedWithinBody(Collider c)
    {
        if (c.transform == transform) return false;
        var (offset, rotation) = RelativePose(c);
        return Vector3.DistanceSquared(offset, c.builtOffset) > 1e-8f ||
               MathF.Abs(Quaternion.Dot(rotation, c.builtRotation)) < 1f - 1e-7f;
    }

    // ---------------- settings and mass ----------------

    /// <summary>Recomputes mass and inertia from the colliders, the body's mass and its inertia rotation.</summary>
    public void RefreshMass()
    {
        _massDirty = false;
        if (rigidbody == null) return;
        _appliedMass = rigidbody.mass;
        if (rigidbody.isKinematic) return; // moved by script only; the solver treats it as infinitely heavy
        float m = rigidbody.mass > 0f && float.IsFinite(rigidbody.mass) ? rigidbody.mass : 1f;
        if (native.Shapes.Count == 0)
        {
            // A body without colliders still moves; give it the inertia of a unit sphere of its mass.
            native.SetMassInertia(JSymmetricMatrix.Identity * (0.4f * m * 0.25f), m);
            return;
        }
        native.SetMassInertia(m);
        var rot = rigidbody.inertiaTensorRotation;
        if (MathF.Abs(rot.W) < 0.999999f)
        {
            var inverse = native.InverseInertia;
            JSymmetricMatrix.Inverse(inverse, out var inertia);
            native.SetMassInertia(Rotate(inertia, rot), m);
        }
    }

    private static JSymmetricMatrix Rotate(in JSymmetricMatrix inertia, Quaternion q)
    {
        var r = JMatrix.CreateFromQuaternion(q);
        var full = r * inertia.ToMatrix() * JMatrix.Transpose(r);
        return new JSymmetricMatrix(full.M11, full.M12, full.M13, full.M22, full.M23, full.M33);
    }

    /// <summary>Hands changed Rigidbody fields to the native body.</summary>
    public void ApplySettings(float dt)
    {
        var rb = rigidbody;
        if (rb == null) return;
        if (rb.isKinematic != _appliedKinematic)
        {
            _appliedKinematic = rb.isKinematic;
            if (rb.isKinematic)
            {
                native.MotionType = MotionType.Kinematic;
                native.Velocity = JVector.Zero;
                native.AngularVelocity = JVector.Zero;
            }
            else
            {
                native.MotionType = MotionType.Dynamic;
                _massDirty = true;
            }
            native.SetActivationState(true);
        }
        native.AffectedByGravity = false; // gravity is one of the velocity changes applied before each step
        if (rb.mass != _appliedMass) _massDirty = true;
        if (_massDirty) RefreshMass();
        if (rb.friction != _appliedFriction) native.Friction = Math.Max(0f, _appliedFriction = rb.friction);
        if (rb.restitution != _appliedRestitution) native.Restitution = Math.Clamp(_appliedRestitution = rb.restitution, 0f, 1f);
        if (rb.drag != _appliedDrag || rb.angularDrag != _appliedAngularDrag)
        {
            _appliedDrag = rb.drag;
            _appliedAngularDrag = rb.angularDrag;
            native.Damping = (PerStep(rb.drag, dt), PerStep(rb.angularDrag, dt));
        }
        if (rb.continuousCollision != _appliedCcd) native.EnableCcd = (_appliedCcd = rb.continuousCollision).Value;
        if (rb.neverSleeps != _appliedNeverSleeps)
        {
            _appliedNeverSleeps = rb.neverSleeps;
            native.DeactivationTime = rb.neverSleeps ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
        }
        if (rb.constraints != _appliedConstraints)
        {
            _appliedConstraints = rb.constraints;
            native.AllowedMotion = ToMotionAxes(rb.constraints);
        }
    }

    // Per-second damping turned into the fraction lost per step.
    private static float PerStep(float perSecond, float dt) =>
        perSecond > 0f && float.IsFinite(perSecond) ? Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f) : 0f;

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.Linear | MotionAxes.Angular;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private Vector3 LockedLinear(Vector3 v)
    {
        if (rigidbody == null) return v;
        if ((rigidbody.constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        if ((rigidbody.constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        return v;
    }

    private Vector3 LockedAngular(Vector3 w)
    {
        if (rigidbody == null) return w;
        if ((rigidbody.constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((rigidbody.constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((rigidbody.constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    // ---------------- the step ----------------

    /// <summary>Follows code that moved the transform (or a parent) since the last step; rebuilds resized shapes.</summary>
    /// <returns>Whether the transform's world matrix changed (moved, scaled or re-parented).</returns>
    public bool SyncFromTransform()
    {
        long version = transform.worldVersion;
        bool moved = version != _syncedVersion;
        if (moved)
        {
            var p = transform.position;
            var r = transform.rotation;
            if (p != _syncedPosition || r != _syncedRotation) Teleport(p, r);
            else _syncedVersion = version;
        }
        RefreshChangedShapes(moved);
        return moved;
    }

    public void TeleportToTransform() => Teleport(transform.position, transform.rotation);

    private void Teleport(Vector3 p, Quaternion r)
    {
        native.Position = p;
        native.Orientation = r;
        RecordSynced();
        _previousPosition = _latestPosition = native.Position;
        _previousRotation = _latestRotation = native.Orientation;
    }

    private void RecordSynced()
    {
        _syncedVersion = transform.worldVersion;
        _syncedPosition = transform.position;
        _syncedRotation = transform.rotation;
    }

    /// <summary>Gravity, queued velocity changes and physics moves, just before the step.</summary>
    public void BeforeStep(float dt)
    {
        var rb = rigidbody!;
        if (!rb.isKinematic)
        {
            var dv = rb.pendingVelocityChange;
            if (rb.useGravity) dv += _world.Settings.gravity * dt;
            // Jitter2 turns forces into a velocity change one step late. Adding to the change it applies inside
            // this step makes accelerations count at once, and, unlike writing the velocity, the change stays out of
            // the contact prediction, so a resting body really rests instead of hovering and creeping.
            // The change is applied once per substep.
            if (dv != Vector3.Zero)
            {
                ref var data = ref native.Data;
                data.DeltaVelocity += (JVector)(LockedLinear(dv) / _world.native.SubstepCount);
            }
        }
        rb.pendingVelocityChange = Vector3.Zero;

        if (rb.pendingPosition is { } target)
        {
            rb.pendingPosition = null;
            if (rb.isKinematic)
            {
                native.Velocity = LockedLinear((target - (Vector3)native.Position) / dt);
                _positionMoved = true;
            }
            else
            {
                native.Position = target;
            }
        }
        if (rb.pendingRotation is { } goal)
        {
            rb.pendingRotation = null;
            native.AngularVelocity = LockedAngular(AngularVelocityToward(native.Orientation, goal, dt));
            _rotationMoved = true;
        }
        preStepVelocity = native.Velocity;
    }

    /// <summary>Angular velocity (world axes) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    internal static Vector3 AngularVelocityToward(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f) delta = Quaternion.Negate(delta); // the short way round
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis * (angle / (sinHalf * dt));
    }

    /// <summary>
    /// A degenerate contact can leave the solver's result not finite (seen rarely with a tipping shelf under a bottle);
    /// stepping on from there would throw on every later step and freeze the level. The pose before the step is put
    /// back and the body stopped. Returns whether that happened.
    /// </summary>
    public bool RecoverFromNonFiniteStep()
    {
        if (IsFinite(native.Position) && IsFinite(native.Velocity) && IsFinite(native.AngularVelocity) &&
            float.IsFinite(native.Orientation.X) && float.IsFinite(native.Orientation.Y) &&
            float.IsFinite(native.Orientation.Z) && float.IsFinite(native.Orientation.W))
            return false;
        native.Position = _latestPosition;
        native.Orientation = _latestRotation;
        native.Velocity = JVector.Zero;
        native.AngularVelocity = JVector.Zero;
        return true;
    }

    private static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Limits physics spin, stops kinematic moves, and records the new pose.</summary>
    public void AfterStep()
    {
        var rb = rigidbody!;
        if (rb.isKinematic)
        {
            if (_positionMoved) native.Velocity = JVector.Zero;
            if (_rotationMoved) native.AngularVelocity = JVector.Zero;
        }
        else if (!_rotationMoved)
        {
            float max = MathF.Abs(rb.maxAngularVelocity);
            var w = (Vector3)native.AngularVelocity;
            float speed = w.Length();
            if (speed > max) native.AngularVelocity = speed > 0f ? w * (max / speed) : Vector3.Zero;
        }
        _positionMoved = _rotationMoved = false;
        _previousPosition = _latestPosition;
        _previousRotation = _latestRotation;
        _latestPosition = native.Position;
        _latestRotation = native.Orientation;
    }

    /// <summary>Writes the body's pose to its transform (parents must be written first).</summary>
    public void WriteToTransform()
    {
        transform.SetPositionAndRotation(_latestPosition, _latestRotation);
        RecordSynced();
    }

    public bool TryInterpolate(float fraction, out Vector3 position, out Quaternion rotation)
    {
        // Code moved the transform since the last step: its own pose is the truth until the next one.
        if (transform.worldVersion != _syncedVersion)
        {
            position = default;
            rotation = Quaternion.Identity;
            return false;
        }
        float t = Math.Clamp(fraction, 0f, 1f);
        position = Vector3.Lerp(_previousPosition, _latestPosition, t);
        rotation = Quaternion.Slerp(_previousRotation, _latestRotation, t);
        return true;
    }

    public int Depth
    {
        get
        {
            int d = 0;
            for (var t = transform.parent; t != null; t = t.parent) d++;
            return d;
        }
    }

    /// <summary>Takes the body out of the world, keeping its velocities on the component.</summary>
    public void Remove()
    {
        foreach (var c in _colliders)
        {
            DropShape(c);
            c.owner = null;
        }
        _colliders.Clear();
        rigidbody?.KeepVelocities(native.Velocity, native.AngularVelocity);
        _world.native.Remove(native);
    }
}
