namespace Upright.Engine;

public static class MediationAdUnits
{
    public const string BANNER = "banner", REWARDED_VIDEO = "rewardedvideo", INTERSTITIAL = "interstitial";
}

public enum MediationBannerSize { BANNER, LARGE, RECTANGLE, SMART }

public enum MediationBannerPosition { TOP, BOTTOM }

/// <summary>The reward of a rewarded-video placement.</summary>
public sealed record MediationPlacement(string placementName, string rewardName, int rewardAmount);

/// <summary>Information a mediation event carries about the ad that raised it.</summary>
public sealed record MediationAdInfo(string adUnit, string adNetwork);

/// <summary>
/// The mediation ad SDK as the game sees it. The SDK keeps one interstitial and one rewarded video for the whole
/// app; events are subscribed per handler and are raised on a worker thread. Calls may come from any thread.
/// </summary>
public interface IMediationSdk
{
    void Init(string appKey);
    void Init(string appKey, params string[] adUnits);
    event Action? onSdkInitializationCompletedEvent;
    /// <summary>Writes a diagnostic of the integration to the log.</summary>
    void ValidateIntegration();
    void OnApplicationPause(bool paused);

    void LoadBanner(MediationBannerSize size, MediationBannerPosition position);
    void DestroyBanner();
    event Action<MediationAdInfo>? BannerOnAdLoadedEvent;
    event Action<AdError>? BannerOnAdLoadFailedEvent;
    event Action<MediationAdInfo>? BannerOnAdClickedEvent;
    event Action<MediationAdInfo>? BannerOnAdScreenPresentedEvent;
    event Action<MediationAdInfo>? BannerOnAdScreenDismissedEvent;
    event Action<MediationAdInfo>? BannerOnAdLeftApplicationEvent;

    void LoadInterstitial();
    void ShowInterstitial();
    bool IsInterstitialReady();
    event Action<MediationAdInfo>? InterstitialOnAdReadyEvent;
    event Action<AdError>? InterstitialOnAdLoadFailedEvent;
    event Action<MediationAdInfo>? InterstitialOnAdOpenedEvent;
    event Action<MediationAdInfo>? InterstitialOnAdClickedEvent;
    event Action<MediationAdInfo>? InterstitialOnAdShowSucceededEvent;
    event Action<AdError, MediationAdInfo>? InterstitialOnAdShowFailedEvent;
    event Action<MediationAdInfo>? InterstitialOnAdClosedEvent;

    void LoadRewardedVideo();
    void ShowRewardedVideo(string placementName);
    bool IsRewardedVideoAvailable();
    event Action<MediationAdInfo>? RewardedVideoOnAdOpenedEvent;
    event Action<MediationAdInfo>? RewardedVideoOnAdClosedEvent;
    event Action<MediationAdInfo>? RewardedVideoOnAdAvailableEvent;
    event Action? RewardedVideoOnAdUnavailableEvent;
    event Action<MediationPlacement, MediationAdInfo>? RewardedVideoOnAdRewardedEvent;
    event Action<AdError, MediationAdInfo>? RewardedVideoOnAdShowFailedEvent;
    event Action<MediationPlacement, MediationAdInfo>? RewardedVideoOnAdClickedEvent;
}
