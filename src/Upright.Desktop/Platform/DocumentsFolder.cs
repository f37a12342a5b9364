namespace Upright.Desktop;

/// <summary>
/// Where exported replays go: the user's documents folder (XDG_DOCUMENTS_DIR, else the one named in
/// ~/.config/user-dirs.dirs, else ~/Documents), or the profile folder itself with --data-dir.
/// </summary>
public static class DocumentsFolder
{
    public static string Resolve(string? dataDir, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.GetFullPath(dataDir);
        environment ??= Environment.GetEnvironmentVariable;
        var home = environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var documents = environment("XDG_DOCUMENTS_DIR");
        if (string.IsNullOrEmpty(documents) || !Path.IsPathRooted(documents)) documents = FromUserDirs(environment, home);
        // Relative values are invalid by the XDG rules and are ignored.
        return !string.IsNullOrEmpty(documents) && Path.IsPathRooted(documents) ? documents : Path.Combine(home, "Documents");
    }

    /// <summary>The XDG_DOCUMENTS_DIR="$HOME/…" line of the user's folder list, when there is one.</summary>
    private static string? FromUserDirs(Func<string, string?> environment, string home)
    {
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > 64 * 1024) return null;
            foreach (var line in File.ReadLines(file))
            {
                const string key = "XDG_DOCUMENTS_DIR=";
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                var value = line[key.Length..].Trim().Trim('"');
                return value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value["$HOME".Length..] : value;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
