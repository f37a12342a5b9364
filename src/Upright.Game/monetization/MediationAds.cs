/*
 * Passes requests for interstitial, rewarded and banner ads to the mediation SDK and turns the
 * SDK's events into flags on the AdsController host. Awake has to run first, because it obtains
 * the SDK, the main loop and the thread id that the load and show methods rely on. A load method
 * asks the SDK for an ad and attaches the handlers for that format, with boolean guards so
 * repeated loads attach nothing twice. The interstitial and rewarded show methods check GateClosed
 * first, and the rewarded one also swaps reward handlers so that one shared video can pay out for
 * four purposes.
 */
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The mediation network's placements: the interstitial and the one rewarded video that serves four purposes.
/// Its handlers only set the host's flags (from the SDK's worker thread), so the game reacts exactly as it does to
/// the primary network. Each handler is subscribed at most once in a run; the reward handler of the purpose being
/// shown is the only one subscribed while that video plays.
/// </summary>
public sealed class MediationAds : MonoBehaviour
{
    public const string PlacementName = "YOUR_PLACEMENT_NAME";

    public static MediationAds instance_MediationAds = null!;

    /// <summary>The SDK app key for this platform (a setting).</summary>
    public string andappkey = "upright-desktop-mediation-key";
    public string appKey = "";

    /// <summary>
    /// The numeric values index the four-element arrays below, so this order must match the order
    /// of both handler arrays built in the constructor. Skip is 2, for example, and entry 2 of each
    /// array is the forSkip handler. A new purpose needs an entry in both arrays, larger guard
    /// arrays and a higher loop bound in ShowRewarded.
    /// </summary>
    private enum Purpose { Bottle, DoubleCoin, Skip, Revive }

    private IMediationSdk _sdk = null!;
    private MainLoop _mainLoop = null!;
    /// <summary>
    /// Id of the thread that ran Awake; LoadRewarded compares the calling thread with it to decide
    /// whether it may subscribe directly.
    /// </summary>
    private int _mainThread;
    /// <summary>
    /// The three subscription guards go from false to true once and are not reset, so later loads
    /// skip their subscription blocks.
    /// </summary>
    private bool _duplicate, _interstitialSubscribed, _rewardedSubscribed, _bannerSubscribed;
    /// <summary>
    /// Indexed by Purpose. An entry stays true once set, so a show-failed handler remains attached
    /// after the first load for its purpose.
    /// </summary>
    private readonly bool[] _showFailSubscribed = new bool[4];
    /// <summary>
    /// Mirrors which reward handlers are attached to the SDK event. Only ShowRewarded changes it,
    /// and it must stay in step with the += and -= there.
    /// </summary>
    private readonly bool[] _rewardSubscribed = new bool[4];
    private readonly Action<MediationPlacement, MediationAdInfo>[] _rewardHandlers;
    private readonly Action<AdError, MediationAdInfo>[] _showFailHandlers;

    public MediationAds()
    {
        _rewardHandlers = new Action<MediationPlacement, MediationAdInfo>[]
        {
            RewardedVideoOnAdRewardedEvent_forbottle, RewardedVideoOnAdRewardedEvent_for2Xcoin,
            RewardedVideoOnAdRewardedEvent_forSkip, RewardedVideoOnAdRewardedEvent_forRevive,
        };
        _showFailHandlers = new Action<AdError, MediationAdInfo>[]
        {
            RewardedVideoOnAdShowFailedEvent_forbottle, RewardedVideoOnAdShowFailedEvent_for2Xcoin,
            RewardedVideoOnAdShowFailedEvent_forSkip, RewardedVideoOnAdShowFailedEvent_forRevive,
        };
    }

    /// <summary>
    /// Looked up again at each use, so a handler that fires late writes to whichever host is
    /// registered at that moment.
    /// </summary>
    private static AdsController Host => AdsController.instance_ads;

