namespace Upright.Desktop;

/// <summary>Where the desktop build keeps its files: XDG folders, or everything under one folder with --data-dir.</summary>
public sealed record DesktopPaths(string DataDirectory, string StateDirectory, string ScreenshotDirectory)
{
    public string PrefsFile => Path.Combine(DataDirectory, "prefs.db");
    public string LogFile => Path.Combine(StateDirectory, "upright.log");

    public static DesktopPaths Resolve(string? dataDir)
    {
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            return new DesktopPaths(root, Path.Combine(root, "state"), Path.Combine(root, "screenshots"));
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(variable);
            // Relative values are invalid by the XDG rules and are ignored.
            return !string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        }
        return new DesktopPaths(
            Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), "upright"),
            Path.Combine(Xdg("XDG_STATE_HOME", ".local/state"), "upright"),
            Path.Combine(Xdg("XDG_PICTURES_DIR", "Pictures"), "Screenshots"));
    }
}
