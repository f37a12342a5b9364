using Upright.Engine;

namespace Upright.Game;

// Stand-ins for the ad networks, the placement rule and the review prompt until their own code lands: same names and
// signatures, bodies that only log and raise the flags the real ones raise when an ad is watched to the end.
// Delete this file once the real AdsController ad half, MediationAds, AdPlacement and GameReviewManager are in.

public sealed partial class AdsController
{
    public string banner_Home = "banner_Home", banner_Game = "banner_Game";
    public string interstitial_play = "interstitial_play", interstitial_Next = "interstitial_Next";
    public string Rewarded_Bottle = "Rewarded_Bottle", Rewarded_2X = "Rewarded_2X", Rewarded_skipLevel = "Rewarded_skipLevel";
    public int AdsType_server = 1;
    public GameObject? Reward_error_panel;
    public bool isShowingAppOpenAd, InsAdPauseGame, adOff;
    public bool rewardBottle_bool, reward2X_bool, skipLevel_bool, Revive_bool, rewardFail_bool;
    private bool _interstitialLoaded;

    public void RequestBanner(string banneradUnitId)
    {
        Debug.Log("Requesting Banner ad.");
        bannerShow = true;
    }

    public void DestroyBanner() => bannerShow = false;

    public void RequestInterstitial(string interstitial_ID)
    {
        Debug.Log("Requesting Interstitial ad.");
        Invoke(nameof(ShowInterstitial), 7f);
        _interstitialLoaded = true;
        ShowInterstitial();
    }

    /// <summary>The stand-in interstitial opens and closes at once.</summary>
    public void ShowInterstitial()
    {
        if (!_interstitialLoaded)
        {
            Debug.Log("Interstitial ad is not ready yet.");
            InsAdPauseGame = true;
            return;
        }
        _interstitialLoaded = false;
        isShowingAppOpenAd = true;
        Debug.Log("Interstitial ad closed.");
        adOff = true;
        InsAdPauseGame = true;
    }

    public void RequestAndLoadRewardedAd(string RewardUnitId) => Debug.Log("Rewarded ad loaded.");

    public void Show_2X_RewardedAd() => GrantReward(() => reward2X_bool = true);
    public void Show_Skiplevel_RewardedAd() => GrantReward(() => skipLevel_bool = true);
    public void Show_Revive_RewardedAd() => GrantReward(() => Revive_bool = true);

    private void GrantReward(Action raise)
    {
        isShowingAppOpenAd = true;
        Debug.Log("Rewarded ad granted a reward: 1");
        adOff = true;
        raise();
    }

    public void falseAppOpen() => isShowingAppOpenAd = false;

    // Host per-frame step 1: an interstitial flow has ended.
    private void FinishPendingInterstitial()
    {
        if (!InsAdPauseGame) return;
        InsAdPauseGame = false;
        CancelInvoke(nameof(ShowInterstitial));
        Invoke(nameof(falseAppOpen), 2f);
        Invoke(nameof(LoaderOff), 0.2f);
        var complete = LevelComplete.instance;
        if (complete != null && !complete.isDestroyed && complete.Nextlevel)
        {
            complete.Nextlevel = false;
            SceneManager.LoadScene(SceneManager.GetActiveScene().name);
        }
    }

    // Host per-frame steps 3 to 8: ad closed, rewards granted, reward failed.
    private void RunAdFlags()
    {
        if (adOff)
        {
            adOff = false;
            Invoke(nameof(falseAppOpen), 2f);
        }
        if (reward2X_bool)
        {
            reward2X_bool = false;
            UI.instance.reward_2X();
        }
        rewardBottle_bool = false;
        if (skipLevel_bool)
        {
            skipLevel_bool = false;
            LoaderOff();
            UI.instance.reward_SkipLevel();
        }
        if (rewardFail_bool)
        {
            LoaderOff();
            rewardFail_bool = false;
            Reward_error_panel?.SetActive(true);
        }
        if (Revive_bool)
        {
            LoaderOff();
            Revive_bool = false;
            WorldControl.Instance.ReviveLevel();
        }
    }
}

/// <summary>Stand-in for the mediation network: lives on the host object, shows nothing, grants at once.</summary>
public sealed class MediationAds : MonoBehaviour
{
    private static MediationAds? _instance;

