using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Upright.Desktop;

/// <summary>
/// Prints the monotonic time at which a presented frame first showed the bottle moving after it stood still, so a
/// tool that pressed at a known moment can tell how many frames the press took to reach the screen.
/// </summary>
public sealed class BottleMoveReport
{
    public const string Line = "bottle moved at ";
    public const string KickLine = "bottle kicked at ";
    private const float Still = 1e-4f;
    private Vector3? _last;
    private Upright.Game.BottleControl? _watched;
    private bool _moving;

    /// <summary>Call once a frame has been presented.</summary>
    public void AfterPresent()
    {
        var bottle = Upright.Game.BottleControl.Instance;
        if (bottle == null || bottle.isDestroyed) { _last = null; _moving = false; return; }
        if (!ReferenceEquals(bottle, _watched))
        {
            _watched = bottle;
            // Marks the update that took the press, to tell the wait for it apart from the frames after it.
            bottle.Kicked += () => Console.Out.WriteLine(KickLine + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
        }
        var at = bottle.transform.position;
        bool moved = _last is { } last && Vector3.DistanceSquared(last, at) > Still * Still;
        if (moved && !_moving)
        {
            Console.Out.WriteLine(Line + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
        _moving = moved;
        _last = at;
    }
}
