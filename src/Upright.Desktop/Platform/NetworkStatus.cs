using System.Diagnostics;

namespace Upright.Desktop;

/// <summary>
/// Whether a network is up, asking the system at most once per <see cref="MaxAge"/>. The game reads reachability every
/// frame, and listing the machine's network interfaces costs the better part of a millisecond each time. Given a way
/// to run work aside, only the first answer is waited for: a stale one is kept while a fresh one is asked for there,
/// so no frame pays for the question.
/// </summary>
public sealed class NetworkStatus
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    private readonly Func<bool> _probe;
    private readonly Func<TimeSpan> _now;
    private readonly Action<Action>? _runAside;
    private readonly object _gate = new();
    private TimeSpan _askedAt;
    private bool _up, _known, _asking;

    /// <param name="probe">Asks the system; called again only once the last answer is <see cref="MaxAge"/> old.</param>
    /// <param name="now">A monotonic clock; real time unless a test drives it.</param>
    /// <param name="runAside">Runs a later question off the caller's thread (a worker); null asks on the caller's.</param>
    public NetworkStatus(Func<bool> probe, Func<TimeSpan>? now = null, Action<Action>? runAside = null)
    {
        _probe = probe;
        _now = now ?? (() => Stopwatch.GetElapsedTime(0));
        _runAside = runAside;
    }

    public bool Up
    {
        get
        {
            var t = _now();
            lock (_gate)
            {
                if (_known && t - _askedAt < MaxAge) return _up;
                if (_known && _runAside != null)
                {
                    if (!_asking)
                    {
                        _asking = true;
                        _askedAt = t;
                        _runAside(AskAside);
                    }
                    return _up;
                }
            }
            bool up = _probe();
            lock (_gate)
            {
                _up = up;
                _askedAt = t;
                _known = true;
            }
            return up;
        }
    }

    private void AskAside()
    {
        bool? up = null;
        try { up = _probe(); }
        finally
        {
            lock (_gate)
            {
                if (up is bool answer) _up = answer;
                _askedAt = _now();
                _asking = false;
            }
        }
    }
}
