using System.Diagnostics;

namespace Upright.Desktop.Tests.Support;

/// <summary>
/// The X display window tests draw on: the session's own when DISPLAY is set (CI runs the tests under xvfb-run),
/// otherwise one private Xvfb server started on first use and stopped when the test run ends.
/// </summary>
public static class VirtualDisplay
{
    private static readonly Lazy<string?> Display = new(Open);
    private static Process? _server;

    public static string? Name => Display.Value;

    public static string? SkipReason => Name == null
        ? "no display: DISPLAY is not set and Xvfb is not installed (install xvfb or run under xvfb-run)"
        : null;

    private static string? Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        if (!Tool.Exists("Xvfb")) return null;
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi);
        if (_server == null) return null;
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(10000) || line.Result is not { } number || !int.TryParse(number.Trim(), out _))
        {
            _server.Kill();
            return null;
        }
        _ = _server.StandardError.ReadToEndAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _server.Kill(); } catch (InvalidOperationException) { } };
        return ":" + number.Trim();
    }
}

/// <summary>A test that needs a display; skipped, with the reason, where none can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <param name="tools">Further programs the test drives (xdotool, pulseaudio …); missing ones skip it too.</param>
    public DisplayFactAttribute(params string[] tools)
    {
        if (VirtualDisplay.SkipReason is { } reason) Skip = reason;
        else if (tools.FirstOrDefault(t => !Tool.Exists(t)) is { } missing) Skip = $"{missing} is not installed";
    }
}

/// <summary>A table of cases that needs a display; skipped, with the reason, where none can be had.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute(params string[] tools)
    {
        if (VirtualDisplay.SkipReason is { } reason) Skip = reason;
        else if (tools.FirstOrDefault(t => !Tool.Exists(t)) is { } missing) Skip = $"{missing} is not installed";
    }
}
