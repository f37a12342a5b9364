/*
 * Drives the mediation network's ads through a headless game: load, show, reward, close and
 * reload, plus pausing and closed gates. MediationAds starts the loads and shows, the simulated
 * SDK raises the events, and flags on AdsController carry rewards to the per-frame step. The tests
 * therefore run game time just past the configured latency or length, and then a frame, before
 * they look at the result. Load counts and handler counts are compared with a baseline taken
 * earlier in the same test.
 */
using Upright.Engine;

namespace Upright.Game.Tests.Monetization;

public sealed class MediationFlowTests
{
    private static SimulatedMediationSdk Sdk(HeadlessRunner r) => r.Ads().Mediation;
    private static int RewardedLoads(HeadlessRunner r) => r.Ads().LoadRequests(AdNetworkKind.Mediation, AdFormat.Rewarded);

    /// <summary>
    /// Plays one ad to its end: the extra 0.1 seconds carries the clock past its length, CloseCard
    /// must then find a card to close, and the last frame lets the game act on the closing. An ad
    /// has to be loaded beforehand, or there is no card.
    /// </summary>
    private static void Watch(HeadlessRunner r, Action show, double length)
    {
        show();
        r.Seconds((float)length + 0.1f);
        Assert.True(r.Ads().CloseCard());
        r.Frame();
    }

    // switched away (focus lost) pauses the SDK; minimised also stops game time; both end when the window is back
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_applications_pause_reaches_the_mediation_sdk_and_a_minimised_window_stops_game_time(bool minimised)
    {
        using var r = AdScenario.Home();
        r.Host.SetApplicationPaused(true, hidden: minimised);
        Assert.True(Sdk(r).Paused);
        double t = r.Host.Clock.time;
        r.Frames(30);
        // Reads as two cases: with focus lost the clock must have moved on after 30 frames, with
        // the window minimised it must not.
        Assert.Equal(!minimised, r.Host.Clock.time > t);
        r.Host.SetApplicationPaused(true, hidden: minimised); // the same state again is no new event
        Assert.Equal(1, r.Count("Mediation SDK: the app paused."));

        r.Host.SetApplicationPaused(false);
        Assert.False(Sdk(r).Paused);
        t = r.Host.Clock.time;
        r.Frames(3);
        Assert.True(r.Host.Clock.time > t);
        Assert.Equal(1, r.Count("Mediation SDK: the app resumed."));
    }

    [Fact]
    public void Double_coins_on_the_mediation_network_shows_under_the_placement_name_pays_next_frame_and_reloads_after_close()
    {
        using var r = AdScenario.Home(new AdSettings { latency = 0.5, length = 1 });
        var m = MediationAds.Require();
        var host = AdsController.Require();
        m.LoadRewardedAdsFor_2Xcoin();
        // Just past the latency of 0.5 seconds, so the video has arrived.
        r.Seconds(0.55f);
        Assert.True(Sdk(r).IsRewardedVideoAvailable());
        // Baseline after the first load: the count must stay here through the reward and rise by
        // one on closing.
        int loads = RewardedLoads(r);

        m.ShowRewardedAdsFor_2Xcoin();
        r.Frame();
        Assert.Equal(AdNetworkKind.Mediation, r.Ads().CardNetwork);
        Assert.Equal(MediationAds.PlacementName, Sdk(r).LastRewardedPlacement);
        Assert.True(host.isShowingAppOpenAd);
        // The ad lasts 1 second, so its reward has been raised by now while the card is still
        // open.
        r.Seconds(1.05f);
        Assert.False(host.reward2X_bool); // set by the reward event and taken by the per-frame step
        Assert.Equal(loads, RewardedLoads(r));
        Assert.True(r.Ads().CloseCard());
        r.Frame();
        Assert.Equal(loads + 1, RewardedLoads(r)); // the close handler loads the next video
        // The flag is checked only after a further 2.1 seconds; the test does not say when within
        // that time it drops.
        r.Seconds(2.1f);
        Assert.False(host.isShowingAppOpenAd);
        Assert.Equal(0, r.Ads().HandlerFaults);
    }

    [Theory]
    [InlineData(0, 0)] // offline since the last reachability check
    [InlineData(1, 1)] // ads removed
    public void A_closed_gate_shows_nothing_and_sets_no_flag(int internet, int removeAds)
    {
        using var r = AdScenario.Home(new AdSettings { latency = 0.1 });
        var m = MediationAds.Require();
        m.LoadRewardedAdsFor_Skip();
        m.LoadInterstitial();
        r.Seconds(0.2f);
        AdsController.Require().falseAppOpen();
        // Each row closes the gate by one condition alone: offline with ads not removed, or online
        // with ads removed. The prefs change only after both loads, so missing ads cannot explain
        // why nothing shows.
        r.Services.Prefs.SetInt(PrefKeys.Inernet, internet);
        r.Services.Prefs.SetInt(PrefKeys.RemoveAds, removeAds);
        m.ShowRewardedAdsFor_Skip();
        m.ShowRewardedAdsFor_Revive();
        m.ShowInterstitial();
        r.Frames(2);
        Assert.False(r.Ads().CardShowing);
        Assert.False(AdsController.Require().isShowingAppOpenAd);
        // The loaded video is still there, so no show used it up.
        Assert.True(Sdk(r).IsRewardedVideoAvailable());
    }

