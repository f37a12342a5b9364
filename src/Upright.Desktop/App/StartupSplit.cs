using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Upright.Desktop;

/// <summary>
/// Where the start-up went, from the process's start to the first frame: each step's milliseconds on the main thread,
/// printed as one line beside the first frame's ("startup-split runtime_ms=… window_ms=… …").
/// </summary>
public sealed class StartupSplit
{
    public const string Line = "startup-split";

    private readonly StringBuilder _parts = new();
    private long _last = Stopwatch.GetTimestamp();
    private readonly double _beforeMain;

    public StartupSplit()
    {
        // The runtime's own start (loading, JIT of Main) happened before any code of ours ran.
        using var self = Process.GetCurrentProcess();
        _beforeMain = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
    }

    /// <summary>Charges the time since the last mark to <paramref name="step"/>.</summary>
    public void Mark(string step)
    {
        long now = Stopwatch.GetTimestamp();
        _parts.Append(CultureInfo.InvariantCulture, $" {step}_ms={Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds:0.0}");
        _last = now;
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture, $"{Line} runtime_ms={_beforeMain:0.0}{_parts}");
}
