using System.Numerics;

namespace Upright.Engine;

/// <summary>Creation, copying, destruction and lookup of live objects in the running host.</summary>
public static class Objects
{
    private static GameHost Host => GameHost.Current ?? throw new InvalidOperationException("No game host is running.");

    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        Host.Lifecycle.Instantiate(original, parent);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var host = Host;
        host.Lifecycle.BeginBatch();
        GameObject copy;
        try
        {
            copy = TemplateCopier.Copy(original, parent);
            copy.transform.SetPositionAndRotation(position, rotation);
        }
        finally { host.Lifecycle.EndBatch(); }
        return copy;
    }

    /// <summary>Destroys the object (and its children) at the end of the current frame; until then it still answers.</summary>
    public static void Destroy(GameObject obj)
    {
        if (obj.isTemplate || obj.isDestroyed || obj.destroyRequested) return;
        obj.destroyRequested = true;
        obj.host!.Lifecycle.QueueDestroy(obj);
    }

    public static void Destroy(Component component)
    {
        if (component.isDestroyed) return;
        var go = component.gameObject;
        if (go.isTemplate) { go.RemoveComponentInternal(component); component.isDestroyed = true; return; }
        go.host!.Lifecycle.QueueDestroy(component);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.transform.root.gameObject.keepAcrossLoads = true;

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameHost.Current?.FindComponent<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        GameHost.Current?.FindComponents<T>(includeInactive) ?? Array.Empty<T>();
}
