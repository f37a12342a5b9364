namespace Upright.Game;

/// <summary>
/// The host's ad flags are set by network callbacks on worker threads and read and cleared only by the host's
/// per-frame step; these make both sides safe without a lock. A flag set twice before the step sees it acts once.
/// </summary>
public static class AdFlag
{
    public static void Set(ref bool flag) => Volatile.Write(ref flag, true);
    public static void Clear(ref bool flag) => Volatile.Write(ref flag, false);
    /// <summary>Reads and clears in one step; true when the flag was set.</summary>
    public static bool Take(ref bool flag) => Volatile.Read(ref flag) && Interlocked.Exchange(ref flag, false);
}
