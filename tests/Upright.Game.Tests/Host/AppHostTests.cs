/*
 * Tests the app host, the AdsController that survives scene changes and serves sound,
 * reachability, analytics, banner layout and scene loading. Most tests start a headless runner,
 * step at least one frame so the host has started, and fetch it with Require. They then change its
 * public fields or the simulated device, step further frames and read the result from the recorded
 * audio, the stored preferences, the log or the active scene. The banner arithmetic is also tested
 * directly through BannerLayout, without a runner.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Host;

public sealed class AppHostTests
{
    [Fact]
    public void Reloading_the_home_scene_makes_a_second_host_that_removes_itself_while_the_first_keeps_working()
    {
        using var r = Scenario.Home();
        r.Frame();
        var first = AdsController.Require();

        r.Host.LoadSceneNow(SceneNames.Home);
        // Both hosts exist right after the load; the newcomer goes only when the next frame runs,
        // so the count of one has to wait for it.
        Assert.Equal(2, Objects.FindObjectsOfType<AdsController>().Length);
        r.Frame();
        Assert.Single(Objects.FindObjectsOfType<AdsController>());
        Assert.Same(first, AdsController.instance_ads);
        Assert.False(first.isDestroyed);
        Assert.Equal(SceneNames.Home, first.scene_name); // the new home screen told the surviving host where it is
        // With -1 as the default, a result of 0 proves that the key was really written.
        Assert.Equal(0, r.Services.Prefs.GetInt("RemoveAds", -1));
        // load_next_scene goes to whatever scene_name holds, so this picks the destination. The
        // load is requested through the first host to show that it still works after the duplicate
        // has gone.
        first.scene_name = SceneNames.OuterPlay;

        r.Audio.Clear();
        first.soundPlay_once(first.Win_clip);
        Assert.Equal(new[] { "Win_clip" }, r.Audio.ClipsPlayedOn("SoundSource"));
        first.load_next_scene();
        r.Frame();
        Assert.Equal(SceneNames.OuterPlay, SceneManager.GetActiveScene().name);
        Assert.Same(first, AdsController.instance_ads);
        Assert.True(r.Device.ScreenKeptAwake);
    }

    [Fact]
    public void A_new_surface_sound_cuts_off_the_previous_one_and_a_new_loop_replaces_the_old()
    {
        using var r = Scenario.Home();
        r.Frame();
        var host = AdsController.Require();
        r.Audio.Clear();
        host.OtherSoundPlay(1);
        host.OtherSoundPlay(2);
        // The Stop ahead of each OneShot is what cuts off the earlier sound; without it the two
        // surface sounds would overlap.
        Assert.Equal(new (AudioEventKind, string?)[] { (AudioEventKind.Stop, null), (AudioEventKind.OneShot, "surface1"), (AudioEventKind.Stop, null), (AudioEventKind.OneShot, "surface2") },
            r.Audio.Events.Where(e => e.Source == "OtherSoundSource").Select(e => (e.Kind, e.Clip)));

        host.soundPlay_Loop(host.tv_clip);
        host.soundPlay_Loop(host.clock_clip);
        Assert.Equal(new[] { "tv_clip", "clock_clip" }, r.Audio.ClipsPlayedOn("Loop_SoundSource"));
        Assert.Equal(AudioEventKind.Play, r.Audio.Events.Last().Kind);
        Assert.True(host.Loop_SoundSource.loop);

        host.OtherSoundPlay(41);
        Assert.True(r.Log.Contains("Surface sound 41 does not exist"));
    }

    [Fact]
    public void Reachability_is_checked_every_5_seconds_and_stored_only_when_it_changes()
    {
        // The key is spelled "Inernet" in the store too. Correcting it only here would leave the
        // counter at zero.
        var prefs = new KeyWriteCounter("Inernet");
        using var r = Scenario.Home(prefs: prefs);
        r.Frame();
        Assert.Equal(1, r.Services.Prefs.GetInt("Inernet"));
        // Twenty seconds cover four more checks, and the write count must still be 1.
        r.Seconds(20f); // unchanged: every check after the first finds the stored value
        Assert.Equal(1, prefs.Writes);
        r.Device.Reachability = NetworkReachability.NotReachable;
        // The last check fell near the 20-second mark. After 4.9 seconds the old value still
        // stands, and another 0.2 carries the clock past the next check at 25.
        r.Seconds(4.9f);
        Assert.Equal(1, r.Services.Prefs.GetInt("Inernet"));
        r.Seconds(0.2f);
        Assert.Equal((0, 2), (r.Services.Prefs.GetInt("Inernet"), prefs.Writes));
        r.Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        r.Seconds(5.1f);
        Assert.Equal((1, 3), (r.Services.Prefs.GetInt("Inernet"), prefs.Writes));
    }

    /// <summary>An in-memory store that counts the writes of one key.</summary>
    private sealed class KeyWriteCounter(string key) : IPreferenceStore
    {
        private readonly InMemoryPreferenceStore _inner = new();
        public int Writes { get; private set; }
        public int GetInt(string k, int defaultValue = 0) => _inner.GetInt(k, defaultValue);
        /// <summary>
        /// Counts each call for the key, even one that stores the same value again, so a needless
        /// write shows up although the stored value looks right.
        /// </summary>
        public void SetInt(string k, int value) { if (k == key) Writes++; _inner.SetInt(k, value); }
        public string GetString(string k, string defaultValue = "") => _inner.GetString(k, defaultValue);
        public void SetString(string k, string value) => _inner.SetString(k, value);
        public bool HasKey(string k) => _inner.HasKey(k);
    }

    [Theory]
    [InlineData(SceneNames.OuterPlay, "3", "Outside_3")]
    [InlineData(SceneNames.IndoorPlay, "3", "Level_3")]
    [InlineData(SceneNames.IndoorPlay, "12", "Level_12")]
    public async Task A_completed_level_is_reported_under_its_world_name(string scene, string number, string expected)
    {
        using var r = Scenario.Level(scene);
        var host = AdsController.Require();
        // Events logged before the dependency check has ended are not recorded, so the test waits
        // for it first.
        await host.analyticsReady!.WaitAsync(TimeSpan.FromSeconds(5));
        host.LogLevelKey(number);
        var e = Assert.Single(Analytics.For(r.Host).RecordedEvents);
        Assert.Equal(expected, e.name);
        Assert.Equal(new Dictionary<string, string> { [expected] = expected }, e.parameters);
    }

    /// <summary>
    /// In the first row 50 dp at 440 dpi is 50 * 440 / 160 = 137.5 pixels; scaled by 1920 / 2340
    /// that is 112.8, rounded to 113 canvas units. The second row gives 91 * 1920 / 1600 = 109.2,
    /// so 109.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 2340f, 440f, 1920f, 50f, 113f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 1600f, 160f, 1920f, 91f, 109f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 1000f, 320f, 1920f, 33f, 127f)] // 1000 / 2 = 500 dp high: the small banner
    [InlineData(ScreenOrientation.Portrait, 2340f, 0f, 1920f, 50f, 0f)]          // no density, no banner room
    public void Banner_height_turns_dp_into_canvas_units(ScreenOrientation o, float screenPx, float dpi, float canvas, float dp, float units)
    {
        float bannerDp = BannerLayout.BannerDp(o, screenPx, dpi, BannerLayout.DefaultBannerDp);
        Assert.Equal(dp, bannerDp);
        Assert.Equal(units, BannerLayout.BannerCanvasUnits(canvas, screenPx, dpi, bannerDp));
    }

    /// <summary>
    /// A height of zero would be a divisor when pixels are scaled to canvas units, giving infinity,
    /// or NaN when the density is zero as well. The rows cover both cases in the host's own
    /// startup.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 0, 440f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 0, 160f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 0, 0f)]
    public void A_screen_without_height_gives_no_banner_room_and_the_host_still_starts(ScreenOrientation o, int screenPx, float dpi)
    {
        var device = new SimulatedDevice { ScreenHeight = screenPx, Dpi = dpi, Orientation = o };
        using var r = new HeadlessRunner(GameScenes.All(TestContent.Build()), new HostServices { Device = device });
        r.Start(SceneNames.Home);
        r.Frames(2);
        var host = AdsController.Require();
        Assert.Equal(0f, host.bannerHight);
        Assert.True(float.IsFinite(host.BHight), $"BHight {host.BHight}");
        Assert.Equal(0, r.Host.ExceptionCount);
    }

    [Fact]
    public void Other_orientations_keep_the_banner_dp_and_halves_round_to_even()
    {
        Assert.Equal(77f, BannerLayout.BannerDp(ScreenOrientation.PortraitUpsideDown, 1000, 160, 77f));
        // 200 dp at 160 dpi is 200 pixels, and 200 * 1 / 80 gives 2.5. Rounding to even makes it
        // 2, where rounding away from zero would make it 3.
        Assert.Equal(2f, BannerLayout.BannerCanvasUnits(1f, 80f, 160f, 200f)); // exactly 2.5
    }

    [Fact]
    public void Host_lays_out_the_banner_from_the_window_and_lifts_the_home_panel_only_while_a_banner_shows()
    {
        using var r = Scenario.Home();
        r.Frame();
        var host = AdsController.Require();
        // The 960-pixel window at 96 dpi turns 50 dp into 30 pixels, and the canvas of 1920
        // doubles that to 60.
        Assert.Equal((1920f, 960f, 96f, 50f, 60f), (host.CHight, host.DHight, host.DDpi, host.BHight, host.bannerHight));

        var panel = new GameObject("SlidingPanel").AddComponent<RectTransform>();
        host.slidingPanel = panel;
        host.bannerShow = true;
        r.Frame();
        // The lower edge rises to the banner height of 60 while the banner shows and returns to -1
        // when it does not. The host applies this per frame, so each change of the flag needs a
        // frame before the check.
        Assert.Equal(new Vector2(-1f, 60f), panel.offsetMin);
        host.bannerShow = false;
        r.Frame();
        Assert.Equal(new Vector2(-1f, -1f), panel.offsetMin);

        r.Host.LoadSceneNow(SceneNames.IndoorPlay);
        var kept = new GameObject("Kept").AddComponent<RectTransform>();
        // An offset that the host writes in neither state, so any change to it would show that the
        // panel was touched outside the home screen.
        kept.offsetMin = new Vector2(5, 5);
        host.slidingPanel = kept;
        host.bannerShow = true;
        r.Frame();
        Assert.Equal(new Vector2(5, 5), kept.offsetMin); // only on the home screen
    }

    [Fact]
    public void Frame_rate_readout_starts_high_and_settles_to_the_true_rate()
    {
        using var r = Scenario.Home();
        r.Frame();
        var host = AdsController.Require();
        Assert.Equal("600 fps", host.fpsMeter!.text);
        // The reading is smoothed and approaches the real rate gradually; 300 frames at 60 per
        // second allow it five seconds.
        r.Frames(300);
        Assert.Equal("60 fps", host.fpsMeter.text);
        host.showFpsMeter = false;
        r.Frame();
        Assert.False(host.fpsMeter.gameObject.activeSelf);
    }

    [Fact]
    public void Overlay_and_scene_changes()
    {
        using var r = Scenario.Home();
        r.Frame();
        var host = AdsController.Require();
        host.Loader!.SetActive(true);
        host.LoaderOff();
        Assert.False(host.Loader.activeSelf);

        // An empty name must not reach the scene loader: the home screen is active a frame later
        // and the log names the cause.
        host.scene_name = "";
        host.load_next_scene();
        r.Frame();
        Assert.Equal(SceneNames.Home, SceneManager.GetActiveScene().name);
        Assert.True(r.Log.Contains("no scene name"));

        host.LoadConsentScene();
        r.Frame();
        Assert.Equal(SceneNames.Consent, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void The_build_list_starts_with_the_home_screen()
    {
        var names = GameScenes.All(TestContent.Build()).Select(s => s.Name);
        Assert.Equal(new[] { "Home screen", "play screen", "Outer play screen", "ConsentScene" }, names);
        // The two lists must agree in order as well as content, so a scene added to one has to be
        // added to the other.
        Assert.Equal(names, GameScenes.Names); // the names the command line checks before any content is built
    }

    [Fact]
    public void Starting_straight_into_a_level_makes_the_host_first_and_only_once()
    {
        using var r = new HeadlessRunner(GameScenes.All(TestContent.Build()));
        r.Start(SceneNames.OuterPlay);
        r.Frames(3);
        Assert.False(AdsController.Require().isDestroyed);
        Assert.Equal(SceneNames.OuterPlay, SceneManager.GetActiveScene().name);
        // Two loads without a frame between them; the single frame afterwards must still be enough
        // to leave one host.
        r.Host.LoadSceneNow(SceneNames.IndoorPlay);
        r.Host.LoadSceneNow(SceneNames.Home);
        r.Frame();
        Assert.Single(Objects.FindObjectsOfType<AdsController>());
        Assert.Equal(0, r.Host.ExceptionCount);
    }
}
