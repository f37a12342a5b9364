using System.Collections;
using System.Numerics;

namespace Upright.Engine;

/// <summary>Base of everything that can be attached to a game object.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool isDestroyed { get; internal set; }

    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledCalled;

    internal void Bind(GameObject go) => _gameObject = go;
    internal GameObject? boundObject => _gameObject;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Whether the engine should call this component's lifecycle methods right now.</summary>
    public virtual bool isActiveAndEnabled => !isDestroyed && _gameObject != null && _gameObject.activeInHierarchy;

    // Lifecycle entry points; the engine calls them through these internal hooks.
    internal virtual void InvokeAwake() { }
    internal virtual void InvokeOnEnable() { }
    internal virtual void InvokeStart() { }
    internal virtual void InvokeOnDisable() { }
    internal virtual void InvokeOnDestroy() { }
    internal virtual bool participatesInUpdates => false;

    /// <summary>Shallow copy used by template instantiation; engine fields are reset by the caller.</summary>
    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        c.awoken = c.started = c.startQueued = c.enabledCalled = false;
        c.isDestroyed = false;
        c.ResetRuntimeState();
        return c;
    }

    /// <summary>Clears per-instance runtime state (native handles, caches) after a copy was made from a template.</summary>
    protected internal virtual void ResetRuntimeState() { }

    public override string ToString() => $"{GetType().Name}({_gameObject?.name})";
}

/// <summary>
/// A component with behaviour: the engine calls Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate,
/// OnDisable, OnDestroy and the contact callbacks. Delayed calls and routines started here die with it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var go = boundObject;
            if (go == null || go.isTemplate || go.host == null) return;
            if (!go.activeInHierarchy || !awoken) return;
            if (value) go.host.Lifecycle.EnableComponent(this);
            else go.host.Lifecycle.DisableComponent(this);
        }
    }

    public override bool isActiveAndEnabled => _enabled && base.isActiveAndEnabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>The application went to the background (true) or came back (false); see <see cref="GameHost.SetApplicationPaused"/>.</summary>
    protected internal virtual void OnApplicationPause(bool pauseStatus) { }

    internal override void InvokeAwake() => Awake();
    internal override void InvokeOnEnable() => OnEnable();
    internal override void InvokeStart() => Start();
    internal override void InvokeOnDisable() => OnDisable();
    internal override void InvokeOnDestroy() => OnDestroy();
    internal override bool participatesInUpdates => true;

    // ---- Delayed calls by name (game time) ----
    public void Invoke(string methodName, float delaySeconds) => Host.Scheduler.Invoke(this, methodName, delaySeconds, -1f);
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        Host.Scheduler.Invoke(this, methodName, delaySeconds, repeatSeconds);
    public void CancelInvoke(string methodName) => Host.Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => Host.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Host.Scheduler.IsInvoking(this, methodName);

    // ---- Timed routines ----
    public Coroutine StartCoroutine(IEnumerator routine) => Host.Scheduler.StartRoutine(this, routine);
    public void StopCoroutine(Coroutine routine) => Host.Scheduler.StopRoutine(routine);
    public void StopAllCoroutines() => Host.Scheduler.StopRoutines(this);

    private GameHost Host => gameObject.host ?? throw new InvalidOperationException("Templates cannot schedule work.");

    // Convenience mirrors of the static helpers, so behaviours read naturally.
    public static GameObject Instantiate(GameObject original, Transform? parent = null) => Objects.Instantiate(original, parent);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Objects.Instantiate(original, position, rotation, parent);
    public static void Destroy(GameObject obj) => Objects.Destroy(obj);
    public static void Destroy(Component c) => Objects.Destroy(c);
    public static void DontDestroyOnLoad(GameObject obj) => Objects.DontDestroyOnLoad(obj);
    public static T? FindObjectOfType<T>() where T : class => Objects.FindObjectOfType<T>();
}

/// <summary>Game behaviours derive from this, by the name game developers expect.</summary>
public abstract class MonoBehaviour : Behaviour { }
