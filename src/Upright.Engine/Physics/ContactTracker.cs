using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Upright.Engine;

/// <summary>
/// Turns the solver's contacts into collision enter/exit per collider pair. A pair touches when a contact is within
/// a few millimetres after the step, or when the solver pushed on it during the step: continuous detection reports
/// predicted contacts centimetres early (not touches unless they stop something), and a hard hit can make and break
/// a contact inside one step, leaving nothing to see afterwards.
/// </summary>
internal sealed class ContactTracker
{
    // A pair starts touching within 5 mm; once touching it stays so until 2 cm apart or the contact is dropped.
    private const float EnterGap = 0.005f;
    private const float ExitGap = 0.02f;
    // Normal impulse (N·s) below which a predicted contact did nothing worth calling a touch.
    private const float PushImpulse = 1e-5f;
    // How long a touch seen only as a push may go unseen before it counts as over.
    private const int UnconfirmedGraceSteps = 5;
    // How long the relative velocity of a pair's first predicted contact is remembered.
    private const int ApproachMemorySteps = 5;
    // The solver now and then drops and rebuilds the contact of a body resting on another; while the two have not
    // moved apart, a touch missing for this many steps is still the same touch, not a leave and a new landing.
    private const int RestingGraceSteps = 3;
    private const float RestingDrift = 0.01f;

    /// <summary>A touching pair; confirmed once its surfaces were really within reach, not only pushed.</summary>
    private readonly record struct Touch(Collider A, Collider B, bool Confirmed, int Missing, Vector3 Offset);

    /// <summary>A pair the solver pushed apart during the step, with its contacts as they were then.</summary>
    private sealed record PushedPair(Collider A, Collider B, Collision ForA, Collision ForB);

    private readonly PhysicsWorld _world;
    private Dictionary<PairKey, Touch> _touching = new();
    private Dictionary<PairKey, Touch> _next = new();
    private readonly Dictionary<PairKey, PushedPair> _pushed = new();
    // Relative velocity when a pair's contact first appeared: by the step of real touch a predicted contact has
    // already slowed the bodies (and may have come and gone), and the impact speed is what callers want.
    private Dictionary<PairKey, (Vector3 Velocity, int Age)> _approach = new(), _approachNext = new();
    private readonly List<Arbiter> _refused = new();
    // Callbacks go out in pair order, not in the order the solver's sets happen to hold them.
    private readonly List<(PairKey Key, ContactEvent First, ContactEvent Second)> _enters = new();
    private readonly List<(PairKey Key, Collider A, Collider B)> _exits = new();

    private readonly Action<Arbiter, Collider, Collider> _track, _notePush;
    private readonly Action<Arbiter> _refuse;

    public ContactTracker(PhysicsWorld world)
    {
        _world = world;
        _track = Track;
        _notePush = NotePush;
        _refuse = _refused.Add;
    }

    public int TouchingPairs => _touching.Count;

