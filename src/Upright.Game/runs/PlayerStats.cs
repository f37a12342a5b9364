using Upright.Engine;

namespace Upright.Game;

/// <summary>What the statistics card shows and the achievements are judged on, read in one go.</summary>
public sealed record StatsSnapshot(
    int IndoorWon, int OutdoorWon, int Kicks, int AirKicks, int Crashes, int Revives, int Wins,
    int BottlesOwned, int StepsPlayed, int WinStreak, int LongestWinStreak, int FewestKicksWin, int FastestWinSteps,
    int CoinsEarned = 0, int CoinsSpent = 0)
{
    public int LevelsWon => IndoorWon + OutdoorWon;
    public float SecondsPlayed => StepsPlayed * Clock.FixedStep;
}

/// <summary>
/// The player's lifetime counters, kept in the preference store as they change (one key each), so a kill loses at
/// most the step being counted.
/// </summary>
public static class PlayerStats
{
    public const string Prefix = "Stat_";
    public const string Kicks = Prefix + "Kicks", AirKicks = Prefix + "AirKicks", Crashes = Prefix + "Crashes",
        Revives = Prefix + "Revives", Wins = Prefix + "Wins", Steps = Prefix + "Steps", Streak = Prefix + "WinStreak",
        LongestStreak = Prefix + "LongestWinStreak", FewestKicks = Prefix + "FewestKicksWin", FastestSteps = Prefix + "FastestWinSteps",
        CoinsEarned = Prefix + "CoinsEarned", CoinsSpent = Prefix + "CoinsSpent";

    /// <summary>Levels of a world won at least once (counted at each level's first win, so reading it costs one key).</summary>
    public static string WonIn(string world) => Prefix + "Won_" + world;

    public static void Add(IPreferenceStore prefs, string key, int amount = 1) =>
        prefs.SetInt(key, (int)Math.Min(int.MaxValue, (long)prefs.GetInt(key) + amount));

    /// <summary>A move of the balance, as the economy ledger books it: earned when it adds, spent when it takes.</summary>
    public static void CoinsMoved(int amount)
    {
        if (amount == 0) return;
        string key = amount > 0 ? CoinsEarned : CoinsSpent;
        PlayerPrefs.SetInt(key, (int)Math.Min(int.MaxValue, (long)PlayerPrefs.GetInt(key) + Math.Abs((long)amount)));
    }

    public static void Kicked(IPreferenceStore prefs, bool inAir)
    {
        Add(prefs, Kicks);
        if (inAir) Add(prefs, AirKicks);
    }

    public static void Crashed(IPreferenceStore prefs)
    {
        Add(prefs, Crashes);
        prefs.SetInt(Streak, 0);
    }

    /// <summary>A win, counted after the run book has counted it for its level.</summary>
    public static void Won(IPreferenceStore prefs, RunRecord run)
    {
        Add(prefs, Wins);
        if (prefs.GetInt(RunBook.Key(run.World, run.Level, "Wins")) == 1) Add(prefs, WonIn(run.World));
        Add(prefs, Streak);
        if (prefs.GetInt(Streak) > prefs.GetInt(LongestStreak)) prefs.SetInt(LongestStreak, prefs.GetInt(Streak));
        if (!prefs.HasKey(FewestKicks) || run.Kicks.Count < prefs.GetInt(FewestKicks)) prefs.SetInt(FewestKicks, run.Kicks.Count);
        if (!prefs.HasKey(FastestSteps) || run.EndStep < prefs.GetInt(FastestSteps)) prefs.SetInt(FastestSteps, run.EndStep);
    }

    public static StatsSnapshot Read(IPreferenceStore prefs, int bottleCount)
    {
        int Won(string world) => prefs.GetInt(WonIn(world));
        int owned = Enumerable.Range(0, bottleCount).Count(b => b == 0 || prefs.GetInt(PrefKeys.Bottle(b)) == 1);
        return new StatsSnapshot(Won(RunRecord.Indoor), Won(RunRecord.Outdoor), prefs.GetInt(Kicks), prefs.GetInt(AirKicks),
            prefs.GetInt(Crashes), prefs.GetInt(Revives), prefs.GetInt(Wins), owned, prefs.GetInt(Steps), prefs.GetInt(Streak),
            prefs.GetInt(LongestStreak), prefs.GetInt(FewestKicks, -1), prefs.GetInt(FastestSteps, -1),
            prefs.GetInt(CoinsEarned), prefs.GetInt(CoinsSpent));
    }
}
