using System.Diagnostics;

namespace Upright.Desktop.Tests.Support;

/// <summary>
/// The X display window tests draw on: the session's own when DISPLAY is set (CI runs the tests under xvfb-run),
/// otherwise one private Xvfb server started on first use and stopped when the test run ends.
/// </summary>
public static class VirtualDisplay
{
    private static readonly Lazy<string?> Display = new(Open);

    public static string? Name => Display.Value;

    public static string? SkipReason => Name == null
        ? "no display: DISPLAY is not set and Xvfb is not installed (install xvfb or run under xvfb-run)"
        : null;

    private static string? Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        return Tool.Exists("Xvfb") ? StartServer("1280x1024", out _) : null;
    }

    private static readonly Dictionary<string, string?> Large = new();

    /// <summary>
    /// A display with room for a window this big, so a tall window is tested at its own size instead of shrunk to
    /// fit: the usual one when it is big enough, else a private Xvfb server of that size (null when none starts).
    /// </summary>
    public static string? AtLeast(int width, int height)
    {
        if (Name is { } usual && Tool.Run("xdotool", new[] { "getdisplaygeometry" })?.Trim().Split(' ') is [var w, var h]
            && int.TryParse(w, out int sw) && int.TryParse(h, out int sh) && sw >= width && sh >= height)
            return usual;
        lock (Large)
        {
            string size = $"{width}x{height}";
            if (Large.TryGetValue(size, out var known)) return known;
            return Large[size] = Tool.Exists("Xvfb") ? StartServer(size, out _) : null;
        }
    }

    private static string? StartServer(string size, out Process? server)
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi);
        if (server == null) return null;
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(10000) || line.Result is not { } number || !int.TryParse(number.Trim(), out _))
        {
            server.Kill();
            server = null;
            return null;
        }
        _ = server.StandardError.ReadToEndAsync();
        var started = server;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { started.Kill(); } catch (InvalidOperationException) { } };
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
