using System.Runtime.InteropServices;

namespace Upright.Desktop;

/// <summary>
/// Points the process's standard error at /dev/null for a short stretch. The sound libraries probe every backend and
/// card when the device opens and print a line for each one that is missing (dozens on a machine without sound); the
/// game reports the outcome in one line of its own instead.
/// </summary>
public sealed partial class NativeStderr : IDisposable
{
    private const int StderrFd = 2, WriteOnly = 1;
    private int _saved = -1;

    private NativeStderr()
    {
        Console.Error.Flush();
        int devNull = open("/dev/null", WriteOnly);
        if (devNull < 0) return;
        _saved = dup(StderrFd);
        if (_saved >= 0 && dup2(devNull, StderrFd) < 0)
        {
            close(_saved);
            _saved = -1;
        }
        close(devNull);
    }

    /// <summary>Silences standard error until the returned scope is disposed; a no-op where it cannot be done.</summary>
    public static IDisposable Silence() => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() ? new NativeStderr() : new NoScope();

    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, StderrFd);
        close(_saved);
        _saved = -1;
    }

    private sealed class NoScope : IDisposable { public void Dispose() { } }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
