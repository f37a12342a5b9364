/*
 * Follows the remote configuration from start-up through fetch and load to the ad settings it
 * changes, and checks what remains when a step fails. Each test starts the home screen with either
 * a document or a whole simulated service, then uses `RunUntilReal` to run until a log line or
 * value appears. The outcome is read from the log, the stored preferences and the live
 * controllers. The failure tests cover unreadable text, throttling, a missing dependency, an empty
 * text and an unreachable server.
 */
using Upright.Engine;

namespace Upright.Game.Tests.Monetization;

public sealed class RemoteConfigChainTests
{
    /// <summary>
    /// The lines are listed in the order they must be logged and are matched as prefixes; the last
    /// one stops before the fetch time, which varies.
    /// </summary>
    private static readonly string[] ChainLines =
    {
        "RemoteConfig configured and ready!", "Fetching data...", "Fetch completed successfully!", "Remote data loaded and ready (last fetch time",
    };

    [Fact]
    public void Code_2_from_the_server_moves_interstitials_and_banners_at_once_and_rewarded_flags_at_the_next_seeding()
    {
        using var r = AdScenario.Home(remoteDocument: AdScenario.Document(AdScenario.Code(2)));
        r.Seconds(0.9f);
        Assert.False(r.Log.Contains(ChainLines[0])); // the chain waits 1 s after start
        Assert.True(r.RunUntilReal(() => AdsController.Require().AdsType_server == 2));
        var lines = r.Log.Lines.Select(l => l.Message).ToList();
        var at = ChainLines.Select(c => lines.FindIndex(l => l.StartsWith(c, StringComparison.Ordinal))).ToArray();
        // FindIndex gives -1 for a missing line, and positions such as -1, 3, 5, 8 would still
        // pass the order check below, so presence is checked first.
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.OrderBy(i => i), at);

        var p = r.Services.Prefs;
        Assert.Equal(2, p.GetInt(PrefKeys.AdsType_server));
        Assert.True(AdPlacement.UsesMediation(PrefKeys.Play_Interstitial));
        Assert.True(AdPlacement.UsesMediation(PrefKeys.Game_Banner));
        // Rewarded placements keep their old flags at this point, although the server's code is
        // already stored. They change only when the home screen is created again below.
        Assert.False(AdPlacement.UsesMediation(PrefKeys.DoubleCoin_Reward));
        Assert.False(AdPlacement.UsesMediation(PrefKeys.Skip_Reward));

