using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;
using Xunit.Abstractions;

namespace Upright.Game.Tests.Outcome;

/// <summary>
/// The level runner books wins, double coins and skips against a real store in a temporary data folder and is killed
/// (SIGKILL) at random moments, over and over, each run continuing from what the last one left. After every kill the
/// store must pass its integrity check and still hold every coin, level and bottle the runner reported as booked.
/// </summary>
public sealed partial class DurabilityTests : IDisposable
{
    private const int Kills = 50;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "upright-kill-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _output;

    public DurabilityTests(ITestOutputHelper output) => _output = output;

    private sealed record Booked(int Level, int Coins, int[] Bottles);

    [GeneratedRegex(@"^booked level=(\d+) coins=(\d+) bottles=([\d,]*)$")]
    private static partial Regex BookedLine();

    [SigkillFact]
    public async Task Killing_the_game_at_random_moments_loses_nothing_it_had_paid()
    {
        Directory.CreateDirectory(_dir);
        int seed = Environment.TickCount;
        _output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var booked = new Dictionary<string, Booked>();
        int bookings = 0, killedMidRun = 0, wanted = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            string world = kill % 2 == 0 ? "indoor" : "outdoor";
            int waitFor = random.Next(0, 3);
            wanted += waitFor;
            var (last, lines, exitedByItself) = await RunAndKill(world, waitFor, random.Next(0, 60));
            bookings += lines;
            if (!exitedByItself) killedMidRun++;
            if (last != null) booked[world] = last;

            var stored = ReadStore(out string integrity);
            Assert.Equal("ok", integrity);
            foreach (var (w, b) in booked)
            {
                string prefix = w == "outdoor" ? "Outer_" : "Inner_";
                Assert.True(stored.GetValueOrDefault(prefix + "currentlevel") >= b.Level, $"kill {kill}: {w} level {b.Level} was booked, store holds {stored.GetValueOrDefault(prefix + "currentlevel")}");
            }
            int coinsBooked = booked.Values.Select(b => b.Coins).DefaultIfEmpty(0).Max();
            Assert.True(stored.GetValueOrDefault("total_coin") >= coinsBooked, $"kill {kill}: {coinsBooked} coins were booked, store holds {stored.GetValueOrDefault("total_coin")}");
            foreach (int n in booked.Values.SelectMany(b => b.Bottles))
                Assert.True(stored.GetValueOrDefault("Bottle_" + n) == 1, $"kill {kill}: bottle {n} was booked but is not owned");
        }

        _output.WriteLine($"{bookings} bookings over {Kills} runs, {killedMidRun} killed before they finished");
        Assert.True(killedMidRun >= Kills * 3 / 4, "most runs must be killed while they work");
        Assert.True(bookings >= wanted, $"the runs booked {bookings} outcomes, fewer than the {wanted} they were let book before their kills");
        Assert.Empty(Directory.GetFiles(_dir, "prefs.db.corrupt-*"));
    }

    /// <summary>
    /// Starts the runner, lets it book <paramref name="bookings"/> outcomes (however long that takes on a busy
    /// machine), then another <paramref name="lifeMs"/> into the next one, then SIGKILLs it.
    /// </summary>
    private async Task<(Booked? last, int lines, bool exitedByItself)> RunAndKill(string world, int bookings, int lifeMs)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Upright.Play.dll"), "--world", world, "--soak", "--data-dir", _dir })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (bookings == 0) enough.TrySetResult();
        Booked? last = null;
        int lines = 0;
        var reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line == "ready") ready.TrySetResult();
                var m = BookedLine().Match(line);
                if (!m.Success) continue;
                last = new Booked(Int(m.Groups[1].Value), Int(m.Groups[2].Value),
                    m.Groups[3].Value.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Int).ToArray());
                if (++lines >= bookings) enough.TrySetResult();
            }
            ready.TrySetResult();
            enough.TrySetResult();
        });
        var errors = process.StandardError.ReadToEndAsync();

        await ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
        await enough.Task.WaitAsync(TimeSpan.FromSeconds(30));
        await Task.Delay(lifeMs);
        bool exited = process.HasExited;
        if (!exited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        await reading;
        var stderr = await errors;
        if (exited && process.ExitCode != 0) Assert.Fail($"the runner failed on its own: {stderr}");
        return (last, lines, exited);
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>Every integer key of the store, read straight from the file after its integrity check.</summary>
    private Dictionary<string, int> ReadStore(out string integrity)
    {
        var values = new Dictionary<string, int>();
        var path = Path.Combine(_dir, "prefs.db");
        if (!File.Exists(path))
        {
            integrity = "ok";
            return values;
        }
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        using (var check = db.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            integrity = (string)check.ExecuteScalar()!;
        }
        using var read = db.CreateCommand();
        read.CommandText = "SELECT key, int_value FROM prefs WHERE int_value IS NOT NULL";
        using var rows = read.ExecuteReader();
        while (rows.Read()) values[rows.GetString(0)] = rows.GetInt32(1);
        return values;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
