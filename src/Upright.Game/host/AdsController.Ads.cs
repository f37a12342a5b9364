/*
 * Carries ads from request to payout across two threads. SelectAdUnits fixes the unit ids and
 * StartAds brings up the network; the request methods then load an ad and attach handlers that
 * record the outcome in flags. FinishPendingInterstitial and RunAdFlags turn those flags into
 * scene loads, payouts and overlay changes. An interstitial is shown as soon as it loads, under a
 * time limit, whereas a rewarded ad waits in one slot until a Show method names the reward it is
 * to pay.
 */
using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The ad half of the host: the primary network's banners, interstitials, the one rewarded slot shared by four
/// purposes, the rewarded interstitial, the app-open ad and the inspector. Network callbacks arrive on a worker
/// thread and only set the flags below, store ad handles, log or call the network again; the per-frame step reads
/// and clears each flag on the main loop and does the game's part. The mediation network sets the same flags.
/// </summary>
public sealed partial class AdsController
{
    /// <summary>
    /// Read by SelectAdUnits alone, so a change takes effect when that method runs again.
    /// </summary>
    public bool TestAd;
    /// <summary>
    /// The ids in use; empty until SelectAdUnits has copied either the live or the test set into
    /// them.
    /// </summary>
    public string banner_Home = "", banner_Game = "", interstitial_play = "", interstitial_Next = "";
    public string Rewarded_Bottle = "", Rewarded_2X = "", Rewarded_skipLevel = "";

    public string A_banner_Home = "upright-banner-home", A_banner_Game = "upright-banner-game";
    public string A_interstitial_play = "upright-interstitial-play", A_interstitial_Next = "upright-interstitial-next";
    public string A_Rewarded_Bottle = "upright-rewarded-bottle", A_Rewarded_2X = "upright-rewarded-2x", A_Rewarded_skipLevel = "upright-rewarded-skip";
    public string A_test_Banner_id = "test-banner", A_test_Interstitial_id = "test-interstitial", A_test_rewarded = "test-rewarded";
    public string App__Open_ID = "upright-app-open";
    /// <summary>The rewarded interstitial's one unit; <see cref="TestAd"/> does not switch it.</summary>
    public string RewardedInterstitialUnit = "upright-rewarded-interstitial";