    protected override void Awake()
    {
        // Living on the host object, a second copy comes with a second host and leaves with it.
        if (GetComponent<AdsController>() is { } own && AdsController.instance_ads != own)
        {
            // Tells OnDestroy to leave everything alone: the return below skips the SDK setup and
            // the registration of this copy as the instance.
            _duplicate = true;
            return;
        }
        _sdk = AdNetworks.Mediation(GameHost.Current!);
        _mainLoop = MainLoop.For(GameHost.Current!);
        _mainThread = Environment.CurrentManagedThreadId;
        appKey = andappkey;
        _sdk.Init(appKey);
        instance_MediationAds = this;
        _sdk.Init(appKey, MediationAdUnits.BANNER);
        _sdk.Init(appKey, MediationAdUnits.REWARDED_VIDEO);
        _sdk.Init(appKey, MediationAdUnits.INTERSTITIAL);
        _sdk.onSdkInitializationCompletedEvent += SdkInitializationCompletedEvent;
        Application.targetFrameRate = 9999;
    }

    protected override void OnDestroy()
    {
        // Covers a duplicate as well as an object whose Awake never got as far as obtaining the
        // SDK; neither has anything to undo.
        if (_duplicate || _sdk == null) return;
        _sdk.onSdkInitializationCompletedEvent -= SdkInitializationCompletedEvent;
        if (instance_MediationAds == this) instance_MediationAds = null!;
    }

    private void SdkInitializationCompletedEvent() => _sdk.ValidateIntegration();

    /// <summary>The app went to the background or came back.</summary>
    public void OnApplicationPause(bool isPaused) => _sdk.OnApplicationPause(isPaused);

    /// <summary>Ads removed, or the last reachability check found no network: nothing is shown and no flag is set.</summary>
    private static bool GateClosed() => PlayerPrefs.GetInt(PrefKeys.RemoveAds) != 0 || PlayerPrefs.GetInt(PrefKeys.Inernet) != 1;

    // ---------------- interstitial ----------------

    public void LoadInterstitial()
    {
        // Every call requests a load; the guard after it limits only the subscriptions.
        _sdk.LoadInterstitial();
        if (_interstitialSubscribed) return;
        _interstitialSubscribed = true;
        _sdk.InterstitialOnAdReadyEvent += InterstitialOnAdReadyEvent;
        _sdk.InterstitialOnAdLoadFailedEvent += InterstitialOnAdLoadFailed;
        _sdk.InterstitialOnAdOpenedEvent += InterstitialOnAdOpenedEvent;
        _sdk.InterstitialOnAdClickedEvent += InterstitialOnAdClickedEvent;
        _sdk.InterstitialOnAdShowSucceededEvent += InterstitialOnAdShowSucceededEvent;
        _sdk.InterstitialOnAdShowFailedEvent += InterstitialOnAdShowFailedEvent;
        _sdk.InterstitialOnAdClosedEvent += InterstitialOnAdClosedEvent;
    }

    public void ShowInterstitial()
    {
        // A closed gate returns silently here, whereas ShowRewarded reports a refusal through two
        // flags.
        if (GateClosed()) return;
        AdFlag.Set(ref Host.isShowingAppOpenAd);
        _sdk.ShowInterstitial();
    }

    private void InterstitialOnAdReadyEvent(MediationAdInfo info) { }
    private void InterstitialOnAdLoadFailed(AdError error)
    {
        Debug.Log(error.GetCode() + " ----in load fail--- " + error.GetMessage());
        // A failed load, a failed show and a close all raise this same flag, so it does not tell
        // the host which of them happened.
        AdFlag.Set(ref Host.adOff);
    }
    private void InterstitialOnAdOpenedEvent(MediationAdInfo info) => AdFlag.Set(ref Host.isShowingAppOpenAd);
    private void InterstitialOnAdClickedEvent(MediationAdInfo info) { }
    private void InterstitialOnAdShowSucceededEvent(MediationAdInfo info) { }
    private void InterstitialOnAdShowFailedEvent(AdError error, MediationAdInfo info)
    {
        Debug.Log(error.GetCode() + " ----in show fail---- " + error.GetMessage());
        AdFlag.Set(ref Host.adOff);
    }
    private void InterstitialOnAdClosedEvent(MediationAdInfo info) => AdFlag.Set(ref Host.adOff);

    // ---------------- rewarded video ----------------

    public void LoadRewardedAdsFor_bottle() => LoadRewarded(Purpose.Bottle);
    public void LoadRewardedAdsFor_2Xcoin() => LoadRewarded(Purpose.DoubleCoin);
    public void LoadRewardedAdsFor_Skip() => LoadRewarded(Purpose.Skip);
    public void LoadRewardedAdsFor_Revive() => LoadRewarded(Purpose.Revive);

