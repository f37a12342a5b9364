/*
 * Drives the primary ad network's interstitial, rewarded, banner and app-open flows in a headless
 * game and checks what the player would see. Each test builds a runner on the home screen, scripts
 * or configures the simulated ads, then calls `AdsController` and steps time forward to just
 * before and just after the moment of interest. `PressPlay` gives the interstitial tests their
 * common start. Results are read from the controller's state, the active scene, the log and the
 * simulated ad cards. Scripts are set before the request they affect.
 */
using Upright.Engine;

namespace Upright.Game.Tests.Monetization;

public sealed class PrimaryAdFlowTests
{
    private static AdScript Script(HeadlessRunner r, AdFormat f) => r.Ads().Script(AdNetworkKind.Primary, f);

    /// <summary>Play pressed with the primary network chosen: the overlay is up and the interstitial flow runs.</summary>
    private static AdsController PressPlay(HeadlessRunner r)
    {
        var host = AdsController.Require();
        // The destination is named before the request, because the flow ends by loading a scene:
        // the tests below see IndoorPlay become active without loading it themselves.
        host.scene_name = SceneNames.IndoorPlay;
        host.Loader!.SetActive(true);
        Home_Controller.Require().IsPlay = true;
        host.RequestInterstitial(host.interstitial_play);
        return host;
    }

    [Fact]
    public void An_interstitial_that_loads_after_5_s_shows_at_once_and_closing_it_starts_the_level()
    {
        using var r = AdScenario.Home(new AdSettings { latency = 1, length = 1 });
        // This script overrides the 1 s latency in the settings for interstitials. With 5 s the ad
        // arrives inside the 7 s limit, and the checks at 4.9 s and 5.1 s bracket its arrival.
        Script(r, AdFormat.Interstitial).Load(latency: 5);
        var host = PressPlay(r);
        r.Seconds(4.9f);
        Assert.False(r.Ads().CardShowing);
        r.Seconds(0.2f);
        Assert.Equal(AdFormat.Interstitial, r.Ads().CardFormat);
        Assert.True(host.isShowingAppOpenAd);
        // The card lasts 1 s, so after 1.1 s it can be closed as fully watched.
        r.Seconds(1.1f);
        Assert.True(r.Ads().CloseCard());
        r.Frame();
        // Closing must cancel the pending ShowInterstitial call and empty the slot. A call left
        // waiting could fire after the level has started.
        Assert.False(host.IsInvoking(nameof(AdsController.ShowInterstitial)));
        Assert.Null(host.interstitialAd);
        r.Frame();
        Assert.Equal(SceneNames.IndoorPlay, SceneManager.GetActiveScene().name);
        // The overlay outlives the scene change by a short delay, so it is checked 0.25 s later,
        // while the showing flag gets a further 2 s to clear.
        r.Seconds(0.25f);
        Assert.False(host.Loader!.activeSelf);
        r.Seconds(2f);
        Assert.False(host.isShowingAppOpenAd);
        // This line is logged when the 7 s limit passes with no ad loaded, so its absence shows
        // that the ad, and not the limit, moved the game on.
        Assert.False(r.Log.Contains("Interstitial ad is not ready yet."));
    }

