/*
 * Drives the home screen without a window and checks what the player's actions leave behind in the
 * saved preferences, sound, panels, opened links and active scene. Each test starts its own runner
 * through HomeScene.Start, calls the click handlers of Home directly or presses Escape, then runs
 * frames or seconds before it looks, because panels, links and scene changes take game time. A
 * restart is played by disposing the first runner and starting a second one on the same preference
 * store.
 */
using System.Globalization;
using Upright.Engine;
using static Upright.Game.Tests.HomeScreen.HomeScene;

namespace Upright.Game.Tests.HomeScreen;

public class HomeScreenTests
{
    [Fact]
    public void First_launch_stores_the_defaults_and_shows_the_privacy_notice_and_the_outdoor_badge()
    {
        // The test keeps the empty store in hand so that it can read back what the first start
        // wrote into it.
        var prefs = new InMemoryPreferenceStore();
        using var r = Start(new Options { Prefs = prefs });

        Assert.True(Home.Privacy_panel.activeSelf);
        Assert.True(Home.newLable_outdoor!.activeSelf);
        Assert.Equal(1, prefs.GetInt(PrefKeys.Sound));
        Assert.False(AdsController.Require().SoundSource.mute);
        Assert.Same(Home.s_on, Home.SoundBtn.GetComponent<Image>()!.sprite);
        Assert.Equal(1, prefs.GetInt(PrefKeys.AdsType_server));
        Assert.Equal(1, AdsController.Require().AdsType_server);
        Assert.Equal(1, prefs.GetInt(PrefKeys.Play_Interstitial, -1));
        Assert.Equal(1, prefs.GetInt(PrefKeys.Next_Interstitial, -1));
        // The fallback of -1 makes a key that was never written fail here; a fallback of 0 would
        // look the same as a stored 0.
        foreach (var k in new[] { PrefKeys.Game_Banner, PrefKeys.Skip_Reward, PrefKeys.DoubleCoin_Reward, PrefKeys.Bottle_Reward, PrefKeys.Revive })
            Assert.Equal(0, prefs.GetInt(k, -1));
        Assert.Equal(0, prefs.GetInt(PrefKeys.RemoveAds, -1));
        Assert.Equal(1, prefs.GetInt(PrefKeys.Update_Game));
        Assert.Equal("0", Home.Coin_txt.text);
        Assert.Equal(SceneNames.Home, AdsController.Require().scene_name);
    }

    [Fact]
    public void An_old_save_is_copied_into_the_indoor_world_once()
    {
        // The levels exist only under the old keys, so the Inner_ values checked below can come
        // only from the copy made at start.
        var prefs = Returning(p => { p.SetInt(PrefKeys.currentlevel, 7); p.SetInt(PrefKeys.unlocklevel, 9); });
        using (Start(new Options { Prefs = prefs })) { }
        Assert.Equal(7, prefs.GetInt("Inner_currentlevel"));
        Assert.Equal(9, prefs.GetInt("Inner_unlocklevel"));
        Assert.Equal(1, prefs.GetInt(PrefKeys.Update_Game));

        // Update_Game is already 1 by now. If the second start copied again, the indoor level
        // would turn from 7 into 40.
        prefs.SetInt(PrefKeys.currentlevel, 40);
        using (Start(new Options { Prefs = prefs })) { }
        Assert.Equal(7, prefs.GetInt("Inner_currentlevel"));
    }

    [Fact]
    public void Sound_stored_as_anything_but_1_is_off_and_the_switch_state_survives_a_restart()
    {
        // 5 is neither of the two values the switch writes. It counts as off, so the first click
        // stores 1 and the second stores 0, which is the state the second runner has to pick up.
        var prefs = Returning(p => p.SetInt(PrefKeys.Sound, 5));
        using (var r = Start(new Options { Prefs = prefs }))
        {
            var host = AdsController.Require();
            Assert.True(host.SoundSource.mute && host.OtherSoundSource.mute && host.Loop_SoundSource.mute);
            Assert.Same(Home.s_off, Home.SoundBtn.GetComponent<Image>()!.sprite);
            Home.SoundBtn_click();
            Assert.Equal(1, prefs.GetInt(PrefKeys.Sound));
            Assert.False(host.SoundSource.mute);
            Home.SoundBtn_click();
            Assert.Equal(0, prefs.GetInt(PrefKeys.Sound));
        }
        using (Start(new Options { Prefs = prefs }))
        {
            Assert.True(AdsController.Require().SoundSource.mute);
            Assert.Same(Home.s_off, Home.SoundBtn.GetComponent<Image>()!.sprite);
        }
    }

