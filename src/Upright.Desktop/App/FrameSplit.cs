using System.Diagnostics;
using System.Globalization;
using Upright.Engine;

namespace Upright.Desktop;

/// <summary>
/// Where a frame's work time goes, section by section (update, scene gathering, 3D drawing, UI, presenting), summarised
/// as medians with the frame times. Software GL rasterises when it is flushed, so the time of drawing shows up in
/// whichever section flushes; with <see cref="FinishVariable"/> set, each section waits for the GL to finish its work,
/// which charges drawing to the section that asked for it (and makes the frame a little slower).
/// </summary>
public sealed class FrameSplit
{
    public const string FinishVariable = "UPRIGHT_SPLIT_FINISH";
    public static readonly string[] Sections = { "update", "collect", "scene", "ui_build", "ui_draw", "present" };

    private readonly List<double>[] _us = Sections.Select(_ => new List<double>()).ToArray();
    private readonly double[] _frame = new double[Sections.Length];
    private readonly long[] _bytes = new long[Sections.Length];
    private long _lastBytes;
    private readonly bool _finish = Environment.GetEnvironmentVariable(FinishVariable) == "1";
    private long _last;
    private int _frames;

    /// <summary>Starts a frame's clock; time until the next <see cref="End"/> goes to the section named there.</summary>
    public void Begin()
    {
        Array.Clear(_frame);
        _last = Stopwatch.GetTimestamp();
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Charges the time since the last mark to a section.</summary>
    public void End(int section)
    {
        if (_finish) Gl.Finish();
        long now = Stopwatch.GetTimestamp();
        _frame[section] += Stopwatch.GetElapsedTime(_last, now).TotalMicroseconds;
        _last = now;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_frames >= AllocWarmupFrames) _bytes[section] += bytes - _lastBytes;
        _lastBytes = bytes;
    }

    /// <summary>Closes the frame and keeps its split.</summary>
    public void Commit()
    {
        for (int i = 0; i < Sections.Length; i++) _us[i].Add(_frame[i]);
        _frames++;
    }

    /// <summary>The microseconds of one section in the frame last committed (until the next <see cref="Begin"/>).</summary>
    public double LastMicroseconds(int section) => _frame[section];

    public const int Update = 0, Collect = 1, Scene = 2, UiBuild = 3, UiDraw = 4, Present = 5;

    /// <summary>Frames whose allocations are left out of the per-section means (start-up, first uses).</summary>
    private const int AllocWarmupFrames = 60;

    /// <summary>One line: "frame-split update_us=… collect_us=… …" (medians, the warm-up frames left out), then each section's mean managed bytes.</summary>
    public string Summary(int warmupFrames)
    {
        int counted = Math.Max(1, _frames - AllocWarmupFrames);
        var alloc = Sections.Select((name, i) => $"{name}_b={(_bytes[i] / (double)counted).ToString("0", CultureInfo.InvariantCulture)}");
        int skip = _frames > warmupFrames * 2 ? warmupFrames : 0;
        var parts = Sections.Select((name, i) =>
        {
            var sorted = _us[i].Skip(skip).OrderBy(x => x).ToArray();
            return $"{name}_us={FrameStats.Percentile(sorted, 0.5).ToString("0", CultureInfo.InvariantCulture)}";
        });
        return "frame-split " + string.Join(' ', parts) + (_finish ? " (gl finished per section)" : "") + "\nframe-split-alloc " + string.Join(' ', alloc);
    }
}