    [Fact]
    public void Only_the_reward_handler_of_the_purpose_being_shown_is_subscribed()
    {
        using var r = AdScenario.Home(new AdSettings { latency = 0.1, length = 0.5 });
        var m = MediationAds.Require();
        var host = AdsController.Require();
        m.LoadRewardedAdsFor_bottle();
        r.Seconds(0.15f);
        // A complete bottle ad comes first, so that a bottle reward handler left subscribed would
        // show itself during the double-coin ad.
        Watch(r, m.ShowRewardedAdsFor_bottle, 0.5);
        // Longer than the latency of 0.1 seconds, which lets the video requested on closing
        // arrive.
        r.Seconds(0.2f);
        host.reward2X_bool = host.rewardBottle_bool = false;

        bool bottleSeen = false, doubleSeen = false;
        // Show comes before the test's own subscription because event handlers run in the order
        // they were added.
        m.ShowRewardedAdsFor_2Xcoin();
        // runs after the controller's own reward handler, before the per-frame step takes the flags
        Sdk(r).RewardedVideoOnAdRewardedEvent += (_, _) => { bottleSeen |= host.rewardBottle_bool; doubleSeen |= host.reward2X_bool; };
        r.Seconds(0.6f);
        Assert.True(doubleSeen);
        Assert.False(bottleSeen);
    }

    [Fact]
    public void A_show_failure_after_loads_for_two_purposes_shows_the_panel_once_and_asks_for_two_videos()
    {
        using var r = AdScenario.Home(new AdSettings { latency = 0.1 });
        var m = MediationAds.Require();
        var host = AdsController.Require();
        m.LoadRewardedAdsFor_bottle();
        m.LoadRewardedAdsFor_2Xcoin();
        r.Seconds(0.15f);
        // Scripted after the loads, so a video is available and the failure comes from showing it.
        r.Ads().Script(AdNetworkKind.Mediation, AdFormat.Rewarded).Show(fail: true);
        int loads = RewardedLoads(r);
        int panels = 0;
        host.Reward_error_panel!.SetActive(false);
        m.ShowRewardedAdsFor_2Xcoin();
        for (int i = 0; i < 5; i++)
        {
            r.Frame();
            // Hiding the panel after each sighting makes a second opening count again, and keeps
            // one long opening from counting in several frames.
            if (host.Reward_error_panel.activeSelf) { panels++; host.Reward_error_panel.SetActive(false); }
        }
        Assert.Equal(1, panels);
        // One failed show brings two requests, matching the two purposes loaded above, yet the
        // panel count stays at one.
        Assert.Equal(loads + 2, RewardedLoads(r));
        Assert.Equal(2, r.Count(" in ready "));
    }

    [Fact]
    public void Handlers_are_subscribed_once_however_many_ads_and_home_visits_a_run_has()
    {
        using var r = AdScenario.Home(new AdSettings { latency = 0.1, length = 0.2 });
        var m = MediationAds.Require();
        var purposes = new (Action load, Action show)[]
        {
            (m.LoadRewardedAdsFor_bottle, m.ShowRewardedAdsFor_bottle), (m.LoadRewardedAdsFor_2Xcoin, m.ShowRewardedAdsFor_2Xcoin),
            (m.LoadRewardedAdsFor_Skip, m.ShowRewardedAdsFor_Skip), (m.LoadRewardedAdsFor_Revive, m.ShowRewardedAdsFor_Revive),
        };
        // One round loads and watches an ad for each of the four purposes and then an
        // interstitial; each wait of 0.15 seconds outlasts the latency of 0.1.
        void Round()
        {
            foreach (var (load, show) in purposes)
            {
                load();
                r.Seconds(0.15f);
                Watch(r, show, 0.2);
            }
            m.LoadInterstitial();
            r.Seconds(0.15f);
            Watch(r, m.ShowInterstitial, 0.2);
        }
        Round();
        // Taken after a whole round, when every purpose has been loaded and shown once, so
        // handlers added on first use are already in the baseline.
        int handlers = Sdk(r).SubscribedHandlers;
        for (int visit = 0; visit < 5; visit++)
        {
            r.Host.LoadSceneNow(SceneNames.Home); // the home screen loads its interstitial on every start
            r.Frame();
            Round();
        }
        Assert.Equal(handlers, Sdk(r).SubscribedHandlers);
        // The same object must survive five reloads of the home scene; a new one could subscribe
        // its handlers again.
        Assert.Same(m, MediationAds.instance_MediationAds);
        // The total stays at four although the home scene has started six times, once at the
        // beginning and once per visit.
        Assert.Equal(4, Sdk(r).InitCalls);
    }
}
