using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Upright.Desktop.Tests.Support;

namespace Upright.Desktop.Tests;

/// <summary>How the game ends: asked by a signal, and after the sound server vanished under it.</summary>
public sealed class ShutdownTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-shutdown-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Profile => Path.Combine(_dir, "profile");

    private GameProcess StartAndWaitForFirstFrame(IReadOnlyDictionary<string, string?>? env = null)
    {
        var game = GameProcess.Start(WindowTests.ProfileArgs(Profile).Concat(WindowTests.OrphanGuard), env, asFromATerminal: true);
        Assert.True(game.WaitForLine(DesktopApp.FirstFrameLine, Patience), game.Output);
        return game;
    }

    [DisplayTheory]
    [InlineData(GameProcess.SIGTERM, "SIGTERM")]
    [InlineData(GameProcess.SIGINT, "SIGINT")]
    public void A_signal_closes_the_game_like_its_window_with_the_store_closed_cleanly(int signal, string name)
    {
        using var game = StartAndWaitForFirstFrame();
        string prefs = Path.Combine(Profile, "prefs.db");
        // While the game runs the store keeps a write-ahead log beside the file; a clean close folds it in and removes it.
        Assert.True(File.Exists(prefs + "-wal"), "the store was not open in write-ahead mode, so this test shows nothing");

        game.Signal(signal);
        var run = game.WaitForExit(30);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Equal(new[] { $"{DesktopApp.QuitLine}{name} received" }, Lines(run, DesktopApp.QuitLine));
        Assert.False(File.Exists(prefs + "-wal"), "the store was not closed: its write-ahead log is still there");
        using var db = new SqliteConnection($"Data Source={prefs};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var count = new SqliteCommand("SELECT count(*) FROM prefs", db);
        Assert.True((long)count.ExecuteScalar()! > 0, "the first-run settings were not saved");
    }

    [DisplayFact("xdotool", "pulseaudio", "parec", "sox")]
    public void When_the_sound_server_goes_away_the_game_plays_on_silent_and_still_quits_promptly()
    {
        string ui = Path.Combine(_dir, "ui.json");
        WindowTests.PastFirstLaunch(Profile);
        GameProcess.Run(WindowTests.ProfileArgs(Profile).Concat(new[] { "--frames", "5", "--dump-ui", ui }).ToArray()).EndedCleanly();
        var (x, y) = WindowTests.CentreOf(WindowTests.ReadUi(ui), "Play indoors");

        using var pulse = new PulseSink();
        using var game = StartAndWaitForFirstFrame(pulse.Environment);
        var window = GameWindow.Of(game, Patience);
        pulse.KillServer();

        // A button sound played into the dead connection, and the level loads as usual.
        window.Click(x, y);
        Assert.True(game.WaitForLine("scene loaded: play screen", Patience), game.Output);
        // The loss is told while the game runs, not only when closing the device hangs at quit.
        Assert.True(game.WaitForLine(RaylibAudioBackend.DeviceLostMessage, Patience), game.Output);
        Assert.Equal(0, game.CountLines(DesktopApp.QuitLine));

        var clock = Stopwatch.StartNew();
        game.Signal(GameProcess.SIGTERM);
        var run = game.WaitForExit(30);
        clock.Stop();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        // Closing the device would wait forever on the lost server; the game gives up after its close timeout.
        var bound = RaylibAudioBackend.CloseTimeout + TimeSpan.FromSeconds(4);
        Assert.True(clock.Elapsed < bound, $"quitting took {clock.Elapsed.TotalSeconds:0.0} s\n{run.Output}");
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_sound_device_one_line_says_so_and_mute_never_opens_it(bool mute)
    {
        // An empty PulseAudio address and no ALSA card: opening the device fails.
        File.WriteAllText(Path.Combine(_dir, "none.conf"), "");
        var env = new Dictionary<string, string?>
        {
            ["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-such-socket"), ["ALSA_CONFIG_PATH"] = Path.Combine(_dir, "none.conf"),
        };
        var args = new List<string> { "--data-dir", Profile, "--frames", "10" };
        if (mute) args.Add("--mute");
        var run = GameProcess.Run(args, env);

        Assert.True(run.ExitCode == 0, run.Output);
        // Only the game's own line about sound: none of the probing chatter of the sound libraries.
        var soundLines = run.Output.Split('\n').Where(l => SoundWords.Any(w => l.Contains(w, StringComparison.OrdinalIgnoreCase))).ToArray();
        var expected = mute ? DesktopApp.MutedLine : "[Warning] " + RaylibAudioBackend.NoDeviceMessage;
        Assert.True(soundLines.SequenceEqual(new[] { expected }), string.Join('\n', soundLines));
    }

    private static readonly string[] SoundWords = { "audio", "alsa", "pulse", "jack", "pcm", "sound" };

    private static string[] Lines(GameRun run, string prefix) =>
        run.Output.Split('\n').Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
}