    [Fact]
    public void Back_does_nothing_under_the_privacy_notice_then_opens_and_closes_the_exit_dialog()
    {
        // Without options the store is empty, so the privacy notice is up when Back is pressed for
        // the first time.
        using var r = Start();
        Back(r);
        Assert.False(Open(Home.Exit_panel));

        Home.Accept_policy();
        // The notice does not have to vanish at once: it gets 1.1 s of game time before it must be
        // inactive and Back is tried again.
        r.Seconds(1.1f);
        Assert.False(Home.Privacy_panel.activeSelf);
        Back(r);
        Assert.True(Open(Home.Exit_panel));
        Back(r);
        // Opening is checked right after the key press, but closing gets half a second before the
        // panel must count as closed.
        r.Seconds(0.5f);
        Assert.False(Open(Home.Exit_panel));
    }

    [Fact]
    public void Back_goes_to_the_top_most_open_panel_and_does_nothing_while_loading()
    {
        using var r = Start(new Options { Prefs = Returning() });
        // Two panels are open, the buy panel over the bottle panel. One Back may close only the
        // upper one, and the next Back closes the other.
        Home.BottelPanel_on();
        Home.BuyPanel_on(3);
        r.Frame();
        Back(r);
        r.Seconds(0.5f);
        Assert.False(Open(Home.Buy_Panel));
        Assert.True(Home.Bottle_panel.activeSelf);
        Back(r);
        Assert.False(Home.Bottle_panel.activeSelf);

        Home.dailyrewardPanel_on();
        r.Frame();
        Back(r);
        r.Seconds(0.5f);
        Assert.False(Open(Home.dailyreward_panel));

        // Showing the loader by hand puts the screen in its loading state, in which Back must not
        // bring up the exit dialog.
        AdsController.Require().Loader!.SetActive(true);
        Back(r);
        r.Seconds(0.5f);
        Assert.False(Open(Home.Exit_panel));
    }

    private static void Back(HeadlessRunner r)
    {
        // The key is released and given its own frame, so two calls in a row are two presses and
        // not one long one.
        r.Input.PressKey(KeyCode.Escape);
        r.Frame();
        r.Input.ReleaseKey(KeyCode.Escape);
        r.Frame();
    }

    [Theory]
    [InlineData(28, 0)]
    [InlineData(29, 3)]
    [InlineData(12, 0)]
    [InlineData(16, 7)]
    [InlineData(31, -1)]
    public void Play_picks_the_landing_clip_of_the_selected_bottle(int bottle, int clip)
    {
        using var r = Start(new Options { Prefs = Returning(p => p.SetInt(PrefKeys.SelectedBottle, bottle)) });
        var host = AdsController.Require();
        // A clip of -1 in the data means that the choice must leave the landing clip as it was, so
        // the earlier one is kept for comparison. Bottle 29, for example, must end up with
        // bottleHit_clip[3].
        var before = host.bottellanding_clip;
        Home.PlayGame(SceneNames.IndoorPlay);
        Assert.Same(clip < 0 ? before : host.bottleHit_clip[clip], host.bottellanding_clip);
    }

    [Fact]
    public void Play_outdoors_without_network_still_clears_the_badge_and_shows_the_popup()
    {
        var prefs = Returning();
        using (var r = Start(new Options { Prefs = prefs, Offline = true }))
        {
            // Forgets the sounds of the start-up, so that error_clip below can come only from the
            // play press.
            r.Audio.Clear();
            Home.PlayGame(SceneNames.OuterPlay);
            r.Frame();
            Assert.Equal(1, prefs.GetInt(PrefKeys.New_outdoorLable));
            Assert.True(Open(Home.NoInternet_panel));
            Assert.Contains("error_clip", r.Audio.ClipsPlayedOn("SoundSource"));
            Assert.False(AdsController.Require().Loader!.activeSelf);
            Assert.Equal(SceneNames.OuterPlay, AdsController.Require().scene_name);
            // scene_name already names the outdoor level, so ten more frames make sure that no
            // scene load follows.
            r.Frames(10);
            Assert.Equal(SceneNames.Home, SceneManager.GetActiveScene().name);
        }
        // The second start shows that the cleared badge was saved, although the level never
        // opened.
        using (Start(new Options { Prefs = prefs, Offline = true }))
            Assert.False(Home.newLable_outdoor!.activeSelf);
    }

