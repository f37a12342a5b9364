/*
 * Answers ad requests with log lines and state flags, and decides whether AdsController or
 * MediationAds serves a placement. AdPlacement keeps that choice as one PlayerPrefs integer per
 * placement: Seed sets the starting values, callers ask UsesMediation before they load or show,
 * and AfterShow then stores the route for the next time. Separately, RemoteConfigSetup passes a
 * shipped document to JSon_Controller after a start-up delay.
 */
using Upright.Engine;

namespace Upright.Game;

// Stand-ins for the ad networks and the remote configuration until they land: same names and signatures, bodies
// that only log and set the flags the real ones set. Delete this file when the real ones arrive.

public sealed partial class AdsController
{
    public int AdsType_server = 1;
    public bool Gdpr;
    public bool isShowingAppOpenAd;
    public bool rewardBottle_bool;
    public string banner_Home = "home-banner";
    public string interstitial_play = "play-interstitial";
    public string Rewarded_Bottle = "bottle-rewarded";

    public void RequestBanner(string banneradUnitId)
    {
        Debug.Log($"[stand-in] RequestBanner {banneradUnitId}");
        bannerShow = true;
    }

    public void DestroyBanner()
    {
        Debug.Log("[stand-in] DestroyBanner");
        bannerShow = false;
    }

    /// <summary>The stand-in has no ad to show: the flow ends at once, as after a load failure.</summary>
    public void RequestInterstitial(string interstitial_ID)
    {
        Debug.Log($"[stand-in] RequestInterstitial {interstitial_ID}");
        Invoke(nameof(LoaderOff), 0.2f);
        // Home_Controller.PlayGame sets IsPlay just before calling here, so a pending Play goes
        // straight on to the scene load. Clearing the flag first keeps a later request from
        // loading the scene again.
        if (Home_Controller.instance_home is { IsPlay: true } home)
        {
            home.IsPlay = false;
            load_next_scene();
        }
    }

    public void RequestAndLoadRewardedAd(string RewardUnitId) => Debug.Log($"[stand-in] RequestAndLoadRewardedAd {RewardUnitId}");

    /// <summary>
    /// Grants the reward flag within the call itself; no ad result is awaited.
    /// </summary>
    public void Show_Bottle_RewardedAd()
    {
        Debug.Log("[stand-in] Show_Bottle_RewardedAd");
        rewardBottle_bool = true;
    }
}

public sealed class MediationAds
{
    private static MediationAds? _instance;
    public static MediationAds instance_MediationAds => _instance ??= new MediationAds();

    public void LoadInterstitial() => Debug.Log("[stand-in] MediationAds.LoadInterstitial");
    public void ShowInterstitial() => Debug.Log("[stand-in] MediationAds.ShowInterstitial");
    public void LoadRewardedAdsFor_bottle() => Debug.Log("[stand-in] MediationAds.LoadRewardedAdsFor_bottle");

    public void ShowRewardedAdsFor_bottle()
    {
        Debug.Log("[stand-in] MediationAds.ShowRewardedAdsFor_bottle");
        AdsController.instance_ads.rewardBottle_bool = true;
    }

    /// <summary>The SDK's own banner at the bottom edge, smart size.</summary>
    public void LoadSdkBanner() => Debug.Log("[stand-in] mediation banner load");
    public void DestroySdkBanner() => Debug.Log("[stand-in] mediation banner destroy");
}

