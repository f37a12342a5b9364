namespace Upright.Engine;

/// <summary>
/// Logs exceptions thrown by game code. A source that throws the same exception again and again (a broken Update
/// runs every frame) is logged in full the first time; the repeats are counted and summed up in one line once the
/// source goes quiet, so one fault cannot flood the log.
/// </summary>
internal sealed class ExceptionReporter
{
    // A source counts as quiet when it has not thrown for this many frames (fixed steps do not run every frame).
    private const int QuietFrames = 2;

    private readonly Logger _log;
    private readonly Dictionary<object, Repeat> _repeats = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _quiet = new();

    public ExceptionReporter(Logger log) => _log = log;

    public int Count { get; private set; }

    public void Report(object source, Exception ex, int frame)
    {
        Count++;
        string signature = Signature(ex);
        if (_repeats.TryGetValue(source, out var repeat))
        {
            if (repeat.Signature == signature)
            {
                repeat.Suppressed++;
                repeat.LastFrame = frame;
                return;
            }
            Summarise(source, repeat);
        }
        _repeats[source] = new Repeat(signature, frame);
        _log.Error($"Exception in {source}: {ex}");
    }

    /// <summary>Sums up the repeats of sources that did not throw lately.</summary>
    public void EndFrame(int frame)
    {
        if (_repeats.Count == 0) return;
        foreach (var (source, repeat) in _repeats)
            if (frame - repeat.LastFrame >= QuietFrames) _quiet.Add(source);
        foreach (var source in _quiet)
        {
            Summarise(source, _repeats[source]);
            _repeats.Remove(source);
        }
        _quiet.Clear();
    }

    /// <summary>Sums up every pending repeat (the host is closing).</summary>
    public void Flush()
    {
        foreach (var (source, repeat) in _repeats) Summarise(source, repeat);
        _repeats.Clear();
    }

    private void Summarise(object source, Repeat repeat)
    {
        if (repeat.Suppressed > 0)
            _log.Error($"Exception in {source} repeated {repeat.Suppressed} more times: {repeat.Signature}");
    }

    // Same type, message and throwing method: the same fault.
    private static string Signature(Exception ex) => $"{ex.GetType().FullName}: {ex.Message} (at {ex.TargetSite?.Name})";

    private sealed class Repeat
    {
        public Repeat(string signature, int frame) { Signature = signature; LastFrame = frame; }
        public string Signature { get; }
        public int Suppressed { get; set; }
        public int LastFrame { get; set; }
    }
}
