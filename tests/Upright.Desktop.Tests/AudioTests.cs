using Upright.Desktop.Tests.Support;

namespace Upright.Desktop.Tests;

/// <summary>What the game plays, heard at a PulseAudio null sink.</summary>
public sealed class AudioTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-audio-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [DisplayFact("pulseaudio", "parec", "sox")]
    public void A_button_press_is_heard_and_mute_silences_it()
    {
        string ui = Path.Combine(_dir, "ui.json");
        WindowTests.PastFirstLaunch(Path.Combine(_dir, "p0"));
        Assert.Equal(0, GameProcess.Run(WindowTests.ProfileArgs(Path.Combine(_dir, "p0")).Concat(new[] { "--frames", "5", "--dump-ui", ui }).ToArray()).ExitCode);
        var (x, y) = WindowTests.CentreOf(WindowTests.ReadUi(ui), "Play indoors");

        (double rms, double peak) Press(bool mute)
        {
            using var pulse = new PulseSink();
            pulse.StartRecording();
            var dir = Path.Combine(_dir, mute ? "muted" : "loud");
            WindowTests.PastFirstLaunch(dir);
            var args = WindowTests.ProfileArgs(dir).Concat(new[] { "--frames", "300", "--click-at", $"{x},{y}@20" }).ToList();
            if (mute) args.Add("--mute");
            var run = GameProcess.Run(args, pulse.Environment);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("no audio device", run.Output);
            Assert.Contains("scene loaded: play screen", run.Stderr);
            // The first sound after the device opens can take about two seconds to reach the sink; 300 frames cover it.
            // Whatever the game played before it exited is on file once half a second more has been recorded.
            pulse.WaitForMoreRecording(0.5);
            return pulse.StopAndMeasure();
        }

        var loud = Press(mute: false);
        Assert.True(loud.rms > 0.001 && loud.peak > 0.05, $"the button sound was not heard (RMS {loud.rms}, peak {loud.peak})");
        var muted = Press(mute: true);
        Assert.True(muted.peak < 0.0005, $"muted, yet the sink heard a peak of {muted.peak}");
    }
}
