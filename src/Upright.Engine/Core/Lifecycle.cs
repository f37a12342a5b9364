/*
 * Moves each component through Awake, OnEnable, Start, OnDisable and OnDestroy, with flags on the
 * component (awoken, enabledCalled, started, isDestroyed) recording how far it has come. Adding a
 * component, activating an object or ending a batch leads to Wake, which runs Awake and OnEnable
 * at once but only queues Start. RunPendingStarts and FlushDestroyed later drain the two queues,
 * so the host must call them for Start and requested destructions to happen. Callbacks go through
 * Safe and may re-enter this class, which is why flags change before most calls and lists are
 * copied before loops.
 */
namespace Upright.Engine;

/// <summary>
/// Drives the creation, enabling, starting, disabling and destruction of components for one host.
/// Objects created inside a batch (a scene build or a template copy) are woken together when the batch ends,
/// so field values set after AddComponent are in place before Awake runs.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameHost _host;
    /// <summary>
    /// A stack because batches nest: an object joins the innermost open batch and is woken when
    /// that one ends.
    /// </summary>
    private readonly Stack<List<GameObject>> _batches = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<object> _destroyQueue = new();

    public Lifecycle(GameHost host) => _host = host;

    public bool InBatch => _batches.Count > 0;

    public void BeginBatch() => _batches.Push(new List<GameObject>());

    public void EndBatch()
    {
        var batch = _batches.Pop();
        // Every flag is cleared before the first wake, since an Awake may activate a later object
        // of the same batch and Activate ignores objects still marked.
        foreach (var go in batch) go.inBatch = false;
        foreach (var go in batch)
            if (!go.isDestroyed && go.activeInHierarchy)
                WakeObject(go);
    }

    public void Registered(GameObject go)
    {
        if (_batches.Count == 0) return;
        go.inBatch = true;
        _batches.Peek().Add(go);
    }

    public GameObject Instantiate(GameObject original, Transform? parent)
    {
        BeginBatch();
        // The finally pops the batch even when copying throws; otherwise later objects would join
        // a batch that never ends.
        try { return TemplateCopier.Copy(original, parent); }
        finally { EndBatch(); }
    }

    public void ComponentAdded(Component c)
    {
        _host.RegisterComponent(c);
        var go = c.gameObject;
        // A component skipped here gets its Awake later, from EndBatch or from the object's first
        // activation.
        if (go.inBatch || !go.activeInHierarchy) return;
        Wake(c);
    }

    /// <summary>The object (and its active subtree) just became active in the hierarchy.</summary>
    public void Activate(GameObject go)
    {
        if (go.inBatch) return;
        WakeObject(go);
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelf) Activate(child.gameObject);
    }

    /// <summary>The object (and its subtree) just stopped being active in the hierarchy.</summary>
    public void Deactivate(GameObject go)
    {
        foreach (var c in go.components.ToArray())
            if (c.enabledCalled)
            {
                // Cleared before OnDisable runs, so a callback that disables the component again
                // finds nothing left to do.
                c.enabledCalled = false;
                if (c is Behaviour b) _host.Scheduler.StopRoutines(b);
                Safe(c, static x => x.InvokeOnDisable());
            }
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelf) Deactivate(child.gameObject);
    }

    public void EnableComponent(Behaviour b)
    {
        if (b.enabledCalled) return;
        b.enabledCalled = true;
        Safe(b, static x => x.InvokeOnEnable());
        QueueStart(b);
    }

    public void DisableComponent(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        _host.Scheduler.StopRoutines(b);
        Safe(b, static x => x.InvokeOnDisable());
    }

    private void WakeObject(GameObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c.isDestroyed || !go.activeInHierarchy) continue;
            Wake(c);
        }
    }

    private void Wake(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            Safe(c, static x => x.InvokeAwake());
        }
        bool enabled = c is not Behaviour b || b.enabled;
        // Checked after Awake, which may itself have disabled, deactivated or destroyed the
        // component.
        if (enabled && !c.enabledCalled && c.gameObject.activeInHierarchy && !c.isDestroyed)
        {
            c.enabledCalled = true;
            Safe(c, static x => x.InvokeOnEnable());
        }
        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        if (c.started || c.startQueued) return;
        c.startQueued = true;
        _pendingStart.Add(c);
    }

    /// <summary>Drops queued starts of components destroyed before they ran (a scene unloaded in its first frame).</summary>
    public void ForgetDestroyed() => _pendingStart.RemoveAll(static c => c.isDestroyed);

    /// <summary>Runs Start on every queued component that is active and enabled now.</summary>
    public void RunPendingStarts()
    {
        // The count is read again on each turn: if the only queued Start adds an active component,
        // the count goes from 1 to 2 and the new one starts in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.startQueued = false;
            // A component skipped for being inactive or disabled leaves the queue with started
            // still false, so its next enabling queues it again.
            if (c.started || c.isDestroyed || !c.isActiveAndEnabled) continue;
            c.started = true;
            Safe(c, static x => x.InvokeStart());
        }
        _pendingStart.Clear();
    }

    public void QueueDestroy(object target) => _destroyQueue.Add(target);

    /// <summary>Carries out the destructions asked for during this frame.</summary>
    public void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    public void DestroyNow(GameObject go)
    {
        if (go.isDestroyed) return;
        // The whole subtree gets OnDisable before any OnDestroy; DestroyTree then finishes
        // children before their parent.
        if (go.activeInHierarchy) Deactivate(go);
        DestroyTree(go);
        go.transform.parent?.DetachChildForDestroy(go.transform);
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var child in go.transform.children.ToArray()) DestroyTree(child.gameObject);
        foreach (var c in go.components.ToArray()) FinishComponent(c);
        go.isDestroyed = true;
        _host.Unregister(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.isDestroyed) return;
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            if (c is Behaviour b) _host.Scheduler.StopRoutines(b);
            Safe(c, static x => x.InvokeOnDisable());
        }
        FinishComponent(c);
        c.gameObject.RemoveComponentInternal(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.isDestroyed) return;
        // A component that never awoke, such as one on an object that was never active, gets no
        // OnDestroy.
        if (c.awoken) Safe(c, static x => x.InvokeOnDestroy());
        c.isDestroyed = true;
        if (c is Behaviour b) _host.Scheduler.DropOwner(b);
    }

    private void Safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { _host.ReportException(c, ex); }
    }
}
