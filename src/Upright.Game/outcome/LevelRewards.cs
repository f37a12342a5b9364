using System.Globalization;

namespace Upright.Game;

/// <summary>What a level pays: the finish award by level number, the double-coins bonus, the reward bottle's fill.</summary>
public static class LevelRewards
{
    /// <summary>
    /// Coins for finishing one-based level <paramref name="levelNumber"/>: 100 for 1–10, 20 more per band of ten up to
    /// 660 for 281–290; the last band, 291–300, pays 700.
    /// </summary>
    public static int Award(int levelNumber)
    {
        if (levelNumber > 290) return 700;
        int band = Math.Max(1, (levelNumber + 9) / 10);
        return 100 + 20 * (band - 1);
    }

    public static string AwardMessage(int levelNumber) => EarnedMessage(Award(levelNumber));

    public static string EarnedMessage(int coins) =>
        "Well done! You have earned " + coins.ToString(CultureInfo.InvariantCulture) + " coins";

    /// <summary>
    /// The double-coins bonus, read after the level counter has advanced: <paramref name="storedLevel"/> is then the
    /// one-based number of the level just won, and the bands are applied one level lower (after level 11 it adds 100).
    /// </summary>
    public static int DoubleCoinBonus(int storedLevel) => Award(Math.Max(1, storedLevel - 1));

    /// <summary>Tenths of the reward bottle filled after winning level <paramref name="levelNumber"/>; 0 completes it.</summary>
    public static int FillStep(int levelNumber) => ((levelNumber % 10) + 10) % 10;

    /// <summary>The bottle completed by winning a tenth level: level 10 gives bottle 1, level 300 bottle 30.</summary>
    public static int CompletedBottle(int levelNumber) => levelNumber / 10;

    /// <summary>The bottle a skip marks as owned: the one winning the skipped level would have completed, or an earlier one.</summary>
    public static int SkipBottle(int skippedLevelIndex) => (skippedLevelIndex + 1) / 10;

    /// <summary>No interstitial between levels after these one-based level numbers.</summary>
    public static bool NextWithoutInterstitial(int completedLevelNumber) => completedLevelNumber is 1 or 2 or 4 or 5 or 8;
}
