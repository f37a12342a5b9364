using System.Diagnostics;

namespace Upright.Engine.Tests.Platform;

/// <summary>
/// Makes a file or folder unwritable for this process, as a player's read-only copy or a folder owned by another
/// user would be. Permission bits do not stop root, so as root the file is marked immutable instead.
/// </summary>
internal static class WriteProtection
{
    private static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    /// <summary>Protects <paramref name="path"/>; null when this machine offers no way to (root without chattr).</summary>
    public static IDisposable? Protect(string path, bool alsoUnreadable = false)
    {
        if (OperatingSystem.IsWindows()) return null;
        if (IsRoot)
        {
            if (!Chattr("+i", path)) return null;
            return new Undo(() => Chattr("-i", path));
        }
        var before = File.GetUnixFileMode(path);
        bool dir = Directory.Exists(path);
        File.SetUnixFileMode(path, alsoUnreadable ? UnixFileMode.None
            : dir ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        return new Undo(() => Restore(path, before));
    }

    private static void Restore(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(flag);
            start.ArgumentList.Add(path);
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private sealed class Undo : IDisposable
    {
        private Action? _undo;
        public Undo(Action undo) => _undo = undo;
        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}
