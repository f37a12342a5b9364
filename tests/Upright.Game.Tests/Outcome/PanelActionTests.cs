/*
 * These tests check what the buttons and rewards of the result screens do to coins, stored flags,
 * levels and overlays. Play brings a level to a win or a crash, then a test either presses a
 * button by name or calls the UI method behind it, which skips the ad and exercises the reward
 * alone. Effects are read back from PlayerPrefs, the UI singleton and the AdsController after a
 * few frames, because much of the work happens in per-frame updates. Preferences that matter while
 * a level loads are passed to Play.Level, not set afterwards.
 */
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Outcome;

public sealed class PanelActionTests
{
    /// <summary>
    /// The opening balance of 5 shows that coins are added and not overwritten. For index 10 the
    /// total is 5 + 120 + 100 = 225, while the message counts only what was earned, 220. The row
    /// for index 10 also shows that the bonus can be smaller than the award.
    /// </summary>
    [Theory]
    [InlineData(10, 120, 100)]  // level 11: the finish pays 120, doubling adds 100
    [InlineData(11, 120, 120)]  // level 12
    [InlineData(299, 700, 700)] // level 300
    public void Doubling_pays_the_bonus_of_the_level_just_won_stores_it_and_hides_the_button(int index, int award, int bonus)
    {
        using var r = Play.Level(index, prefs: p => p.SetInt(PrefKeys.total_coin, 5));
        Play.Win(r);
        // Drops the sounds of the win, so the coin clip found later must come from the doubling.
        r.Audio.Clear();
        UI.Require().reward_2X();
        Assert.Equal(5 + award + bonus, Play.Coins);
        Assert.Equal(5 + award + bonus, UI.Require().total_coin);
        Assert.False(UI.Require().doubleCoin_Btn!.activeSelf);
        Assert.Equal($"Well done! You have earned {award + bonus} coins", UI.Require().win_coin_txt!.text);
        Assert.Contains("RewardCoin_clip", r.Audio.ClipsPlayedOn("SoundSource"));
        // The label counts up over many frames; 12 s is enough for the longest row, which climbs
        // to 1405.
        r.Seconds(12f);
        Assert.Equal((5 + award + bonus).ToString(), UI.Require().Coin_txt!.text);
    }

    /// <summary>
    /// The balance is stored at once but the label moves in steps. It reads 200 right after the
    /// call, falls back to the old 100 and climbs, standing at 120 after two frames and at 200
    /// again within a second.
    /// </summary>
    [Fact]
    public void The_doubled_count_up_shows_the_new_balance_then_counts_on_from_the_old_one()
    {
        using var r = Play.Level(0);
        Play.Win(r);
        r.Seconds(1f); // the finish's own count-up is over: 100 shown
        UI.Require().reward_2X();
        Assert.Equal("200", UI.Require().Coin_txt!.text);
        Assert.Equal(200, Play.Coins);
        r.Frames(2);
        Assert.Equal("120", UI.Require().Coin_txt!.text);
        r.Seconds(1f);
        Assert.Equal("200", UI.Require().Coin_txt!.text);
    }

    /// <summary>
    /// Code 3 alternates, so a flag of 0 reads 1, 0, 1 after three calls. Code 1 holds the flag at
    /// 0 and code 2 holds it at 1, however often doubling is asked for.
    /// </summary>
    [Theory]
    [InlineData(0, 3, new[] { 1, 0, 1 })]
    [InlineData(0, 1, new[] { 0, 0, 0 })]
    [InlineData(1, 2, new[] { 1, 1, 1 })]
    public void Each_doubling_flips_its_network_flag_unless_the_ad_type_pins_it(int start, int code, int[] after)
    {
        using var r = Play.Level(3);
        Play.Host.AdsType_server = code;
        PlayerPrefs.SetInt(PrefKeys.DoubleCoin_Reward, start);
        var seen = new List<int>();
        foreach (var _ in after)
        {
            UI.Require().doubleCoin();
            // Read after each call, since the final value alone could not tell alternating from
            // pinned.
            seen.Add(PlayerPrefs.GetInt(PrefKeys.DoubleCoin_Reward));
        }
        Assert.Equal(after, seen);
    }

