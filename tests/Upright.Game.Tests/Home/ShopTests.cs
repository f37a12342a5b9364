/*
 * Drives the bottle shop on the home screen through a headless runner and checks the preference
 * store, the bottle tiles and the buy dialog after each action. A test fills a store with
 * Returning, hands it to Start in Options, and then calls the handlers on Home directly.
 * BuyPanel_on has to come before buy_bottle or buyWith_Ads, because it sets the bottle and price
 * that the purchase uses. Balance and ownership are stored at once, while the coin counter needs
 * stepped frames to catch up. A last test carries a purchase into a level to see that the same
 * bottle is played.
 */
using Upright.Engine;
using static Upright.Game.Tests.HomeScreen.HomeScene;

namespace Upright.Game.Tests.HomeScreen;

public class ShopTests
{
    /// <summary>
    /// Goes through Home on every call, so after a second Start the helpers look at the tiles of
    /// the new screen. Tile children are found by position: 0 is the lock, 1 the selection marker,
    /// 3 holds the price and 4 the model. Reordering them breaks these tests.
    /// </summary>
    private static Transform Slot(int k) => Home.Bottle_list.GetChild(k);
    private static bool Locked(int k) => Slot(k).GetChild(0).gameObject.activeSelf;
    private static bool Marked(int k) => Slot(k).GetChild(1).gameObject.activeSelf;

    /// <summary>
    /// The dialog takes its price from the text of this tag, so the price must be set before
    /// BuyPanel_on reads it.
    /// </summary>
    private static void SetPrice(int k, int price) =>
        Slot(k).GetChild(3).GetChild(0).gameObject.GetComponent<Text>()!.text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Rows up to 3000 coins count down by 50 and the dearer ones by 100. For 5000 coins and a
    /// price of 3200, 32 steps of 100 end at 1800. In the last row 30 steps reach 1000, and one
    /// more would show 900, below the stored 950.
    /// </summary>
    [Theory]
    [InlineData(500, 500, 10, 50, 0)]
    [InlineData(3000, 3000, 60, 50, 0)]
    [InlineData(5000, 3200, 32, 100, 1800)]
    [InlineData(4000, 3050, 30, 100, 1000)] // stops 50 above the stored 950
    public void Buying_with_coins_writes_the_balance_at_once_and_counts_the_counter_down_a_step_a_frame(
        int balance, int price, int steps, int stepSize, int lastShown)
    {
        var prefs = Returning(p => p.SetInt(PrefKeys.total_coin, balance));
        using var r = Start(new Options { Prefs = prefs });
        SetPrice(5, price);
        Home.BottelPanel_on();
        Home.BuyPanel_on(5);
        Assert.True(Home.useCoin_btn.interactable);

        Home.buy_bottle();
        Assert.Equal(balance - price, prefs.GetInt(PrefKeys.total_coin));
        Assert.Equal(1, prefs.GetInt("Bottle_5"));
        Assert.Equal(5, prefs.GetInt(PrefKeys.SelectedBottle));

        // The purchase itself already takes the first step, so with 5000 coins and steps of 100
        // the counter reads 4900 before a frame has run. That reading counts as one of the
        // expected steps.
        var shown = new List<int> { int.Parse(Home.Coin_txt.text) };
        // The five spare frames show that the counter stops by itself: a further step would add an
        // entry and break the count below.
        for (int f = 0; f < steps + 5; f++)
        {
            r.Frame();
            int now = int.Parse(Home.Coin_txt.text);
            if (now != shown[^1]) shown.Add(now);
        }
        Assert.Equal(steps, shown.Count);
        Assert.Equal(balance - stepSize, shown[0]);
        Assert.Equal(lastShown, shown[^1]);
        // Pairs each reading with the next, so a skipped, doubled or backward step fails even when
        // the first and last values are right.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.Equal(stepSize, p.First - p.Second));
        Assert.False(Locked(5));
        Assert.True(Marked(5));
        Assert.False(Marked(0));
        Assert.False(Home.Buy_Panel.activeSelf);
    }

    [Fact]
    public void The_buy_dialog_opens_again_after_an_unlock_closed_it()
    {
        using var r = Start(new Options { Prefs = Returning(p => p.SetInt(PrefKeys.total_coin, 5000)) });
        Home.BuyPanel_on(2);
        r.Frame();
        Home.buy_bottle();
        r.Frame();
        Assert.False(Open(Home.Buy_Panel));
        Home.BuyPanel_on(3);
        // Time passes before the check, so a delayed close left over from the first purchase would
        // be caught hiding the second dialog.
        r.Seconds(0.3f);
        Assert.True(Open(Home.Buy_Panel));
        Assert.True(Home.useCoin_btn.interactable);
    }

