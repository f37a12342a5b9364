using Upright.Engine;
using Upright.Game;

namespace Upright.Play.Explore;

/// <summary>What the stored progress must always look like, whatever the player did: null when it does, else what is wrong.</summary>
public static class StoredProgressCheck
{
    public static string? Problem(IPreferenceStore p)
    {
        foreach (var prefix in new[] { PrefKeys.InnerPrefix, PrefKeys.OuterPrefix })
        {
            int level = p.GetInt(prefix + PrefKeys.currentlevel);
            if (level is < 0 or > LevelProgress.LevelsPerWorld) return $"{prefix}currentlevel is {level}";
        }
        int coins = p.GetInt(PrefKeys.total_coin);
        if (coins < 0) return $"the balance is {coins}";
        for (int n = 1; n <= BottleCount; n++)
            if (p.GetInt(PrefKeys.Bottle(n)) is var v && v is not (0 or 1)) return $"bottle {n} is stored as {v}";
        int selected = p.GetInt(PrefKeys.SelectedBottle);
        if (selected < 0 || selected > BottleCount) return $"the selected bottle is {selected}";
        if (selected > 0 && p.GetInt(PrefKeys.Bottle(selected)) != 1) return $"bottle {selected} is selected but not owned";
        if (p.HasKey(PrefKeys.Next_Reward_Index))
        {
            int next = p.GetInt(PrefKeys.Next_Reward_Index);
            if (next is < 0 or > 6) return $"the next daily card is {next}";
            // Cards before the next one are claimed, the rest not; after day 7 all stay claimed until the calendar resets.
            bool allClaimed = Enumerable.Range(0, 7).All(d => p.GetInt(PrefKeys.Day(d)) == 1);
            for (int d = 0; d < 7 && !(next == 0 && allClaimed); d++)
                if (p.GetInt(PrefKeys.Day(d)) != (d < next ? 1 : 0)) return $"daily card {d} is stored as {p.GetInt(PrefKeys.Day(d))} with card {next} next";
        }
        return null;
    }

    /// <summary>The highest bottle number (bottle 0 is the one every player starts with).</summary>
    public static int BottleCount => BottleCatalogue.Count - 1;
}