    /// <summary>
    /// The strings are method names of UI, looked up by reflection. Renaming one of those methods
    /// compiles but makes its row fail at run time.
    /// </summary>
    [Theory]
    [InlineData("doubleCoin")]
    [InlineData("SkipLevel_click")]
    [InlineData("ReviveLevel")]
    public void Offline_a_rewarded_action_only_shows_the_no_internet_popup(string action)
    {
        using var r = Play.Level(3);
        // All three flags start at 1, so a flip made before the connection check would show up as
        // a changed value below.
        foreach (var flag in new[] { PrefKeys.DoubleCoin_Reward, PrefKeys.Skip_Reward, PrefKeys.Revive }) PlayerPrefs.SetInt(flag, 1);
        r.Device.Reachability = NetworkReachability.NotReachable;
        r.Audio.Clear();
        typeof(UI).GetMethod(action)!.Invoke(UI.instance, null);
        // Two seconds is longer than the 1.5 s wait before a rewarded ad, so an ad request that
        // was wrongly queued would have had time to act.
        r.Seconds(2f);
        var popup = UI.Require().NoInternet_panel!;
        Assert.True(popup.activeSelf);
        Assert.True(popup.GetComponent<Animator>()!.GetBool("panelOn"));
        // The whole list is compared, so a second error sound or a button click on this source
        // would fail the test.
        Assert.Equal(new[] { "error_clip" }, r.Audio.ClipsPlayedOn("SoundSource"));
        Assert.False(Play.Host.Loader!.activeSelf);
        foreach (var flag in new[] { PrefKeys.DoubleCoin_Reward, PrefKeys.Skip_Reward, PrefKeys.Revive }) Assert.Equal(1, PlayerPrefs.GetInt(flag));
        Assert.Equal(3, WorldControl.Require().currentLevel);
    }

