using System.Globalization;
using Upright.Game;

namespace Upright.Game.Tests.Outcome;

public sealed partial class DurabilityTests
{
    /// <summary>
    /// A practice of a won level, killed after each of its win's store writes in turn: the player's coins, progress,
    /// unlock counters and bottles stay exactly as they were (a practice pays nothing), and the level's record and
    /// the statistics hold the practice's win whole or not at all.
    /// </summary>
    [Fact]
    public async Task Killing_the_game_inside_a_practice_win_loses_nothing_and_pays_nothing()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        const int practised = 3;
        string wins = RunBook.Key(RunRecord.Indoor, practised, "Wins");
        var seen = new List<string>();
        bool pastTheWin = false;
        for (int killAt = 1; !pastTheWin; killAt++)
        {
            Assert.True(killAt <= 60, "the practice win never finished its frame");
            var dir = Path.Combine(_dir, "practice-kill-at-" + killAt);
            Directory.CreateDirectory(dir);
            SaveStartingPoint(dir);
            SaveKeys(dir, (wins, 1), (RunBook.Key(RunRecord.Indoor, practised, "Tries"), 1));
            var (stdout, _) = await RunToItsKill(dir, "--world", "indoor", "--soak", "--kill-in-win", killAt.ToString(CultureInfo.InvariantCulture),
                "--practice", practised.ToString(CultureInfo.InvariantCulture));
            pastTheWin = stdout.Contains("won after", StringComparison.Ordinal);
            var stored = ReadStore(dir, out string integrity);
            Assert.Equal("ok", integrity);
            var state = new WinState(Get(stored, "total_coin"), Get(stored, "Inner_currentlevel"), Get(stored, "Inner_unlocklevel"), Get(stored, "Bottle_1"));
            var counted = (Get(stored, wins), Get(stored, PlayerStats.Wins));
            _output.WriteLine($"killed after write {killAt}: {state}, level wins and all wins {counted} ({stdout.Trim().Replace('\n', ' ')})");
            Assert.Equal(BeforeWin, state);
            Assert.True(counted == (1, null) || counted == (2, 1), $"killed after write {killAt}, the practice's win is counted in part: {counted}");
            seen.Add(counted == (2, 1) ? "counted" : "not counted");
        }
        Assert.Contains("not counted", seen);
        Assert.Equal("counted", seen[^1]);
    }

    private static void SaveKeys(string dir, params (string key, int value)[] keys)
    {
        var store = Upright.Engine.SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db"), new Upright.Engine.MemoryLogSink());
        foreach (var (k, v) in keys) store.SetInt(k, v);
        ((IDisposable)store).Dispose();
    }
}