    [Fact]
    public void Too_few_coins_greys_the_buy_button_and_a_forced_purchase_changes_nothing()
    {
        // One coin short of the 500 set below, which tests the edge of the affordability check.
        var prefs = Returning(p => p.SetInt(PrefKeys.total_coin, 499));
        using var r = Start(new Options { Prefs = prefs });
        SetPrice(2, 500);
        Home.BuyPanel_on(2);
        Assert.False(Home.useCoin_btn.interactable);
        r.Audio.Clear();
        // Calls the handler directly, past the greyed button, so buy_bottle has to check the
        // balance itself.
        Home.buy_bottle();
        Assert.Equal(new[] { "error_clip" }, r.Audio.ClipsPlayedOn("SoundSource"));
        Assert.Equal(499, prefs.GetInt(PrefKeys.total_coin));
        Assert.False(prefs.HasKey("Bottle_2"));
        Assert.True(Locked(2));
    }

    [Fact]
    public void A_price_tag_that_is_not_a_number_keeps_the_dialog_closed()
    {
        using var r = Start(new Options { Prefs = Returning() });
        // The text starts with digits on purpose: a parser that accepted the leading 12 would open
        // the dialog at a wrong price.
        Slot(4).GetChild(3).GetChild(0).gameObject.GetComponent<Text>()!.text = "12 coins";
        Home.BuyPanel_on(4);
        r.Frame();
        Assert.False(Open(Home.Buy_Panel));
        Assert.True(r.Log.Contains("is not a whole number"));
    }

    /// <summary>
    /// Bottles 30 to 32 own decorations 0 to 2, which is the bottle number minus 30. The -1 for
    /// bottle 12 matches no index in the loop, so all three decorations must be hidden.
    /// </summary>
    [Theory]
    [InlineData(31, 1)]
    [InlineData(30, 0)]
    [InlineData(32, 2)]
    [InlineData(12, -1)]
    public void The_buy_dialog_shows_the_bottle_and_only_its_own_decoration(int bottle, int decoration)
    {
        using var r = Start(new Options { Prefs = Returning() });
        Home.BuyPanel_on(bottle);
        r.Frame();
        Assert.True(Open(Home.Buy_Panel));
        for (int d = 0; d < 3; d++) Assert.Equal(d == decoration, Home.buy_BObj.transform.GetChild(d).gameObject.activeSelf);
        var slotModel = Slot(bottle).GetChild(4).gameObject.GetComponent<UiModel>()!;
        var preview = Home.buy_BObj.GetComponent<UiModel>()!;
        // Compares references: the preview must show the very mesh and material of the tile, not a
        // lookalike.
        Assert.Same(slotModel.mesh, preview.mesh);
        Assert.Same(slotModel.material, preview.material);
        Assert.Equal(bottle, Home.buyBNo);
        Assert.Equal(HomeShopBuilder.PriceOf(bottle), Home.bottle_price);
    }

    [Fact]
    public void Selecting_moves_the_marker_and_the_first_selection_of_bottle_0_creates_its_key()
    {
        var prefs = Returning(p => { p.SetInt("Bottle_3", 1); p.SetInt(PrefKeys.SelectedBottle, 3); });
        using var r = Start(new Options { Prefs = prefs });
        Assert.True(Marked(3));
        Assert.False(Locked(3));
        Assert.False(prefs.HasKey("Bottle_0"));

        Home.Bottle_collect(0);
        Assert.Equal(1, prefs.GetInt("Bottle_0"));
        // The default of -1 tells a stored 0 from a missing key, which would otherwise both read
        // as bottle 0.
        Assert.Equal(0, prefs.GetInt(PrefKeys.SelectedBottle, -1));
        Assert.True(Marked(0));
        Assert.False(Marked(3));
        Assert.Equal(0, Home.SelectedBottle);
    }

    [Fact]
    public void A_bottle_won_in_play_shows_as_owned_from_the_next_home_visit()
    {
        var prefs = Returning();
        using (var r = Start(new Options { Prefs = prefs }))
        {
            // Writes the key behind the back of the running screen. The tile stays locked after a
            // frame, which shows that ownership is not polled; the second Start with the same
            // store picks it up.
            prefs.SetInt("Bottle_1", 1);
            r.Frame();
            Assert.True(Locked(1));
        }
        using (Start(new Options { Prefs = prefs }))
        {
            Assert.False(Locked(1));
            Assert.False(Slot(1).GetChild(3).gameObject.activeSelf);
            Assert.False(Marked(1));
        }
    }

