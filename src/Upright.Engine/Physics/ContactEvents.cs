namespace Upright.Engine;

internal enum ContactEventKind { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

/// <summary>One callback to deliver: to the receiving collider's object and, if different, to its body's object.</summary>
internal readonly record struct ContactEvent(ContactEventKind Kind, Collider Receiver, GameObject? BodyObject, Collider Other, Collision? Collision);

/// <summary>
/// Collects contact and trigger callbacks during a step and delivers them after it, in the order they were found.
/// Callbacks that cause further events (a body removed while touching) have them delivered in the same pass.
/// </summary>
internal sealed class ContactEventQueue
{
    private readonly GameHost _host;
    private readonly List<ContactEvent> _queue = new();
    private bool _delivering;

    public ContactEventQueue(GameHost host) => _host = host;

    public int Count => _queue.Count;

    public void Add(in ContactEvent e) => _queue.Add(e);

    public void Deliver()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            for (int i = 0; i < _queue.Count; i++)
            {
                var e = _queue[i];
                var own = e.Receiver.gameObject;
                DeliverTo(own, e);
                if (e.BodyObject != null && !ReferenceEquals(e.BodyObject, own)) DeliverTo(e.BodyObject, e);
            }
        }
        finally
        {
            _queue.Clear();
            _delivering = false;
        }
    }

    // Disabled behaviours of an active object hear contacts too, so a script can switch itself on in response.
    private void DeliverTo(GameObject go, in ContactEvent e)
    {
        if (go.isDestroyed || !go.activeInHierarchy) return;
        var components = go.components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.isDestroyed || b is Collider || b is Rigidbody) continue;
            try
            {
                switch (e.Kind)
                {
                    case ContactEventKind.CollisionEnter: b.OnCollisionEnter(e.Collision!); break;
                    case ContactEventKind.CollisionExit: b.OnCollisionExit(e.Collision!); break;
                    case ContactEventKind.TriggerEnter: b.OnTriggerEnter(e.Other); break;
                    case ContactEventKind.TriggerExit: b.OnTriggerExit(e.Other); break;
                }
            }
            catch (Exception ex) { _host.ReportException(b, ex); }
        }
    }
}
