using System.Globalization;
using System.Text;

namespace Upright.Engine;

/// <summary>
/// Appends log lines to a file, one flushed line at a time, so a crash loses nothing already logged.
/// Safe to call from worker threads (ad and analytics callbacks log from there). A write that fails (disk full)
/// is dropped after one notice on stderr: the log must never take the game down. The file is kept under
/// <see cref="MaxBytes"/>: when a line would pass it, the file becomes <c>upright.log.1</c> (replacing the one
/// before) and a fresh file is started.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    public const string RotatedSuffix = ".1";

    private readonly object _gate = new();
    private StreamWriter _writer;
    private readonly Func<DateTime> _now;
    private long _length;
    private bool _failed;
    private bool _disposed;

    /// <summary>Opens (creating folder and file) <paramref name="path"/> for appending; throws when it cannot.</summary>
    public FileLogSink(string path, Func<DateTime>? utcNow = null, long maxBytes = DefaultMaxBytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // A pipe in its place would hold the start until something reads it.
        if (File.Exists(path) && !DataFolderFile.IsRegularFile(path, out var problem)) throw new IOException($"{path}: {problem}");
        FilePath = path;
        MaxBytes = maxBytes;
        _now = utcNow ?? (() => DateTime.UtcNow);
        _writer = OpenForAppend();
        if (_length >= MaxBytes) Rotate();
    }

    public long MaxBytes { get; }

    private StreamWriter OpenForAppend()
    {
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = stream.Length;
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false };
    }

    /// <summary>Moves the full file to the rotated name and starts a fresh one.</summary>
    private void Rotate()
    {
        _writer.Dispose();
        File.Move(FilePath, FilePath + RotatedSuffix, overwrite: true);
        _writer = OpenForAppend();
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
                var text = stamp + (level switch { LogLevel.Warning => " [Warning] ", LogLevel.Error => " [Error] ", _ => " " }) + message + "\n";
                long bytes = Encoding.UTF8.GetByteCount(text);
                if (_length > 0 && _length + bytes > MaxBytes) Rotate();
                _writer.Write(text);
                _writer.Flush();
                _length += bytes;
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