    /// <summary>
    /// Ad type 1 pins the primary network and type 2 mediation. The last column is the choice for
    /// the following ad, which must equal the current one, so a pinned type does not alternate.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, true, true)]
    public void Unlocking_by_ad_uses_the_network_the_ad_type_pins_and_costs_no_coins(int adType, bool mediation, bool mediationNext)
    {
        var prefs = Returning(p => { p.SetInt(PrefKeys.AdsType_server, adType); p.SetInt(PrefKeys.total_coin, 100); });
        using var r = Start(new Options { Prefs = prefs });
        var ads = AdNetworks.For(r.Host);
        var (named, other) = mediation ? (AdNetworkKind.Mediation, AdNetworkKind.Primary) : (AdNetworkKind.Primary, AdNetworkKind.Mediation);
        // Startup may already have requested ads, so the counts are taken here and only the
        // increase is checked. Opening the panel must add one rewarded request on the pinned
        // network and none on the other.
        int namedLoads = ads.LoadRequests(named, AdFormat.Rewarded), otherLoads = ads.LoadRequests(other, AdFormat.Rewarded);
        Home.BottelPanel_on();
        Assert.Equal(namedLoads + 1, ads.LoadRequests(named, AdFormat.Rewarded));
        Assert.Equal(otherLoads, ads.LoadRequests(other, AdFormat.Rewarded));
        r.Frames(2);

        Home.BuyPanel_on(7);
        Home.buyWith_Ads();
        Assert.True(r.RunUntil(() => ads.CardShowing, 10));
        Assert.Equal(AdFormat.Rewarded, ads.CardFormat);
        Assert.Equal(named, ads.CardNetwork);
        Assert.Equal(mediationNext, AdPlacement.UsesMediation(PrefKeys.Bottle_Reward));

        // The reward is paid when the card has run; the host's per-frame step unlocks the bottle on offer.
        Assert.True(r.RunUntil(() => prefs.GetInt("Bottle_7") == 1, 60));
        Assert.Equal(7, prefs.GetInt(PrefKeys.SelectedBottle));
        Assert.Equal(100, prefs.GetInt(PrefKeys.total_coin));
        Assert.False(Locked(7));
        // Gives the tile's unlock animation time to end; the scale must be back at 1 to three
        // decimals.
        r.Seconds(1.5f);
        Assert.Equal(1f, Slot(7).localScale.X, 3);
    }

    [Fact]
    public void Asking_for_a_bottle_ad_without_network_shows_the_popup_and_flips_nothing()
    {
        var prefs = Returning();
        using var r = Start(new Options { Prefs = prefs, Offline = true });
        // Read after startup, so the later comparison covers only what the refused request did to
        // the stored network choice.
        int flag = prefs.GetInt(PrefKeys.Bottle_Reward);
        Home.BuyPanel_on(7);
        Home.buyWith_Ads();
        r.Frame();
        Assert.True(Open(Home.NoInternet_panel));
        Assert.Equal(flag, prefs.GetInt(PrefKeys.Bottle_Reward));
        Assert.False(AdsController.Require().rewardBottle_bool);
    }

    [Fact]
    public void Every_catalogue_bottle_has_a_tile_with_its_own_model()
    {
        using var r = Start(new Options { Prefs = Returning() });
        Assert.Equal(33, Home.Bottle_list.childCount);
        var meshes = Enumerable.Range(0, 33).Select(k => Slot(k).GetChild(4).gameObject.GetComponent<UiModel>()!.mesh).ToList();
        Assert.All(meshes, Assert.NotNull);
        Assert.Equal(33, meshes.Distinct().Count());
    }
}

/// <summary>
/// Follows a bought bottle across the scene change, from the stored selection to the spawned object
/// and its landing sound.
/// </summary>
public class BoughtBottleInPlayTests
{
    [Fact]
    public void A_bottle_bought_and_selected_on_the_home_screen_is_the_one_flipped_in_the_level()
    {
        var prefs = Returning(p => p.SetInt(PrefKeys.total_coin, 2000));
        using var r = Start(new Options { Prefs = prefs });
        Home.BottelPanel_on();
        Home.BuyPanel_on(9);
        Home.buy_bottle();
        Home.PlayGame(SceneNames.IndoorPlay);
        // Waits for the bottle as well as the scene name, because BottleControl.Require below
        // needs a published instance.
        Assert.True(r.RunUntil(() => SceneManager.GetActiveScene().name == SceneNames.IndoorPlay && BottleControl.Instance != null, 10));
        r.Frame();
        // An instantiated copy carries "(Clone)" after its prefab's name, so the suffix is removed
        // before comparing.
        Assert.Equal("Bottle9", BottleControl.Require().this_bottle!.name.Replace("(Clone)", ""));
        Assert.Same(AdsController.Require().bottleHit_clip[5], AdsController.Require().bottellanding_clip);
    }
}