    [Fact]
    public void A_full_screen_ad_holds_game_time_so_the_7_s_limit_cannot_fire_under_it()
    {
        // The ad loads after 1 s and lasts 30 s, so it is still up long after 7 s of real waiting
        // would have passed.
        using var r = AdScenario.Home(new AdSettings { latency = 1, length = 30 });
        var host = PressPlay(r);
        r.Seconds(20f);
        Assert.True(r.Ads().CardShowing);
        Assert.Equal(SceneNames.Home, SceneManager.GetActiveScene().name);
        // The limit is still pending after 20 s, which is possible only because game time stands
        // still under the card.
        Assert.True(host.IsInvoking(nameof(AdsController.ShowInterstitial)));
        // In all 32 s have passed, about 31 of them under the card, which is enough to close a 30
        // s ad.
        r.Seconds(12f);
        Assert.True(r.Ads().CloseCard());
        r.Frames(2);
        Assert.Equal(SceneNames.IndoorPlay, SceneManager.GetActiveScene().name);
        // The time scale must be back at 1 after closing, or the level would start frozen.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void An_interstitial_still_loading_at_7_s_lets_the_game_go_on_and_shows_when_it_arrives()
    {
        using var r = AdScenario.Home();
        Script(r, AdFormat.Interstitial).Load(latency: 9);
        var host = PressPlay(r);
        // The limit is bracketed at 6.9 s and 7.1 s, both before the ad's arrival at 9 s.
        r.Seconds(6.9f);
        Assert.Equal(SceneNames.Home, SceneManager.GetActiveScene().name);
        r.Seconds(0.2f);
        Assert.True(r.Log.Contains("Interstitial ad is not ready yet."));
        r.Frame();
        Assert.Equal(SceneNames.IndoorPlay, SceneManager.GetActiveScene().name);
        // This brings the total to just over 9.1 s, past the scripted latency, with the level
        // already running.
        r.Seconds(2f);
        Assert.True(r.Ads().CardShowing); // late, but shown as soon as it arrives
        r.Seconds(2.1f);
        r.Ads().CloseCard();
        r.Frames(3);
        // Closing the late ad must leave the player in the level: the scene change already
        // happened at the limit.
        Assert.Equal(SceneNames.IndoorPlay, SceneManager.GetActiveScene().name);
        Assert.Equal(0, r.Host.ExceptionCount);
    }

    [Fact]
    public void Without_a_network_the_load_fails_the_overlay_goes_off_after_0_2_s_and_the_world_loads()
    {
        using var r = AdScenario.Home(new AdSettings { latency = 0.5 });
        // The network is cut after the home screen is built but before the request, so it is this
        // load that fails, once its 0.5 s latency has run out.
        r.Device.Reachability = NetworkReachability.NotReachable;
        var host = PressPlay(r);
        r.Seconds(0.5f);
        r.Frame();
        Assert.True(r.Log.Contains("Interstitial ad failed to load with error: Network error"));
        Assert.Equal(SceneNames.IndoorPlay, SceneManager.GetActiveScene().name);
        // The world is already active while the overlay is still up. The overlay goes off 0.2 s
        // later, which the 0.21 s step just passes.
        Assert.True(host.Loader!.activeSelf);
        r.Seconds(0.21f);
        Assert.False(host.Loader!.activeSelf);
    }

    [Fact]
    public void A_rewarded_ad_pays_only_when_watched_to_the_end()
    {
        using var r = AdScenario.Home(new AdSettings { latency = 1, length = 3 });
        var host = AdsController.Require();
        host.RequestAndLoadRewardedAd(host.Rewarded_2X);
        r.Seconds(1.05f);
        Assert.NotNull(host.rewardedAd);

        host.Show_2X_RewardedAd();
        // Two seconds of a 3 s ad is short of the end, so only an early close is possible and no
        // reward may be logged.
        r.Seconds(2f);
        Assert.True(r.Ads().CloseCardEarly());
        r.Frame();
        Assert.True(r.Log.Contains("Rewarded ad closed."));
        Assert.False(r.Log.Contains("Rewarded ad granted a reward"));
        // The flag is false here and after the full watch as well, so the log lines are what tell
        // the two cases apart.
        Assert.False(host.reward2X_bool);

        // The first ad was used up by being shown, so the second half needs a load of its own.
        host.RequestAndLoadRewardedAd(host.Rewarded_2X);
        r.Seconds(1.05f);
        host.Show_2X_RewardedAd();
        // At 3.1 s the ad has run its full 3 s. The reward is granted and the slot emptied while
        // the card is still open, before CloseCard is called.
        r.Seconds(3.1f);
        Assert.True(r.Log.Contains("Rewarded ad granted a reward: 1"));
        Assert.Null(host.rewardedAd);
        Assert.False(host.reward2X_bool); // taken by the per-frame step
        Assert.True(r.Ads().CloseCard());
    }

    [Fact]
    public void Showing_with_an_empty_slot_shows_the_error_panel_hides_the_overlay_and_loads_again_with_the_purpose_unit()
    {
        using var r = AdScenario.Home();
        var host = AdsController.Require();
        host.Loader!.SetActive(true);
        // The count is taken before the call, so only the load that the failed show starts is
        // measured.
        int loads = r.Ads().LoadRequests(AdNetworkKind.Primary, AdFormat.Rewarded);
        host.Show_2X_RewardedAd();
        r.Frame();
        Assert.True(host.Reward_error_panel!.activeSelf);
        Assert.False(host.Loader.activeSelf);
        Assert.True(r.Log.Contains("Rewarded ad is not ready yet."));
        Assert.Equal(loads + 1, r.Ads().LoadRequests(AdNetworkKind.Primary, AdFormat.Rewarded));
        Assert.False(r.Ads().CardShowing);
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_show_on_the_home_screen_raises_the_panel_and_reloads_the_bottle_ad()
    {
        using var r = AdScenario.Home();
        var host = AdsController.Require();
        host.scene_name = SceneNames.Home;
        // The load is left to succeed and only the show fails, which reaches a different path from
        // the empty slot above.
        Script(r, AdFormat.Rewarded).Show(fail: true);
        host.RequestAndLoadRewardedAd(host.Rewarded_Bottle);
        r.Seconds(1.05f);
        // Read after the first load has finished, so the one extra request counted below is the
        // reload.
        int loads = r.Ads().LoadRequests(AdNetworkKind.Primary, AdFormat.Rewarded);
        host.Show_Bottle_RewardedAd();
        r.Frames(2);
        Assert.True(host.Reward_error_panel!.activeSelf);
        Assert.True(r.Log.Contains("Rewarded ad failed to show with error: The ad could not be shown. code  1"));
        Assert.Equal(loads + 1, r.Ads().LoadRequests(AdNetworkKind.Primary, AdFormat.Rewarded));
    }

    [Theory]
    [InlineData("play")]          // Play pressed while the home banner is still loading
    [InlineData("screen change")] // any other way off the screen
    public void A_home_banner_still_loading_when_its_screen_goes_never_shows(string how)
    {
        using var r = AdScenario.Home();
        var host = AdsController.Require();
        host.RequestBanner(host.banner_Home);
        r.Seconds(0.3f);
        if (how == "play") Home_Controller.Require().PlayGame(SceneNames.IndoorPlay);
        else r.Host.LoadSceneNow(SceneNames.Home);
        // The total is 1.2 s after the request; the next test finds a banner already up at 1.1 s,
        // so a banner that survived the screen would be visible by now.
        r.Seconds(0.9f); // past the moment the banner would have loaded; the level's own banner has not come yet
        Assert.Equal(0, r.Ads().BannersShowing);
        Assert.False(host.bannerShow);
        Assert.Equal(0, r.Host.ExceptionCount);
    }

    [Fact]
    public void Tapping_the_banner_counts_as_leaving_and_returning_and_hides_it_until_the_next_request()
    {
        using var r = AdScenario.Home();
        var host = AdsController.Require();
        host.RequestBanner(host.banner_Home);
        r.Seconds(1.1f);
        Assert.True(host.bannerShow);
        Assert.Equal(1, r.Ads().BannersShowing);
        Assert.True(r.Ads().TapBanner(AdNetworkKind.Primary));
        // The one tap produces both the opening and the closing event, and the closed banner stays
        // hidden until RequestBanner is called again.
        r.Frame();
        Assert.False(host.bannerShow);
        Assert.Equal(0, r.Ads().BannersShowing);
        Assert.True(r.Log.Contains("Banner ad opening.") && r.Log.Contains("Banner ad closed."));
        host.RequestBanner(host.banner_Home);
        r.Seconds(1.1f);
        Assert.True(host.bannerShow);
        host.DestroyBanner();
        r.Frame();
        Assert.False(host.bannerShow);
        Assert.Equal(0, r.Ads().BannersShowing);
    }

    [Fact]
    public void An_app_open_ad_loaded_more_than_4_hours_ago_is_not_available_and_is_not_shown()
    {
        using var r = AdScenario.Home();
        var host = AdsController.Require();
        host.falseAppOpen();
        host.RequestAppOpenAdv();
        r.Seconds(1.05f);
        Assert.True(host.IsAppOpenAdAvailable);
        // Moving the expiry time one minute into the past stands for an old ad without waiting
        // hours. The loaded ad itself is untouched.
        host.appOpenExpireTime = DateTime.Now - TimeSpan.FromMinutes(1);
        Assert.False(host.IsAppOpenAdAvailable);
        host.ShowAppOpenAd();
        r.Frame();
        Assert.False(r.Ads().CardShowing);
        // With the expiry an hour ahead the same ad shows within one frame and without a new
        // request, so the refusal above came from its age alone.
        host.appOpenExpireTime = DateTime.Now + TimeSpan.FromHours(1);
        host.ShowAppOpenAd();
        r.Frame();
        Assert.Equal(AdFormat.AppOpen, r.Ads().CardFormat);
    }

    [Theory]
    [InlineData(false, "upright-banner-home", "upright-interstitial-next", "upright-rewarded-skip")]
    [InlineData(true, "test-banner", "test-interstitial", "test-rewarded")]
    public void Test_units_replace_every_live_unit_of_a_format(bool testAd, string banner, string interstitial, string rewarded)
    {
        using var r = AdScenario.Home();
        var host = AdsController.Require();
        host.TestAd = testAd;
        // SelectAdUnits reads TestAd when it is called, so the flag has to be set first.
        host.SelectAdUnits();
        Assert.Equal(banner, host.banner_Home);
        Assert.Equal(testAd ? banner : "upright-banner-game", host.banner_Game);
        Assert.Equal(interstitial, host.interstitial_Next);
        Assert.Equal(testAd ? interstitial : "upright-interstitial-play", host.interstitial_play);
        Assert.Equal(rewarded, host.Rewarded_skipLevel);
        Assert.Equal(testAd ? rewarded : "upright-rewarded-2x", host.Rewarded_2X);
        Assert.Equal(testAd ? rewarded : "upright-rewarded-bottle", host.Rewarded_Bottle);
    }
}
