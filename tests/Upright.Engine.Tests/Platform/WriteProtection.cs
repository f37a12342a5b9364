using System.Diagnostics;

namespace Upright.Engine.Tests.Platform;

/// <summary>
/// Makes a file or folder unwritable for this process, as a player's read-only copy or a folder owned by another
/// user would be. Permission bits do not stop root, so as root the file is marked immutable instead.
/// </summary>
internal static class WriteProtection
{
    private static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    private static readonly Lazy<string?> Reason = new(Probe);

    /// <summary>Why this machine cannot make a file unwritable for this process; null when it can.</summary>
    public static string? Unavailable => Reason.Value;

    private static string? Probe()
    {
        if (OperatingSystem.IsWindows()) return "Unix file modes are not available on Windows";
        if (!IsRoot) return null;
        var probe = Path.Combine(Path.GetTempPath(), "upright-protect-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(probe, "");
        try
        {
            if (!Chattr("+i", probe)) return "running as root, where file modes do not bind, and chattr is missing or refused here";
            Chattr("-i", probe);
            return null;
        }
        finally
        {
            File.Delete(probe);
        }
    }

    /// <summary>Protects <paramref name="path"/>; throws where <see cref="Unavailable"/> names a reason.</summary>
    public static IDisposable Protect(string path, bool alsoUnreadable = false)
    {
        if (Unavailable is { } reason || OperatingSystem.IsWindows()) throw new InvalidOperationException(Unavailable);
        if (IsRoot)
        {
            if (!Chattr("+i", path)) throw new InvalidOperationException($"chattr +i {path} failed");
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
