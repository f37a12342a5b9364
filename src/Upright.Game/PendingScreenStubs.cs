using Upright.Engine;

namespace Upright.Game;

// Stand-ins for the screens the host's ad steps call into, until the home screen and the level panel land with
// the real ones: the home controller's Play flow and bottle reward, the panel's rewards and the level revive.

/// <summary>Stand-in home controller: seeds the placements, shows the home banner and plays through an interstitial.</summary>
public sealed class Home_Controller : MonoBehaviour
{
    public static Home_Controller instance_home = null!;
    public bool IsPlay;
    public int buyBNo;

    protected override void Awake()
    {
        instance_home = this;
        PlayerPrefs.SetInt(PrefKeys.RemoveAds, 0);
        AdPlacement.Seed();
    }

    protected override void OnDestroy()
    {
        if (instance_home == this) instance_home = null!;
    }

    protected override void Start()
    {
        var host = AdsController.instance_ads;
        if (AdPlacement.UsesMediation(PrefKeys.Home_Banner))
            AdNetworks.Mediation(GameHost.Current!).LoadBanner(MediationBannerSize.SMART, MediationBannerPosition.BOTTOM);
        else host.RequestBanner(host.banner_Home);
        AdPlacement.AfterShow(PrefKeys.Home_Banner);
        if (AdPlacement.UsesMediation(PrefKeys.Play_Interstitial)) MediationAds.instance_MediationAds.LoadInterstitial();
        if (AdPlacement.UsesMediation(PrefKeys.Bottle_Reward)) MediationAds.instance_MediationAds.LoadRewardedAdsFor_bottle();
        else host.RequestAndLoadRewardedAd(host.Rewarded_Bottle);
        Invoke(nameof(OffAppOpen), 2f);
    }

    /// <summary>A free bottle for a watched rewarded ad (the next bottle not yet owned).</summary>
    public void buyWith_Ads()
    {
        var host = AdsController.instance_ads;
        host.soundPlay_once(host.Button_clip);
        buyBNo = 1;
        while (PlayerPrefs.GetInt(PrefKeys.Bottle(buyBNo)) == 1) buyBNo++;
        if (AdPlacement.UsesMediation(PrefKeys.Bottle_Reward)) MediationAds.instance_MediationAds.ShowRewardedAdsFor_bottle();
        else host.Show_Bottle_RewardedAd();
        AdPlacement.AfterShow(PrefKeys.Bottle_Reward);
    }

    private void OffAppOpen() => AdFlag.Clear(ref AdsController.instance_ads.isShowingAppOpenAd);

    public void PlayGame(string L_name)
    {
        var host = AdsController.instance_ads;
        host.scene_name = L_name;
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            host.soundPlay_once(host.error_clip);
            return;
        }
        host.soundPlay_once(host.Button_clip);
        host.Loader?.SetActive(true);
        AdNetworks.Mediation(GameHost.Current!).DestroyBanner();
        host.DestroyBanner();
        if (!AdPlacement.UsesMediation(PrefKeys.Play_Interstitial))
        {
            IsPlay = true;
            host.RequestInterstitial(host.interstitial_play);
        }
        else
        {
            MediationAds.instance_MediationAds.ShowInterstitial();
            host.Invoke(nameof(AdsController.load_next_scene), 0.8f);
        }
        AdPlacement.AfterShow(PrefKeys.Play_Interstitial);
    }

    /// <summary>The bottle shop's unlock after a watched bottle ad.</summary>
    public void UnlockFinish(int bottle)
    {
        Debug.Log($"Bottle {bottle} unlocked by a rewarded ad.");
        PlayerPrefs.SetInt(PrefKeys.SelectedBottle, bottle);
        PlayerPrefs.SetInt(PrefKeys.Bottle(bottle), 1);
    }
}

public static class PendingHome
{
    /// <summary>The stand-in home controller and the home's remote-content objects.</summary>
    public static void Build()
    {
        new GameObject("Home_Controller").AddComponent<Home_Controller>();
        HomeMonetization.Build();
    }
}
