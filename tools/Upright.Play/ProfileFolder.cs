namespace Upright.Play;

/// <summary>The folder given with --data-dir: made when missing, refused with one line when it cannot be a folder.</summary>
public static class ProfileFolder
{
    /// <summary>Null when <paramref name="path"/> is a usable folder (created if needed), else the reason it is not.</summary>
    public static string? Prepare(string path)
    {
        if (File.Exists(path)) return $"--data-dir {path} is a file, not a folder";
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--data-dir {path} cannot be used as a folder: {ex.Message}";
        }
    }
}
