namespace Upright.Engine;

public enum AnalyticsDependencyStatus { Available, UnavailableOther }

/// <summary>One recorded event: its name and text parameters.</summary>
public sealed record AnalyticsEvent(DateTimeOffset time, string name, IReadOnlyDictionary<string, string> parameters);

/// <summary>
/// The analytics service: a dependency check that completes on a worker thread, a collection switch, and events.
/// Events logged while collection is off are dropped, as a real service does before it is switched on.
/// </summary>
public interface IAnalyticsService
{
    Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync();
    /// <summary>Thread-safe: the dependency check's continuation may switch it from a worker thread.</summary>
    bool CollectionEnabled { get; set; }
    void LogEvent(string name, string parameterName, string parameterValue);
    /// <summary>Every event recorded in this process.</summary>
    IReadOnlyList<AnalyticsEvent> RecordedEvents { get; }
}

/// <summary>The host's analytics service: the one registered on it, or one made for its state folder on first use.</summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";

    public static IAnalyticsService For(GameHost host) => host.GetOrAddSystem<IAnalyticsService>(() =>
        host.Services.StateDirectory is { } dir ? new JsonLinesAnalytics(dir, host.Log) : new InMemoryAnalytics());

    /// <summary>Registers a service before the game asks for one (tests, tools).</summary>
    public static T Use<T>(GameHost host, T service) where T : class, IAnalyticsService =>
        (T)host.GetOrAddSystem<IAnalyticsService>(() => service);
}
