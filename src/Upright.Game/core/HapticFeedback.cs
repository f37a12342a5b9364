using Upright.Engine;

namespace Upright.Game;

/// <summary>Vibration requests. The desktop has no vibration motor, so every request only leaves a log line.</summary>
public static class HapticFeedback
{
    public enum ImpactStrength { Light, Medium, Heavy }
    public enum NotificationKind { Success, Warning, Failure }

    public const string UnsupportedLine = "HapticFeedback is not support on this platform";

    public static void Impact(ImpactStrength strength) => Unsupported();
    public static void Notification(NotificationKind kind) => Unsupported();
    public static void Selection() => Unsupported();
    public static void Fallback() => Unsupported();

    private static void Unsupported() => Debug.Log(UnsupportedLine);
}
