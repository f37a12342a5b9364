namespace Upright.Desktop;

/// <summary>Where screenshots go: the user's pictures folder, or the profile folder given with --data-dir.</summary>
public static class ScreenshotFolder
{
    public static string Resolve(string? dataDir, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.Combine(Path.GetFullPath(dataDir), "screenshots");
        environment ??= Environment.GetEnvironmentVariable;
        var pictures = environment("XDG_PICTURES_DIR");
        // Relative values are invalid by the XDG rules and are ignored.
        if (string.IsNullOrEmpty(pictures) || !Path.IsPathRooted(pictures))
            pictures = Path.Combine(environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Path.Combine(pictures, "Screenshots");
    }
}
