using Upright.Engine;

namespace Upright.Desktop;

/// <summary>
/// Where the first window goes and how big it is: the size asked for on the command line, else the size and place the
/// player left it at last time, else the default; always shrunk (keeping its shape) to fit the monitor with room for
/// the desktop's panels, and never smaller than the minimum. Remembered in the preference store when the game quits.
/// </summary>
public static class WindowPlacement
{
    public const string WidthKey = "Window_Width", HeightKey = "Window_Height", XKey = "Window_X", YKey = "Window_Y";
    /// <summary>Room left for a taskbar, a top panel and the window's title bar.</summary>
    public const int DesktopMargin = 64;
    public const int MinWidth = 270, MinHeight = 480;

    public readonly record struct Placement(int Width, int Height, int? X, int? Y, bool Shrunk);

    /// <param name="asked">The size from the command line, if any.</param>
    /// <param name="monitor">The monitor's size in pixels; zero when the platform cannot tell.</param>
    public static Placement Choose((int w, int h)? asked, (int w, int h) fallback, (int w, int h) monitor, IPreferenceStore prefs)
    {
        int? x = null, y = null;
        var (w, h) = asked ?? fallback;
        if (asked == null && prefs.HasKey(WidthKey) && prefs.HasKey(HeightKey))
        {
            int sw = prefs.GetInt(WidthKey), sh = prefs.GetInt(HeightKey);
            if (sw >= MinWidth && sh >= MinHeight) (w, h) = (sw, sh);
            if (prefs.HasKey(XKey) && prefs.HasKey(YKey)) (x, y) = (prefs.GetInt(XKey), prefs.GetInt(YKey));
        }

        bool shrunk = false;
        if (monitor.w > 0 && monitor.h > 0)
        {
            int roomW = Math.Max(MinWidth, monitor.w - DesktopMargin), roomH = Math.Max(MinHeight, monitor.h - DesktopMargin);
            if (w > roomW || h > roomH)
            {
                // The tighter side fills its room exactly; the other follows, rounded down so it still fits.
                (w, h) = (double)roomH / h <= (double)roomW / w ? ((int)((long)w * roomH / h), roomH) : (roomW, (int)((long)h * roomW / w));
                shrunk = true;
            }
            // A remembered place that is now off the monitor (another screen, a smaller one) is forgotten.
            if (x is int px && y is int py && (px < 0 || py < 0 || px + w > monitor.w || py + h > monitor.h)) (x, y) = (null, null);
        }
        return new Placement(Math.Max(MinWidth, w), Math.Max(MinHeight, h), x, y, shrunk);
    }

    public static void Remember(IPreferenceStore prefs, int width, int height, int x, int y)
    {
        if (width < MinWidth || height < MinHeight) return;
        prefs.SetInt(WidthKey, width);
        prefs.SetInt(HeightKey, height);
        prefs.SetInt(XKey, x);
        prefs.SetInt(YKey, y);
    }
}
