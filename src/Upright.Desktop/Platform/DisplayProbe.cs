using System.Runtime.InteropServices;

namespace Upright.Desktop;

/// <summary>
/// Checks that a display can really be opened before the window library tries: it carries on after a failed
/// connection and then crashes, so a stale DISPLAY would otherwise end in a segmentation fault.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool EnvironmentNamesOne() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Null when a display opens (or cannot be checked here); otherwise why not.</summary>
    public static string? Problem()
    {
        if (!EnvironmentNamesOne()) return "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "the window library needs an X display (DISPLAY is not set; XWayland sets it)";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"cannot open X display '{name}'";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return null; // no Xlib to ask; the window library will report for itself
        }
    }
}
