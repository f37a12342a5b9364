namespace Upright.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go: the platform log file and stderr on the desktop, memory in tests.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Keeps every line; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel, string)> _lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>Writes to standard error with a level prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) =>
        Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
}

/// <summary>Sends each line to several sinks.</summary>
public sealed class FanOutLogSink : ILogSink
{
    private readonly ILogSink[] _sinks;
    public FanOutLogSink(params ILogSink[] sinks) => _sinks = sinks;
    public void Write(LogLevel level, string message) { foreach (var s in _sinks) s.Write(level, message); }
}

/// <summary>
/// The host's log; thread-safe, since ad and analytics callbacks may log from workers. Every line passes through
/// <see cref="LogSanitizer"/> here, the one place lines are written, so no caller can put a raw line break or an
/// unbounded value into the log. Lines written as interpolated strings have each value cut on its own.
/// </summary>
public sealed class Logger
{
    private readonly ILogSink _sink;
    private readonly HashSet<string> _once = new(StringComparer.Ordinal);
    public Logger(ILogSink sink) => _sink = sink;
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Info(LogText message) => Write(LogLevel.Info, message.ToString());
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Warning(LogText message) => Write(LogLevel.Warning, message.ToString());
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Error(LogText message) => Write(LogLevel.Error, message.ToString());

    /// <summary>A note that would repeat all game long (a platform that lacks something): written the first time only.</summary>
    public void InfoOnce(string message)
    {
        lock (this) if (!_once.Add(message)) return;
        Write(LogLevel.Info, message);
    }

    private void Write(LogLevel level, string message)
    {
        var line = LogSanitizer.Line(message);
        lock (this) _sink.Write(level, line);
    }
}

/// <summary>Static log access for game code.</summary>
public static class Debug
{
    private static readonly Logger Fallback = new(new ConsoleLogSink());
    private static Logger L => GameHost.Current?.Log ?? Fallback;
    public static void Log(object? message) => L.Info(message?.ToString() ?? "null");
    public static void Log(LogText message) => L.Info(message);
    public static void LogWarning(object? message) => L.Warning(message?.ToString() ?? "null");
    public static void LogWarning(LogText message) => L.Warning(message);
    public static void LogError(object? message) => L.Error(message?.ToString() ?? "null");
    public static void LogError(LogText message) => L.Error(message);
    /// <summary>Written once per run of the game, however often it is asked for.</summary>
    public static void LogOnce(string message) => L.InfoOnce(message);
}
