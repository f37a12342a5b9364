/*
 * Checks the coin and bottle ledger from two sides: deliberate misuse must be reported by Check,
 * and normal play must leave Check empty. Each test starts a game, calls Ledger.Open to take the
 * present balance and bottles as the starting point, makes its changes and then asks for the
 * findings. Open has to come before the changes under test, or they would become part of that
 * starting point. The last two tests cover ad rewards that arrive after their screen has been
 * left.
 */
using Upright.Engine;
using P = Upright.Game.Tests.Outcome.Play;
using static Upright.Game.Tests.HomeScreen.HomeScene;

namespace Upright.Game.Tests.HomeScreen;

/// <summary>The economy's rules, checked by the one ledger every coin and bottle change goes through.</summary>
public class EconomyLedgerTests
{
    private static EconomyLedger Ledger => EconomyLedger.Current;

    [Theory]
    [InlineData("award a purchase", "cannot be awarded")]
    [InlineData("negative award", "an award is positive")]
    [InlineData("daily out of order", "paid while card 1 was next")]
    [InlineData("daily twice in a day", "after the previous claim")]
    [InlineData("buy beyond the balance", "with 100 in hand")]
    [InlineData("bottle as a purchase without paying", "with no payment")]
    [InlineData("coins written past the ledger", "coins changed outside the ledger")]
    [InlineData("bottle written past the ledger", "no purchase, ad reward, unlock or skip gave it")]
    public void Each_broken_rule_is_reported_by_the_check(string misuse, string report)
    {
        // The 100 coins are part of the expected text "with 100 in hand", so change both together.
        using var r = Start(new Options { Prefs = Returning(p => p.SetInt(PrefKeys.total_coin, 100)) });
        Ledger.Open();
        switch (misuse)
        {
            case "award a purchase": Ledger.Award(CoinSource.Purchase, 50, "test"); break;
            case "negative award": Ledger.Award(CoinSource.LevelAward, -50, "test"); break;
            case "daily out of order": Ledger.ClaimDaily(3, 200); break;
            // The first claim is valid and the second names the right next card, so the only
            // broken rule is the time between them.
            case "daily twice in a day": Ledger.ClaimDaily(0, 100); Ledger.ClaimDaily(1, 100); break;
            case "buy beyond the balance": Ledger.Buy(4, 500); break;
            case "bottle as a purchase without paying": Ledger.GrantBottle(4, BottleSource.Purchase, "test"); break;
            case "coins written past the ledger": PlayerPrefs.SetInt(PrefKeys.total_coin, 5000); break;
            // Takes the bottle written past the ledger, and also any misuse name without a case
            // above, so a new InlineData row needs its own case.
            default: PlayerPrefs.SetInt(PrefKeys.Bottle(7), 1); break;
        }
        Assert.Contains(Ledger.Check(), f => f.Contains(report, StringComparison.Ordinal));
    }

    [Fact]
    public void A_day_of_play_books_every_change_with_its_source_and_keeps_every_rule()
    {
        var prefs = Returning(p => p.SetInt(PrefKeys.total_coin, 450));
        using (var r = Start(new Options { Prefs = prefs }))
        {
            Ledger.Open();
            Objects.FindObjectOfType<DailyRewardSystem.DailyRewards>()!.OnClaimButtonClick(0);
            Home.BottelPanel_on();
            Home.BuyPanel_on(2);
            Home.buy_bottle();
            // 450 in hand, plus 100 for day 1, less 500 for the bottle, leaves 50. Without the
            // daily claim the purchase could not be paid for.
            Assert.Equal(50, prefs.GetInt(PrefKeys.total_coin));
            // Purchase appears twice because buying books two entries: the coins going out and the
            // bottle coming in.
            Assert.Equal(new[] { "DailyClaim", "Purchase", "Purchase" }, Ledger.Entries.Select(e => e.source));
            Assert.Empty(Ledger.Check());
            // the statistics count every coin the book moved: the day's 100 in, the bottle's 500 out
            Assert.Equal((100, 500), (prefs.GetInt(PlayerStats.CoinsEarned), prefs.GetInt(PlayerStats.CoinsSpent)));
        }
        // Level indexes start at 0, so this is the tenth level, whose win also unlocks a bottle.
        using (var r = P.Level(9))
        {
            Ledger.Open();
            int before = P.Coins;
            P.Win(r);
            UI.Require().reward_2X();
            // The order matters too: the unlocked bottle is booked before the level's coins, and
            // the doubling comes last.
            Assert.Equal(new[] { "bottle:LevelUnlock", "coins:LevelAward", "coins:DoubleCoins" },
                Ledger.Entries.Select(e => e.kind + ":" + e.source));
            Assert.True(P.Coins > before);
            Assert.Empty(Ledger.Check());
        }
    }

    [Fact]
    public void Double_coins_arriving_after_the_level_screen_has_gone_are_paid_to_the_balance_and_logged()
    {
        using var r = P.Level(10);
        P.Win(r); // level 11 won: the bonus is 100
        int won = P.Coins;
        r.Host.LoadSceneNow(SceneNames.Home);
        r.Frame();
        // Opened after the win and the scene change, so the late bonus is the change this check
        // covers.
        Ledger.Open();
        // Raises the flag directly, as a finished ad would; the frames that follow let the game
        // notice it and pay out.
        AdFlag.Set(ref AdsController.Require().reward2X_bool);
        r.Frames(2);
        Assert.Equal(won + LevelRewards.DoubleCoinBonus(PlayerPrefs.GetInt(PrefKeys.currentlevel)), P.Coins);
        // Guards the line above, which would also pass if the bonus came out as 0.
        Assert.True(P.Coins > won);
        Assert.True(r.Log.Contains("double coins arrived after the level screen had gone"));
        Assert.Empty(Ledger.Check());
    }

    [Fact]
    public void A_bottle_reward_arriving_after_the_home_screen_has_gone_unlocks_the_bottle_on_offer()
    {
        var prefs = Returning();
        using var r = Start(new Options { Prefs = prefs });
        Home.BottelPanel_on();
        Home.BuyPanel_on(4);
        AdsController.Require().rewardBottleOffered = 4; // what pressing "Watch an ad" records
        // Leaving the home screen removes the panel that made the offer, so the bottle's number
        // has to come from the ads controller, which still holds it.
        r.Host.LoadSceneNow(SceneNames.IndoorPlay);
        r.Frame();
        Ledger.Open();
        AdFlag.Set(ref AdsController.Require().rewardBottle_bool);
        r.Frames(2);
        Assert.Equal(1, prefs.GetInt("Bottle_4"));
        Assert.True(r.Log.Contains("bottle 4 is now owned"));
        Assert.Empty(Ledger.Check());
    }
}
