namespace Upright.Engine;

/// <summary>
/// The primary ad network as the game sees it: initialisation, request settings, banners, full-screen ads loaded
/// with a callback, the ad inspector and an executor onto the main loop. Load callbacks and ad events arrive on a
/// worker thread; every call may be made from any thread.
/// </summary>
public interface IPrimaryAdNetwork
{
    void Initialize(Action onComplete);
    void SetRequestConfiguration(RequestConfiguration configuration);
    void SetApplicationMuted(bool muted);
    BannerView CreateBanner(string unitId, AdSize size, AdPosition position);
    void LoadInterstitial(string unitId, AdRequest request, Action<InterstitialAd?, AdError?> done);
    void LoadRewarded(string unitId, AdRequest request, Action<RewardedAd?, AdError?> done);
    void LoadRewardedInterstitial(string unitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> done);
    void LoadAppOpen(string unitId, AdRequest request, Action<AppOpenAd?, AdError?> done);
    /// <summary>Opens the inspector; <paramref name="closed"/> gets the error, or null when it opened and was closed.</summary>
    void OpenAdInspector(Action<AdError?> closed);
    /// <summary>Runs the action on the main loop during the next frame.</summary>
    void RunOnMainThread(Action action);
}

/// <summary>A loaded full-screen ad. Each can be shown once; events are raised on a worker thread.</summary>
public abstract class FullScreenAd
{
    private readonly IAdPresenter _presenter;
    private int _shown, _destroyed;

    internal FullScreenAd(IAdPresenter presenter, string unitId, AdFormat format)
    {
        _presenter = presenter;
        adUnitId = unitId;
        this.format = format;
    }

    public string adUnitId { get; }
    public AdFormat format { get; }
    public bool isDestroyed => Volatile.Read(ref _destroyed) != 0;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    public void Destroy() => Interlocked.Exchange(ref _destroyed, 1);

    private protected void Present(Action<Reward>? onReward)
    {
        AdError? refusal = isDestroyed ? new AdError(AdError.InternalError, "The ad has been destroyed.")
            : Interlocked.Exchange(ref _shown, 1) != 0 ? new AdError(AdError.InternalError, "The ad has already been shown.")
            : null;
        _presenter.Present(new AdShow(AdNetworkKind.Primary, format, rewarded: onReward != null)
        {
            refusal = refusal,
            opened = () => { OnAdFullScreenContentOpened?.Invoke(); OnAdImpressionRecorded?.Invoke(); OnAdPaid?.Invoke(new AdValue("USD", 1200)); },
            earned = onReward == null ? null : () => onReward(new Reward("coins", 1)),
            closed = () => OnAdFullScreenContentClosed?.Invoke(),
            failed = e => OnAdFullScreenContentFailed?.Invoke(e),
            clicked = () => OnAdClicked?.Invoke(),
        });
    }
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(IAdPresenter p, string unitId) : base(p, unitId, AdFormat.Interstitial) { }
    public void Show() => Present(null);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(IAdPresenter p, string unitId) : base(p, unitId, AdFormat.Rewarded) { }
    /// <summary>Shows the ad; <paramref name="onReward"/> runs only when it was watched to the end.</summary>
    public void Show(Action<Reward> onReward) => Present(onReward);
}

public sealed class RewardedInterstitialAd : FullScreenAd
{
    internal RewardedInterstitialAd(IAdPresenter p, string unitId) : base(p, unitId, AdFormat.RewardedInterstitial) { }
    public void Show(Action<Reward> onReward) => Present(onReward);
}

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(IAdPresenter p, string unitId) : base(p, unitId, AdFormat.AppOpen) { }
    public void Show() => Present(null);
}

/// <summary>A banner of the primary network; a strip at the screen edge once loaded.</summary>
public sealed class BannerView
{
    private readonly IAdPresenter _presenter;

    internal BannerView(IAdPresenter presenter, string unitId, AdSize size, AdPosition position)
    {
        _presenter = presenter;
        adUnitId = unitId;
        this.size = size;
        this.position = position;
    }

    public string adUnitId { get; }
    public AdSize size { get; }
    public AdPosition position { get; }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    /// <summary>The player tapped the banner and left for the advertiser.</summary>
    public event Action? OnAdFullScreenContentOpened;
    /// <summary>The player came back from the advertiser.</summary>
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdValue>? OnAdPaid;

    public void LoadAd(AdRequest request) => _presenter.LoadBanner(this, new BannerEvents
    {
        loaded = () => { OnBannerAdLoaded?.Invoke(); OnAdPaid?.Invoke(new AdValue("USD", 40)); },
        failed = e => OnBannerAdLoadFailed?.Invoke(e),
        tapped = () => { OnAdFullScreenContentOpened?.Invoke(); OnAdFullScreenContentClosed?.Invoke(); },
    });

    public void Show() => _presenter.SetBannerVisible(this, true);
    public void Hide() => _presenter.SetBannerVisible(this, false);
    public void Destroy() => _presenter.DestroyBanner(this);
}
