namespace Upright.Engine;

/// <summary>Listeners of a UI event.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
    public int listenerCount => _listeners.Count;

    /// <summary>Runs every listener; one that throws is reported and the rest still run.</summary>
    internal void InvokeGuarded(Action<Exception> report)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { report(ex); }
        }
    }

    /// <summary>A separate event with the same listeners (copies of a template must not share one list).</summary>
    internal UiEvent Copy()
    {
        var e = new UiEvent();
        e._listeners.AddRange(_listeners);
        return e;
    }
}
