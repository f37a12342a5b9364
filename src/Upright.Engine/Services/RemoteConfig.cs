namespace Upright.Engine;

/// <summary>Result of the remote configuration service's dependency check.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdaterequired, UnavailableUpdating, UnavailableOther }

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>What the service knows about its last fetch.</summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>
/// The remote configuration service: a dependency check, fetch with a cache expiration, the record of the last
/// fetch, activation of fetched values and the active values by key. Tasks complete off the main loop; callers
/// continue on it with <see cref="MainLoopTaskExtensions.ContinueWithOnMainThread(Task, GameHost, Action{Task})"/>.
/// </summary>
public interface IRemoteConfigService
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    /// <summary>Fetches every value unless a fetch younger than <paramref name="cacheExpiration"/> is at hand.
    /// Faults when the fetch fails or is throttled; <see cref="Info"/> then says why.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    ConfigInfo Info { get; }
    /// <summary>Makes the last fetched values the active ones; true when anything was fetched since the last activation.</summary>
    Task<bool> ActivateAsync();
    /// <summary>The active text of a key; the empty text when the key has no value.</summary>
    string GetString(string key);
    IReadOnlyList<string> Keys { get; }
    IReadOnlyList<string> GetKeysByPrefix(string prefix);
}

/// <summary>The host's remote configuration: the one registered on it, or one over the document shipped with the game.</summary>
public static class RemoteConfig
{
    /// <summary>Name of the shipped text resource that holds the default document.</summary>
    public const string ShippedDocument = "remote_config";

    public static IRemoteConfigService For(GameHost host) => host.GetOrAddSystem<IRemoteConfigService>(() =>
        new SimulatedRemoteConfig(new ShippedDocumentSource(host.Services.Texts, ShippedDocument), host.Log));

    /// <summary>Registers a service before the game asks for one (the desktop's --remote-config, tests).</summary>
    public static T Use<T>(GameHost host, T service) where T : class, IRemoteConfigService =>
        (T)host.GetOrAddSystem<IRemoteConfigService>(() => service);
}
