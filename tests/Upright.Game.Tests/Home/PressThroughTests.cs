/*
 * Drives the home scene in a headless runner and judges each press by what it leaves behind:
 * stored coins and unlock flags, open panels, the focused control or the draw list. Pointer tests
 * find a part by its path, take the centre of its screen rectangle and tap there, so hit testing
 * decides who receives the press. Keyboard tests walk the focus with Tab and collect the names it
 * lands on. The last two tests put another layer over the home screen and check that keys act on
 * that layer.
 */
using System.Numerics;
using DailyRewardSystem;
using Upright.Engine;
using Upright.Game.Tests.Monetization;
using static Upright.Game.Tests.HomeScreen.HomeScene;

namespace Upright.Game.Tests.HomeScreen;

/// <summary>Presses and keys on the shop and the calendar reach only what a player can see and means.</summary>
public class PressThroughTests
{
    private static UiSystem Ui(HeadlessRunner r) => UiSystem.For(r.Host);

    /// <summary>
    /// The layout is refreshed first so the rectangle matches the current frame. X and Y hold its
    /// corner, Z and W its width and height: (100, 200, 40, 60) gives the point (120, 230).
    /// </summary>
    private static Vector2 CentreOf(HeadlessRunner r, GameObject go)
    {
        Ui(r).Refresh();
        var s = go.GetComponent<RectTransform>()!.screenRect;
        return new Vector2(s.X + s.Z / 2, s.Y + s.W / 2);
    }

