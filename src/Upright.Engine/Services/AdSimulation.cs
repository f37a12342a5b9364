using System.Collections.Concurrent;

namespace Upright.Engine;

/// <summary>
/// Both simulated ad networks of one host. Calls may come from any thread and are carried out on the main loop;
/// loads take their latency in real frame time (so the headless runner plays minutes in milliseconds), find an ad
/// or not and may fail; shows put a sponsored card on the top canvas; every result and event is raised on the
/// event worker thread, as a real SDK's are.
/// </summary>
public sealed class AdSimulation : IAdPresenter, IPreUpdateSystem, IPostUpdateSystem, IDisposable
{
    private readonly GameHost _host;
    private readonly AdEventWorker _worker;
    private readonly ConcurrentQueue<Action> _calls = new();
    private readonly List<(double due, Action finish)> _loads = new();
    private readonly Dictionary<(AdNetworkKind, AdFormat), AdScript> _scripts = new();
    private readonly Dictionary<object, BannerStrip?> _banners = new();
    private readonly Dictionary<object, BannerEvents> _bannerEvents = new();
    private readonly Dictionary<object, AdNetworkKind> _bannerKinds = new();
    private readonly AdOverlay _overlay = new();
    private readonly Random _random;
    private SponsoredCard? _card;
    private float _timeScaleBeforeCard = 1f;
    private int _houseAdTurn;
    private double _now;

    public AdSimulation(GameHost host, AdSettings settings, bool stepMode = false)
    {
        _host = host;
        Settings = settings;
        _random = new Random(settings.seed);
        _worker = new AdEventWorker(host.Log, stepMode);
        // Made here, on the main loop: systems must not be added from the event thread or while the host runs them.
        MainLoop = MainLoop.For(host);
        UiSystem.For(host);
        Primary = new SimulatedPrimaryNetwork(this);
        Mediation = new SimulatedMediationSdk(this);
    }

    public AdSettings Settings { get; }
    public SimulatedPrimaryNetwork Primary { get; }
    public SimulatedMediationSdk Mediation { get; }
    internal Logger Log => _host.Log;
    internal GameHost Host => _host;
    internal MainLoop MainLoop { get; }

    /// <summary>Names of the apps the house ads promote; the game fills it from its more-games document.</summary>
    public IReadOnlyList<string> HouseAds { get; set; } = new[] { "Upright" };

    /// <summary>Handlers that threw on the event worker (each was logged).</summary>
    public int HandlerFaults => _worker.HandlerFaults;
    public int EventThreadId => _worker.ThreadId;

    public AdScript Script(AdNetworkKind network, AdFormat format)
    {
        lock (_scripts)
        {
            if (!_scripts.TryGetValue((network, format), out var s)) _scripts[(network, format)] = s = new AdScript();
            return s;
        }
    }

    /// <summary>Waits until every event raised so far has been handled (tests outside step mode).</summary>
    public void DrainEvents() => _worker.Drain();

    // ---------------- what is on screen (tests and the card's buttons) ----------------

    public bool CardShowing => _card != null;
    public AdFormat? CardFormat => _card?.Show.format;
    public AdNetworkKind? CardNetwork => _card?.Show.network;
    public bool CardFinished => _card?.Finished ?? false;

    /// <summary>Presses the card's close button; false when there is no card or its countdown is still running.</summary>
    public bool CloseCard()
    {
        if (_card is not { Finished: true } card) return false;
        EndCard(card);
        return true;
    }

    /// <summary>Leaves a rewarded card before its end: it closes and pays nothing.</summary>
    public bool CloseCardEarly()
    {
        if (_card is not { Finished: false } card || !card.Show.rewarded) return false;
        EndCard(card);
        return true;
    }

    public int BannersShowing => _banners.Values.Count(b => b is { Visible: true });

    /// <summary>Height in screen pixels of the tallest banner showing (as of the last UI layout); 0 when none shows.</summary>
    public float BannerPixelHeight
    {
        get
        {
            float h = 0f;
            foreach (var strip in _banners.Values)
                if (strip is { Visible: true }) h = MathF.Max(h, strip.ScreenHeight);
            return h;
        }
    }

    /// <summary>Taps the first visible banner of the network; false when none shows.</summary>
    public bool TapBanner(AdNetworkKind network)
    {
        foreach (var (key, strip) in _banners)
            if (strip is { Visible: true } && KindOf(key) == network && _bannerEvents.TryGetValue(key, out var ev))
            {
                Raise(ev.tapped);
                return true;
            }
        return false;
    }

    // ---------------- plumbing for the two networks ----------------

    /// <summary>Carries a call out on the main loop (this frame when called from it before the ads' late pass).</summary>
    internal void OnMain(Action action) => _calls.Enqueue(action);

    internal void Raise(Action action) => _worker.Post(action);

    /// <summary>Starts a load on the main loop; <paramref name="finish"/> runs there with the error, or null when an ad was found.</summary>
    internal void StartLoad(AdNetworkKind network, AdFormat format, Action<AdError?> finish)
    {
        lock (_loadRequests) _loadRequests[(network, format)] = LoadRequests(network, format) + 1;
        OnMain(() => BeginLoad(network, format, finish));
    }

    private readonly Dictionary<(AdNetworkKind, AdFormat), int> _loadRequests = new();

    /// <summary>How many loads of this network and format were asked for so far.</summary>
    public int LoadRequests(AdNetworkKind network, AdFormat format)
    {
        lock (_loadRequests) return _loadRequests.TryGetValue((network, format), out var n) ? n : 0;
    }