    /// <summary>
    /// Ad handles are replaced from network callbacks as well as from the main loop, which is why
    /// the code that shows an ad copies the handle into a local before testing it.
    /// </summary>
    public BannerView? bannerView;
    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedAd;
    public RewardedInterstitialAd? rewardedInterstitialAd;
    public AppOpenAd? appOpenAd;
    /// <summary>
    /// An ad loaded at 09:00 is offered until 13:00; after that IsAppOpenAdAvailable is false
    /// although the handle is still held.
    /// </summary>
    public static readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);
    public DateTime appOpenExpireTime;

    // Flags: set from any thread (through AdFlag), read and cleared by the per-frame step only.
    public bool isShowingAppOpenAd;
    /// <summary>
    /// Pauses nothing: it means the interstitial flow is over, whether the ad closed, failed to
    /// load, failed to show or ran into the time limit.
    /// </summary>
    public bool InsAdPauseGame;
    /// <summary>
    /// A full-screen ad has ended. The step answers by clearing isShowingAppOpenAd two seconds
    /// later, not at once.
    /// </summary>
    public bool adOff;
    /// <summary>
    /// One flag for each purpose, though the purposes share one ad slot: the callback handed to
    /// ShowRewarded decides which flag is set, and so what is paid.
    /// </summary>
    public bool rewardBottle_bool, reward2X_bool, skipLevel_bool, Revive_bool;
    /// <summary>
    /// Set when no rewarded ad was ready and when a loaded one failed to show; both end in the
    /// error panel.
    /// </summary>
    public bool rewardFail_bool;
    /// <summary>A rewarded video went away (watched or left early) on either network: whatever waited for it ends.</summary>
    public bool rewardClosed_bool;

    /// <summary>Where a reward belongs if its screen is gone when it arrives: the bottle on offer, the level being played.</summary>
    public int rewardBottleOffered = -1;
    /// <summary>
    /// The scene whose world a late skip is credited to; when empty, PaySkip pays nothing.
    /// </summary>
    public string rewardScene = "";

    public GameObject? Reward_error_panel;
    /// <summary>Consent is settled; the consent screen writes it and the home screen reads it before its banner.</summary>
    public bool Gdpr;
    public Text? statusText;
    /// <summary>
    /// Raised straight from the network callbacks, so listeners run on the network's thread and
    /// must hand scene work over to the main loop.
    /// </summary>
    public UiEvent OnAdLoadedEvent = new(), OnAdFailedToLoadEvent = new(), OnAdOpeningEvent = new(), OnAdClosedEvent = new();

    /// <summary>The ad-type code: 1 primary network everywhere, 2 mediation everywhere, anything else alternates.</summary>
    public int AdsType_server = AdPlacement.PrimaryCode;

    /// <summary>
    /// Seconds from requesting an interstitial to giving up on it, from an ad's end to clearing the
    /// full-screen state, and from the flow's end to removing the overlay.
    /// </summary>
    public const float InterstitialLimitSeconds = 7f, FullScreenClearSeconds = 2f, OverlayOffSeconds = 0.2f;
    public const string InitializationComplete = "Initialization complete.";

    private IPrimaryAdNetwork _network = null!;
    /// <summary>
    /// Shared by every kind of missing target, so one warning is logged per host and later ones are
    /// dropped.
    /// </summary>
    private bool _missingTargetReported;

    /// <summary>
    /// Created on first use and then kept; GameHost.Current must exist by that time.
    /// </summary>
    private IPrimaryAdNetwork Network => _network ??= AdNetworks.Primary(GameHost.Current!);

    // ---------------- creation and start-up ----------------

    internal void SelectAdUnits()
    {
        // Test mode has one id per ad format, so both banners share one test unit, as do both
        // interstitials and the three rewarded placements.
        banner_Home = TestAd ? A_test_Banner_id : A_banner_Home;
        banner_Game = TestAd ? A_test_Banner_id : A_banner_Game;
        interstitial_play = TestAd ? A_test_Interstitial_id : A_interstitial_play;
        interstitial_Next = TestAd ? A_test_Interstitial_id : A_interstitial_Next;
        Rewarded_Bottle = TestAd ? A_test_rewarded : A_Rewarded_Bottle;
        Rewarded_2X = TestAd ? A_test_rewarded : A_Rewarded_2X;
        Rewarded_skipLevel = TestAd ? A_test_rewarded : A_Rewarded_skipLevel;
    }

    private void StartAds()
    {
        Network.SetRequestConfiguration(new RequestConfiguration());
        Network.Initialize(() =>
        {
            PrintStatus(InitializationComplete);
            // The callback may run on a worker thread, so the label is written on the main thread.
            // It is tested for null there, at the moment of writing.
            Network.RunOnMainThread(() => { if (statusText != null) statusText.text = InitializationComplete; });
        });
        Network.SetApplicationMuted(true);
    }

    // ---------------- per-frame steps ----------------

    /// <summary>Step 1: the interstitial flow has ended — go on to the chosen world or the next level.</summary>
    private void FinishPendingInterstitial()
    {
        // Taking the flag clears it, so an ending reported twice before this step moves the game
        // on once.
        if (!AdFlag.Take(ref InsAdPauseGame)) return;
        // Stops the time limit started by RequestInterstitial. Left running, it would fire later,
        // find no ad and set the flag again in the middle of the next level.
        CancelInvoke(nameof(ShowInterstitial));
        Invoke(nameof(falseAppOpen), FullScreenClearSeconds);
        interstitialAd = null;
        Invoke(nameof(LoaderOff), OverlayOffSeconds);
        // The two waiting flags tell who asked for the ad. Each is cleared before its scene loads,
        // so a later ending cannot load it again; with neither set, just the overlay and the
        // full-screen state are dealt with.
        if (Home_Controller.instance_home is { isDestroyed: false, IsPlay: true } home)
        {
            home.IsPlay = false;
            load_next_scene();
        }
        else if (LevelComplete.instance is { isDestroyed: false, Nextlevel: true } complete)
        {
            complete.Nextlevel = false;
            // The next level uses the same scene, so moving on means loading the active one again.
            SceneManager.LoadScene(SceneManager.GetActiveScene().name);
        }
    }

    /// <summary>Steps 3 to 8: the full-screen state, the four rewards and the reward failure, in that order.</summary>
    private void RunAdFlags()
    {
        // The order taken is full-screen state, double coins, bottle, skip, failure, revive,
        // close. Several can be handled in one frame, since each has its own flag.
        if (AdFlag.Take(ref adOff)) Invoke(nameof(falseAppOpen), FullScreenClearSeconds);
        // Neither this payout nor the bottle one removes the overlay here; RewardedClosed does
        // that when the video goes away.
        if (AdFlag.Take(ref reward2X_bool)) PayDoubleCoins();
        if (AdFlag.Take(ref rewardBottle_bool)) PayBottle();
        if (AdFlag.Take(ref skipLevel_bool))
        {
            LoaderOff();
            PaySkip();
        }
        if (AdFlag.Take(ref rewardFail_bool))
        {
            LoaderOff();
            Reward_error_panel?.SetActive(true);
        }
        if (AdFlag.Take(ref Revive_bool))
        {
            LoaderOff();
            // A revive makes sense only in a running level, so unlike the other three rewards it
            // has no payment to fall back on.
            if (WorldControl.Instance is { isDestroyed: false } world) world.ReviveLevel();
            else ReportMissingTarget("revive", "level world");
        }
        // After the rewards, so a reward and its close in one frame pay first; closing early pays nothing but ends the wait.
        if (AdFlag.Take(ref rewardClosed_bool)) RewardedClosed();
    }

    /// <summary>A rewarded video has gone: the cover comes down and the panel stops waiting, whether it paid or not.</summary>
    private void RewardedClosed()
    {
        LoaderOff();
        // The level panel is told even after a payout. On a screen without a live UI, removing the
        // overlay is enough.
        if (UI.instance is { isDestroyed: false } ui) ui.RewardedAdEnded();
    }

    private void ReportMissingTarget(string what, string where)
    {
        if (_missingTargetReported) return;
        _missingTargetReported = true;
        Debug.LogWarning($"Ads: a {what} arrived with no {where} on screen; nothing to pay.");
    }

    // ---------------- rewards whose screen is gone ----------------

    private void PayDoubleCoins()
    {
        // Either the live level panel pays or the ledger is credited directly below, not both, so
        // one reward cannot pay twice.
        if (UI.instance is { isDestroyed: false } ui) { ui.reward_2X(); return; }
        int bonus = LevelRewards.DoubleCoinBonus(PlayerPrefs.GetInt(PrefKeys.currentlevel));
        int balance = EconomyLedger.Current.Award(CoinSource.DoubleCoins, bonus, "level panel gone");
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
            $"Ads: double coins arrived after the level screen had gone; {bonus} coins paid to the balance ({balance})."));
    }

    private void PayBottle()
    {
        // A live home screen unlocks the bottle in its own buyBNo. The fallback uses
        // rewardBottleOffered instead, which buyWith_Ads stored before the ad was shown.
        if (Home_Controller.instance_home is { isDestroyed: false } home) { home.BottleRewardEarned(); return; }
        // The starting value -1 means nothing was offered, and bottle 0 is refused as well, so
        // grants begin at bottle 1.
        if (rewardBottleOffered <= 0) { ReportMissingTarget("bottle reward", "bottle on offer"); return; }
        EconomyLedger.Current.GrantBottle(rewardBottleOffered, BottleSource.AdReward, "home screen gone");
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
            $"Ads: a bottle reward arrived after the home screen had gone; bottle {rewardBottleOffered} is now owned."));
    }

    private void PaySkip()
    {
        if (UI.instance is { isDestroyed: false } ui) { ui.reward_SkipLevel(); return; }
        if (string.IsNullOrEmpty(rewardScene)) { ReportMissingTarget("skip", "level"); return; }
        // Read once, so the bottle grant and the progress change below refer to the same level
        // even if the stored index moves.
        int skipped = PlayerPrefs.GetInt(PrefKeys.currentlevel);
        EconomyLedger.Current.GrantBottle(LevelRewards.SkipBottle(skipped), BottleSource.SkipMark, "level screen gone");
        // Progress is kept per world, so the prefix comes from the scene stored with the reward
        // and not from the scene now on screen.
        LevelProgress.SkipLevel(PrefKeys.WorldPrefix(rewardScene), skipped);
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
            $"Ads: a skip arrived after the level screen had gone; level index {skipped} of '{rewardScene}' is skipped."));
    }

    /// <summary>Clears the full-screen state, 2 s after an ad or after the home screen starts.</summary>
    public void falseAppOpen() => AdFlag.Clear(ref isShowingAppOpenAd);

    public AdRequest CreateAdRequest() => new();

    public void PrintStatus(string message) => Debug.Log(message);

    private void PaidEvent(string what, AdValue value) =>
        PrintStatus(string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", what, value.CurrencyCode, value.Value));

    // ---------------- banner ----------------

    public void RequestBanner(string banneradUnitId)
    {
        PrintStatus("Requesting Banner ad.");
        // One banner at a time: the old view has to go before its handle is overwritten, or
        // nothing could hide or destroy it later.
        if (bannerView != null) DestroyBanner();
        var size = AdSize.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        // The handlers below capture this local and not the field, so a late event from a replaced
        // banner hides that banner and not its successor.
        var view = Network.CreateBanner(banneradUnitId, size, AdPosition.Bottom);
        bannerView = view;
        view.OnBannerAdLoaded += () =>
        {
            PrintStatus("Banner ad loaded.");
            OnAdLoadedEvent.Invoke();
            AdFlag.Set(ref bannerShow);
        };
        view.OnBannerAdLoadFailed += error =>
        {
            PrintStatus("Banner ad failed to load with error: " + error.GetMessage() + "  code :" + error.GetCode());
            // A failed banner is hidden but its handle stays; the next RequestBanner destroys it.
            // Nothing here tries again.
            AdFlag.Clear(ref bannerShow);
            view.Hide();
            OnAdFailedToLoadEvent.Invoke();
        };
        view.OnAdFullScreenContentOpened += () =>
        {
            AdFlag.Set(ref bannerShow);
            PrintStatus("Banner ad opening.");
            OnAdOpeningEvent.Invoke();
        };
        // Returning from the content the banner opened also hides the banner, so the view is kept
        // but no longer shown.
        view.OnAdFullScreenContentClosed += () =>
        {
            AdFlag.Clear(ref bannerShow);
            view.Hide();
            PrintStatus("Banner ad closed.");
            OnAdClosedEvent.Invoke();
        };
        view.OnAdPaid += v => PaidEvent("Banner ad received a paid event.", v);
        // Comes after the handlers are attached, so a quick answer from the network is not missed.
        view.LoadAd(CreateAdRequest());
    }

    /// <summary>
    /// Keeps the view, unlike DestroyBanner, which also drops the handle. Without a banner both do
    /// nothing.
    /// </summary>
    public void hideBanner()
    {
        if (bannerView == null) return;
        bannerView.Hide();
        AdFlag.Clear(ref bannerShow);
    }

    public void DestroyBanner()
    {
        if (bannerView == null) return;
        bannerView.Destroy();
        bannerView = null;
        AdFlag.Clear(ref bannerShow);
    }

    // ---------------- interstitial ----------------

    public void RequestInterstitial(string interstitial_ID)
    {
        PrintStatus("Requesting Interstitial ad.");
        // Started before the load so that a network that never answers cannot hold the player.
        // With Play pressed at 0 s and no reply, the flag is set at 7 s, the next step loads the
        // level, and the overlay goes 0.2 s later.
        Invoke(nameof(ShowInterstitial), InterstitialLimitSeconds);
        if (interstitialAd != null) DestroyInterstitialAd();
        Network.LoadInterstitial(interstitial_ID, CreateAdRequest(), (ad, error) =>
        {
            // Both failed-load branches set the same flag as a closed ad, because the game must go
            // on whether or not an ad was seen.
            if (error != null)
            {
                PrintStatus("Interstitial ad failed to load with error: " + error.GetMessage() + "  code :" + error.GetCode());
                AdFlag.Set(ref InsAdPauseGame);
                return;
            }
            if (ad == null)
            {
                PrintStatus("Interstitial ad failed to load.");
                AdFlag.Set(ref InsAdPauseGame);
                return;
            }
            // Published for ShowInterstitial, which reads the field from the main loop when the
            // time limit runs out.
            Volatile.Write(ref interstitialAd, ad);
            PrintStatus("Interstitial ad loaded.");
            ad.OnAdFullScreenContentOpened += () =>
            {
                PrintStatus("Interstitial ad opening.");
                AdFlag.Set(ref isShowingAppOpenAd);
            };
            ad.OnAdFullScreenContentClosed += () =>
            {
                PrintStatus("Interstitial ad closed.");
                // Two flags for two jobs: adOff leads to clearing the full-screen state,
                // InsAdPauseGame to loading the scene the player is waiting for.
                AdFlag.Set(ref adOff);
                AdFlag.Set(ref InsAdPauseGame);
            };
            ad.OnAdFullScreenContentFailed += e =>
            {
                AdFlag.Set(ref InsAdPauseGame);
                PrintStatus("Interstitial ad failed to show with error: " + e.GetMessage() + " code  " + e.GetCode());
            };
            ad.OnAdImpressionRecorded += () => PrintStatus("Interstitial ad recorded an impression.");
            ad.OnAdClicked += () => PrintStatus("Interstitial ad recorded a click.");
            ad.OnAdPaid += v => PaidEvent("Interstitial ad received a paid event.", v);
            // Shown straight away, since the player is already waiting behind the overlay.
            ad.Show();
        });
    }

    /// <summary>The flow's time limit: show what has loaded, or let the game go on without an ad.</summary>
    public void ShowInterstitial()
    {
        var ad = Volatile.Read(ref interstitialAd);
        if (ad != null)
        {
            AdFlag.Set(ref isShowingAppOpenAd);
            ad.Show();
            return;
        }
        PrintStatus("Interstitial ad is not ready yet.");
        // Nothing has loaded in time, so the flow is ended just as a closed ad would end it.
        AdFlag.Set(ref InsAdPauseGame);
    }

    public void DestroyInterstitialAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
    }

    // ---------------- rewarded ----------------

    public void RequestAndLoadRewardedAd(string RewardUnitId)
    {
        // Loads into the shared slot without showing. A failed load is logged and sets no flag, so
        // the player learns of it when ShowRewarded finds the slot empty.
        Network.LoadRewarded(RewardUnitId, CreateAdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                PrintStatus("Rewarded ad failed to load with error: " + error.GetMessage() + "  code " + error.GetCode());
                return;
            }
            if (ad == null)
            {
                PrintStatus("Rewarded ad failed to load.");
                return;
            }
            PrintStatus("Rewarded ad loaded.");
            // Replaces whatever the slot held. The handlers also keep the ad itself, so the close
            // handler can tell whether the slot still holds this one.
            Volatile.Write(ref rewardedAd, ad);
            ad.OnAdFullScreenContentOpened += () =>
            {
                PrintStatus("Rewarded ad opening.");
                OnAdOpeningEvent.Invoke();
            };
            // Closing before the reward pays nothing, but the cover and the waiting button go either way.
            ad.OnAdFullScreenContentClosed += () =>
            {
                PrintStatus("Rewarded ad closed.");
                AdFlag.Set(ref adOff);
                // Set with or without a reward; the step takes it last, after the payouts.
                AdFlag.Set(ref rewardClosed_bool);
                // Left before it paid, the ad is spent but still in the slot: a fresh one is asked for, so a second try can work.
                if (Interlocked.CompareExchange(ref rewardedAd, null, ad) == ad) RequestAndLoadRewardedAd(RewardUnitId);
                OnAdClosedEvent.Invoke();
            };
            ad.OnAdFullScreenContentFailed += e =>
            {
                AdFlag.Set(ref adOff);
                AdFlag.Set(ref rewardFail_bool);
                PrintStatus("Rewarded ad failed to show with error: " + e.GetMessage() + " code  " + e.GetCode());
                // On the home screen the bottle is what a rewarded ad pays for, so that unit is
                // loaded again at once. In a level nothing is requested here.
                if (scene_name == SceneNames.Home) RequestAndLoadRewardedAd(Rewarded_Bottle);
            };
            ad.OnAdImpressionRecorded += () => PrintStatus("Rewarded ad recorded an impression.");
            ad.OnAdClicked += () => PrintStatus("Rewarded ad was clicked.");
            ad.OnAdPaid += v => PaidEvent("Rewarded ad received a paid event.", v);
        });
    }

    public void Show_Bottle_RewardedAd() => ShowRewarded(Rewarded_Bottle, reward =>
    {
        // The slot is emptied as the reward arrives. A close that follows then finds a different
        // value there and does not request a second replacement.
        Volatile.Write(ref rewardedAd, null);
        AdFlag.Set(ref adOff);
        AdFlag.Set(ref rewardBottle_bool);
        Granted(reward);
        // The player may go on to another bottle, so the next ad is loaded straight away; the
        // handlers for the other three rewards do not do this.
        RequestAndLoadRewardedAd(Rewarded_Bottle);
    });

    public void Show_2X_RewardedAd() => ShowRewarded(Rewarded_2X, reward =>
    {
        // Emptied so that the watched ad is not offered again.
        Volatile.Write(ref rewardedAd, null);
        AdFlag.Set(ref reward2X_bool);
        AdFlag.Set(ref adOff);
        Granted(reward);
    });

    public void Show_Skiplevel_RewardedAd() => ShowRewarded(Rewarded_skipLevel, reward =>
    {
        AdFlag.Set(ref adOff);
        Volatile.Write(ref rewardedAd, null);
        AdFlag.Set(ref skipLevel_bool);
        Granted(reward);
    });

    /// <summary>
    /// Shares the skip placement's unit. Only the flag set on reward tells the two apart, so a
    /// mix-up here would skip a level instead of reviving it.
    /// </summary>
    public void Show_Revive_RewardedAd() => ShowRewarded(Rewarded_skipLevel, reward =>
    {
        AdFlag.Set(ref adOff);
        Volatile.Write(ref rewardedAd, null);
        AdFlag.Set(ref Revive_bool);
        Granted(reward);
    });

    /// <summary>
    /// Shows whatever ad is in the slot, whichever unit it was loaded for; onReward decides what is
    /// paid. reloadUnit matters only when the slot is empty.
    /// </summary>
    private void ShowRewarded(string reloadUnit, Action<Reward> onReward)
    {
        // Set before the slot is tested. With no ad to show, adOff below makes the step clear it
        // again after two seconds.
        AdFlag.Set(ref isShowingAppOpenAd);
        var ad = Volatile.Read(ref rewardedAd);
        if (ad != null)
        {
            ad.Show(onReward);
            return;
        }
        // The player gets the error panel on the next step, and the load requested below gives a
        // second press a chance to work.
        AdFlag.Set(ref rewardFail_bool);
        AdFlag.Set(ref adOff);
        PrintStatus("Rewarded ad is not ready yet.");
        RequestAndLoadRewardedAd(reloadUnit);
    }

    /// <summary>
    /// The network's amount is logged and nothing more; the size of the payout comes from the
    /// game's own rules.
    /// </summary>
    private void Granted(Reward reward) =>
        PrintStatus("Rewarded ad granted a reward: " + reward.Amount.ToString(CultureInfo.InvariantCulture));

    // ---------------- rewarded interstitial (no caller among the screens) ----------------

    public void RequestAndLoadRewardedInterstitialAd()
    {
        PrintStatus("Requesting Rewarded Interstitial ad.");
        Network.LoadRewardedInterstitial(RewardedInterstitialUnit, CreateAdRequest(), (ad, error) =>
        {
            // An error and a missing ad are treated alike, and the message falls back to "no ad"
            // when there is no error to quote.
            if (error != null || ad == null)
            {
                PrintStatus("Rewarded intersitial ad failed to load with error: " + (error?.GetMessage() ?? "no ad"));
                return;
            }
            Volatile.Write(ref rewardedInterstitialAd, ad);
            ad.OnAdFullScreenContentOpened += () => OnAdOpeningEvent.Invoke();
            ad.OnAdFullScreenContentClosed += () => OnAdClosedEvent.Invoke();
            ad.OnAdFullScreenContentFailed += e =>
                PrintStatus("Rewarded intersitial ad failed to show with error: " + e.GetMessage() + "Code= " + e.GetCode());
            ad.OnAdImpressionRecorded += () => PrintStatus("Rewarded interstitial ad recorded an impression.");
            ad.OnAdClicked += () => PrintStatus("Rewarded interstitial ad recorded a click.");
            ad.OnAdPaid += v => PaidEvent("Rewarded intersitial ad received a paid event.", v);
        });
    }

    public void ShowRewardedInterstitialAd()
    {
        // Read once into a local, so the null test and the Show call act on the same ad even if a
        // load replaces the field in between.
        var ad = Volatile.Read(ref rewardedInterstitialAd);
        if (ad == null)
        {
            PrintStatus("Rewarded Interstitial ad is not ready yet.");
            return;
        }
        ad.Show(reward => PrintStatus("Rewarded interstitial granded a reward: " + reward.Amount.ToString(CultureInfo.InvariantCulture)));
    }

    // ---------------- app-open ad (no caller among the screens) ----------------

    public bool IsAppOpenAdAvailable => Volatile.Read(ref appOpenAd) != null && DateTime.Now < appOpenExpireTime;

    public void RequestAppOpenAdv()
    {
        PrintStatus("Requesting App Open ad.");
        // The old ad is destroyed before a new one is requested, which also clears the full-screen
        // state.
        if (appOpenAd != null) DestroyAppOpenAd();
        Network.LoadAppOpen(App__Open_ID, CreateAdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                PrintStatus("App open ad failed to load with error: " + error.GetMessage() + "  code :" + error.GetCode());
                Volatile.Write(ref appOpenAd, null);
                return;
            }
            if (ad == null)
            {
                PrintStatus("App open ad failed to load.");
                return;
            }
            PrintStatus("App Open ad loaded. Please background the app and return.");
            // Written before the handle is published, so a reader that sees the new ad also sees
            // its expiry time.
            appOpenExpireTime = DateTime.Now + APPOPEN_TIMEOUT;
            Volatile.Write(ref appOpenAd, ad);
            ad.OnAdFullScreenContentOpened += () =>
            {
                PrintStatus("App open ad opened.");
                AdFlag.Set(ref isShowingAppOpenAd);
                OnAdOpeningEvent.Invoke();
            };
            ad.OnAdFullScreenContentClosed += () =>
            {
                PrintStatus("App open ad closed.");
                // Emptied before the next request. Otherwise RequestAppOpenAdv would go through
                // DestroyAppOpenAd and clear the full-screen state at once, without the two-second
                // wait that adOff brings.
                Volatile.Write(ref appOpenAd, null);
                RequestAppOpenAdv();
                AdFlag.Set(ref adOff);
                OnAdClosedEvent.Invoke();
            };
            ad.OnAdFullScreenContentFailed += e => PrintStatus("App open ad failed to show with error: " + e.GetMessage());
            ad.OnAdImpressionRecorded += () => PrintStatus("App open ad recorded an impression.");
            ad.OnAdClicked += () => PrintStatus("App open ad recorded a click.");
            ad.OnAdPaid += v => PaidEvent("App open ad received a paid event.", v);
        });
    }

    public void ShowAppOpenAd()
    {
        // Refused when no unexpired ad is held, when ads are switched off, or while the
        // full-screen state is set. Interstitials and rewarded videos set that state too, so an
        // app-open ad does not come up over them.
        if (!IsAppOpenAdAvailable || Volatile.Read(ref isShowingAppOpenAd) || PlayerPrefs.GetInt(PrefKeys.RemoveAds) != 0) return;
        // Read again because a callback may have emptied the field since the availability test.
        var ad = Volatile.Read(ref appOpenAd);
        if (ad == null) return;
        // Set before Show and not left to the opened callback, so a second call in between is
        // turned away.
        AdFlag.Set(ref isShowingAppOpenAd);
        ad.Show();
    }

    /// <summary>
    /// Logs the change and shows no ad; a state other than Background is reported as foreground.
    /// </summary>
    public void OnAppStateChanged(AppState state) =>
        PrintStatus("App State is " + (state == AppState.Background ? "background" : "foreground"));

    public void DestroyAppOpenAd()
    {
        appOpenAd?.Destroy();
        // Cleared immediately, unlike the end of a shown ad, which goes through adOff and waits
        // two seconds.
        AdFlag.Clear(ref isShowingAppOpenAd);
        appOpenAd = null;
    }

    // ---------------- ad inspector (no caller among the screens) ----------------

    public void OpenAdInspector()
    {
        PrintStatus("Opening Ad inspector.");
        // The answer arrives through the callback, where a null error means the inspector opened.
        Network.OpenAdInspector(error =>
        {
            if (error != null) PrintStatus("Ad inspector failed to open with error: " + error);
            else PrintStatus("Ad inspector opened successfully.");
        });
    }
}
