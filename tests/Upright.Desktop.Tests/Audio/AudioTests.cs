using Upright.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Upright.Desktop.Tests;

/// <summary>What the game plays, heard at a PulseAudio null sink.</summary>
public sealed class AudioTests(ITestOutputHelper output) : IDisposable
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
        GameProcess.Run(WindowTests.ProfileArgs(Path.Combine(_dir, "p0")).Concat(new[] { "--frames", "5", "--dump-ui", ui }).ToArray()).EndedCleanly();
        var (x, y) = WindowTests.CentreOf(WindowTests.ReadUi(ui), "Play indoors");

        int presses = 0;
        (double rms, double peak) Press(bool mute)
        {
            using var pulse = new PulseSink();
            pulse.StartRecording();
            var dir = Path.Combine(_dir, $"{(mute ? "muted" : "loud")}-{++presses}");
            WindowTests.PastFirstLaunch(dir);
            var args = WindowTests.ProfileArgs(dir).Concat(new[] { "--frames", "300", "--click-at", $"{x},{y}@20" }).ToList();
            if (mute) args.Add("--mute");
            var run = GameProcess.Run(args, pulse.Environment);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("no audio device", run.Output);
            Assert.DoesNotContain(RaylibAudioBackend.DeviceLostMessage, run.Output); // a working server is never taken for lost
            Assert.Contains("scene loaded: play screen", run.Stderr);
            // The first sound after the device opens can take about two seconds to reach the sink; 300 frames cover it.
            // Whatever the game played before it exited is on file once half a second more has been recorded.
            pulse.WaitForMoreRecording(0.5);
            return pulse.StopAndMeasure();
        }

        // A recorder or sound server that dies under a loaded machine says nothing about the game: that press is
        // heard again on a fresh server, and only a second such failure fails the test.
        (double rms, double peak) Heard(bool mute)
        {
            try { return Press(mute); }
            catch (SoundRigFailure first)
            {
                output.WriteLine($"sound rig failed, pressing again: {first.Message}");
                return Press(mute);
            }
        }

        var loud = Heard(mute: false);
        Assert.True(loud.rms > 0.001 && loud.peak > 0.05, $"the button sound was not heard (RMS {loud.rms}, peak {loud.peak})");
        var muted = Heard(mute: true);
        Assert.True(muted.peak < 0.0005, $"muted, yet the sink heard a peak of {muted.peak}");
    }
}
