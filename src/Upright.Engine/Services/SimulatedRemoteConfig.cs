namespace Upright.Engine;

/// <summary>
/// A remote configuration service of our own: values come from a document source, fetches go through a minimum
/// interval (a fetch sooner than that after the last one fails as throttled, with the end of the throttling
/// period), fetched values wait until activation. All work runs on worker threads; the state is guarded here so
/// the game never needs a lock.
/// </summary>
public sealed class SimulatedRemoteConfig : IRemoteConfigService, IDisposable
{
    public static readonly TimeSpan DefaultMinimumFetchInterval = TimeSpan.FromSeconds(30);

    private readonly IRemoteDocumentSource _source;
    private readonly Logger _log;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private DateTime _lastFetchStart = DateTime.MinValue;
    private DateTime _lastSuccess = DateTime.MinValue;
    private ConfigInfo _info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public SimulatedRemoteConfig(IRemoteDocumentSource source, Logger log, TimeProvider? time = null)
    {
        _source = source;
        _log = log;
        _time = time ?? TimeProvider.System;
    }

    public TimeSpan MinimumFetchInterval { get; set; } = DefaultMinimumFetchInterval;
    public DependencyStatus DependencyResult { get; set; } = DependencyStatus.Available;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => DependencyResult);

    public ConfigInfo Info { get { lock (_gate) return _info; } }

    private DateTime Now => _time.GetUtcNow().UtcDateTime;

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        DateTime now = Now;
        lock (_gate)
        {
            if (cacheExpiration > TimeSpan.Zero && _lastSuccess != DateTime.MinValue && now - _lastSuccess < cacheExpiration)
            {
                _info = _info with { LastFetchStatus = LastFetchStatus.Success };
                return Task.CompletedTask;
            }
            if (_lastFetchStart != DateTime.MinValue && now - _lastFetchStart < MinimumFetchInterval)
            {
                var end = _lastFetchStart + MinimumFetchInterval;
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = end };
                return Task.FromException(new RemoteDocumentException($"fetch throttled until {end:O}"));
            }
            _lastFetchStart = now;
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }
        return Task.Run(async () =>
        {
            Dictionary<string, string> values;
            try
            {
                values = RemoteDocument.Parse(await _source.FetchAsync(CancellationToken.None).ConfigureAwait(false));
            }
            catch (Exception ex)
            {
                // Whatever went wrong (a bad answer, text the reader refuses, a fault of the source itself), the fetch
                // has ended: it is a failure, never left pending.
                _log.Warning($"Remote configuration: fetch from {_source.Describe()} failed: {ex.GetType().Name}: {ex.Message}; the active values stay.");
                lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                if (ex is RemoteDocumentException) throw;
                throw new RemoteDocumentException(ex.Message, ex);
            }
            lock (_gate)
            {
                _fetched = values;
                _lastSuccess = Now;
                _info = _info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = _lastSuccess };
            }
        });
    }

    public Task<bool> ActivateAsync() => Task.Run(() =>
    {
        lock (_gate)
        {
            if (_fetched == null) return false;
            _active = _fetched;
            _fetched = null;
            return true;
        }
    });

    public string GetString(string key)
    {
        lock (_gate) return _active.TryGetValue(key, out var v) ? v : "";
    }

    public IReadOnlyList<string> Keys { get { lock (_gate) return _active.Keys.ToArray(); } }

    public void Dispose() => (_source as IDisposable)?.Dispose();

    public IReadOnlyList<string> GetKeysByPrefix(string prefix)
    {
        lock (_gate) return _active.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
    }
}
