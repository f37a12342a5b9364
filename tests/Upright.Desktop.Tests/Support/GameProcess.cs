using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Upright.Desktop.Tests.Support;

public sealed record GameRun(int ExitCode, string Stdout, string Stderr)
{
    public string Output => Stdout + "\n" + Stderr;

    /// <summary>Fails unless the run ended cleanly, with the end of what it printed, so a crash says why.</summary>
    public GameRun EndedCleanly()
    {
        var tail = Output.Length > 2000 ? Output[^2000..] : Output;
        Assert.True(ExitCode == 0, $"the game exited with {ExitCode}; its last output:\n{tail}");
        return this;
    }
}

/// <summary>Starts the built game (the copy beside the tests) as a separate process, as a player would.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _stdout = new(), _stderr = new();
    private readonly SemaphoreSlim _lines = new(0);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Upright.dll");

    private GameProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env, bool asFromATerminal)
    {
        // A test run started in the background inherits an ignored SIGINT, and the game rightly keeps ignoring it;
        // a player's terminal delivers it, so tests of Ctrl+C put the default handling back first (env execs the game,
        // which keeps the process id).
        bool viaEnv = asFromATerminal && EnvResetsSignals.Value;
        var psi = new ProcessStartInfo(viaEnv ? "env" : "dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (viaEnv) { psi.ArgumentList.Add("--default-signal=INT"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var display = VirtualDisplay.Name;
        if (display != null) psi.Environment["DISPLAY"] = display;
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) { _stdout.Enqueue(e.Data); _lines.Release(); } };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) { _stderr.Enqueue(e.Data); _lines.Release(); } };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, bool asFromATerminal = false) =>
        new(args, env, asFromATerminal);

    private static readonly Lazy<bool> EnvResetsSignals = new(() => Tool.Run("env", new[] { "--default-signal=INT", "true" }) != null);

    /// <summary>Runs the game to its end; a run that outlives the timeout is killed and reported as exit code -1.</summary>
    public static GameRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, int timeoutSeconds = 60)
    {
        using var p = Start(args, env);
        return p.WaitForExit(timeoutSeconds);
    }

    public GameRun WaitForExit(int timeoutSeconds)
    {
        int code = -1;
        if (_process.WaitForExit(timeoutSeconds * 1000)) { _process.WaitForExit(); code = _process.ExitCode; }
        else Kill();
        return new GameRun(code, string.Join('\n', _stdout), string.Join('\n', _stderr));
    }

    /// <summary>Waits until a line beginning with <paramref name="fragment"/> appears on stdout or stderr.</summary>
    public bool WaitForLine(string fragment, TimeSpan timeout) => WaitForLine(fragment, 1, timeout);

    /// <summary>
    /// Waits until <paramref name="occurrence"/> lines beginning with <paramref name="fragment"/> have appeared, so a line the
    /// game also printed earlier (the home screen's first load, say) is not mistaken for the one a test caused.
    /// </summary>
    public bool WaitForLine(string fragment, int occurrence, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (CountLines(fragment) >= occurrence) return true;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || _process.HasExited && !_lines.Wait(200)) return CountLines(fragment) >= occurrence;
            _lines.Wait(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        }
    }

    /// <summary>
    /// How many of the game's lines so far begin with <paramref name="fragment"/> (after a "[Warning] " or "[Error] "
    /// mark). Only the start counts: text from outside sits inside a line, after the game's own words, so an icon
    /// address carrying "scene loaded: play screen" can never pass for the line itself.
    /// </summary>
    public int CountLines(string fragment) => _stdout.Concat(_stderr).Count(l => Begins(l, fragment));

    private static bool Begins(string line, string fragment)
    {
        foreach (var mark in new[] { "", "[Warning] ", "[Error] " })
            if (line.StartsWith(mark, StringComparison.Ordinal) && line.AsSpan(mark.Length).StartsWith(fragment, StringComparison.Ordinal))
                return true;
        return false;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public const int SIGINT = 2, SIGTERM = 15;

    /// <summary>Sends a POSIX signal to the game, as a terminal's Ctrl+C or a session manager would.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0)
            throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: errno {Marshal.GetLastWin32Error()}");
    }

    public string Output => string.Join('\n', _stdout.Concat(_stderr));
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    public void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

/// <summary>Runs a helper tool and returns its output; null when the tool is missing or fails.</summary>
public static class Tool
{
    public static bool Exists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    public static string? Run(string name, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, int timeoutSeconds = 20)
    {
        var psi = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (VirtualDisplay.Name is { } d) psi.Environment["DISPLAY"] = d;
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi);
        if (p == null) return null;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); return null; }
        return p.ExitCode == 0 ? stdout.Result + stderr.Result : null;
    }
}
