/*
 * Drops events until collection is switched on, then adds each to a list guarded by its own lock
 * and passes it to Persist, the hook for subclasses.
 */
namespace Upright.Engine;

/// <summary>Analytics kept in memory only; tests read the events back.</summary>
public class InMemoryAnalytics : IAnalyticsService
{
    private readonly List<AnalyticsEvent> _events = new();
    private volatile bool _enabled;

    public bool CollectionEnabled { get => _enabled; set => _enabled = value; }

    public virtual Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.Run(() => AnalyticsDependencyStatus.Available);

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        if (!_enabled) return;
        var e = new AnalyticsEvent(DateTimeOffset.Now, name, new Dictionary<string, string>(StringComparer.Ordinal) { [parameterName] = parameterValue });
        // Persist runs outside the lock, so slow storage doesn't block readers, but concurrent
        // events may be stored in another order.
        lock (_events) _events.Add(e);
        Persist(e);
    }

    public IReadOnlyList<AnalyticsEvent> RecordedEvents { get { lock (_events) return _events.ToArray(); } }

    /// <summary>Where a subclass keeps the event beyond memory.</summary>
    protected virtual void Persist(AnalyticsEvent e) { }
}