    public static MediationAds instance_MediationAds
    {
        get
        {
            if (_instance == null || _instance.isDestroyed) _instance = AdsController.instance_ads.gameObject.AddComponent<MediationAds>();
            return _instance;
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void LoadInterstitial() => Debug.Log("Mediation: interstitial load requested.");
    public void LoadRewardedAdsFor_2Xcoin() => Debug.Log("Mediation: rewarded video load requested (double coins).");
    public void LoadRewardedAdsFor_Skip() => Debug.Log("Mediation: rewarded video load requested (skip).");
    public void LoadRewardedAdsFor_Revive() => Debug.Log("Mediation: rewarded video load requested (revive).");

    private static bool GateOpen =>
        PlayerPrefs.GetInt(PrefKeys.RemoveAds) == 0 && PlayerPrefs.GetInt(PrefKeys.Inernet) == 1;

    public void ShowInterstitial()
    {
        if (!GateOpen) return;
        var host = AdsController.instance_ads;
        host.isShowingAppOpenAd = true;
        host.adOff = true;
    }

    public void ShowRewardedAdsFor_2Xcoin() => Grant(h => h.reward2X_bool = true);
    public void ShowRewardedAdsFor_Skip() => Grant(h => h.skipLevel_bool = true);
    public void ShowRewardedAdsFor_Revive() => Grant(h => h.Revive_bool = true);

    private static void Grant(Action<AdsController> raise)
    {
        if (!GateOpen) return;
        var host = AdsController.instance_ads;
        host.isShowingAppOpenAd = true;
        raise(host);
        host.adOff = true;
    }
}

/// <summary>Stand-in for the mediation SDK's own banner calls that the screens make directly.</summary>
public static class MediationSdkBanner
{
    public static void LoadSmartBannerAtBottom() => Debug.Log("Mediation: smart banner requested at the bottom.");
    public static void Destroy() => Debug.Log("Mediation: banner destroyed.");
}

/// <summary>Stand-in for the placement rule: which network a placement's flag names, and the flip after a show.</summary>
public static class AdPlacement
{
    private static readonly string[] PrimaryWhenOne = { PrefKeys.Play_Interstitial, PrefKeys.Next_Interstitial };
    private static readonly string[] MediationWhenOne =
    {
        PrefKeys.Home_Banner, PrefKeys.Game_Banner, PrefKeys.Skip_Reward, PrefKeys.DoubleCoin_Reward, PrefKeys.Bottle_Reward, PrefKeys.Revive,
    };

    public static void Seed()
    {
        if (!PlayerPrefs.HasKey(PrefKeys.AdsType_server)) PlayerPrefs.SetInt(PrefKeys.AdsType_server, 1);
        int code = PlayerPrefs.GetInt(PrefKeys.AdsType_server);
        AdsController.instance_ads.AdsType_server = code;
        foreach (var key in PrimaryWhenOne) PlayerPrefs.SetInt(key, code == 1 ? 1 : 0);
        foreach (var key in MediationWhenOne) PlayerPrefs.SetInt(key, code == 1 ? 0 : 1);
    }

    public static bool UsesMediation(string flagKey)
    {
        int flag = PlayerPrefs.GetInt(flagKey);
        return Array.IndexOf(PrimaryWhenOne, flagKey) >= 0 ? flag == 0 : flag != 0;
    }

    public static void AfterShow(string flagKey)
    {
        bool interstitial = Array.IndexOf(PrimaryWhenOne, flagKey) >= 0;
        int primary = interstitial ? 1 : 0, mediation = interstitial ? 0 : 1;
        PlayerPrefs.SetInt(flagKey, UsesMediation(flagKey) ? primary : mediation);
        int code = AdsController.instance_ads.AdsType_server;
        if (code == 1) PlayerPrefs.SetInt(flagKey, primary);
        else if (code == 2) PlayerPrefs.SetInt(flagKey, mediation);
    }
}

/// <summary>Stand-in for the review prompt: offered once, marked in "CheckReview" a second after it is asked for.</summary>
public sealed class GameReviewManager : MonoBehaviour
{
    public static GameReviewManager instance = null!;

    protected override void Awake()
    {
        if (instance != null && !instance.isDestroyed && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null!;
    }

    public void OpenReviewPanel()
    {
        if (PlayerPrefs.GetInt(PrefKeys.CheckReview) == 0) Invoke(nameof(ShowTheReview), 1f);
    }

    public void ShowTheReview()
    {
        PlayerPrefs.SetInt(PrefKeys.CheckReview, PlayerPrefs.GetInt(PrefKeys.CheckReview) + 1);
        Debug.Log("Review: the rating dialog was requested.");
    }
}