public static class AdPlacement
{
    public static void Seed()
    {
        var host = AdsController.instance_ads;
        if (PlayerPrefs.HasKey(PrefKeys.AdsType_server)) host.AdsType_server = PlayerPrefs.GetInt(PrefKeys.AdsType_server);
        else
        {
            PlayerPrefs.SetInt(PrefKeys.AdsType_server, 1);
            host.AdsType_server = 1;
        }
        // Type 1 gives p = 1: the interstitial flags become 1 and the others 0, which puts them
        // all on AdsController. Any other type gives p = 0 and the opposite values, so they all
        // start on mediation.
        int p = PlayerPrefs.GetInt(PrefKeys.AdsType_server) == 1 ? 1 : 0;
        PlayerPrefs.SetInt(PrefKeys.Play_Interstitial, p);
        PlayerPrefs.SetInt(PrefKeys.Next_Interstitial, p);
        foreach (var k in new[] { PrefKeys.Home_Banner, PrefKeys.Game_Banner, PrefKeys.Skip_Reward, PrefKeys.DoubleCoin_Reward, PrefKeys.Bottle_Reward, PrefKeys.Revive })
            PlayerPrefs.SetInt(k, 1 - p);
    }

    /// <summary>
    /// Interstitial flags read the other way round from the rest: 0 means mediation here, nonzero
    /// means mediation elsewhere. UsesMediation and AfterShow must agree on this.
    /// </summary>
    private static bool IsInterstitial(string key) => key is PrefKeys.Play_Interstitial or PrefKeys.Next_Interstitial;

    public static bool UsesMediation(string flagKey)
    {
        int v = PlayerPrefs.GetInt(flagKey);
        return IsInterstitial(flagKey) ? v == 0 : v != 0;
    }

    /// <summary>
    /// Call it after the current show has picked its route, because it overwrites the flag that
    /// UsesMediation reads.
    /// </summary>
    public static void AfterShow(string flagKey)
    {
        // Alternates by default; types 1 and 2 pin the route instead. With type 3, a Home_Banner
        // flag of 1 means mediation now, so 0 is stored, while a Play_Interstitial flag of 0 is
        // stored as 1.
        bool mediationNext = !UsesMediation(flagKey);
        int code = AdsController.instance_ads.AdsType_server;
        if (code == 1) mediationNext = false;
        else if (code == 2) mediationNext = true;
        PlayerPrefs.SetInt(flagKey, IsInterstitial(flagKey) ? (mediationNext ? 0 : 1) : (mediationNext ? 1 : 0));
    }
}

public sealed class RemoteConfigSetup : MonoBehaviour
{
    public static RemoteConfigSetup instance_RemoteConfigSetup = null!;
    /// <summary>The "and_otherapps_1" text a fetch hands over.</summary>
    public string otherAppsDocument = MoreGamesShipped.Document;

    protected override void Start()
    {
        instance_RemoteConfigSetup = this;
        // The delay leaves time for JSon_Controller.Start to register its instance; without one,
        // the fetch only logs.
        Invoke(nameof(FetchDataAsyncNow), 1.5f);
    }

    protected override void OnDestroy()
    {
        // Compares first, so a late destroy does not wipe out a newer instance.
        if (instance_RemoteConfigSetup == this) instance_RemoteConfigSetup = null!;
    }

    private void FetchDataAsyncNow() => FetchDataAsync();

    /// <summary>Hands over the document shipped with the game.</summary>
    public Task FetchDataAsync()
    {
        Debug.Log("[stand-in] Fetching data...");
        if (JSon_Controller.instance_JSon_Controller is { } json && !json.isDestroyed)
        {
            // Despite its name, the field receives the document text, and it is set before
            // StartMethod starts the getdata coroutine.
            json.JSON_URL = otherAppsDocument;
            json.StartMethod();
        }
        // Completed means handed over; the coroutine may still be running.
        return Task.CompletedTask;
    }
}

public sealed partial class JSon_Controller : MonoBehaviour
{
    public static JSon_Controller? instance_JSon_Controller;
    public string JSON_URL = "";
    public string Json_adsType = "";

    protected override void Start() => instance_JSon_Controller = this;

    protected override void OnDestroy()
    {
        if (instance_JSon_Controller == this) instance_JSon_Controller = null;
    }

    public void StartMethod() => StartCoroutine(getdata());
}
