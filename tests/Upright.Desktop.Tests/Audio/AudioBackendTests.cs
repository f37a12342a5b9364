/*
 * Runs the raylib audio backend against a live PulseAudio server and checks how many voices each
 * source has playing. One fixture opens the server and the device and is shared by the whole test
 * class, while xUnit builds a new test object, with its own scene and two sources, for each test.
 * Because the device outlives a test, the tests that start long or looping sounds stop them before
 * they end. Clips are synthesised in memory, so no sound files are needed.
 */
using System.Runtime.InteropServices;
using Upright.Desktop.Tests.Support;
using Upright.Engine;

namespace Upright.Desktop.Tests;

/// <summary>A private PulseAudio server for this test process, with raylib's audio device opened on it.</summary>
public sealed class OpenAudioDevice : IDisposable
{
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private readonly PulseSink? _pulse;

    public OpenAudioDevice()
    {
        // Leaves Backend null when the sound tools are missing. AudioSoundAttribute reads the same
        // SkipReason, so the tests that would need the device are skipped too.
        if (PulseSink.SkipReason != null) return;
        _pulse = new PulseSink();
        // The native audio library reads the process environment, not .NET's copy of it.
        setenv("PULSE_SERVER", _pulse.Environment["PULSE_SERVER"]!, 1);
        Log = new MemoryLogSink();
        Backend = RaylibAudioBackend.TryOpen(new Logger(Log));
    }

    public RaylibAudioBackend? Backend { get; }
    public MemoryLogSink Log { get; } = new();

    public void Dispose()
    {
        // The device closes while its server is still up, since closing it on a lost server can
        // hang.
        Backend?.Dispose();
        _pulse?.Dispose();
    }
}

public sealed class AudioSoundAttribute : FactAttribute
{
    public AudioSoundAttribute()
    {
        if (PulseSink.SkipReason is { } reason) Skip = reason;
    }
}

public sealed class AudioBackendTests : IClassFixture<OpenAudioDevice>, IDisposable
{
    private readonly OpenAudioDevice _device;
    private readonly HeadlessRunner _runner;
    private readonly AudioSource _a, _b;

    public AudioBackendTests(OpenAudioDevice device)
    {
        _device = device;
        AudioSource? a = null, b = null;
        // The scene callback fills locals because a lambda cannot assign readonly fields. Start
        // must run before they are copied, as it is what builds the scene.
        _runner = new HeadlessRunner(new[] { new SceneDefinition("S", _ =>
        {
            a = new GameObject("A").AddComponent<AudioSource>();
            b = new GameObject("B").AddComponent<AudioSource>();
        }) });
        _runner.Start(0);
        (_a, _b) = (a!, b!);
    }

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Turns a device that failed to open into a clear test failure instead of a null reference.
    /// </summary>
    private RaylibAudioBackend Backend => _device.Backend ?? throw new Xunit.Sdk.XunitException("the audio device did not open on the test sink");

    private static AudioClip Tone(string name, float seconds) => Blip(name, 440, 440, seconds);

    /// <summary>A short pitch sweep with a quick attack and exponential decay.</summary>
    public static AudioClip Blip(string name, float fromHz, float toHz, float seconds, int rate = 44100)
    {
        // The length is truncated to whole samples: 0.1 s at 44100 Hz gives 4410.
        int n = (int)(seconds * rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // Adding up the phase step by step keeps the wave continuous while the frequency moves
            // from fromHz towards toHz.
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * t) / rate;
            // The attack rises over 4 ms, about 176 samples at 44100 Hz, so the sound starts
            // without a click; the decay falls to about 0.7 % by the end.
            float env = MathF.Min(1f, i / (rate * 0.004f)) * MathF.Exp(-5f * t);
            s[i] = 0.6f * env * (float)Math.Sin(phase);
        }
        return new AudioClip(name, s, rate);
    }


    [AudioSound]
    public void One_shots_overlap_and_stop_ends_only_that_sources_sounds()
    {
        var clip = Tone("long", 2f);
        Backend.PlayOneShot(_a, clip, 1f);
        Backend.PlayOneShot(_a, clip, 1f);
        Backend.PlayOneShot(_b, clip, 1f);
        Assert.Equal(2, Backend.VoicesPlaying(_a));
        Assert.Equal(1, Backend.VoicesPlaying(_b));
        // Both sources play the same clip, so this shows that voices are tracked by source and not
        // just by clip.
        Backend.Stop(_a);
        Assert.False(Backend.IsPlaying(_a));
        Assert.True(Backend.IsPlaying(_b));
        Backend.Stop(_b);
    }

    [AudioSound]
    public void Play_replaces_the_current_clip_but_leaves_one_shots_running()
    {
        var first = Tone("first", 2f);
        var second = Tone("second", 2f);
        var shot = Tone("shot", 2f);
        Backend.Play(_a, first, loop: false, 1f);
        Backend.PlayOneShot(_a, shot, 1f);
        Backend.Play(_a, second, loop: false, 1f);
        Assert.Equal(2, Backend.VoicesPlaying(_a)); // the shot and the second clip; the first was cut
        Backend.Stop(_a);
        Assert.Equal(0, Backend.VoicesPlaying(_a));
    }

    [AudioSound]
    public void A_looping_clip_keeps_playing_past_its_end()
    {
        var blip = Tone("loop", 0.1f);
        Backend.Play(_a, blip, loop: true, 1f);
        // Six times the clip's 0.1 s length, so a voice that did not loop would have ended well
        // before the check.
        var until = DateTime.UtcNow.AddSeconds(0.6);
        while (DateTime.UtcNow < until) { Backend.Update(); Thread.Sleep(10); }
        Assert.Equal(1, Backend.VoicesPlaying(_a));
        Backend.Stop(_a);
        Backend.Update();
        Assert.Equal(0, Backend.VoicesPlaying(_a));
    }

    [AudioSound]
    public void More_copies_than_voices_restart_the_oldest_instead_of_piling_up()
    {
        var clip = Tone("busy", 2f);
        // Three plays beyond the limit; the 2 s clip keeps the early voices from ending by
        // themselves and hiding an overrun.
        for (int i = 0; i < RaylibAudioBackend.MaxVoicesPerClip + 3; i++) Backend.PlayOneShot(_a, clip, 1f);
        Assert.Equal(RaylibAudioBackend.MaxVoicesPerClip, Backend.VoicesPlaying(_a));
        Backend.Stop(_a);
    }

    [AudioSound]
    public void An_empty_clip_is_reported_and_plays_nothing()
    {
        var empty = new AudioClip("empty", Array.Empty<float>());
        Backend.PlayOneShot(_a, empty, 1f);
        Backend.Play(_a, empty, loop: true, 1f);
        Assert.Equal(0, Backend.VoicesPlaying(_a));
        // The log is shared by the class, so the clip's name ties the message to this test.
        Assert.True(_device.Log.Contains("sound 'empty' could not be loaded"));
    }
}