    public void ShowRewardedAdsFor_bottle() => ShowRewarded(Purpose.Bottle);
    public void ShowRewardedAdsFor_2Xcoin() => ShowRewarded(Purpose.DoubleCoin);
    public void ShowRewardedAdsFor_Skip() => ShowRewarded(Purpose.Skip);
    public void ShowRewardedAdsFor_Revive() => ShowRewarded(Purpose.Revive);

    private void LoadRewarded(Purpose purpose)
    {
        // The request goes out on the calling thread, and only the subscription may be deferred.
        // When the closed handler runs on the SDK's worker thread, for example, the load starts at
        // once and SubscribeRewarded(Bottle) is posted to the main loop.
        _sdk.LoadRewardedVideo();
        // A handler reloading from the SDK's thread leaves the subscriptions to the main loop.
        if (Environment.CurrentManagedThreadId == _mainThread) SubscribeRewarded(purpose);
        else _mainLoop.Post(() => SubscribeRewarded(purpose));
    }

    /// <summary>
    /// LoadRewarded is the only caller and brings the work to the main thread, which is why the
    /// guards are plain booleans without a lock.
    /// </summary>
    private void SubscribeRewarded(Purpose purpose)
    {
        if (!_rewardedSubscribed)
        {
            _rewardedSubscribed = true;
            _sdk.RewardedVideoOnAdOpenedEvent += RewardedVideoOnAdOpenedEvent;
            _sdk.RewardedVideoOnAdClosedEvent += RewardedVideoOnAdClosedEvent;
            _sdk.RewardedVideoOnAdAvailableEvent += RewardedVideoOnAdAvailable;
            _sdk.RewardedVideoOnAdUnavailableEvent += RewardedVideoOnAdUnavailable;
            _sdk.RewardedVideoOnAdClickedEvent += RewardedVideoOnAdClickedEvent;
        }
        // The handlers above serve all purposes and are attached once; from here on the work is
        // per purpose, with one show-failed handler for each.
        int p = (int)purpose;
        if (_showFailSubscribed[p]) return;
        _showFailSubscribed[p] = true;
        _sdk.RewardedVideoOnAdShowFailedEvent += _showFailHandlers[p];
    }

    private void ShowRewarded(Purpose purpose)
    {
        if (GateClosed())
        {
            // Refused like a video that cannot be shown: the cover comes down and the player is told.
            Debug.Log("Rewarded video refused: ads are off or the last check found no network.");
            AdFlag.Set(ref Host.rewardFail_bool);
            AdFlag.Set(ref Host.adOff);
            return;
        }
        AdFlag.Set(ref Host.isShowingAppOpenAd);
        // Leaves exactly one reward handler attached before the video starts. If Bottle was shown
        // last and Skip is asked for now, p = 0 is detached, p = 2 is attached, and 1 and 3
        // already match and are passed over. Showing the same purpose again changes nothing.
        for (int p = 0; p < 4; p++)
        {
            bool wanted = p == (int)purpose;
            if (_rewardSubscribed[p] == wanted) continue;
            if (wanted) _sdk.RewardedVideoOnAdRewardedEvent += _rewardHandlers[p];
            else _sdk.RewardedVideoOnAdRewardedEvent -= _rewardHandlers[p];
            _rewardSubscribed[p] = wanted;
        }
        _sdk.ShowRewardedVideo(PlacementName);
    }

    private void RewardedVideoOnAdOpenedEvent(MediationAdInfo info) => AdFlag.Set(ref Host.isShowingAppOpenAd);
    private void RewardedVideoOnAdClosedEvent(MediationAdInfo info)
    {
        AdFlag.Set(ref Host.adOff);
        AdFlag.Set(ref Host.rewardClosed_bool);
        // Reloads after every purpose, not just the bottle: the SDK's load call takes no purpose,
        // so the video fetched here can serve any later show.
        LoadRewardedAdsFor_bottle();
    }
    private void RewardedVideoOnAdAvailable(MediationAdInfo info) { }
    private void RewardedVideoOnAdUnavailable() => AdFlag.Set(ref Host.adOff);
    private void RewardedVideoOnAdClickedEvent(MediationPlacement placement, MediationAdInfo info) { }

