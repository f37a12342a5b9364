using System.Diagnostics;

namespace Upright.Desktop;

/// <summary>
/// Whether a network is up, asking the system at most once per <see cref="MaxAge"/>. The game reads reachability every
/// frame, and listing the machine's network interfaces costs the better part of a millisecond each time.
/// </summary>
public sealed class NetworkStatus
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    private readonly Func<bool> _probe;
    private readonly Func<TimeSpan> _now;
    private TimeSpan _askedAt;
    private bool _up, _known;

    /// <param name="probe">Asks the system; called again only once the last answer is <see cref="MaxAge"/> old.</param>
    /// <param name="now">A monotonic clock; real time unless a test drives it.</param>
    public NetworkStatus(Func<bool> probe, Func<TimeSpan>? now = null)
    {
        _probe = probe;
        _now = now ?? (() => Stopwatch.GetElapsedTime(0));
    }

    public bool Up
    {
        get
        {
            var t = _now();
            if (!_known || t - _askedAt >= MaxAge)
            {
                _up = _probe();
                _askedAt = t;
                _known = true;
            }
            return _up;
        }
    }
}