    /// <summary>
    /// Visits each contact pair of the moving bodies once, with the collider on the arbiter's Body1 first. A pair
    /// with a trigger in it or of ignored layers goes to <paramref name="refused"/> instead, when one is given.
    /// </summary>
    private void ForEachPair(List<PhysicsBody> moving, Action<Arbiter, Collider, Collider> visit, Action<Arbiter>? refused)
    {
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
                if (c1.isTrigger || c2.isTrigger || _world.Settings.PairIgnored(c1, c2)) refused?.Invoke(arb);
                else visit(arb, c1, c2);
            }
        }
    }

    /// <summary>Reads every contact of the moving bodies after a step and queues the changes.</summary>
    public void Collect(List<PhysicsBody> moving, ContactEventQueue queue)
    {
        _next.Clear();
        _approachNext.Clear();
        // a pair that became a trigger or ignored while touching loses its contact after the walk
        ForEachPair(moving, _track, _refuse);
        AddTouchesShorterThanAStep();
        HoldOrEndMissingTouches();
        SendChanges(queue);
        (_touching, _next) = (_next, _touching);
        AgeApproaches();
        foreach (var arb in _refused) _world.native.Remove(arb);
        _refused.Clear();
    }

    /// <summary>Pushed during the step but gone by its end: a touch that lasted less than a step.</summary>
    private void AddTouchesShorterThanAStep()
    {
        foreach (var (key, pushed) in _pushed)
        {
            if (_next.ContainsKey(key) || _touching.ContainsKey(key)) continue;
            if (pushed.A.owner == null || pushed.B.owner == null) continue;
            _next[key] = new Touch(pushed.A, pushed.B, false, 0, Offset(pushed.A, pushed.B));
            QueueEnter(pushed, TakeImpact(key) ?? pushed.ForA.relativeVelocity);
        }
        _pushed.Clear();
    }

    private void HoldOrEndMissingTouches()
    {
        foreach (var (key, t) in _touching)
        {
            if (_next.ContainsKey(key)) continue;
            // A touch seen only as a push (a predicted contact that stopped the body short of the surface) is held
            // for a few steps, so the real touch that usually follows does not read as leave-and-land-again.
            bool alive = t.A.owner != null && t.B.owner != null;
            if (!t.Confirmed && t.Missing < UnconfirmedGraceSteps && alive)
                _next[key] = t with { Missing = t.Missing + 1 };
            else if (t.Confirmed && t.Missing < RestingGraceSteps && alive && Vector3.Distance(Offset(t.A, t.B), t.Offset) < RestingDrift)
                _next[key] = t with { Missing = t.Missing + 1 };
            else
                _exits.Add((key, t.A, t.B));
        }
    }

    /// <summary>Exits, then enters, each in pair order.</summary>
    private void SendChanges(ContactEventQueue queue)
    {
        _exits.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        foreach (var (_, a, b) in _exits) QueueExit(a, b, queue);
        _exits.Clear();
        _enters.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        foreach (var (_, first, second) in _enters)
        {
            queue.Add(first);
            queue.Add(second);
        }
        _enters.Clear();
    }

    /// <summary>Approach speeds of pairs not (yet) touching are kept a few steps.</summary>
    private void AgeApproaches()
    {
        foreach (var (key, entry) in _approach)
            if (entry.Age < ApproachMemorySteps && !_touching.ContainsKey(key) && !_approachNext.ContainsKey(key))
                _approachNext[key] = (entry.Velocity, entry.Age + 1);
        (_approach, _approachNext) = (_approachNext, _approach);
    }

    /// <summary>One pair after the step: still touching, newly touching (queued as an enter), or not touching.</summary>
    private void Track(Arbiter arb, Collider c1, Collider c2)
    {
        ref ContactData cd = ref arb.Handle.Data;
        var key = PairKey.Of(c1, c2);
        bool was = _touching.TryGetValue(key, out var before);
        if (!was && !_approachNext.ContainsKey(key))
        {
            var approach = _approach.TryGetValue(key, out var first) ? first.Velocity : VelocityBefore(c2) - VelocityBefore(c1);
            _approachNext[key] = (approach, 0);
        }
        bool close = Deepest(arb, ref cd) > (was && before.Confirmed ? -ExitGap : -EnterGap);
        bool pushed = _pushed.ContainsKey(key);
        if (!close && !pushed) return;
        if (_next.ContainsKey(key)) return;
        _next[key] = new Touch(c1, c2, close || (was && before.Confirmed), 0, Offset(c1, c2));
        if (was) return;
        var impact = TakeImpact(key);
        if (close) QueueEnter(arb, ref cd, c1, c2, impact ?? VelocityBefore(c2) - VelocityBefore(c1));
        else QueueEnter(_pushed[key], impact ?? _pushed[key].ForA.relativeVelocity);
    }

    /// <summary>Where B's body sits relative to A's: it changes when the two move apart.</summary>
    private static Vector3 Offset(Collider a, Collider b) =>
        (b.owner?.Position ?? b.transform.position) - (a.owner?.Position ?? a.transform.position);

    private Vector3? TakeImpact(PairKey key)
    {
        Vector3? impact = _approachNext.TryGetValue(key, out var a) ? a.Velocity
            : _approach.TryGetValue(key, out var b) ? b.Velocity : null;
        _approachNext.Remove(key);
        return impact;
    }

    /// <summary>
    /// Runs after each solver substep: notes pairs (not yet touching) whose contacts the solver pushed on, with the
    /// contacts as they are now, since the step may drop them before it ends.
    /// </summary>
    public void NotePushes(List<PhysicsBody> moving) => ForEachPair(moving, _notePush, null);

    private void NotePush(Arbiter arb, Collider c1, Collider c2)
    {
        ref ContactData cd = ref arb.Handle.Data;
        if (!Pushed(ref cd)) return;
        var key = PairKey.Of(c1, c2);
        if (_touching.ContainsKey(key) || _pushed.ContainsKey(key)) return;
        var (forA, forB) = Records(arb, ref cd, c1, c2, VelocityBefore(c2) - VelocityBefore(c1));
        _pushed[key] = new PushedPair(c1, c2, forA, forB);
    }

    private static bool Pushed(ref ContactData cd)
    {
        for (int i = 0; i < 4; i++)
            if ((cd.UsageMask & (ContactData.MaskContact0 << i)) != 0 && ContactAt(ref cd, i).Impulse > PushImpulse)
                return true;
        return false;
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
            var (a, b, _, _, _) = _touching[key];
            _touching.Remove(key);
            var survivor = ReferenceEquals(a, gone) ? b : a;
            queue.Add(new ContactEvent(ContactEventKind.CollisionExit, survivor, BodyObject(survivor), gone,
                new Collision(gone, survivor, Array.Empty<ContactPoint>(), Vector3.Zero)));
        }
    }

    public void Clear()
    {
        _touching.Clear();
        _pushed.Clear();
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
        var (for1, for2) = Records(arb, ref cd, c1, c2, v2MinusV1);
        _enters.Add((PairKey.Of(c1, c2),
            new ContactEvent(ContactEventKind.CollisionEnter, c1, BodyObject(c1), c2, for1),
            new ContactEvent(ContactEventKind.CollisionEnter, c2, BodyObject(c2), c1, for2)));
    }

    private void QueueEnter(PushedPair p, Vector3 v2MinusV1)
    {
        _enters.Add((PairKey.Of(p.A, p.B),
            new ContactEvent(ContactEventKind.CollisionEnter, p.A, BodyObject(p.A), p.B, new Collision(p.B, p.A, p.ForA.contacts, v2MinusV1)),
            new ContactEvent(ContactEventKind.CollisionEnter, p.B, BodyObject(p.B), p.A, new Collision(p.A, p.B, p.ForB.contacts, -v2MinusV1))));
    }

    /// <summary>The contact records of both sides, normals pointing toward each side's own body.</summary>
    private static (Collision for1, Collision for2) Records(Arbiter arb, ref ContactData cd, Collider c1, Collider c2, Vector3 v2MinusV1)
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
        return (new Collision(c2, c1, toward1, v2MinusV1), new Collision(c1, c2, toward2, -v2MinusV1));
    }

    private static void QueueExit(Collider a, Collider b, ContactEventQueue queue)
    {
        queue.Add(new ContactEvent(ContactEventKind.CollisionExit, a, BodyObject(a), b, new Collision(b, a, Array.Empty<ContactPoint>(), Vector3.Zero)));
        queue.Add(new ContactEvent(ContactEventKind.CollisionExit, b, BodyObject(b), a, new Collision(a, b, Array.Empty<ContactPoint>(), Vector3.Zero)));
    }

    private static Vector3 VelocityBefore(Collider c) => c.owner is { isStatic: false } b ? b.preStepVelocity : Vector3.Zero;

    internal static GameObject? BodyObject(Collider c) => c.owner?.rigidbody?.gameObject;
}
