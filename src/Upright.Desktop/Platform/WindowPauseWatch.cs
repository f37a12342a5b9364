using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>
/// Turns the window's state into the application's pause: minimised or (after it once had the focus) left for
/// another window is paused; minimised also stops game time. A window that never had the focus — a display with
/// no window manager — is not taken as switched away from.
/// </summary>
internal sealed class WindowPauseWatch
{
    private bool _everFocused;

    public void Check(Upright.Engine.GameHost host)
    {
        bool minimised = IsWindowMinimized();
        bool focused = IsWindowFocused();
        _everFocused |= focused;
        host.SetApplicationPaused(minimised || (_everFocused && !focused), hidden: minimised);
    }
}
