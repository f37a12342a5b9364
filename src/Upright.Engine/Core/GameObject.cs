namespace Upright.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a transform and its components.
/// A game object is either live (belongs to the running host) or a template (never updated, only copied).
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    // This object's flag and every ancestor's, kept up to date by SetActive and re-parenting so no check climbs the tree.
    private bool _activeInTree = true;
    private int _layer;

    /// <summary>Creates a live object in the running host's scene, optionally under a parent.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, parent, parent?.gameObject.isTemplate ?? false) { }

    private GameObject(string name, Transform? parent, bool template)
    {
        this.name = name;
        transform = new Transform(this);
        isTemplate = template;
        if (!template)
        {
            host = GameHost.Current ?? throw new InvalidOperationException("No game host is running.");
            host.Register(this);
        }
        if (parent != null) transform.SetParent(parent, false);
    }

    /// <summary>Creates the root of a template: an object tree that is never updated and serves only as a source for <see cref="Instantiate(GameObject, Transform?)"/>.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true);

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public bool isTemplate { get; }
    /// <summary>The host this live object belongs to; null for templates.</summary>
    public GameHost? host { get; private set; }

    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeInTree && !isDestroyed;

    /// <summary>True once <see cref="Objects.Destroy(GameObject)"/> took effect (end of the frame that asked for it).</summary>
    public bool isDestroyed { get; internal set; }
    internal bool destroyRequested { get; set; }
    internal bool keepAcrossLoads { get; set; }
    internal bool inBatch { get; set; }

    public bool CompareTag(string t) => tag == t;

    public IReadOnlyList<Component> components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        RefreshActivity();
        OnHierarchyActivationMaybeChanged(was);
    }

    /// <summary>
    /// Works out again whether this object and its ancestors are all switched on, after its own flag or its parent
    /// changed, and passes the change down; a subtree whose root did not change is left alone. Runs before any
    /// OnEnable or OnDisable, so those see the whole subtree in its new state.
    /// </summary>
    internal void RefreshActivity()
    {
        bool now = _activeSelf && (transform.parent?.gameObject._activeInTree ?? true);
        if (now == _activeInTree) return;
        _activeInTree = now;
        foreach (var child in transform.children) child.gameObject.RefreshActivity();
    }

    internal void OnHierarchyActivationMaybeChanged(bool wasActiveInHierarchy)
    {
        if (isTemplate || host == null) return;
        bool now = activeInHierarchy;
        if (now == wasActiveInHierarchy) return;
        if (now) host.Lifecycle.Activate(this);
        else host.Lifecycle.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}."));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Bind(this);
        _components.Add(c);
        if (!isTemplate && host != null) host.Lifecycle.ComponentAdded(c);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this object and its descendants (inactive ones only when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active live object by name in the running host.</summary>
    public static GameObject? Find(string name) => GameHost.Current?.FindObject(name);

    public static GameObject[] FindGameObjectsWithTag(string tag) => GameHost.Current?.FindObjectsWithTag(tag) ?? Array.Empty<GameObject>();

    /// <summary>Copies a template or live object tree with all components and field values into the running scene.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) => Objects.Instantiate(original, parent);

    public override string ToString() => $"GameObject({name})";
}
