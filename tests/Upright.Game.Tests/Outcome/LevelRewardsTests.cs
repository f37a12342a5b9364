/*
 * Checks the reward arithmetic of LevelRewards directly, without opening a level. Award, bonus,
 * fill and bottle methods take one-based levels, but SkipBottle takes a zero-based index.
 */
using Upright.Game;

namespace Upright.Game.Tests.Outcome;

public sealed class LevelRewardsTests
{
    /// <summary>
    /// Up to level 290 the award is 100 plus 20 for each full band below: level 150 has 14, so 100
    /// + 280 = 380. The last band breaks the pattern, paying 700 where the formula gives 680.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(10, 100)]
    [InlineData(11, 120)]
    [InlineData(20, 120)]
    [InlineData(21, 140)]
    [InlineData(150, 380)]
    [InlineData(281, 660)]
    [InlineData(290, 660)]
    [InlineData(291, 700)]
    [InlineData(300, 700)]
    public void The_finish_pays_by_bands_of_ten_levels_and_the_last_band_pays_700(int level, int coins)
    {
        Assert.Equal(coins, LevelRewards.Award(level));
        Assert.Equal($"Well done! You have earned {coins} coins", LevelRewards.AwardMessage(level));
    }

    /// <summary>
    /// Level 11 itself pays 120, but doubling after it adds 100, as for level 10. Level 1 has no
    /// level below it and still gets 100.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(11, 100)]
    [InlineData(12, 120)]
    [InlineData(21, 120)]
    [InlineData(22, 140)]
    [InlineData(291, 660)]
    [InlineData(292, 700)]
    [InlineData(300, 700)]
    public void Doubling_after_a_level_uses_the_band_one_level_lower(int completed, int bonus) =>
        Assert.Equal(bonus, LevelRewards.DoubleCoinBonus(completed));

    /// <summary>
    /// The step is the remainder and the bottle the whole quotient of level / 10, so level 11 gives
    /// step 1 and still reports bottle 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(9, 9, 0)]
    [InlineData(10, 0, 1)]
    [InlineData(11, 1, 1)]
    [InlineData(290, 0, 29)]
    [InlineData(291, 1, 29)]
    [InlineData(300, 0, 30)]
    public void Each_win_fills_a_tenth_and_every_tenth_level_completes_bottle_L_over_10(int level, int step, int bottle) =>
        Assert.Equal((step, bottle), (LevelRewards.FillStep(level), LevelRewards.CompletedBottle(level)));

    /// <summary>
    /// Index 9 is level 10, hence bottle 1; index 14 is level 15, which is still bottle 1.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(9, 1)]
    [InlineData(14, 1)]
    [InlineData(19, 2)]
    [InlineData(299, 30)]
    public void A_skip_marks_the_bottle_a_win_of_that_level_would_have_reached(int skippedIndex, int bottle) =>
        Assert.Equal(bottle, LevelRewards.SkipBottle(skippedIndex));

    [Fact]
    public void Only_levels_1_2_4_5_and_8_go_on_without_an_interstitial()
    {
        var free = Enumerable.Range(1, 300).Where(LevelRewards.NextWithoutInterstitial);
        Assert.Equal(new[] { 1, 2, 4, 5, 8 }, free);
    }
}
