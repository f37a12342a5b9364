namespace Upright.Desktop;

/// <summary>
/// Checks, before the window opens, that a file the run is asked to write at its end can be written: a run of many
/// frames should not end by finding out that its screenshot had nowhere to go.
/// </summary>
public static class OutputPathCheck
{
    /// <summary>Null when <paramref name="path"/> can be written; otherwise why not. With <paramref name="folderMayBeMade"/> a missing folder is made at write time.</summary>
    public static string? Problem(string path, bool folderMayBeMade)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{path}' is not a usable path ({ex.Message})"; }
        if (Directory.Exists(full)) return $"'{path}' is a folder, not a file";
        var folder = Path.GetDirectoryName(full);
        if (folder == null) return $"'{path}' has no folder";
        if (!Directory.Exists(folder))
        {
            if (!folderMayBeMade) return $"the folder of '{path}' does not exist";
            while (folder != null && !Directory.Exists(folder))
            {
                if (File.Exists(folder)) return $"'{folder}' is a file, where a folder of '{path}' would have to be";
                folder = Path.GetDirectoryName(folder);
            }
            if (folder == null) return $"no folder of '{path}' exists";
        }
        // Writing a probe is the only sure test (permissions, read-only mounts, a full disk's directory).
        var probe = Path.Combine(folder, $".upright-write-check-{Environment.ProcessId}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            if (File.Exists(full)) { using (new FileStream(full, FileMode.Open, FileAccess.Write)) { } }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"'{path}' cannot be written ({ex.Message})";
        }
    }
}