    /// <summary>
    /// The expected bottle fits (index + 1) / 10 in whole numbers: index 9 gives 1, index 14 gives
    /// 1, index 19 gives 2 and index 3 gives 0.
    /// </summary>
    [Theory]
    [InlineData(9, 1)]
    [InlineData(14, 1)]
    [InlineData(19, 2)]
    [InlineData(3, 0)]
    public void A_granted_skip_marks_the_bottle_and_plays_the_next_level_without_coins_or_unlocks(int index, int bottle)
    {
        // The 40 coins and the unlock level of 7 are markers that a skip must leave alone. A win
        // would raise the coins.
        using var r = Play.Level(index, prefs: p =>
        {
            p.SetInt(PrefKeys.total_coin, 40);
            p.SetInt("Inner_unlocklevel", 7);
        });
        Play.Crash(r);
        UI.Require().reward_SkipLevel();
        // Gives the next level its frames to load before the world is asked for its index.
        r.Frames(2);
        Assert.Equal(index + 1, WorldControl.Require().currentLevel);
        Assert.Equal(index + 1, PlayerPrefs.GetInt("Inner_currentlevel"));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Bottle(bottle)));
        Assert.Equal(40, Play.Coins);
        Assert.Equal(7, PlayerPrefs.GetInt("Inner_unlocklevel"));
        Assert.Equal(7, PlayerPrefs.GetInt(PrefKeys.unlocklevel));
    }

    /// <summary>
    /// Each button is paired with the AdsController method it schedules. IsInvoking looks a pending
    /// call up by that name, and nameof keeps the pair in step with renames.
    /// </summary>
    [Theory]
    [InlineData("Skip", nameof(AdsController.Show_Skiplevel_RewardedAd))]
    [InlineData("Revive", nameof(AdsController.Show_Revive_RewardedAd))]
    public void Skip_and_revive_wait_1_5_s_behind_the_loading_overlay_before_the_ad(string button, string show)
    {
        using var r = Play.Level(3);
        PlayerPrefs.SetInt(PrefKeys.Skip_Reward, 0);
        PlayerPrefs.SetInt(PrefKeys.Revive, 0);
        Play.Crash(r);
        Play.Press(button);
        Assert.True(Play.Host.Loader!.activeSelf);
        Assert.True(Play.Host.IsInvoking(show));
        // Just short of the 1.5 s, the call must still be pending, the reward still noted and the
        // pressed button still locked against a second press.
        r.Seconds(1.4f);
        Assert.True(Play.Host.IsInvoking(show));
        Assert.NotEqual(RewardAction.None, UI.Require().pendingReward);
        Assert.False(UI.Require().levelFail!.GetComponentsInChildren<Button>().First(b => b.gameObject.name == button).interactable);
    }

    [Fact]
    public void A_failed_reward_takes_the_overlay_down_and_frees_the_button()
    {
        using var r = Play.Level(3);
        Play.Crash(r);
        UI.Require().SkipLevel_click();
        // Cancels the scheduled ad, so that the failure flag set next is the only outcome the UI
        // can see. The flag is picked up by polling, hence the two frames after it.
        Play.Host.CancelInvoke();
        Play.Host.rewardFail_bool = true;
        r.Frames(2);
        Assert.False(Play.Host.Loader!.activeSelf);
        Assert.True(Play.Host.Reward_error_panel!.activeSelf);
        Assert.Equal(RewardAction.None, UI.Require().pendingReward);
        Assert.True(UI.Require().levelFail!.GetComponentsInChildren<Button>().First(b => b.gameObject.name == "Skip").interactable);
    }

    /// <summary>
    /// The buttons stay interactable while offline because a press is what brings up the
    /// no-internet popup.
    /// </summary>
    [Fact]
    public void Offline_the_ad_buttons_say_so_and_stay_pressable()
    {
        using var r = Play.Level(3);
        Play.Crash(r);
        r.Device.Reachability = NetworkReachability.NotReachable;
        r.Frame();
        var look = UI.Require().levelFail!.GetComponentsInChildren<AdButtonLook>();
        Assert.Equal(2, look.Length);
        Assert.All(look, l => Assert.Equal(AdButtonLook.State.Offline, l.state));
        Assert.All(look, l => Assert.True(l.button!.interactable));
        Assert.All(look, l => Assert.Equal("Offline", l.hint!.text));
    }

    [Fact]
    public void The_meter_gives_way_to_a_result_screen_and_comes_back_with_the_next_run()
    {
        using var r = Play.Level(3);
        r.Device.ScreenWidth = 1600;
        r.Device.ScreenHeight = 900;
        // Turned on by hand because this test never taps the start menu, which is what normally
        // shows the in-game display.
        UI.Require().inGame!.SetActive(true); // play has started
        var meter = UI.Require().inGame!.transform.Find("MeterGroup")!.gameObject;
        r.Frames(2);
        Assert.True(meter.activeSelf);
        Play.Crash(r);
        r.Frames(2);
        Assert.False(meter.activeSelf); // the wide window's display would otherwise show around the result cards
        // Hiding the fail screen stands for the start of the next run here; the meter depends on
        // whether a result screen is showing.
        UI.Require().levelFail!.SetActive(false);
        r.Frames(2);
        Assert.True(meter.activeSelf);
    }

    [Fact]
    public void While_its_ad_loads_an_ad_button_keeps_a_solid_background_and_its_texts_fit_inside_it()
    {
        using var r = Play.Level(3);
        PlayerPrefs.SetInt(PrefKeys.Revive, 0);
        Play.Crash(r);
        Play.Press("Revive");
        r.Seconds(0.5f); // behind the loading overlay, before the ad
        var look = UI.Require().levelFail!.GetComponentsInChildren<AdButtonLook>().Single(l => l.action == RewardAction.Revive);
        Assert.Equal(AdButtonLook.State.Busy, look.state);
        Assert.False(look.button!.interactable);
        // The tint's alpha multiplies the background's own, so the product must be exactly 1 for
        // nothing to show through a disabled button.
        Assert.Equal(1f, look.button.disabledTint.a * look.background!.color.a);
        float width = look.background.GetComponent<RectTransform>()!.sizeDelta.X;
        // Both texts must leave 20 units of the button's width free, 10 on each side if centred.
        foreach (var text in new[] { look.label!, look.hint! })
            Assert.True(text.preferredWidth <= width - 20f, $"'{text.text}' is {text.preferredWidth:0} wide in a {width:0} button");
        Assert.Equal(AdButtonLook.BusyHint, look.hint!.text);
    }

    /// <summary>
    /// Code 3 flips the flag, 0 to 1 and 1 to 0. Codes 1 and 2 pin it to 0 and 1, and their rows
    /// start from the opposite value so that the pinning is visible.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(3, 1, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(2, 0, 1)]
    public void Entering_a_level_asks_for_the_in_level_banner_and_flips_its_flag_unless_pinned(int code, int before, int after)
    {
        using var r = Play.Level(3, prefs: p =>
        {
            // Both values are set in the preference callback because the banner is requested while
            // the level is being entered; after Play.Level returns, the flag has already been
            // changed.
            p.SetInt(PrefKeys.Game_Banner, before);
            AdsController.Require().AdsType_server = code;
        });
        Assert.Equal(after, PlayerPrefs.GetInt(PrefKeys.Game_Banner));
        Assert.Equal(SceneNames.IndoorPlay, Play.Host.scene_name);
    }

    [Fact]
    public void Taps_on_a_result_screen_never_kick_the_bottle()
    {
        using var r = Play.Level(0);
        Play.Win(r);
        int kicks = 0;
        BottleControl.Require().Kicked += () => kicks++;
        // Five taps, three frames apart, give a kick time to register between them. The coins must
        // also stay at 100, so a tap cannot book the win again.
        for (int i = 0; i < 5; i++)
        {
            r.Input.Tap(new System.Numerics.Vector2(270, 500));
            r.Frames(3);
        }
        Assert.Equal(0, kicks);
        Assert.False(UI.Require().levelFail!.activeSelf);
        Assert.Equal(100, Play.Coins);
    }
}
