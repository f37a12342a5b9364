using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Upright.Engine;

/// <summary>
/// Trigger volumes: the narrow phase refuses every pair with a trigger in it (so there is no response) and notes it;
/// enter and exit come from comparing each step's pairs with the last. Also refuses pairs the layer matrix or
/// an ignore rule keeps apart.
/// </summary>
internal sealed class TriggerTracker : INarrowPhaseFilter
{
    private readonly PhysicsWorld _world;
    private readonly INarrowPhaseFilter? _inner;
    private readonly HashSet<PairKey> _seen = new();
    private readonly List<(Collider A, Collider B)> _found = new();
    private readonly List<(PairKey Key, Collider A, Collider B)> _left = new();
    private Dictionary<PairKey, (Collider A, Collider B)> _inside = new();
    private Dictionary<PairKey, (Collider A, Collider B)> _next = new();

    public TriggerTracker(PhysicsWorld world, INarrowPhaseFilter? inner)
    {
        _world = world;
        _inner = inner;
    }

    public int InsidePairs => _inside.Count;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        if (_world.TryGetCollider(shapeA.ShapeId, out var a) && _world.TryGetCollider(shapeB.ShapeId, out var b))
        {
            if (_world.Settings.PairIgnored(a, b)) return false;
            if (a.isTrigger || b.isTrigger)
            {
                // Predicted (not yet overlapping) pairs are not inside.
                if (penetration >= 0f && _seen.Add(PairKey.Of(a, b))) _found.Add((a, b));
                return false;
            }
        }
        return _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    /// <summary>Queues enter/exit for the pairs found during the step just taken.</summary>
    public void Collect(ContactEventQueue queue)
    {
        // Pair order, not the order the narrow phase happened to test them in.
        _found.Sort(static (x, y) => PairKey.Of(x.A, x.B).CompareTo(PairKey.Of(y.A, y.B)));
        _next.Clear();
        foreach (var (a, b) in _found) _next[PairKey.Of(a, b)] = (a, b);
        foreach (var (key, pair) in _inside)
            if (!_next.ContainsKey(key)) _left.Add((key, pair.A, pair.B));
        _left.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        foreach (var (_, a, b) in _left) Queue(ContactEventKind.TriggerExit, a, b, queue);
        _left.Clear();
        foreach (var (a, b) in _found)
            if (!_inside.ContainsKey(PairKey.Of(a, b))) Queue(ContactEventKind.TriggerEnter, a, b, queue);
        (_inside, _next) = (_next, _inside);
        _found.Clear();
        _seen.Clear();
    }

    /// <summary>A collider left the world while inside a trigger (or being one): the other side hears the exit.</summary>
    public void Forget(Collider gone, ContactEventQueue queue)
    {
        if (_inside.Count == 0) return;
        List<PairKey>? drop = null;
        foreach (var (key, _) in _inside)
            if (key.Involves(gone)) (drop ??= new()).Add(key);
        if (drop == null) return;
        foreach (var key in drop)
        {
            var (a, b) = _inside[key];
            _inside.Remove(key);
            var survivor = ReferenceEquals(a, gone) ? b : a;
            queue.Add(new ContactEvent(ContactEventKind.TriggerExit, survivor, ContactTracker.BodyObject(survivor), gone, null));
        }
    }

    public void Clear() => _inside.Clear();

    private static void Queue(ContactEventKind kind, Collider a, Collider b, ContactEventQueue queue)
    {
        queue.Add(new ContactEvent(kind, a, ContactTracker.BodyObject(a), b, null));
        queue.Add(new ContactEvent(kind, b, ContactTracker.BodyObject(b), a, null));
    }
}
