/*
 * Serves the primary network's calls from the shared ad simulation. The public load methods differ
 * only in format and factory and meet in Load, which builds the ad once the simulation reports
 * success. Ads and banners receive the simulation as their presenter, so later show and destroy
 * calls do not come back through this class. No readiness is kept here; each ad handle tracks
 * whether it was shown or destroyed.
 */
namespace Upright.Engine;

/// <summary>The primary network over the simulation: loads hand a fresh ad handle, or an error, to the callback on the event worker.</summary>
public sealed class SimulatedPrimaryNetwork : IPrimaryAdNetwork
{
    private readonly AdSimulation _sim;
    private int _initialized;

    internal SimulatedPrimaryNetwork(AdSimulation sim) => _sim = sim;

    public RequestConfiguration? RequestConfiguration { get; private set; }
    public bool ApplicationMuted { get; private set; }

    public void Initialize(Action onComplete)
    {
        // The exchange guards only the log line. Two calls log once, but each onComplete is still
        // raised.
        if (Interlocked.Exchange(ref _initialized, 1) == 0) _sim.Log.Info("Primary ad network: initialising (simulated).");
        _sim.OnMain(() => _sim.Raise(onComplete));
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) => RequestConfiguration = configuration;
    public void SetApplicationMuted(bool muted) => ApplicationMuted = muted;

    /// <summary>
    /// Creating the view loads nothing; that starts with the view's LoadAd.
    /// </summary>
    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new(_sim, unitId, size, position);

    public void LoadInterstitial(string unitId, AdRequest request, Action<InterstitialAd?, AdError?> done) =>
        Load(AdFormat.Interstitial, () => new InterstitialAd(_sim, unitId), done);

    public void LoadRewarded(string unitId, AdRequest request, Action<RewardedAd?, AdError?> done) =>
        Load(AdFormat.Rewarded, () => new RewardedAd(_sim, unitId), done);

    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> done) =>
        Load(AdFormat.RewardedInterstitial, () => new RewardedInterstitialAd(_sim, unitId), done);

    public void LoadAppOpen(string unitId, AdRequest request, Action<AppOpenAd?, AdError?> done) =>
        Load(AdFormat.AppOpen, () => new AppOpenAd(_sim, unitId), done);

    private void Load<T>(AdFormat format, Func<T> make, Action<T?, AdError?> done) where T : FullScreenAd =>
        _sim.StartLoad(AdNetworkKind.Primary, format, error =>
        {
            // Exactly one callback argument is non-null: the ad on success, the error on failure.
            // Each success makes a new handle, so several loaded ads can be held at once.
            var ad = error == null ? make() : null;
            _sim.Raise(() => done(ad, error));
        });

    public void OpenAdInspector(Action<AdError?> closed)
    {
        // Borrows the interstitial format for a show without reward or refusal. Both endings reach
        // the one callback, with null for a normal close.
        var show = new AdShow(AdNetworkKind.Primary, AdFormat.Interstitial, rewarded: false)
        {
            title = "Ad inspector",
            closed = () => closed(null),
            failed = e => closed(e),
        };
        ((IAdPresenter)_sim).Present(show);
    }

    public void RunOnMainThread(Action action) => _sim.MainLoop.Post(action);
}
