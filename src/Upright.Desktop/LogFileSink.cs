/*
 * Opens an append stream once, in the constructor, and sends each line to it under a lock; if
 * opening fails with an I/O or access error, the writer stays null and writes do nothing.
 */
using Upright.Engine;

namespace Upright.Desktop;

/// <summary>Appends log lines with a timestamp to a file, flushed per line so a crash keeps the tail.</summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly object _gate = new();

    public LogFileSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Sharing read and write lets another process follow or append to the log while it is
            // open here.
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] log file {path} cannot be written ({ex.Message}); logging to stderr only");
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (_writer == null) return;
        // The level is left-aligned to seven characters, so a four-letter name gets three spaces
        // and messages line up.
        lock (_gate) _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");
    }

    public void Dispose()
    {
        // Taking the same lock lets a line in progress finish before the stream closes.
        lock (_gate) _writer?.Dispose();
    }
}
