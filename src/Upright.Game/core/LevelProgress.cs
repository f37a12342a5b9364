using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The two worlds share the working keys "currentlevel" and "unlocklevel"; the per-world keys are the lasting record.
/// A level start copies the world's record into the working keys.
/// </summary>
public static class LevelProgress
{
    public const int LevelsPerWorld = 300;

    /// <summary>Copies the world keys into the working keys, applies the level jump and wraps at 300; returns the level index.</summary>
    public static int StartLevel(string worldPrefix, bool jumpToLevel, int jumpLevel)
    {
        int level = PlayerPrefs.GetInt(worldPrefix + PrefKeys.currentlevel, 0);
        PlayerPrefs.SetInt(PrefKeys.currentlevel, level);
        PlayerPrefs.SetInt(PrefKeys.unlocklevel, PlayerPrefs.GetInt(worldPrefix + PrefKeys.unlocklevel, 0));
        if (jumpToLevel)
        {
            level = jumpLevel;
            PlayerPrefs.SetInt(PrefKeys.currentlevel, level);
        }
        if (level < 0) Debug.LogWarning($"Level index {level} of {worldPrefix}world is negative; playing level 0.");
        if (level >= LevelsPerWorld || level < 0)
        {
            level = 0;
            PlayerPrefs.SetInt(PrefKeys.currentlevel, 0);
            PlayerPrefs.SetInt(worldPrefix + PrefKeys.currentlevel, 0);
        }
        return level;
    }

    /// <summary>
    /// A won level: the unlock counters move when the level is the unlock frontier (the world key runs one ahead of
    /// the working key), then the level index advances in both the working and the world key. Returns the new index.
    /// </summary>
    public static int CompleteLevel(string worldPrefix, int levelIndex)
    {
        int unlock = PlayerPrefs.GetInt(PrefKeys.unlocklevel);
        if (levelIndex == unlock)
        {
            PlayerPrefs.SetInt(PrefKeys.unlocklevel, unlock + 1);
            PlayerPrefs.SetInt(worldPrefix + PrefKeys.unlocklevel, unlock + 2);
        }
        return Advance(worldPrefix, levelIndex);
    }

    /// <summary>A skipped level: the level index advances; the unlock counters stay. Returns the new index.</summary>
    public static int SkipLevel(string worldPrefix, int levelIndex) => Advance(worldPrefix, levelIndex);

    private static int Advance(string worldPrefix, int levelIndex)
    {
        int next = levelIndex + 1;
        PlayerPrefs.SetInt(PrefKeys.currentlevel, next);
        PlayerPrefs.SetInt(worldPrefix + PrefKeys.currentlevel, next);
        return next;
    }
}
