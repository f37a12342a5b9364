using System.Diagnostics;
using System.Globalization;

namespace Upright.Engine;

/// <summary>
/// A folder beside the preference file for copies of it (the journal check, the read copy of a locked file). It is
/// open to its owner only, the copies in it too, it is removed when done, and one a killed run left behind is removed
/// at the next start. The save never lands in a folder every user of the machine can read.
/// </summary>
internal static class PrivateScratch
{
    public const string Prefix = ".prefs-scratch-";

    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes a fresh scratch folder in <paramref name="dataFolder"/>; its name carries this process's id.</summary>
    public static string Create(string dataFolder)
    {
        var path = Path.Combine(dataFolder, $"{Prefix}{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid():N}");
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, OwnerFolder);
        return path;
    }

    /// <summary>Copies <paramref name="source"/> to <paramref name="target"/>, created readable by its owner only.</summary>
    public static void Copy(string source, string target)
    {
        using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerFile;
        using var to = new FileStream(target, options);
        from.CopyTo(to);
    }

    public static void Remove(string? folder)
    {
        if (folder == null) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception ex) when (FileSetAside.IsFileProblem(ex)) { }
    }

    /// <summary>Removes the scratch folders of runs that are no longer running (a kill left them).</summary>
    public static void RemoveLeftovers(string dataFolder)
    {
        string[] found;
        try { found = Directory.GetDirectories(dataFolder, Prefix + "*"); }
        catch (Exception ex) when (FileSetAside.IsFileProblem(ex)) { return; }
        foreach (var folder in found)
        {
            var name = Path.GetFileName(folder)[Prefix.Length..];
            int dash = name.IndexOf('-');
            if (dash > 0 && int.TryParse(name[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && IsRunning(pid))
                continue; // a running copy of the game (or another store of this one) is using it
            Remove(folder);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
