using System.Diagnostics;
using Upright.Desktop.Tests.Support;

namespace Upright.Desktop.Tests;

/// <summary>A level played in the real window by real clicks is kept as a run that the headless runner replays the same.</summary>
public sealed class RunReplayWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-runs-").FullName;
    private string Profile => Path.Combine(_dir, "profile");
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly string[] Moves = { "run: kick", "run: land", "run: crash", "run: finish", "run: revive" };

    /// <summary>The run's kicks and landings up to its end (the bottle may land once more after the finish).</summary>
    private static List<string> RunLines(string output)
    {
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => Moves.Any(m => l.StartsWith(m, StringComparison.Ordinal))).ToList();
        int end = lines.FindIndex(l => l.StartsWith("run: finish", StringComparison.Ordinal) || l.StartsWith("run: crash", StringComparison.Ordinal));
        return end < 0 ? lines : lines.Take(end + 1).ToList();
    }

    /// <summary>Runs the headless level runner and returns all it printed, whatever its exit code.</summary>
    internal static string Runner(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Upright.Play.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        p.WaitForExit();
        return stdout.Result + stderr.Result;
    }

    [DisplayFact("xdotool")]
    public void A_level_played_by_clicks_in_the_window_replays_headless_with_the_same_landings_and_end()
    {
        WindowTests.PastFirstLaunch(Profile);
        string ui = Path.Combine(_dir, "ui.json");
        Assert.Equal(0, GameProcess.Run(WindowTests.ProfileArgs(Profile).Concat(new[] { "--frames", "5", "--dump-ui", ui })).ExitCode);
        var (px, py) = WindowTests.CentreOf(WindowTests.ReadUi(ui), "Play indoors");

        using var game = GameProcess.Start(WindowTests.ProfileArgs(Profile).Concat(WindowTests.OrphanGuard));
        Assert.True(game.WaitForLine(DesktopApp.FirstFrameLine, Patience), game.Output);
        var window = GameWindow.Of(game, Patience);
        window.Click(px, py);
        Assert.True(game.WaitForLine("run: started indoor-000", Patience), game.Output);

        // Kick from the start (the loading cover takes the first presses), then kick again after every landing until
        // the run ends on the floor or in the finish: whichever it is, the replay has to come out the same.
        var (cx, cy) = (270f, 700f);
        for (int kicks = 0; kicks < 40 && game.CountLines("run: ended") == 0; )
        {
            int landed = game.CountLines("run: land");
            window.Click(cx, cy, 0.05);
            if (!game.WaitForLine("run: kick", kicks + 1, TimeSpan.FromSeconds(1))) continue;
            kicks++;
            game.WaitForLine("run: land", landed + 1, TimeSpan.FromSeconds(3));
        }
        Assert.True(game.WaitForLine("run: ended", Patience), game.Output);
        game.Signal(GameProcess.SIGTERM);
        var played = game.WaitForExit(30);
        Assert.True(played.ExitCode == 0, played.Output);

        var file = Path.Combine(Profile, "replays", "last.txt");
        Assert.True(File.Exists(file), played.Output);
        var replay = Runner("--replay-file", file);
        Assert.Contains("replay: matches the record", replay);
        Assert.Equal(RunLines(played.Output), RunLines(replay));
        string end = played.Output.Split('\n').Last(l => l.StartsWith("run: ended", StringComparison.Ordinal)).Replace("run: ended ", "");
        Assert.Contains("result: " + end.TrimEnd('\r'), replay);
    }
}
