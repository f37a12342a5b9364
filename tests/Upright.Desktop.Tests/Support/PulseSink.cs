using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Upright.Desktop.Tests.Support;

/// <summary>
/// A private PulseAudio server with one null sink, and a recorder on its monitor, so a test can hear what the game
/// played. Everything lives in a temporary folder and stops on dispose.
/// </summary>
public sealed partial class PulseSink : IDisposable
{
    private readonly string _dir;
    private readonly Process _server;
    private Process? _recorder;
    private readonly ConcurrentQueue<string> _log = new();

    public static string? SkipReason =>
        new[] { "pulseaudio", "parec", "sox" }.FirstOrDefault(t => !Tool.Exists(t)) is { } missing
            ? $"audio check needs pulseaudio, parec and sox; {missing} is not installed"
            : null;

    public PulseSink()
    {
        _dir = Directory.CreateTempSubdirectory("upright-pa-").FullName;
        var pa = Path.Combine(_dir, "pa");
        Directory.CreateDirectory(pa);
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
            "--load=module-null-sink sink_name=nullsink rate=48000",
            $"--load=module-native-protocol-unix auth-anonymous=1 socket={pa}/native",
        }) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = pa;
        psi.Environment["PULSE_RUNTIME_PATH"] = pa;
        // Nothing here needs a session bus; without a display the daemon does not try to launch one for it.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        _server = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio did not start");
        _ = _server.StandardOutput.ReadToEndAsync();
        _server.ErrorDataReceived += (_, e) => { if (e.Data != null) _log.Enqueue("pulseaudio: " + e.Data); };
        _server.BeginErrorReadLine();
        Environment = new Dictionary<string, string?> { ["PULSE_SERVER"] = $"unix:{pa}/native" };
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(Path.Combine(pa, "native")) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        if (!File.Exists(Path.Combine(pa, "native"))) throw new InvalidOperationException("pulseaudio did not open its socket");
    }

    /// <summary>Environment that points a game process at this server.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; }

    public string RecordingPath => Path.Combine(_dir, "rec.wav");

    /// <summary>Starts recording the sink and returns once the recording has begun to fill.</summary>
    public void StartRecording()
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardError = true };
        // A short latency makes parec write what it hears promptly, so a test can tell when a moment is on file.
        foreach (var a in new[] { "-d", "nullsink.monitor", "--latency-msec=50", "--file-format=wav", RecordingPath }) psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = Environment["PULSE_SERVER"];
        _recorder = Process.Start(psi) ?? throw new InvalidOperationException("parec did not start");
        _recorder.ErrorDataReceived += (_, e) => { if (e.Data != null) _log.Enqueue("parec: " + e.Data); };
        _recorder.BeginErrorReadLine();
        WaitUntil(() => RecordedBytes() > WavHeaderBytes, "parec never started writing the recording");
    }

    /// <summary>
    /// Waits until the recording holds <paramref name="seconds"/> more sound than it does now: what a process played
    /// before this call has then reached the file, whatever the machine's load.
    /// </summary>
    public void WaitForMoreRecording(double seconds)
    {
        long target = RecordedBytes() + (long)(seconds * BytesPerSecond());
        WaitUntil(() => RecordedBytes() >= target, $"the recording stopped growing before {seconds} s more were on file");
    }

    private const int WavHeaderBytes = 44;

    private long RecordedBytes() => File.Exists(RecordingPath) ? new FileInfo(RecordingPath).Length : 0;

    /// <summary>The recording's byte rate, from its WAV header (parec records in the sink's own format).</summary>
    private int BytesPerSecond()
    {
        var header = new byte[32];
        using (var f = new FileStream(RecordingPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            if (f.Read(header, 0, header.Length) < header.Length) throw new InvalidDataException("the recording has no WAV header yet");
        return BitConverter.ToInt32(header, 28);
    }

    private void WaitUntil(Func<bool> condition, string failure)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (_recorder is { HasExited: true } || _server.HasExited) throw new SoundRigFailure(failure + Diagnosis());
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException(failure + Diagnosis());
            Thread.Sleep(20);
        }
    }

    /// <summary>What the recorder and the server said, for a failure message.</summary>
    private string Diagnosis()
    {
        var recorder = _recorder == null ? "not started" : _recorder.HasExited ? $"exited with {_recorder.ExitCode}" : "still recording";
        var server = _server.HasExited ? $"exited with {_server.ExitCode}" : "running";
        return $"; {RecordedBytes()} bytes on file; parec {recorder}; pulseaudio {server}\n{string.Join('\n', _log)}";
    }

    /// <summary>Stops the recorder and returns the recording's RMS and peak amplitude (sox).</summary>
    public (double rms, double peak) StopAndMeasure()
    {
        if (_recorder is { HasExited: false })
        {
            // An interrupted recorder finishes the WAV header; a killed one leaves it unfinished.
            Tool.Run("kill", new[] { "-INT", _recorder.Id.ToString(CultureInfo.InvariantCulture) });
            if (!_recorder.WaitForExit(5000)) _recorder.Kill();
        }
        var stat = Tool.Run("sox", new[] { RecordingPath, "-n", "stat" }) ?? throw new InvalidOperationException("sox could not read the recording");
        return (Stat(stat, "RMS     amplitude"), Stat(stat, "Maximum amplitude"));
    }

    private static double Stat(string text, string label)
    {
        var m = Regex.Match(text, Regex.Escape(label) + @":\s+(-?[0-9.eE+-]+)");
        if (!m.Success) throw new InvalidDataException($"sox printed no '{label}':\n{text}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Kills the server as a crashed or restarted sound daemon would vanish; clients are not told.</summary>
    public void KillServer()
    {
        if (_server.HasExited) return;
        _server.Kill();
        _server.WaitForExit(5000);
    }

    public void Dispose()
    {
        try { if (_recorder is { HasExited: false }) _recorder.Kill(); } catch (InvalidOperationException) { }
        try { if (!_server.HasExited) _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>The recorder or the sound server died under a test: the rig failed, not the game.</summary>
public sealed class SoundRigFailure(string message) : Exception(message);
