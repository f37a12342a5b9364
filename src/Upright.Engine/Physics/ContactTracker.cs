using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Upright.Engine;

/// <summary>Identifies a pair of colliders regardless of order.</summary>
internal readonly record struct PairKey(int Low, int High)
{
    public static PairKey Of(Collider a, Collider b) =>
        a.physicsId < b.physicsId ? new(a.physicsId, b.physicsId) : new(b.physicsId, a.physicsId);

    public bool Involves(Collider c) => Low == c.physicsId || High == c.physicsId;
}

/// <summary>
/// Turns the solver's contacts into collision enter/exit per collider pair. A pair enters on real touch only:
/// continuous detection reports predicted contacts a few centimetres early, and those are not touches.
/// </summary>
internal sealed class ContactTracker
{
    // A pair starts touching within 5 mm; once touching it stays so until 2 cm apart or the contact is dropped.
    private const float EnterGap = 0.005f;
    private const float ExitGap = 0.02f;

    private readonly PhysicsWorld _world;
    private Dictionary<PairKey, (Collider A, Collider B)> _touching = new();
    private Dictionary<PairKey, (Collider A, Collider B)> _next = new();
    private readonly List<Arbiter> _refused = new();
    private readonly List<ContactEvent> _enters = new();
    // Relative velocity when a pair's contact first appeared: by the step of real touch a predicted contact has
    // already slowed the bodies (and may have come and gone), and the impact speed is what callers want.
    private const int ApproachMemorySteps = 5;
    private Dictionary<PairKey, (Vector3 Velocity, int Age)> _approach = new(), _approachNext = new();

    public ContactTracker(PhysicsWorld world) => _world = world;

    public int TouchingPairs => _touching.Count;

    /// <summary>Reads every contact of the moving bodies after a step and queues the changes.</summary>
    public void Collect(List<PhysicsBody> moving, ContactEventQueue queue)
    {
        _next.Clear();
        _approachNext.Clear();
        foreach (var body in moving)
        {
            var nb = body.native;
            foreach (var arb in nb.Contacts)
            {
                var other = ReferenceEquals(arb.Body1, nb) ? arb.Body2 : arb.Body1;
                // Each pair of moving bodies is seen from both; read it once, from Body1.
                if (other.Tag is PhysicsBody { isStatic: false } && !ReferenceEquals(arb.Body1, nb)) continue;
                ref ContactData cd = ref arb.Handle.Data;
                if (!_world.TryGetCollider(cd.Key.Key1, out var c1) || !_world.TryGetCollider(cd.Key.Key2, out var c2)) continue;
                if (!ReferenceEquals(c1.owner?.native, arb.Body1)) (c1, c2) = (c2, c1);
                if (c1.isTrigger || c2.isTrigger || Physics.PairIgnored(c1, c2))
                {
                    _refused.Add(arb); // became a trigger or ignored while touching
                    continue;
                }
                var key = PairKey.Of(c1, c2);
                bool was = _touching.ContainsKey(key);
                if (!was && !_approachNext.ContainsKey(key))
                    _approachNext[key] = (_approach.TryGetValue(key, out var first) ? first.Velocity : VelocityBefore(c2) - VelocityBefore(c1), 0);
                if (Deepest(arb, ref cd) <= (was ? -ExitGap : -EnterGap)) continue;
                if (!_next.TryAdd(key, (c1, c2)) || was) continue;
                QueueEnter(arb, ref cd, c1, c2, _approachNext[key].Velocity);
                _approachNext.Remove(key);
            }
        }
        foreach (var (key, pair) in _touching)
            if (!_next.ContainsKey(key)) QueueExit(pair.A, pair.B, queue, bothSides: true);
        foreach (var e in _enters) queue.Add(e);
        _enters.Clear();
        (_touching, _next) = (_next, _touching);
        foreach (var (key, entry) in _approach)
            if (entry.Age < ApproachMemorySteps && !_touching.ContainsKey(key) && !_approachNext.ContainsKey(key))
                _approachNext[key] = (entry.Velocity, entry.Age + 1);
        (_approach, _approachNext) = (_approachNext, _approach);

        foreach (var arb in _refused) _world.native.Remove(arb);
        _refused.Clear();
    }

