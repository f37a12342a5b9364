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

            AssertHoldsWhatWasBooked(booked, $"kill {kill}");
        }

        _output.WriteLine($"{bookings} bookings over {Kills} runs, {killedMidRun} killed before they finished");
        Assert.True(killedMidRun >= Kills * 3 / 4, "most runs must be killed while they work");
        Assert.True(bookings >= wanted, $"the runs booked {bookings} outcomes, fewer than the {wanted} they were let book before their kills");
        Assert.Empty(Directory.GetFiles(_dir, "prefs.db.corrupt-*"));
    }

    /// <summary>Where a win's bookings stand in the store: before the win, or with all of it.</summary>
    private sealed record WinState(int? Coins, int? Level, int? Unlock, int? Bottle);

    private static readonly WinState BeforeWin = new(1000, 9, 9, null);
    private static readonly WinState AfterWin = new(1100, 10, 11, 1);

    [Fact]
    public async Task Killing_the_game_inside_a_wins_bookings_pays_the_level_whole_or_not_at_all()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var seen = new List<string>();
        // The tenth indoor level at the unlock frontier books all there is: coins, bottle 1, unlock counters, level.
        // A kill after each of the win's writes in turn, until one comes after its frame.
        bool pastTheWin = false;
        for (int killAt = 1; !pastTheWin; killAt++)
        {
            // A win writes about twenty keys now (its bookings, the run's records and statistics); the bound only stops a runaway loop.
            Assert.True(killAt <= 60, "the win never finished its frame");
            var dir = Path.Combine(_dir, "kill-at-" + killAt);
            Directory.CreateDirectory(dir);
            SaveStartingPoint(dir);
            var (stdout, _) = await RunToItsKill(dir, "--world", "indoor", "--soak", "--kill-in-win", killAt.ToString(CultureInfo.InvariantCulture));
            pastTheWin = stdout.Contains("won after", StringComparison.Ordinal); // killed after the win's frame
            var stored = ReadStore(dir, out string integrity);
            Assert.Equal("ok", integrity);
            var state = new WinState(Get(stored, "total_coin"), Get(stored, "Inner_currentlevel"), Get(stored, "Inner_unlocklevel"), Get(stored, "Bottle_1"));
            _output.WriteLine($"killed after write {killAt}: {state} ({stdout.Trim().Replace('\n', ' ')})");
            Assert.True(state == BeforeWin || state == AfterWin, $"killed after write {killAt} of the win, the store holds part of it: {state}");
            // The working keys follow the world keys: never a paid level with the old index.
            if (state == AfterWin) Assert.Equal(10, Get(stored, "currentlevel"));
            seen.Add(state == AfterWin ? "paid" : "not paid");
        }
        Assert.Contains("not paid", seen); // kills did land inside the bookings...
        Assert.Equal("paid", seen[^1]);     // ...and the one after the win's frame kept all of it
    }

    [Upright.Engine.Tests.Platform.SmallDiskFact]
    public async Task A_disk_that_fills_during_play_loses_nothing_booked_once_it_has_room_again()
    {
        using var disk = Upright.Engine.Tests.Platform.SmallDisk.TryMount(4096);
        Assert.True(disk != null, "a small tmpfs could be mounted for the probe but not for this test");
        var dir = Path.Combine(disk.Path, "profile");
        Directory.CreateDirectory(dir);
        // A saved game, and a disk with just the room to open it: the game's first writes fill it up, before any win.
        SaveStartingPoint(dir, level: 0, coins: 0);
        disk.Fill(room: 64 * 1024);
        _output.WriteLine("disk filled");
        var lines = new System.Collections.Concurrent.BlockingCollection<Booked>();
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var process = StartRunner(dir, "--world", "indoor", "--soak", "--stepped");
        var reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line == "ready") ready.TrySetResult();
                if (BookedLine().Match(line) is { Success: true } m)
                    lines.Add(new Booked(Int(m.Groups[1].Value), Int(m.Groups[2].Value),
                        m.Groups[3].Value.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Int).ToArray()));
            }
            ready.TrySetResult();
            lines.CompleteAdding();
        });
        var errors = process.StandardError.ReadToEndAsync();
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
        _output.WriteLine("runner ready");

        var whileFull = new List<Booked>();
        for (int i = 0; i < 3 && lines.TryTake(out var b, TimeSpan.FromSeconds(30)); i++)
        {
            whileFull.Add(b);
            if (i < 2) await process.StandardInput.WriteLineAsync(); // play on to the next booking
        }
        if (whileFull.Count < 3) Assert.Fail("the runner stopped booking on the full disk: " + await errors);
        var onFullDisk = ReadStore(dir, out _);
        _output.WriteLine("booked on the full disk: " + string.Join(", ", whileFull));
        disk.Free();
        await process.StandardInput.WriteLineAsync();

        // Room again: the next frame saves what was held, while the game goes on.
        var last = whileFull[^1];
        var deadline = DateTime.UtcNow.AddSeconds(20);
        Dictionary<string, int> stored;
        string integrity;
        while (true)
        {
            stored = ReadStore(dir, out integrity);
            if (Get(stored, "Inner_currentlevel") >= last.Level && Get(stored, "total_coin") >= last.Coins || DateTime.UtcNow > deadline) break;
            await Task.Delay(50);
        }
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        await reading;
        var stderr = await errors;

        // While the disk was full the game read its own latest values: the levels and coins it booked moved on.
        Assert.True(whileFull[^1].Level > whileFull[0].Level && whileFull[^1].Coins > whileFull[0].Coins,
            $"booked on the full disk: {string.Join(", ", whileFull)}");
        Assert.True(Get(onFullDisk, "total_coin") is null or 0, "the full disk took a write after all; the test proves nothing");
        Assert.Contains("kept in memory", stderr);
        Assert.Equal("ok", integrity);
        Assert.True(Get(stored, "Inner_currentlevel") >= last.Level, $"level {last.Level} was booked, the store holds {Get(stored, "Inner_currentlevel")}; the runner said: {stderr}");
        Assert.True(Get(stored, "total_coin") >= last.Coins, $"{last.Coins} coins were booked, the store holds {Get(stored, "total_coin")}");
        foreach (int n in last.Bottles) Assert.Equal(1, Get(stored, "Bottle_" + n));
    }

    private static int? Get(Dictionary<string, int> stored, string key) => stored.TryGetValue(key, out var v) ? v : null;

    private static void SaveStartingPoint(string dir, int level = 9, int coins = 1000)
    {
        var store = SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db"), new MemoryLogSink());
        foreach (var (k, v) in new[] { ("Update_Game", 1), ("Inner_currentlevel", level), ("Inner_unlocklevel", level), ("total_coin", coins) })
            store.SetInt(k, v);
        ((IDisposable)store).Dispose();
    }

    private static Process StartRunner(string dataDir, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Upright.Play.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        return Process.Start(start)!;
    }

    /// <summary>Runs the runner until it ends (it kills itself); its output.</summary>
    private static async Task<(string stdout, string stderr)> RunToItsKill(string dataDir, params string[] args)
    {
        using var process = StartRunner(dataDir, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(process.ExitCode == 137 || process.ExitCode < 0, $"the runner was not killed but exited {process.ExitCode}: {await stderr}");
        return (await stdout, await stderr);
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
    /// <summary>After a kill the store is whole and holds at least every level, coin and bottle the runs announced.</summary>
    private void AssertHoldsWhatWasBooked(Dictionary<string, Booked> booked, string when)
    {
        var stored = ReadStore(out string integrity);
        Assert.Equal("ok", integrity);
        foreach (var (w, b) in booked)
        {
            string prefix = w == "outdoor" ? "Outer_" : "Inner_";
            Assert.True(stored.GetValueOrDefault(prefix + "currentlevel") >= b.Level, $"{when}: {w} level {b.Level} was booked, store holds {stored.GetValueOrDefault(prefix + "currentlevel")}");
        }
        int coinsBooked = booked.Values.Select(b => b.Coins).DefaultIfEmpty(0).Max();
        Assert.True(stored.GetValueOrDefault("total_coin") >= coinsBooked, $"{when}: {coinsBooked} coins were booked, store holds {stored.GetValueOrDefault("total_coin")}");
        foreach (int n in booked.Values.SelectMany(b => b.Bottles))
            Assert.True(stored.GetValueOrDefault("Bottle_" + n) == 1, $"{when}: bottle {n} was booked but is not owned");
    }

    private Dictionary<string, int> ReadStore(out string integrity) => ReadStore(_dir, out integrity);

    private static Dictionary<string, int> ReadStore(string dir, out string integrity)
    {
        var values = new Dictionary<string, int>();
        var path = Path.Combine(dir, "prefs.db");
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