    private void BeginLoad(AdNetworkKind network, AdFormat format, Action<AdError?> finish)
    {
        var o = Script(network, format).TryNextLoad(out var scripted) ? scripted
            : new LoadOutcome(fill: _random.NextDouble() < Settings.fill, fail: Settings.loadFails);
        double latency = Math.Max(0, o.latency ?? Settings.latency);
        _loads.Add((_now + latency, () =>
        {
            if (_host.Services.Device.Reachability == NetworkReachability.NotReachable)
                finish(new AdError(AdError.NetworkError, "Network error: no connection."));
            else if (o.fail) finish(new AdError(AdError.InternalError, "Internal error."));
            else if (!o.fill) finish(new AdError(AdError.NoFill, "No fill."));
            else finish(null);
        }));
    }

    internal bool ShowFails(AdNetworkKind network, AdFormat format) =>
        Script(network, format).TryNextShow(out var s) ? s.fail : Settings.showFails;

    void IAdPresenter.Present(AdShow show) => OnMain(() =>
    {
        AdError? error = show.refusal
            ?? (_card != null ? new AdError(AdError.InternalError, "Another ad is on screen.") : null)
            ?? (ShowFails(show.network, show.format) ? new AdError(1, "The ad could not be shown.") : null);
        if (error != null) { Raise(() => show.failed(error)); return; }
        var app = NextHouseAd();
        SponsoredCard? card = null;
        card = new SponsoredCard(_overlay.Canvas, show, app, (float)Settings.length,
            close: () => { if (card != null && card.Finished) EndCard(card); },
            closeEarly: () => { if (card != null && !card.Finished) EndCard(card); },
            click: () => Raise(show.clicked));
        _card = card;
        // A full-screen ad covers the app as a phone's ad activity does: game time stands still until it closes.
        _timeScaleBeforeCard = _host.Clock.timeScale;
        _host.Clock.timeScale = 0f;
        Raise(show.opened);
    });

    private void EndCard(SponsoredCard card)
    {
        card.Destroy();
        if (_card == card)
        {
            _card = null;
            _host.Clock.timeScale = _timeScaleBeforeCard;
        }
        Raise(card.Show.closed);
    }

    private AdNetworkKind KindOf(object banner) => _bannerKinds.TryGetValue(banner, out var k) ? k : AdNetworkKind.Primary;

    void IAdPresenter.LoadBanner(object banner, BannerEvents events) => LoadBanner(banner, events, AdNetworkKind.Primary);

    internal void LoadBanner(object banner, BannerEvents events, AdNetworkKind network)
    {
        OnMain(() => { _bannerEvents[banner] = events; _bannerKinds[banner] = network; });
        StartLoad(network, AdFormat.Banner, error =>
        {
            if (!_bannerEvents.ContainsKey(banner)) return; // destroyed while loading
            if (error != null) { Raise(() => events.failed(error)); return; }
            if (_banners.TryGetValue(banner, out var old)) old?.Destroy();
            _banners[banner] = new BannerStrip(_overlay.Canvas, NextHouseAd(), BannerHeight(), () => Raise(events.tapped));
            Raise(events.loaded);
        });
    }

    void IAdPresenter.SetBannerVisible(object banner, bool visible) => OnMain(() =>
    {
        if (_banners.TryGetValue(banner, out var strip) && strip != null) strip.Visible = visible;
    });

    void IAdPresenter.DestroyBanner(object banner) => OnMain(() =>
    {
        if (_banners.Remove(banner, out var strip)) strip?.Destroy();
        _bannerEvents.Remove(banner);
        _bannerKinds.Remove(banner);
    });

    /// <summary>50 density-independent units in canvas units: the same height the host lifts its panels by.</summary>
    private float BannerHeight()
    {
        var d = _host.Services.Device;
        if (d.ScreenHeight <= 0 || d.Dpi <= 0) return 100f;
        return MathF.Round(1920f * d.Dpi * 50f / (d.ScreenHeight * 160f));
    }

    private string NextHouseAd()
    {
        var list = HouseAds;
        if (list.Count == 0) return "Upright";
        return list[_houseAdTurn++ % list.Count];
    }

    // ---------------- the main-loop passes ----------------

    public void PreUpdate()
    {
        float dt = _host.Clock.unscaledDeltaTime;
        _now += dt;
        RunCalls();
        for (int i = 0; i < _loads.Count; i++)
        {
            if (_loads[i].due > _now + 1e-9) continue;
            var finish = _loads[i].finish;
            _loads.RemoveAt(i--);
            try { finish(); }
            catch (Exception ex) { _host.ReportException("ad load", ex); }
        }
        if (_card is { } card && card.Tick(dt))
        {
            if (card.Show.earned is { } earned) Raise(earned);
            if (Settings.autoClose) EndCard(card);
        }
    }

    public void PostUpdate(float dt) => RunCalls();

    private void RunCalls()
    {
        int n = _calls.Count;
        for (int i = 0; i < n && _calls.TryDequeue(out var call); i++)
        {
            try { call(); }
            catch (Exception ex) { _host.ReportException("ad network call", ex); }
        }
    }

    public void Dispose()
    {
        _worker.Dispose();
        _card = null;
        _banners.Clear();
    }
}

/// <summary>The host's simulated ad networks: the ones registered on it, or ones with default settings.</summary>
public static class AdNetworks
{
    public static AdSimulation For(GameHost host) => host.GetOrAddSystem(() => new AdSimulation(host, new AdSettings()));

    /// <summary>Registers the networks before the game asks for them (the desktop's settings, tests).</summary>
    public static AdSimulation Use(GameHost host, AdSettings settings, bool stepMode = false) =>
        host.GetOrAddSystem(() => new AdSimulation(host, settings, stepMode));

    public static IPrimaryAdNetwork Primary(GameHost host) => For(host).Primary;
    public static IMediationSdk Mediation(GameHost host) => For(host).Mediation;
}
