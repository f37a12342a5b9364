namespace Upright.Engine;

/// <summary>
/// Where the game keeps its files: the preference store in the data folder
/// (<c>$XDG_DATA_HOME/upright</c>, default <c>~/.local/share/upright</c>) and the log and analytics in the state
/// folder (<c>$XDG_STATE_HOME/upright</c>, default <c>~/.local/state/upright</c>). A data directory given on the
/// command line holds both, for a separate profile.
/// </summary>
public sealed record DataPaths(string DataDirectory, string StateDirectory)
{
    public const string AppFolder = "upright";
    public const string PreferencesFileName = "prefs.db";
    public const string LogFileName = "upright.log";

    public string PreferencesFile => Path.Combine(DataDirectory, PreferencesFileName);
    public string LogFile => Path.Combine(StateDirectory, LogFileName);

    /// <summary>
    /// Resolves the folders. <paramref name="dataDirOverride"/> (the <c>--data-dir</c> value) wins when given;
    /// <paramref name="environment"/> and <paramref name="homeDirectory"/> default to the process's own.
    /// </summary>
    public static DataPaths Resolve(string? dataDirOverride = null, Func<string, string?>? environment = null, string? homeDirectory = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            var dir = Path.GetFullPath(dataDirOverride);
            return new DataPaths(dir, dir);
        }

        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() && environment("XDG_DATA_HOME") == null)
        {
            var local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
            return new DataPaths(local, Path.Combine(local, "state"));
        }

        var home = homeDirectory ?? environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new DataPaths(
            Path.Combine(BaseFolder(environment("XDG_DATA_HOME"), home, ".local", "share"), AppFolder),
            Path.Combine(BaseFolder(environment("XDG_STATE_HOME"), home, ".local", "state"), AppFolder));
    }

    /// <summary>Finds the value of <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> among command-line arguments.</summary>
    public static string? DataDirArgument(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir") return i + 1 < args.Count ? args[i + 1] : null;
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) return args[i]["--data-dir=".Length..];
        }
        return null;
    }

    // Relative or empty values are invalid for the XDG variables and are ignored, as the base-directory rules say.
    private static string BaseFolder(string? xdgValue, string home, params string[] fallback) =>
        !string.IsNullOrEmpty(xdgValue) && Path.IsPathRooted(xdgValue)
            ? xdgValue
            : Path.Combine(new[] { home }.Concat(fallback).ToArray());
}
