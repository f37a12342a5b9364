/*
 * Translates load and show outcomes of the shared ad simulation into the mediation SDK's events.
 * For the two full-screen formats the whole stock is a pair of flags: a load callback sets the
 * flag and then raises the matching event, and a show clears the flag and hands the presenter
 * either a refusal or a go-ahead, with delegates that turn each stage into an event. Every
 * full-screen show therefore needs its own successful load first. Banners use no flag; a private
 * key object identifies them to the simulation.
 */
namespace Upright.Engine;

/// <summary>
/// The mediation SDK over the simulation. It holds one interstitial and one rewarded video for the whole app; both
/// are taken by a show. Events go to whatever handlers are subscribed at the moment they are raised.
/// </summary>
public sealed class SimulatedMediationSdk : IMediationSdk
{
    /// <summary>
    /// NoFillCode replaces the simulation's own no-fill code on interstitial loads. A show without
    /// a loaded ad is refused with NotReadyCode for an interstitial but with ShowFailedCode for a
    /// rewarded video, so handlers must not expect one code for both.
    /// </summary>
    public const int NoFillCode = 509, ShowFailedCode = 520, NotReadyCode = 1022;
    private static readonly MediationAdInfo Info = new("upright-house", "house");

    private readonly AdSimulation _sim;
    /// <summary>
    /// Only its identity matters: loading and destroying must pass this same object to address the
    /// same banner.
    /// </summary>
    private readonly object _bannerKey = new();
    /// <summary>
    /// The first two flags go through Volatile and Interlocked because loads, shows and queries may
    /// run on different threads. _initCompleted is touched only inside the action given to OnMain,
    /// so it is a plain field.
    /// </summary>
    private bool _interstitialReady, _rewardedAvailable, _initCompleted;
    private int _inits;

    internal SimulatedMediationSdk(AdSimulation sim) => _sim = sim;

    public string? AppKey { get; private set; }
    /// <summary>
    /// Counts calls, not completions: two Init calls give 2 here, yet the completion event is
    /// raised once.
    /// </summary>
    public int InitCalls => Volatile.Read(ref _inits);
    public bool Paused { get; private set; }

    public event Action? onSdkInitializationCompletedEvent;
    public event Action<MediationAdInfo>? BannerOnAdLoadedEvent;
    public event Action<AdError>? BannerOnAdLoadFailedEvent;
    public event Action<MediationAdInfo>? BannerOnAdClickedEvent;
    public event Action<MediationAdInfo>? BannerOnAdScreenPresentedEvent;
    public event Action<MediationAdInfo>? BannerOnAdScreenDismissedEvent;
    public event Action<MediationAdInfo>? BannerOnAdLeftApplicationEvent;
    public event Action<MediationAdInfo>? InterstitialOnAdReadyEvent;
    public event Action<AdError>? InterstitialOnAdLoadFailedEvent;
    public event Action<MediationAdInfo>? InterstitialOnAdOpenedEvent;
    public event Action<MediationAdInfo>? InterstitialOnAdClickedEvent;
    public event Action<MediationAdInfo>? InterstitialOnAdShowSucceededEvent;
    public event Action<AdError, MediationAdInfo>? InterstitialOnAdShowFailedEvent;
    public event Action<MediationAdInfo>? InterstitialOnAdClosedEvent;
    public event Action<MediationAdInfo>? RewardedVideoOnAdOpenedEvent;
    public event Action<MediationAdInfo>? RewardedVideoOnAdClosedEvent;
    public event Action<MediationAdInfo>? RewardedVideoOnAdAvailableEvent;
    public event Action? RewardedVideoOnAdUnavailableEvent;
    public event Action<MediationPlacement, MediationAdInfo>? RewardedVideoOnAdRewardedEvent;
    public event Action<AdError, MediationAdInfo>? RewardedVideoOnAdShowFailedEvent;
    public event Action<MediationPlacement, MediationAdInfo>? RewardedVideoOnAdClickedEvent;

    /// <summary>Handlers subscribed to every event together; a controller that subscribes once keeps this constant.</summary>
    public int SubscribedHandlers => new Delegate?[]
    {
        onSdkInitializationCompletedEvent, BannerOnAdLoadedEvent, BannerOnAdLoadFailedEvent, BannerOnAdClickedEvent,
        BannerOnAdScreenPresentedEvent, BannerOnAdScreenDismissedEvent, BannerOnAdLeftApplicationEvent,
        InterstitialOnAdReadyEvent, InterstitialOnAdLoadFailedEvent, InterstitialOnAdOpenedEvent, InterstitialOnAdClickedEvent,
        InterstitialOnAdShowSucceededEvent, InterstitialOnAdShowFailedEvent, InterstitialOnAdClosedEvent,
        RewardedVideoOnAdOpenedEvent, RewardedVideoOnAdClosedEvent, RewardedVideoOnAdAvailableEvent, RewardedVideoOnAdUnavailableEvent,
        RewardedVideoOnAdRewardedEvent, RewardedVideoOnAdShowFailedEvent, RewardedVideoOnAdClickedEvent,
    }.Sum(d => d?.GetInvocationList().Length ?? 0);

    /// <summary>
    /// The explicit array selects the params overload; a plain Init(appKey) would bind to this
    /// method again and recurse without end.
    /// </summary>
    public void Init(string appKey) => Init(appKey, Array.Empty<string>());

    public void Init(string appKey, params string[] adUnits)
    {
        Interlocked.Increment(ref _inits);
        AppKey = appKey;
        _sim.OnMain(() =>
        {
            // A repeated Init still replaces AppKey and raises the count, but stops here, so a
            // handler that subscribes after the event has gone out gets no second one.
            if (_initCompleted) return;
            _initCompleted = true;
            _sim.Raise(() => onSdkInitializationCompletedEvent?.Invoke());
        });
    }

