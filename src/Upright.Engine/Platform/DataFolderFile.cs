using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Upright.Engine;

/// <summary>
/// Reads a small settings file the player may have put in the data folder. Only a regular file of at most
/// <c>maxBytes</c> is read: a directory, a named pipe or a device in its place, or a file grown past the cap, is
/// refused with the reason, so a start never blocks on a pipe nor loads a huge file into memory.
/// </summary>
public static class DataFolderFile
{
    public const int DefaultMaxBytes = 64 * 1024;

    public enum Outcome { Missing, Read, Refused }

    public static Outcome TryReadText(string path, out string text, out string problem, int maxBytes = DefaultMaxBytes)
    {
        text = "";
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "it is a directory, not a file";
            return Outcome.Refused;
        }
        SafeFileHandle handle;
        try
        {
            handle = OpenWithoutWaiting(path);
        }
        catch (FileNotFoundException) { return Outcome.Missing; }
        catch (DirectoryNotFoundException) { return Outcome.Missing; }
        catch (Exception ex) when (FileSetAside.IsFileProblem(ex))
        {
            problem = $"it cannot be opened ({ex.Message.TrimEnd('.')})";
            return Outcome.Refused;
        }
        using (handle)
        {
            var buffer = new byte[maxBytes + 1];
            int length = 0;
            long reported;
            try
            {
                // RandomAccess only takes seekable files, which turns a pipe or socket away before any read waits.
                reported = RandomAccess.GetLength(handle);
                if (reported > maxBytes)
                {
                    problem = $"it is larger than {maxBytes / 1024} KB";
                    return Outcome.Refused;
                }
                while (length < buffer.Length)
                {
                    int n = RandomAccess.Read(handle, buffer.AsSpan(length), length);
                    if (n == 0) break;
                    length += n;
                }
            }
            catch (NotSupportedException)
            {
                problem = "it is not a regular file (a pipe or a device)";
                return Outcome.Refused;
            }
            catch (Exception ex) when (FileSetAside.IsFileProblem(ex))
            {
                problem = $"it cannot be read ({ex.Message.TrimEnd('.')})";
                return Outcome.Refused;
            }
            if (length > maxBytes && reported == 0)
            {
                problem = "it is not a regular file (a device)";
                return Outcome.Refused;
            }
            if (length > maxBytes)
            {
                problem = $"it is larger than {maxBytes / 1024} KB";
                return Outcome.Refused;
            }
            try
            {
                text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, length).TrimStart('\uFEFF');
            }
            catch (DecoderFallbackException)
            {
                problem = "it is not UTF-8 text";
                return Outcome.Refused;
            }
            return Outcome.Read;
        }
    }

    /// <summary>True for a regular file; false, with the reason, for a directory, a pipe, a device or a missing file.</summary>
    public static bool IsRegularFile(string path, out string problem)
    {
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "it is a directory, not a file";
            return false;
        }
        try
        {
            using var handle = OpenWithoutWaiting(path);
            var probe = new byte[1];
            if (RandomAccess.GetLength(handle) == 0 && RandomAccess.Read(handle, probe, 0) > 0)
            {
                problem = "it is not a regular file (a device)";
                return false;
            }
            return true;
        }
        catch (NotSupportedException)
        {
            problem = "it is not a regular file (a pipe or a device)";
            return false;
        }
        catch (Exception ex) when (FileSetAside.IsFileProblem(ex))
        {
            problem = $"it cannot be opened ({ex.Message.TrimEnd('.')})";
            return false;
        }
    }

    private static SafeFileHandle OpenWithoutWaiting(string path)
    {
        if (OperatingSystem.IsWindows()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (!File.Exists(path)) throw new FileNotFoundException("not found", path);
        // Opening a named pipe for reading waits for a writer unless the open is non-blocking.
        int flags = OperatingSystem.IsMacOS() ? MacNonBlock | MacCloseOnExec : LinuxNonBlock | LinuxCloseOnExec | LinuxNoControllingTerminal;
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2) throw new FileNotFoundException("not found", path);
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private const int LinuxNonBlock = 0x800, LinuxCloseOnExec = 0x80000, LinuxNoControllingTerminal = 0x100;
    private const int MacNonBlock = 0x4, MacCloseOnExec = 0x1000000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
