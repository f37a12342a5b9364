/*
 * Plays the part of a remote config service with no network or clock: time is a frame counter that
 * Tick advances. Each request queues a completion with a due frame, and Tick runs it once that
 * frame arrives. A fetch only stages its document, and the lookups read the active one, so callers
 * must await FetchAsync and then ActivateAsync before a value shows.
 */
using Upright.Engine;
using Upright.Game;

namespace Upright.Play.Explore;

/// <summary>
/// The remote configuration as an exploration sees it: the shipped document with the matrix's ad type, answered a
/// set number of frames after each request (promptly, slowly, or with a failed fetch), all on the main loop, so a
/// seed and a trail replay to the same frame.
/// </summary>
public sealed class FrameRemoteConfig : IRemoteConfigService
{
    public const int PromptFrames = 3, SlowFrames = 60 * 15;

    private readonly Dictionary<string, string> _document;
    private readonly RemoteDocumentMode _mode;
    /// <summary>
    /// Requests wait in the order they were made, so two that fall due on the same frame complete
    /// in that order.
    /// </summary>
    private readonly List<(int due, Action complete)> _pending = new();
    private Dictionary<string, string> _active = new(), _fetched = new();
    /// <summary>
    /// True from a successful fetch until the next activation, which is how ActivateAsync knows
    /// whether it changed anything.
    /// </summary>
    private bool _fresh;
    private int _frame;

    public FrameRemoteConfig(ITextResources texts, int adType, RemoteDocumentMode mode)
    {
        _mode = mode;
        _document = texts.Load(RemoteConfig.ShippedDocument) is { } text ? RemoteDocument.Parse(text) : new Dictionary<string, string>();
        // Overwrites the shipped entry if there is one, so the requested ad type holds even when
        // no document was loaded.
        _document[RemoteConfigSetup.AdsTypeKey] = "{\"adstype\":[{\"type\":\"" + adType + "\"}]}";
    }

    public ConfigInfo Info { get; private set; } = new(LastFetchStatus.Pending, FetchFailureReason.Error, DateTime.MinValue, DateTime.MinValue);

    /// <summary>Called once before every frame: answers whatever is due.</summary>
    public void Tick()
    {
        _frame++;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].due > _frame) continue;
            var complete = _pending[i].complete;
            // Removed before it runs, because completing a task can run its continuation at once
            // and queue another request. That one is due at least a frame later, so this pass
            // skips it. Stepping i back keeps the next entry from being missed.
            _pending.RemoveAt(i--);
            complete();
        }
    }

    private Task<T> Later<T>(int frames, Action<TaskCompletionSource<T>> complete)
    {
        var source = new TaskCompletionSource<T>();
        // A prompt request made at frame 10 is due at 13 and completes in the third Tick after it.
        _pending.Add((_frame + frames, () => complete(source)));
        return source.Task;
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Later<DependencyStatus>(PromptFrames, s => s.SetResult(DependencyStatus.Available));

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Info = Info with { LastFetchStatus = LastFetchStatus.Pending };
        int frames = _mode == RemoteDocumentMode.Slow ? SlowFrames : PromptFrames;
        return Later<bool>(frames, s =>
        {
            if (_mode == RemoteDocumentMode.Failing)
            {
                Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                s.SetException(new RemoteDocumentException("the exploration's document fails"));
                return;
            }
            _fetched = new Dictionary<string, string>(_document);
            _fresh = true;
            // State and status are set before the result, since a waiting caller may resume inside
            // SetResult and read them.
            Info = Info with { LastFetchStatus = LastFetchStatus.Success };
            s.SetResult(true);
        });
    }

    public Task<bool> ActivateAsync() => Later<bool>(1, s =>
    {
        // Read when the activation completes, not when it was asked for, so a fetch that lands in
        // between is included.
        bool changed = _fresh;
        if (_fresh) _active = _fetched;
        _fresh = false;
        s.SetResult(changed);
    });

    /// <summary>
    /// Before the first activation the active document is empty, and every key reads as "".
    /// </summary>
    public string GetString(string key) => _active.TryGetValue(key, out var v) ? v : "";
    public IReadOnlyList<string> Keys => _active.Keys.ToArray();
    public IReadOnlyList<string> GetKeysByPrefix(string prefix) => _active.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
}
