namespace Upright.Desktop;

/// <summary>How edges are smoothed: by the window's multisampling, by an edge filter over the 3D, or not at all.</summary>
public enum AntiAliasingMode { Multisample, EdgeFilter, Off }

/// <summary>
/// Picks the smoothing for a window size. Multisampling costs in proportion to the pixels (under software GL its
/// resolve and clears are most of a frame), so it is kept up to about one and a half megapixels (at 1600×900 both
/// cost the same); larger windows get a one-pass edge filter over the 3D, which costs less there and looks much
/// the same at that pixel density. The
/// window's multisampling is fixed when it opens, so the choice is made from the size it opens at.
/// </summary>
public static class AntiAliasing
{
    /// <summary>The player's (or a tool's) choice: auto, multisample, filter or off.</summary>
    public const string SettingKey = "Antialiasing";
    public const string Variable = "UPRIGHT_ANTIALIAS";
    public const long MultisamplePixels = 1_500_000;

    public static AntiAliasingMode Choose(int width, int height, string? setting) => setting?.Trim().ToLowerInvariant() switch
    {
        "multisample" or "msaa" => AntiAliasingMode.Multisample,
        "filter" or "fxaa" => AntiAliasingMode.EdgeFilter,
        "off" => AntiAliasingMode.Off,
        _ => (long)width * height <= MultisamplePixels ? AntiAliasingMode.Multisample : AntiAliasingMode.EdgeFilter,
    };
}
