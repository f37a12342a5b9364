/*
 * Judges a fixed table of achievements against a statistics snapshot and remembers the earned ones
 * in the preference store. Each table entry carries its own test, so Award only walks the table,
 * skips what is stored or not yet reached, and writes a flag for the rest. The list it returns
 * holds just the newly earned entries, in table order, which is the form AchievementToast.Show
 * takes.
 */
using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

/// <summary>One achievement: its stored id, its name and the rule a player reads.</summary>
public sealed record Achievement(string Id, string Title, string Rule, Func<StatsSnapshot, bool> Earned)
{
    /// <summary>
    /// The stored flag hangs on Id alone: Title and Rule can be reworded freely, but a changed Id
    /// makes an earned achievement count as unearned again.
    /// </summary>
    public string Key => "Ach_" + Id;
}

/// <summary>The achievements, judged on the statistics; an earned one is stored and never taken back.</summary>
public static class Achievements
{
    /// <summary>
    /// PlayerStats.Read gives -1 for FewestKicksWin and FastestWinSteps while there is no win, so
    /// those two tests also demand a value of at least 0; without that, -1 would pass as "3 or
    /// fewer". Streaks are judged on the longest one, which a crash does not reset.
    /// </summary>
    public static readonly IReadOnlyList<Achievement> All = new Achievement[]
    {
        new("first_win", "First finish", "Win a level", s => s.LevelsWon >= 1),
        new("won_10", "Ten down", "Win 10 levels", s => s.LevelsWon >= 10),
        new("won_50", "Fifty down", "Win 50 levels", s => s.LevelsWon >= 50),
        new("won_100", "Centurion", "Win 100 levels", s => s.LevelsWon >= 100),
        new("won_300", "Half the house", "Win 300 levels", s => s.LevelsWon >= 300),
        new("outdoors", "Fresh air", "Win a level outdoors", s => s.OutdoorWon >= 1),
        new("both_worlds_10", "Home and away", "Win 10 levels in each world", s => s.IndoorWon >= 10 && s.OutdoorWon >= 10),
        new("kicks_100", "Warming up", "Kick 100 times", s => s.Kicks >= 100),
        new("kicks_1000", "Thousand flips", "Kick 1000 times", s => s.Kicks >= 1000),
        new("air_10", "Second wind", "Kick 10 times in the air", s => s.AirKicks >= 10),
        new("air_100", "Air ace", "Kick 100 times in the air", s => s.AirKicks >= 100),
        new("revive_1", "Back on your feet", "Be revived once", s => s.Revives >= 1),
        new("crash_10", "It happens", "Touch the floor 10 times", s => s.Crashes >= 10),
        new("streak_3", "On a roll", "Win 3 levels in a row", s => s.LongestWinStreak >= 3),
        new("streak_10", "Unstoppable", "Win 10 levels in a row", s => s.LongestWinStreak >= 10),
        new("streak_25", "Steady hand", "Win 25 levels in a row", s => s.LongestWinStreak >= 25),
        new("few_kicks", "Economy class", "Win a level with 3 kicks or fewer", s => s.FewestKicksWin is >= 0 and <= 3),
        new("quick", "In a hurry", "Win a level in under 4 seconds", s => s.FastestWinSteps >= 0 && s.FastestWinSteps * Clock.FixedStep < 4f),
        new("bottles_5", "Collector", "Own 5 bottles", s => s.BottlesOwned >= 5),
        new("bottles_15", "Cellar", "Own 15 bottles", s => s.BottlesOwned >= 15),
        new("time_10m", "Settling in", "Play for 10 minutes", s => s.SecondsPlayed >= 600f),
        new("time_1h", "Regular", "Play for an hour", s => s.SecondsPlayed >= 3600f),
    };

    public static bool IsEarned(IPreferenceStore prefs, Achievement a) => prefs.GetInt(a.Key) == 1;

    /// <summary>Stores and returns the achievements <paramref name="stats"/> earns that were not earned before.</summary>
    public static List<Achievement> Award(IPreferenceStore prefs, StatsSnapshot stats)
    {
        var fresh = new List<Achievement>();
        foreach (var a in All)
        {
            // The stored flag is looked at first, so an achievement is reported once even though
            // its test stays true on later calls.
            if (IsEarned(prefs, a) || !a.Earned(stats)) continue;
            prefs.SetInt(a.Key, 1);
            fresh.Add(a);
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"achievement earned: {a.Title} ({a.Rule})"));
        }
        return fresh;
    }
}
