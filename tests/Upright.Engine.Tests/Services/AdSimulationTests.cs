/*
 * Tests the simulated ad network and the settings that steer it. AdSettings is filled from
 * key=value pairs, JSON text or a file in a data folder; bad input is reported and leaves the
 * defaults in place. The simulation is attached to a headless runner before it starts, and its
 * loads, countdowns and banners then move on as the test runs frames. Callbacks and ad events are
 * collected in locals and compared after a chosen time. The file tests work in a temporary folder
 * that is deleted afterwards.
 */
namespace Upright.Engine.Tests.Services;

public sealed class AdSimulationTests
{
    /// <summary>
    /// Attaches the simulation before Start, so it is in place when the first scene begins. The
    /// caller disposes the runner; the simulation comes back through the out parameter.
    /// </summary>
    private static HeadlessRunner Runner(AdSettings settings, out AdSimulation sim)
    {
        var r = new HeadlessRunner(new[] { new SceneDefinition("s", _ => { }) });
        sim = AdNetworks.Use(r.Host, settings, stepMode: true);
        r.Start(0);
        return r;
    }

    /// <summary>
    /// A null problem means the whole string is accepted. NaN needs its own cases because it
    /// compares false with both ends of a range, so a plain "below or above" test would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("fill=0", null)]
    [InlineData("fill=0.25,latency=8,show=fail,length=3,close=auto,load=ok,seed=-4", null)]
    [InlineData("fill=2", "fill needs a share from 0 to 1, got '2'")]
    [InlineData("latency=-1", "latency needs seconds from 0 to 600, got '-1'")]
    [InlineData("latency=NaN", "latency needs seconds from 0 to 600, got 'NaN'")]
    [InlineData("fill=NaN", "fill needs a share from 0 to 1, got 'NaN'")]
    [InlineData("show=maybe", "show needs ok or fail, got 'maybe'")]
    [InlineData("colour=red", "unknown key 'colour'")]
    [InlineData("latency", "'latency' is not key=value")]
    public void Settings_take_known_keys_and_report_each_bad_one(string pairs, string? problem)
    {
        var s = new AdSettings();
        var problems = s.ApplyPairs(pairs, new Logger(new MemoryLogSink()));
        Assert.Equal(problem == null ? Array.Empty<string>() : new[] { problem }, problems);
    }

    [Fact]
    public void A_broken_settings_file_is_logged_and_the_good_keys_still_apply()
    {
        var log = new MemoryLogSink();
        var s = new AdSettings();
        // The value for fill is not a number, so fill keeps its default of 1.0 and one line is
        // logged, while the keys before and after it still apply.
        s.ApplyJson("{\"latency\": 8, \"fill\": \"lots\", \"show\": \"fail\"}", new Logger(log));
        Assert.Equal(8, s.latency);
        Assert.Equal(1.0, s.fill);
        Assert.True(s.showFails);
        Assert.Single(log.Lines);
        // Text that does not parse at all comes back as one reported problem, not as an exception.
        // It shares the log, so the line count has to be checked before this.
        Assert.Single(new AdSettings().ApplyJson("{not json", new Logger(log)));
    }

    // what a load ends with, by settings and connectivity
    [Theory]
    [InlineData("fill=1", true, null)]
    [InlineData("fill=0", true, AdError.NoFill)]
    [InlineData("load=fail", true, AdError.InternalError)]
    [InlineData("fill=1", false, AdError.NetworkError)]
    public void A_load_ends_after_its_latency_with_an_ad_or_the_matching_error(string pairs, bool online, int? code)
    {
        var settings = new AdSettings();
        settings.ApplyPairs("latency=2," + pairs, new Logger(new MemoryLogSink()));
        using var r = Runner(settings, out var sim);
        // Being offline outranks the settings: fill=1 alone would give an ad, but here the load
        // ends in NetworkError.
        if (!online) r.Device.Reachability = NetworkReachability.NotReachable;
        InterstitialAd? ad = null;
        AdError? error = null;
        int calls = 0, thread = 0;
        // Counts calls and notes the thread, to show that the callback comes once, on the
        // simulation's event thread, with either an ad or an error but not both.
        sim.Primary.LoadInterstitial("unit", new AdRequest(), (a, e) => { ad = a; error = e; calls++; thread = Environment.CurrentManagedThreadId; });
        r.Seconds(1.9f);
        Assert.Equal(0, calls);
        r.Seconds(0.2f);
        Assert.Equal(1, calls);
        Assert.Equal(code, error?.Code);
        Assert.Equal(code == null, ad != null);
        Assert.Equal(sim.EventThreadId, thread);
    }