    private void RewardedVideoOnAdRewardedEvent_forbottle(MediationPlacement placement, MediationAdInfo info)
    {
        AdFlag.Set(ref Host.adOff);
        AdFlag.Set(ref Host.rewardBottle_bool);
        // The other three reward handlers do not reload and leave that to the closed handler.
        LoadRewardedAdsFor_bottle();
    }
    private void RewardedVideoOnAdRewardedEvent_for2Xcoin(MediationPlacement placement, MediationAdInfo info)
    {
        AdFlag.Set(ref Host.reward2X_bool);
        AdFlag.Set(ref Host.adOff);
    }
    private void RewardedVideoOnAdRewardedEvent_forSkip(MediationPlacement placement, MediationAdInfo info)
    {
        AdFlag.Set(ref Host.skipLevel_bool);
        AdFlag.Set(ref Host.adOff);
    }
    private void RewardedVideoOnAdRewardedEvent_forRevive(MediationPlacement placement, MediationAdInfo info)
    {
        AdFlag.Set(ref Host.Revive_bool);
        AdFlag.Set(ref Host.adOff);
    }

    private void RewardedVideoOnAdShowFailedEvent_forbottle(AdError error, MediationAdInfo info) => ShowFailed(error, LoadRewardedAdsFor_bottle);
    private void RewardedVideoOnAdShowFailedEvent_for2Xcoin(AdError error, MediationAdInfo info) => ShowFailed(error, LoadRewardedAdsFor_2Xcoin);
    private void RewardedVideoOnAdShowFailedEvent_forSkip(AdError error, MediationAdInfo info) => ShowFailed(error, LoadRewardedAdsFor_Skip);
    private void RewardedVideoOnAdShowFailedEvent_forRevive(AdError error, MediationAdInfo info) => ShowFailed(error, LoadRewardedAdsFor_Revive);

    /// <summary>
    /// Shared end of the four show-failed handlers. Each passes its own load method as reload, so
    /// the retry runs under the purpose whose handler fired, and the flags are raised before that
    /// new request goes out.
    /// </summary>
    private static void ShowFailed(AdError error, Action reload)
    {
        AdFlag.Set(ref Host.rewardFail_bool);
        AdFlag.Set(ref Host.adOff);
        Debug.Log(error.GetCode() + " in ready " + error.GetMessage());
        reload();
    }

    // ---------------- banner (no caller among the screens) ----------------

    public void LoadBanner()
    {
        // Requests a banner on every call, while the handlers below are attached only on the
        // first.
        _sdk.LoadBanner(MediationBannerSize.SMART, MediationBannerPosition.BOTTOM);
        if (_bannerSubscribed) return;
        _bannerSubscribed = true;
        _sdk.BannerOnAdLoadedEvent += BannerOnAdLoadedEvent;
        _sdk.BannerOnAdLoadFailedEvent += BannerOnAdLoadFailedEvent;
        _sdk.BannerOnAdClickedEvent += BannerOnAdClickedEvent;
        _sdk.BannerOnAdScreenPresentedEvent += BannerOnAdScreenPresentedEvent;
        _sdk.BannerOnAdScreenDismissedEvent += BannerOnAdScreenDismissedEvent;
        _sdk.BannerOnAdLeftApplicationEvent += BannerOnAdLeftApplicationEvent;
    }

    /// <summary>
    /// bannerShow follows the latest load result: set here, cleared by a failed load and untouched
    /// by the other banner handlers.
    /// </summary>
    private void BannerOnAdLoadedEvent(MediationAdInfo info) => AdFlag.Set(ref Host.bannerShow);
    private void BannerOnAdLoadFailedEvent(AdError error)
    {
        AdFlag.Clear(ref Host.bannerShow);
        Debug.Log(error.GetCode() + " ---BannerOnAdLoadFailedEvent--- " + error.GetMessage());
    }
    private void BannerOnAdClickedEvent(MediationAdInfo info) { }
    private void BannerOnAdScreenPresentedEvent(MediationAdInfo info) { }
    private void BannerOnAdScreenDismissedEvent(MediationAdInfo info) { }
    private void BannerOnAdLeftApplicationEvent(MediationAdInfo info) { }
}
