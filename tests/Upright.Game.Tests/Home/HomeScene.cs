using Upright.Engine;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.HomeScreen;

/// <summary>A picture downloader that answers every address with the same failure (no network needed).</summary>
public sealed class NoDownloads : IImageDownloader
{
    public Task<ImageDownload> GetTextureAsync(string url) => Task.FromResult(new ImageDownload(null, "offline test"));
}

/// <summary>
/// Starts the game headless on the home screen with a fixed clock, no consent form, no downloads and ad networks
/// that fill at once and close their cards by themselves (every event handled before the frame goes on), unless
/// told otherwise.
/// </summary>
public static class HomeScene
{
    public static readonly DateTime Morning = new(2026, 3, 14, 10, 0, 0);

    public sealed record Options
    {
        public InMemoryPreferenceStore? Prefs { get; init; }
        /// <summary>Any store (a file on disk); wins over <see cref="Prefs"/>.</summary>
        public IPreferenceStore? Store { get; init; }
        public IWallClock? Clock { get; init; }
        public IImageDownloader? Images { get; init; }
        public IConsentService? Consent { get; init; }
        public IReviewService? Review { get; init; }
        public AdSettings? Ads { get; init; }
        /// <summary>The remote configuration's throttle; none unless a test needs the real one.</summary>
        public TimeSpan FetchInterval { get; init; } = TimeSpan.Zero;
        public bool Offline { get; init; }
    }

    public static HeadlessRunner Start(Options? o = null)
    {
        o ??= new Options();
        var device = new SimulatedDevice();
        if (o.Offline) device.Reachability = NetworkReachability.NotReachable;
        var services = new HostServices { Prefs = o.Store ?? o.Prefs ?? new InMemoryPreferenceStore(), Device = device };
        var r = new HeadlessRunner(GameScenes.All(TestContent.Build()), services);
        AdNetworks.Use(r.Host, o.Ads ?? AdSettings.Instant, stepMode: true);
        WallClock.Use(r.Host, o.Clock ?? new ManualWallClock(Morning));
        ImageDownloads.Use(r.Host, o.Images ?? new NoDownloads());
        ConsentService.Use(r.Host, o.Consent ?? new SimulatedConsentService(consentRequired: false));
        ReviewService.Use(r.Host, o.Review ?? new SimulatedReviewService());
        _remote = new SettableDocument();
        RemoteConfig.Use(r.Host, new SimulatedRemoteConfig(_remote, r.Host.Log) { MinimumFetchInterval = o.FetchInterval });
        r.Start(SceneNames.Home);
        r.Frame();
        return r;
    }

    /// <summary>A store that has been through the privacy notice already.</summary>
    public static InMemoryPreferenceStore Returning(Action<InMemoryPreferenceStore>? more = null)
    {
        var p = new InMemoryPreferenceStore();
        p.SetInt(PrefKeys.privacyP, 1);
        more?.Invoke(p);
        return p;
    }

    /// <summary>What the remote configuration serves: the more-games text set by the test, and ad-type code 1.</summary>
    private static SettableDocument _remote = new();

    /// <summary>The more-games text the remote configuration hands over from now on.</summary>
    public static void UseRemoteDocument(string document) => _remote.OtherApps = document;

    private sealed class SettableDocument : IRemoteDocumentSource
    {
        public volatile string OtherApps = "";

        public Task<string> FetchAsync(CancellationToken cancel) => Task.FromResult(System.Text.Json.JsonSerializer.Serialize(
            new Dictionary<string, string> { ["and_otherapps_1"] = OtherApps, ["and_ads_type_1"] = "{\"adstype\":[{\"type\":\"1\"}]}" }));

        public string Describe() => "the test's document";
    }

    public static Home_Controller Home => Home_Controller.Require();

    public static bool Open(GameObject panel) => PanelSwitch.IsOpen(panel);
}

