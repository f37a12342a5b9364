using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>
/// The wait between frames. With an input to watch it keeps reading the window in short naps and ends the wait as
/// soon as a press or release arrives, so the frame that acts on it starts at once instead of at the next tick.
/// </summary>
public static class FrameWait
{
    /// <summary>How often the window is read while waiting.</summary>
    public const double PollSeconds = 0.001;
    /// <summary>How much of the wait is always left to raylib's precise wait.</summary>
    public const double PreciseSeconds = 0.004;

    public static void Until(double deadline, RaylibInput? watch)
    {
        while (true)
        {
            double remaining = deadline - GetTime();
            if (remaining <= 0) return;
            // The last stretch is left to raylib's wait, which ends on time (it spins its last part) where a nap
            // may oversleep on a busy machine and start the frame late.
            if (watch == null || remaining <= PreciseSeconds) { WaitTime(remaining); return; }
            Thread.Sleep(TimeSpan.FromSeconds(PollSeconds));
            PollInputEvents();
            if (watch.Latch()) return;
        }
    }
}
