using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Vibration requests. The desktop has no vibration motor, so a request only notes that in the log, once a run:
/// a landing asks for one every few seconds and the note would fill the log. The requests are counted per host.
/// </summary>
public static class HapticFeedback
{
    public enum ImpactStrength { Light, Medium, Heavy }
    public enum NotificationKind { Success, Warning, Failure }

    public const string UnsupportedLine = "HapticFeedback is not support on this platform";

    private sealed class Requests { public int Count; }

    /// <summary>How many vibrations the running game has asked for.</summary>
    public static int RequestCount => GameHost.Current?.GetOrAddSystem(() => new Requests()).Count ?? 0;

    public static void Impact(ImpactStrength strength) => Unsupported();
    public static void Notification(NotificationKind kind) => Unsupported();
    public static void Selection() => Unsupported();
    public static void Fallback() => Unsupported();

    private static void Unsupported()
    {
        if (GameHost.Current is { } host) host.GetOrAddSystem(() => new Requests()).Count++;
        Debug.LogOnce(UnsupportedLine);
    }
}