    /// <summary>
    /// Logs only whether a key is set, which keeps the key itself out of the log.
    /// </summary>
    public void ValidateIntegration() =>
        _sim.Log.Info($"Mediation SDK integration: app key {(string.IsNullOrEmpty(AppKey) ? "missing" : "set")}, simulated adapters ready.");

    /// <summary>
    /// Leaves the ready flags alone, so pausing does not use up a loaded ad.
    /// </summary>
    public void OnApplicationPause(bool paused)
    {
        Paused = paused;
        _sim.Log.Info(paused ? "Mediation SDK: the app paused." : "Mediation SDK: the app resumed.");
    }

    // ---------------- banner ----------------

    public void LoadBanner(MediationBannerSize size, MediationBannerPosition position) =>
        _sim.LoadBanner(_bannerKey, new BannerEvents
        {
            loaded = () => BannerOnAdLoadedEvent?.Invoke(Info),
            failed = e => BannerOnAdLoadFailedEvent?.Invoke(e),
            tapped = () =>
            {
                // One tap raises the whole round trip in a row, with dismissed last, so a handler
                // that pauses on presented and resumes on dismissed ends up resumed.
                BannerOnAdClickedEvent?.Invoke(Info);
                BannerOnAdScreenPresentedEvent?.Invoke(Info);
                BannerOnAdLeftApplicationEvent?.Invoke(Info);
                BannerOnAdScreenDismissedEvent?.Invoke(Info);
            },
        }, AdNetworkKind.Mediation);

    public void DestroyBanner() => ((IAdPresenter)_sim).DestroyBanner(_bannerKey);

    // ---------------- interstitial ----------------

    public bool IsInterstitialReady() => Volatile.Read(ref _interstitialReady);

    public void LoadInterstitial() => _sim.StartLoad(AdNetworkKind.Mediation, AdFormat.Interstitial, error =>
    {
        // Written before the event is raised, so a handler that queries readiness or shows at once
        // sees the new state. A failed load writes false, which also drops the readiness left by
        // an earlier load.
        Volatile.Write(ref _interstitialReady, error == null);
        if (error != null) _sim.Raise(() => InterstitialOnAdLoadFailedEvent?.Invoke(Error(error)));
        else _sim.Raise(() => InterstitialOnAdReadyEvent?.Invoke(Info));
    });

    public void ShowInterstitial()
    {
        // Reads and clears in one step: if two threads show after a single load, one gets true and
        // the other gets a refusal with code 1022. The refusal travels with the show to the
        // presenter instead of being thrown here.
        bool ready = Interlocked.Exchange(ref _interstitialReady, false);
        ((IAdPresenter)_sim).Present(new AdShow(AdNetworkKind.Mediation, AdFormat.Interstitial, rewarded: false)
        {
            refusal = ready ? null : new AdError(NotReadyCode, "Interstitial - load must be called before show"),
            opened = () => { InterstitialOnAdOpenedEvent?.Invoke(Info); InterstitialOnAdShowSucceededEvent?.Invoke(Info); },
            closed = () => InterstitialOnAdClosedEvent?.Invoke(Info),
            failed = e => InterstitialOnAdShowFailedEvent?.Invoke(e, Info),
            clicked = () => InterstitialOnAdClickedEvent?.Invoke(Info),
        });
    }

    // ---------------- rewarded video ----------------

    public bool IsRewardedVideoAvailable() => Volatile.Read(ref _rewardedAvailable);

    public void LoadRewardedVideo() => _sim.StartLoad(AdNetworkKind.Mediation, AdFormat.Rewarded, error =>
    {
        Volatile.Write(ref _rewardedAvailable, error == null);
        // The unavailable event has no parameter, so the reason for a failed rewarded load is not
        // passed on, unlike with interstitials.
        if (error != null) _sim.Raise(() => RewardedVideoOnAdUnavailableEvent?.Invoke());
        else _sim.Raise(() => RewardedVideoOnAdAvailableEvent?.Invoke(Info));
    });

    /// <summary>The placement name of the last rewarded show.</summary>
    public string? LastRewardedPlacement { get; private set; }

    public void ShowRewardedVideo(string placementName)
    {
        // Recorded before the availability check, so a refused show changes it too.
        LastRewardedPlacement = placementName;
        bool available = Interlocked.Exchange(ref _rewardedAvailable, false);
        // The delegates below capture this local, so the reward and click events name the
        // placement of their own show even if a later call changes LastRewardedPlacement.
        var placement = new MediationPlacement(placementName, "coins", 1);
        ((IAdPresenter)_sim).Present(new AdShow(AdNetworkKind.Mediation, AdFormat.Rewarded, rewarded: true)
        {
            refusal = available ? null : new AdError(ShowFailedCode, "Rewarded video - no ads to show"),
            opened = () => RewardedVideoOnAdOpenedEvent?.Invoke(Info),
            earned = () => RewardedVideoOnAdRewardedEvent?.Invoke(placement, Info),
            closed = () => RewardedVideoOnAdClosedEvent?.Invoke(Info),
            failed = e => RewardedVideoOnAdShowFailedEvent?.Invoke(e, Info),
            clicked = () => RewardedVideoOnAdClickedEvent?.Invoke(placement, Info),
        });
    }

    /// <summary>
    /// Swaps only the no-fill error for code 509 with its own message; any other error passes
    /// through unchanged. Banner load failures do not come through here and keep the simulation's
    /// code.
    /// </summary>
    private static AdError Error(AdError e) => e.Code == AdError.NoFill ? new AdError(NoFillCode, "No ads to show") : e;
}
