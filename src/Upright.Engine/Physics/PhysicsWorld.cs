using System.Diagnostics.CodeAnalysis;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Upright.Engine;

/// <summary>
/// The physics of one host, stepped at the fixed step after every FixedUpdate: follow transforms moved by code,
/// apply gravity, queued forces and physics moves, step (single-threaded, deterministic), write poses back,
/// then deliver the contact and trigger callbacks of the step.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem, IDisposable
{
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _moving = new();
    private PhysicsBody[] _writeOrder = Array.Empty<PhysicsBody>();
    private readonly List<Collider> _pending = new();
    private readonly List<Collider> _adopted = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly ContactTracker _contacts;
    private readonly TriggerTracker _triggers;
    private readonly ContactEventQueue _events;
    private int _nextColliderId;
    private bool _stepping;
    private bool _disposed;

    public PhysicsWorld(GameHost host)
    {
        // Deterministic solving with sleep off gives the same poses bit for bit, also across processes.
        native = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            Gravity = JVector.Zero,
            SubstepCount = 1,
            SolverIterations = (6, 4),
            CcdRelaxationFactor = 1f,
        };
        _triggers = new TriggerTracker(this, native.NarrowPhaseFilter);
        native.NarrowPhaseFilter = _triggers;
        _contacts = new ContactTracker(this);
        native.PostSubStep += _ => _contacts.NotePushes(_moving);
        _events = new ContactEventQueue(host);
        Settings = host.PhysicsSettings;
    }

    internal World native { get; }
    /// <summary>The host's gravity and layer pairs, read at every step.</summary>
    internal PhysicsSettings Settings { get; }

    /// <summary>The world of the given host, created on first use.</summary>
    public static PhysicsWorld For(GameHost host) => host.GetOrAddSystem(() => new PhysicsWorld(host));

    internal static PhysicsWorld? Of(GameObject go) => go.host is { } h ? For(h) : null;

    /// <summary>Solver substeps per step; raise it only where stacking needs the stability.</summary>
    public int Substeps
    {
        get => native.SubstepCount;
        set => native.SubstepCount = Math.Max(1, value);
    }

    /// <summary>
    /// Share of a predicted gap that continuous collision lets a body close in one substep's solve. Jitter2 takes
    /// it per step (as measured), so with N substeps a body hovers above what it falls onto unless this is N.
    /// </summary>
    public float CcdRelaxation
    {
        get => native.CcdRelaxationFactor;
        set => native.CcdRelaxationFactor = Math.Max(0f, value);
    }

    /// <summary>Solver passes per step and relaxation passes after it.</summary>
    public (int solver, int relaxation) SolverIterations
    {
        get => native.SolverIterations;
        set => native.SolverIterations = (Math.Max(1, value.solver), Math.Max(0, value.relaxation));
    }

    public int BodyCount => _bodies.Count;
    public int TouchingPairs => _contacts.TouchingPairs;
    public int TriggerPairs => _triggers.InsidePairs;

    // ---------------- registration ----------------

    internal void RigidbodyEnabled(Rigidbody rb)
    {
        if (_disposed || rb.body != null) return;
        var body = PhysicsBody.ForRigidbody(this, rb);
        rb.body = body;
        _bodies.Add(body);
        _moving.Add(body);
        // Colliders below that belonged to a body further up, or were static, now belong to this one.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.owner != null || c.pendingAssignment)
                Reassign(c);
    }

    internal void RigidbodyDisabled(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null) return;
        rb.body = null;
        if (_disposed) return; // the native world is gone with everything in it
        var orphans = body.colliders.ToArray();
        body.Remove();
        _bodies.Remove(body);
        _moving.Remove(body);
        // Its colliders fall to the next body up, or become static, at the next step.
        foreach (var c in orphans) Queue(c);
    }

    internal void ColliderEnabled(Collider c)
    {
        if (_disposed || c.owner != null || c.pendingAssignment) return;
        if (c.physicsId == 0) c.physicsId = ++_nextColliderId;
        Queue(c);
    }

    internal void ColliderDisabled(Collider c)
    {
        if (_disposed)
        {
            c.owner = null;
            c.shape = null;
            c.pendingAssignment = false;
            return;
        }
        if (c.pendingAssignment)
        {
            c.pendingAssignment = false;
            _pending.Remove(c);
        }
        if (c.owner != null) Detach(c);
        _contacts.Forget(c, _events);
        _triggers.Forget(c, _events);
        if (!_stepping) _events.Deliver();
    }

    private void Reassign(Collider c)
    {
        if (c.owner != null) Detach(c);
        Queue(c);
    }

    private void Queue(Collider c)
    {
        if (c.pendingAssignment) return;
        c.pendingAssignment = true;
        _pending.Add(c);
    }

    private void Detach(Collider c)
    {
        var owner = c.owner!;
        owner.RemoveCollider(c);
        if (owner.isStatic)
        {
            owner.Remove();
            _bodies.Remove(owner);
        }
    }

    /// <summary>Gives colliders enabled (or orphaned) since the last step their bodies.</summary>
    internal void ApplyPendingChanges()
    {
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (!c.pendingAssignment) continue;
            c.pendingAssignment = false;
            if (c.isDestroyed || !c.isActiveAndEnabled) continue;
            var owner = NearestBody(c);
            if (owner == null)
            {
                owner = PhysicsBody.ForStatic(this, c);
                _bodies.Add(owner);
            }
            owner.AddCollider(c);
        }
        _pending.Clear();
    }

    private static PhysicsBody? NearestBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Rigidbody>() is { body: { } b }) return b;
        return null;
    }

    internal void RegisterShape(RigidBodyShape shape, Collider c) => _shapeOwners[shape.ShapeId] = c;
    internal void UnregisterShape(RigidBodyShape shape) => _shapeOwners.Remove(shape.ShapeId);

    internal bool TryGetCollider(ulong shapeId, [NotNullWhen(true)] out Collider? c) => _shapeOwners.TryGetValue(shapeId, out c);

    // ---------------- the step ----------------

    private bool _warnedNonFinite;

    public void FixedStep(float dt)
    {
        if (_disposed) return;
        ApplyPendingChanges();
        foreach (var b in _bodies)
            if (b.SyncFromTransform() && b.isStatic && NearestBody(b.colliders[0]) != null)
                _adopted.Add(b.colliders[0]);
        if (_adopted.Count > 0)
        {
            // A static collider was moved under a body (an object attached to it): it now belongs to that body.
            foreach (var c in _adopted) Reassign(c);
            _adopted.Clear();
            ApplyPendingChanges();
        }
        foreach (var b in _moving)
        {
            b.ApplySettings(dt);
            b.BeforeStep(dt);
        }

        _stepping = true;
        try
        {
            native.Step(dt, false);
            foreach (var b in _moving)
            {
                if (b.RecoverFromNonFiniteStep() && !_warnedNonFinite)
                {
                    _warnedNonFinite = true;
                    Debug.LogWarning($"Physics: the step left '{b.transform.gameObject.name}' without a finite pose; it is put back where it was and stopped.");
                }
                b.AfterStep();
            }
            WriteBack();
            _contacts.Collect(_moving, _events);
            _triggers.Collect(_events);
        }
        finally { _stepping = false; }
        _events.Deliver();
    }

    // Parents before children, so a child's world pose is set against its parent's new pose.
    private void WriteBack()
    {
        int n = _moving.Count;
        if (_writeOrder.Length < n) _writeOrder = new PhysicsBody[Math.Max(n, _writeOrder.Length * 2)];
        var depths = n <= 64 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++)
        {
            var b = _moving[i];
            int d = b.Depth;
            int j = i - 1;
            while (j >= 0 && depths[j] > d)
            {
                depths[j + 1] = depths[j];
                _writeOrder[j + 1] = _writeOrder[j];
                j--;
            }
            depths[j + 1] = d;
            _writeOrder[j + 1] = b;
        }
        for (int i = 0; i < n; i++)
        {
            _writeOrder[i].WriteToTransform();
            _writeOrder[i] = null!;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _contacts.Clear();
        _triggers.Clear();
        _bodies.Clear();
        _moving.Clear();
        _pending.Clear();
        _shapeOwners.Clear();
        native.Dispose();
    }
}