    [Fact]
    public void A_rewarded_card_counts_down_in_real_time_holds_game_time_and_pays_only_at_its_end()
    {
        var settings = new AdSettings { latency = 0.5, length = 3 };
        using var r = Runner(settings, out var sim);
        RewardedAd? ad = null;
        sim.Primary.LoadRewarded("unit", new AdRequest(), (a, _) => ad = a);
        // Just past the 0.5 s latency, so the ad has arrived.
        r.Seconds(0.55f);
        Assert.NotNull(ad);
        var events = new List<string>();
        ad!.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.Show(_ => events.Add("reward"));
        r.Frame();
        Assert.True(sim.CardShowing);
        Assert.Equal(0f, r.Host.Clock.timeScale);
        double gameTime = r.Host.Clock.time;
        // Game time is held at zero speed while these seconds still count down the card. At 2.9 s
        // of its 3 s it can't be closed and has paid nothing.
        r.Seconds(2.9f);
        Assert.Equal(gameTime, r.Host.Clock.time);
        Assert.False(sim.CloseCard()); // no close button before the end
        Assert.Equal(new[] { "opened" }, events);
        r.Seconds(0.2f);
        // The reward comes when the countdown ends, before the card is closed; closing only adds
        // the closed event and lets game time run again.
        Assert.Equal(new[] { "opened", "reward" }, events);
        Assert.True(sim.CloseCard());
        r.Frame();
        Assert.Equal(new[] { "opened", "reward", "closed" }, events);
        Assert.Equal(1f, r.Host.Clock.timeScale);

        ad.Show(_ => events.Add("reward again"));
        r.Frame();
        Assert.False(sim.CardShowing); // a shown ad cannot be shown twice
    }

    [Fact]
    public void A_show_that_fails_raises_the_failure_and_puts_nothing_on_screen()
    {
        using var r = Runner(new AdSettings { latency = 0, showFails = true }, out var sim);
        InterstitialAd? ad = null;
        sim.Primary.LoadInterstitial("unit", new AdRequest(), (a, _) => ad = a);
        // With no latency a single frame is enough to deliver the ad.
        r.Frame();
        AdError? failed = null;
        ad!.OnAdFullScreenContentFailed += e => failed = e;
        ad.Show();
        r.Frame();
        Assert.False(sim.CardShowing);
        Assert.NotNull(failed);
    }

    [Fact]
    public void The_overlay_survives_scene_loads_and_a_banner_strip_shows_after_its_load()
    {
        var r = new HeadlessRunner(new[] { new SceneDefinition("a", _ => { }), new SceneDefinition("b", _ => { }) });
        // This declares a real variable named _, not a discard, so the runner is disposed when the
        // method ends.
        using var _ = r;
        var sim = AdNetworks.Use(r.Host, new AdSettings { latency = 0.1 }, stepMode: true);
        r.Start(0);
        bool loaded = false;
        var banner = sim.Primary.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        // Attached before LoadAd, so the event can't be missed.
        banner.OnBannerAdLoaded += () => loaded = true;
        banner.LoadAd(new AdRequest());
        r.Seconds(0.15f);
        Assert.True(loaded);
        Assert.Equal(1, sim.BannersShowing);
        r.Host.LoadSceneNow("b");
        r.Frame();
        Assert.Equal(1, sim.BannersShowing);
        banner.Hide();
        r.Frame();
        Assert.Equal(0, sim.BannersShowing);
    }
}

public sealed class AdSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each one gets its own empty folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-adsettings-").FullName;

    public void Dispose()
    {
        // A folder that can't be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_data_folder_file_is_read_when_present_and_defaults_apply_otherwise()
    {
        var log = new Logger(new MemoryLogSink());
        Assert.Equal(1.0, AdSettings.Load(_dir, log).latency);
        File.WriteAllText(Path.Combine(_dir, AdSettings.FileName), "{\"latency\": 5, \"close\": \"auto\", \"fill\": 0}");
        var s = AdSettings.Load(_dir, log);
        Assert.Equal((5.0, true, 0.0), (s.latency, s.autoClose, s.fill));
    }
    public static TheoryData<string, string> FilesThatAreNotRead => new()
    {
        { "directory", "it is a directory" },
        { "fifo", "it is not a regular file" },
        { "device", "it is not a regular file" },
        { "oversize", "larger than 64 KB" },
        { "binary", "not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(FilesThatAreNotRead))]
    public async Task Anything_but_a_small_regular_file_is_refused_at_once_with_one_warning_and_defaults(string kind, string reason)
    {
        var path = Path.Combine(_dir, AdSettings.FileName);
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(path); break;
            case "fifo":
                // Windows has neither mkfifo nor /dev/zero, so this case and the device case end
                // here without checks.
                if (OperatingSystem.IsWindows()) return;
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            case "device":
                if (OperatingSystem.IsWindows()) return;
                // Reading /dev/zero never reaches an end, so the kind of file behind the link has
                // to be found before reading.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "oversize":
                // Valid JSON apart from its size: 70,000 spaces exceed the 65,536 bytes of 64 KB.
                // Had it been read, latency would be 5 and the check against the default would
                // fail.
                File.WriteAllText(path, "{\"latency\": 5, \"pad\": \"" + new string(' ', 70_000) + "\"}");
                break;
            case "binary": File.WriteAllBytes(path, new byte[] { 0x7B, 0xFF, 0xFE, 0x7D }); break;
        }
        var sink = new MemoryLogSink();
        // A pipe would hold the read until a writer comes; the load must not wait for one.
        var load = Task.Run(() => AdSettings.Load(_dir, new Logger(sink)));
        // Load is synchronous, so it runs on another thread; the time limit then turns a hang into
        // a failed test instead of a stalled run.
        var settings = await load.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new AdSettings().latency, settings.latency);
        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(reason, line.Message);
        Assert.Contains("defaults apply", line.Message);
    }
}