    /// <summary>A collider left the world while touching: whoever it touched hears the exit.</summary>
    public void Forget(Collider gone, ContactEventQueue queue)
    {
        if (_touching.Count == 0) return;
        List<PairKey>? drop = null;
        foreach (var (key, _) in _touching)
            if (key.Involves(gone)) (drop ??= new()).Add(key);
        if (drop == null) return;
        foreach (var key in drop)
        {
            var (a, b) = _touching[key];
            _touching.Remove(key);
            var survivor = ReferenceEquals(a, gone) ? b : a;
            queue.Add(new ContactEvent(ContactEventKind.CollisionExit, survivor, BodyObject(survivor), gone,
                new Collision(gone, survivor, Array.Empty<ContactPoint>(), Vector3.Zero)));
        }
    }

    public void Clear()
    {
        _touching.Clear();
        _approach.Clear();
    }

    private static float Deepest(Arbiter arb, ref ContactData cd)
    {
        float deepest = float.NegativeInfinity;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (ContactData.MaskContact0 << i)) == 0) continue;
            deepest = MathF.Max(deepest, Penetration(arb, ref ContactAt(ref cd, i)));
        }
        return deepest;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    // Positive when the surfaces overlap; the normal points from Body1 to Body2.
    private static float Penetration(Arbiter arb, ref ContactData.Contact c)
    {
        JVector p1 = arb.Body1.Position + c.RelativePosition1;
        JVector p2 = arb.Body2.Position + c.RelativePosition2;
        return JVector.Dot(p1 - p2, c.Normal);
    }

    private void QueueEnter(Arbiter arb, ref ContactData cd, Collider c1, Collider c2, Vector3 v2MinusV1)
    {
        int n = 0;
        for (int i = 0; i < 4; i++)
            if ((cd.UsageMask & (ContactData.MaskContact0 << i)) != 0) n++;
        var toward1 = new ContactPoint[n];
        var toward2 = new ContactPoint[n];
        int k = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (ContactData.MaskContact0 << i)) == 0) continue;
            ref var c = ref ContactAt(ref cd, i);
            Vector3 p1 = arb.Body1.Position + c.RelativePosition1;
            Vector3 p2 = arb.Body2.Position + c.RelativePosition2;
            Vector3 normal = c.Normal;
            float separation = -Vector3.Dot(p1 - p2, normal);
            var point = (p1 + p2) * 0.5f;
            toward1[k] = new ContactPoint(point, -normal, separation);
            toward2[k] = new ContactPoint(point, normal, separation);
            k++;
        }
        _enters.Add(new ContactEvent(ContactEventKind.CollisionEnter, c1, BodyObject(c1), c2, new Collision(c2, c1, toward1, v2MinusV1)));
        _enters.Add(new ContactEvent(ContactEventKind.CollisionEnter, c2, BodyObject(c2), c1, new Collision(c1, c2, toward2, -v2MinusV1)));
    }

    private static void QueueExit(Collider a, Collider b, ContactEventQueue queue, bool bothSides)
    {
        queue.Add(new ContactEvent(ContactEventKind.CollisionExit, a, BodyObject(a), b, new Collision(b, a, Array.Empty<ContactPoint>(), Vector3.Zero)));
        if (bothSides)
            queue.Add(new ContactEvent(ContactEventKind.CollisionExit, b, BodyObject(b), a, new Collision(a, b, Array.Empty<ContactPoint>(), Vector3.Zero)));
    }

    private static Vector3 VelocityBefore(Collider c) => c.owner is { isStatic: false } b ? b.preStepVelocity : Vector3.Zero;

    internal static GameObject? BodyObject(Collider c) => c.owner?.rigidbody?.gameObject;
}