    [Theory]
    [InlineData(1, false, false)] // primary network every time; the level loads when its interstitial closes
    [InlineData(2, true, true)]   // mediation every time; the level loads 0.8 s later
    [InlineData(3, true, false)]  // alternating: the first press after arriving uses the mediation network
    public void Play_asks_the_network_the_ad_type_names(int adType, bool mediation, bool mediationAgain)
    {
        var prefs = Returning(p => p.SetInt(PrefKeys.AdsType_server, adType));
        using var r = Start(new Options { Prefs = prefs });
        var ads = AdNetworks.For(r.Host);
        Home.PlayGame(SceneNames.IndoorPlay);
        Assert.True(AdsController.Require().Loader!.activeSelf);
        Assert.True(r.RunUntil(() => ads.CardShowing, 10));
        Assert.Equal(AdFormat.Interstitial, ads.CardFormat);
        Assert.Equal(mediation ? AdNetworkKind.Mediation : AdNetworkKind.Primary, ads.CardNetwork);
        Assert.Equal(SceneNames.Home, SceneManager.GetActiveScene().name);
        if (mediation)
        {
            // Brackets the 0.8 s delay: still on the home screen after 0.7 s, in the level after
            // 0.9 s.
            r.Seconds(0.7f);
            Assert.Equal(SceneNames.Home, SceneManager.GetActiveScene().name);
            r.Seconds(0.2f);
        }
        else
        {
            // Here the load waits for the card to close, which it does by itself; two more frames
            // let the scene change happen.
            Assert.True(r.RunUntil(() => !ads.CardShowing, 60));
            r.Frames(2);
        }
        Assert.Equal(SceneNames.IndoorPlay, SceneManager.GetActiveScene().name);
        // Asks which network comes next. With ad type 3 the press above used mediation, so the
        // answer turns to false; types 1 and 2 keep theirs.
        Assert.Equal(mediationAgain, AdPlacement.UsesMediation(PrefKeys.Play_Interstitial));
        r.Seconds(0.3f);
        Assert.False(AdsController.Require().Loader!.activeSelf); // the level is not left under the overlay
    }

    [Fact]
    public void The_coin_counter_shows_plain_digits_in_any_culture()
    {
        // German formatting with group separators would give 1.234.567. The old culture is put
        // back in the finally block, so that a failed assert does not leave later tests with
        // German formatting.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var r = Start(new Options { Prefs = Returning(p => p.SetInt(PrefKeys.total_coin, 1234567)) });
            Assert.Equal("1234567", Home.Coin_txt.text);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Links_open_after_a_moment_only_with_network_and_share_copies_the_promotional_text()
    {
        using (var r = Start(new Options { Prefs = Returning() }))
        {
            Home.Privacy_Link_Open();
            Home.RATEUS_Open();
            // Nothing may open at the moment of the click. After 0.3 s both addresses must be
            // there, in the order of the clicks.
            Assert.Empty(r.Device.OpenedUrls);
            r.Seconds(0.3f);
            Assert.Equal(new[] { Home.links.privacyPolicyUrl, Home.links.storeListingUrl }, r.Device.OpenedUrls);

            Home.SHARE_Click();
            r.Seconds(0.3f);
            var text = Assert.Single(r.Device.SharedTexts);
            Assert.StartsWith("\U0001F3AE Get ready to flip bottle", text);
            // The two spaces after "bottles." belong to the expected text, so tidying them here
            // would break the match.
            Assert.Contains("colorful bottles.  It's all about", text);
            Assert.EndsWith("fun! \U0001F3AF\U0001F929 " + Home.links.storeShortLink, text);

            Home.ExitPanel_on();
            Home.Exit_Game();
            Assert.True(r.Device.QuitRequested);
        }
        using (var r = Start(new Options { Prefs = Returning(), Offline = true }))
        {
            Home.RATEUS_Open();
            // Longer than the 0.3 s that is enough with network, so an empty list means the link
            // was refused and not merely late.
            r.Seconds(0.5f);
            Assert.Empty(r.Device.OpenedUrls);
            Assert.True(Open(Home.NoInternet_panel));
        }
    }
}