    /// <summary>
    /// The tap is only queued on the input, so frames must run before a test can look at its
    /// effect.
    /// </summary>
    private static void Click(HeadlessRunner r, Vector2 at)
    {
        r.Input.Tap(at);
        r.Frames(3);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees one complete keystroke and
    /// a following call counts as a new one.
    /// </summary>
    private static void Key(HeadlessRunner r, KeyCode key)
    {
        r.Input.PressKey(key);
        r.Frame();
        r.Input.ReleaseKey(key);
        r.Frame();
    }

    /// <summary>
    /// A wrong path throws with the path as its message, so a renamed part fails the test instead
    /// of passing as a press that did nothing.
    /// </summary>
    private static GameObject Part(Transform root, string path) => root.Find(path)?.gameObject ?? throw new InvalidOperationException(path);

    [Theory]
    [InlineData("Lock", false)]
    [InlineData("Lock/Padlock", false)]
    [InlineData("Price", false)]
    [InlineData("Price/Value", false)]
    [InlineData("Price/Coin", false)]
    [InlineData("Locked", true)] // the lock shade offers the bottle
    [InlineData("Model", true)]  // so does the bottle itself, which lies on the shade
    public void On_a_locked_tile_only_the_shade_and_the_bottle_offer_it_and_nothing_gives_it_away(string part, bool offers)
    {
        // Kept in a variable because the checks below read the stored values straight from it.
        var prefs = Returning();
        using var r = Start(new Options { Prefs = prefs });
        Home.BottelPanel_on();
        r.Seconds(0.5f);
        // Children count from zero, and so do the keys: child 3 is the tile whose ownership is
        // stored under Bottle_3.
        var tile = Home.Bottle_list.GetChild(3);
        Click(r, CentreOf(r, Part(tile, part)));
        r.Seconds(0.5f);

        Assert.Equal(0, prefs.GetInt("Bottle_3"));
        Assert.Equal(0, prefs.GetInt(PrefKeys.SelectedBottle));
        Assert.Equal(0, prefs.GetInt(PrefKeys.total_coin));
        // The buy panel is the one result that differs by part; ownership, selection and coins
        // must stay at zero even where the tile is offered.
        Assert.Equal(offers, PanelSwitch.IsOpen(Home.Buy_Panel));
        Assert.Empty(EconomyLedger.Current.Check());
    }

    [Fact]
    public void The_wheel_scrolls_the_shop_from_the_gap_between_two_tiles()
    {
        using var r = Start(new Options { Prefs = Returning() });
        Home.BottelPanel_on();
        r.Seconds(0.5f);
        var a = CentreOf(r, Home.Bottle_list.GetChild(0).gameObject);
        var b = CentreOf(r, Home.Bottle_list.GetChild(1).gameObject);
        // The average of both centres: with centres at x 100 and x 300 the point lies at x 200.
        var gap = (a + b) / 2f; // between the first two tiles of the top row
        // Makes sure nothing is hit at this point. If a tile reached this far, the scroll below
        // would pass without testing the gap.
        Assert.Null(Ui(r).HitTest(gap));
        var list = Home.Bottle_list.gameObject.GetComponent<RectTransform>()!;
        float before = list.anchoredPosition.Y;
        r.Input.PointerPosition = gap;
        // A negative scroll must move the list to a larger Y, which is why the check compares with
        // the position taken before it.
        r.Input.Scroll(-2f);
        r.Frame();
        Assert.True(list.anchoredPosition.Y > before, "the list stalled over the gap");
    }

    /// <summary>
    /// The day is a child index counted from zero, so 2 is the third card and 6 the seventh, while
    /// the card due is still index 0.
    /// </summary>
    [Theory]
    [InlineData(2, "Coin")]
    [InlineData(2, "Day")]
    [InlineData(2, "Amount")]
    [InlineData(2, "Cover")]
    [InlineData(6, "Coin")]
    public void A_covered_day_card_pays_nothing_wherever_it_is_pressed(int day, string part)
    {
        var prefs = Returning();
        using var r = Start(new Options { Prefs = prefs });
        Home.dailyrewardPanel_on();
        r.Seconds(0.5f);
        var calendar = Objects.FindObjectOfType<DailyRewards>()!;
        Click(r, CentreOf(r, Part(calendar.all_days.GetChild(day), part)));
        Assert.Equal(0, prefs.GetInt(PrefKeys.total_coin));
        Assert.Equal(0, prefs.GetInt(PrefKeys.Next_Reward_Index));
        // The reward must still be waiting: a press that paid nothing but used up the claim would
        // pass the two checks above.
        Assert.True(calendar.isRewardReady);
    }

    [Fact]
    public void Day_1_pays_once_from_its_coin_picture_and_then_no_card_pays_again_in_that_visit()
    {
        var prefs = Returning();
        using var r = Start(new Options { Prefs = prefs });
        Home.dailyrewardPanel_on();
        r.Seconds(0.5f);
        var days = Objects.FindObjectOfType<DailyRewards>()!.all_days;
        Click(r, CentreOf(r, Part(days.GetChild(0), "Coin")));
        // The first claim pays 100, and the later check for the same 100 shows that none of the
        // following presses added to it.
        Assert.Equal(100, prefs.GetInt(PrefKeys.total_coin));

        // The claimed badge of day 1, then the coin pictures of days 2 to 4.
        Click(r, CentreOf(r, Part(days.GetChild(0), "Claimed")));
        // Indexes 1 to 3 are the cards of days 2 to 4.
        for (int d = 1; d <= 3; d++) Click(r, CentreOf(r, Part(days.GetChild(d), "Coin")));
        // This call goes past the pointer and the button, so the claim method itself has to refuse
        // a second payment.
        Objects.FindObjectOfType<DailyRewards>()!.OnClaimButtonClick(0); // a claimed card called directly
        r.Seconds(0.5f);
        Assert.Equal(100, prefs.GetInt(PrefKeys.total_coin));
        Assert.Equal(1, prefs.GetInt(PrefKeys.Next_Reward_Index));
        // Keys count from zero, so Day_1 belongs to the second card, which must stay unclaimed
        // although it is next in line.
        Assert.Equal(0, prefs.GetInt("Day_1"));
        Assert.Empty(EconomyLedger.Current.Check());
    }

    [Fact]
    public void By_keyboard_the_calendar_offers_only_the_due_card_and_its_close_button()
    {
        var prefs = Returning();
        using var r = Start(new Options { Prefs = prefs });
        Home.dailyrewardPanel_on();
        r.Seconds(0.5f);
        Key(r, KeyCode.Tab);
        Assert.Equal("Day_0", Ui(r).focus.focused?.name); // the first Tab goes to the card to claim
        var seen = new HashSet<string?>();
        // Twelve Tabs go round two stops several times, so a further stop in the cycle would show
        // up in the set.
        for (int i = 0; i < 12; i++) { Key(r, KeyCode.Tab); seen.Add(Ui(r).focus.focused?.name); }
        // Sets are compared whole: a missing stop fails as well as an extra one, and the order of
        // visits does not matter.
        Assert.Equal(new HashSet<string?> { "Day_0", "Close" }, seen);

        while (Ui(r).focus.focused?.name != "Day_0") Key(r, KeyCode.Tab);
        // The loop above ends because Day_0 was just seen among the stops, so Return is pressed on
        // the due card.
        Key(r, KeyCode.Return);
        Assert.Equal(100, prefs.GetInt(PrefKeys.total_coin));
        // Emptied so that the second walk records only what can still be focused after the claim.
        seen.Clear();
        for (int i = 0; i < 6; i++) { Key(r, KeyCode.Tab); seen.Add(Ui(r).focus.focused?.name); }
        Assert.Equal(new HashSet<string?> { "Close" }, seen);

        Key(r, KeyCode.Escape);
        r.Seconds(1f);
        Assert.False(PanelSwitch.IsOpen(Home.dailyreward_panel));
    }

    [Theory]
    [InlineData("reward failure")]
    [InlineData("rewarded ad")]
    [InlineData("consent form")]
    public void Escape_acts_on_the_layer_on_top_not_on_the_calendar_under_it(string layer)
    {
        // Zero latency lets the requested ad be ready within the few frames the test waits, and
        // the length of 5 leaves it running when Escape arrives.
        using var r = Start(new Options { Prefs = Returning(), Ads = new AdSettings { latency = 0, length = 5 } });
        var host = AdsController.Require();
        Home.dailyrewardPanel_on();
        r.Seconds(0.5f);
        switch (layer)
        {
            case "reward failure": host.Reward_error_panel!.SetActive(true); break;
            case "rewarded ad":
                // The order matters: the ad is requested, gets two frames to load, and only then
                // is shown.
                host.RequestAndLoadRewardedAd(host.Rewarded_Bottle);
                r.Frames(2);
                host.Show_Bottle_RewardedAd();
                Assert.True(r.RunUntil(() => r.Ads().CardShowing, 60));
                break;
            // The form is presented directly with a callback that ignores the choice, so no
            // consent service takes part.
            default: new ConsentFormView().Present(_ => { }); break;
        }
        // Gives the new layer a frame on screen before the key arrives.
        r.Frame();
        Key(r, KeyCode.Escape);
        r.Seconds(1f);
        Assert.True(PanelSwitch.IsOpen(Home.dailyreward_panel), "Escape closed the calendar under the layer");
        Assert.False(PanelSwitch.IsOpen(Home.Exit_panel));
        // Each layer has its own answer to Escape: the failure panel and the video go away, the
        // consent form stays.
        switch (layer)
        {
            case "reward failure": Assert.False(host.Reward_error_panel!.activeSelf); break; // Escape is its OK
            case "rewarded ad": Assert.False(r.Ads().CardShowing); break;                   // Escape skips the video
            default: Assert.NotNull(GameObject.Find(ConsentFormView.CanvasName)); break;    // the form needs an answer
        }
    }

    [Fact]
    public void Over_an_interstitial_no_home_focus_ring_shows_and_Tab_stays_on_the_card()
    {
        using var r = Start(new Options { Prefs = Returning(), Ads = new AdSettings { latency = 0, length = 1 } });
        // Puts the focus on a home control first. Without it there would be no ring to hide and
        // the check on the draw list would prove nothing.
        Key(r, KeyCode.Tab);
        Assert.NotNull(Ui(r).focus.focused);
        Home.PlayGame(SceneNames.IndoorPlay);
        Assert.True(r.RunUntil(() => r.Ads().CardShowing, 600));
        r.Frame();
        var size = (r.Device.ScreenWidth, r.Device.ScreenHeight);
        // The ring is looked for as any draw command with a line width above zero, so another
        // outlined shape in this frame would fail the test too.
        Assert.DoesNotContain(Ui(r).BuildDrawList(size.ScreenWidth, size.ScreenHeight).Commands, c => c.LineWidth > 0f);

        var seen = new HashSet<string?>();
        for (int i = 0; i < 4; i++) { Key(r, KeyCode.Tab); seen.Add(Ui(r).focus.focused?.name); }
        Assert.Equal(new HashSet<string?> { "Install" }, seen); // the only button a player can press on a running interstitial
    }
}