        r.Host.LoadSceneNow(SceneNames.Home); // the home screen is created again
        r.Frame();
        Assert.True(AdPlacement.UsesMediation(PrefKeys.DoubleCoin_Reward));
        Assert.True(AdPlacement.UsesMediation(PrefKeys.Skip_Reward));
        Assert.Equal(0, r.Host.ExceptionCount);
    }

    [Fact]
    public void A_document_whose_text_cannot_be_read_ends_the_fetch_as_a_logged_failure_with_its_cause()
    {
        // The escape reaches the JSON parser as a lone high surrogate, which is well-formed JSON
        // syntax but cannot become valid text.
        using var r = AdScenario.Home(remoteDocument: "{\"and_otherapps_1\":\"\\ud800\",\"and_ads_type_1\":\"{}\"}");
        Assert.True(r.RunUntilReal(() => r.Log.Contains("Fetch encountered an error.")));
        Assert.False(r.Log.Contains("unknown reason")); // the cause is given once, not followed by "unknown reason"
        // Single also fails if the error is logged twice, so this checks that one failure gives
        // one line.
        var error = r.Log.Lines.Single(l => l.Message.StartsWith("Fetch encountered an error.", StringComparison.Ordinal)).Message;
        Assert.Contains("not valid text", error);
        Assert.Contains("status Failure", error);
        Assert.False(r.Log.Contains("still pending"));
        Assert.Equal(0, r.Host.ExceptionCount);
    }

    [Fact]
    public void A_fetch_sooner_than_the_minimum_interval_is_throttled_logged_and_hands_nothing_over()
    {
        using var r = AdScenario.Home(remoteDocument: AdScenario.Document(AdScenario.Code(2)));
        // The first fetch must have been handed over completely, so that the second one falls
        // inside the minimum interval and the counts below start from one.
        Assert.True(r.RunUntilReal(() => r.Log.Contains("More games: document read")));
        RemoteConfigSetup.Require().FetchDataAsync();
        Assert.True(r.RunUntilReal(() => r.Log.Contains("Fetch throttled until ")));
        Assert.True(r.Log.Contains("Fetch encountered an error."));
        // A few more frames give a wrong second hand-over time to appear. Both counts must stay at
        // 1, from the first fetch.
        r.Frames(5);
        Assert.Equal(1, r.Count("More games: document read"));
        Assert.Equal(1, r.Count("Remote data loaded and ready"));
    }

    [Fact]
    public void An_unavailable_service_logs_the_status_and_never_fetches_by_itself()
    {
        var service = new SimulatedRemoteConfig(new ShippedDocumentSource(new DictionaryTextResources(), "none"), new Logger(new MemoryLogSink()))
        {
            DependencyResult = DependencyStatus.UnavailableMissing,
        };
        using var r = AdScenario.Home(config: service);
        Assert.True(r.RunUntilReal(() => r.Log.Contains("UnavailableMissing")));
        // The chain waits 1 s after start, so 2 s is long enough for a fetch to have begun if one
        // were coming.
        r.Seconds(2f);
        Assert.False(r.Log.Contains("Fetching data..."));
        Assert.Equal(DependencyStatus.UnavailableMissing, RemoteConfigSetup.Require().dependencyStatus);
    }

    [Fact]
    public void An_empty_more_games_text_processes_neither_document()
    {
        // The document carries code 2 but an empty more-games text. The code staying at 1 shows
        // that the empty text stops the ads part as well.
        using var r = AdScenario.Home(remoteDocument: AdScenario.Document(AdScenario.Code(2), otherApps: ""));
        Assert.True(r.RunUntilReal(() => r.Log.Contains("Remote data loaded and ready")));
        r.Frames(3);
        Assert.Equal(1, AdsController.Require().AdsType_server);
        Assert.Equal(1, r.Services.Prefs.GetInt(PrefKeys.AdsType_server));
        Assert.Equal("", JSon_Controller.Require().JSON_URL);
    }

    [Fact]
    public void A_server_that_cannot_be_reached_fails_the_fetch_and_keeps_the_stored_code()
    {
        var prefs = new InMemoryPreferenceStore();
        // Stored before the home screen is built, so the game starts with code 3 and a failed
        // fetch has something to lose.
        prefs.SetInt(PrefKeys.AdsType_server, 3);
        var port = FreePort();
        var serviceLog = new MemoryLogSink();
        // The service writes to its own log, which lets the test tell its explanation of the
        // failure from the lines the game logs.
        var service = new SimulatedRemoteConfig(new HttpDocumentSource(new Uri($"http://127.0.0.1:{port}/config.json"), TimeSpan.FromSeconds(2)), new Logger(serviceLog));
        using var r = AdScenario.Home(config: service, prefs: prefs);
        Assert.True(r.RunUntilReal(() => r.Log.Contains("Fetch encountered an error."), 10));
        // The service said why; no second line claims the reason is unknown.
        Assert.Single(serviceLog.Lines, l => l.Message.Contains("Remote configuration: fetch from"));
        Assert.False(r.Log.Contains("unknown reason"));
        Assert.Equal(3, AdsController.Require().AdsType_server);
        Assert.Equal(3, prefs.GetInt(PrefKeys.AdsType_server));
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The listener is stopped before the
    /// number is returned, so that a fetch from that port finds no server.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
