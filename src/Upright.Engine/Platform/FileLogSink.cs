using System.Globalization;
using System.Text;

namespace Upright.Engine;

/// <summary>
/// Appends log lines to a file, one flushed line at a time, so a crash loses nothing already logged.
/// Safe to call from worker threads (ad and analytics callbacks log from there). A write that fails (disk full)
/// is dropped after one notice on stderr: the log must never take the game down.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private readonly Func<DateTime> _now;
    private bool _failed;
    private bool _disposed;

    /// <summary>Opens (creating folder and file) <paramref name="path"/> for appending; throws when it cannot.</summary>
    public FileLogSink(string path, Func<DateTime>? utcNow = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false };
        _now = utcNow ?? (() => DateTime.UtcNow);
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Opens the sink, or returns null with the reason when the file cannot be opened.</summary>
    public static FileLogSink? TryOpen(string path, out string? error)
    {
        try
        {
            error = null;
            return new FileLogSink(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        var stamp = _now().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                _writer.Write(stamp);
                _writer.Write(level switch { LogLevel.Warning => " [Warning] ", LogLevel.Error => " [Error] ", _ => " " });
                _writer.Write(message);
                _writer.Write('\n');
                _writer.Flush();
                _failed = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!_failed) Console.Error.WriteLine($"[Error] log file {FilePath}: {ex.Message}");
                _failed = true;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            try { _writer.Dispose(); }
            catch (IOException) { }
        }
    }
}
