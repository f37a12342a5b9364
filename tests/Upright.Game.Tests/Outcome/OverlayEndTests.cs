/*
 * Each test builds a level through Play, brings it to a win or a crash, and follows one ad request
 * until the loading cover or the waiting button has settled. Play.Level must come first, because
 * Play.Host, UI.instance and LevelComplete.instance are reached only through the running level.
 * The ad card is then closed early, watched to its end or refused, and the checks read the cover,
 * the button look, the pending reward and the coins. Two further tests raise the cover by hand, to
 * check what it does to input and when its deadline removes it.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Monetization;

namespace Upright.Game.Tests.Outcome;

/// <summary>Every path that puts up the loading cover or a waiting button takes it down again, and no earned reward is lost.</summary>
public sealed class OverlayEndTests
{
    /// <summary>
    /// An upper limit of 2400 frames for RunUntil, which ends as soon as its condition holds, so a
    /// passing test seldom runs them all.
    /// </summary>
    private const int AdFrames = 60 * 40;

    /// <summary>Cards that stay up until closed by hand, so a test can leave them early.</summary>
    private static void ManualCards(HeadlessRunner r, double length = 5)
    {
        r.Ads().Settings.autoClose = false;
        r.Ads().Settings.length = length;
    }

    /// <summary>Pins every rewarded placement to one network: code 1 the primary network, code 2 the mediation network.</summary>
    private static void Network(int code)
    {
        // The server code and the stored flags both steer the choice, so both are set.
        // AdPlacement.ValueNaming supplies the flag value for each key, which keeps the tests free
        // of any assumption that 0 or 1 means the same network under every key.
        Play.Host.AdsType_server = code;
        foreach (var flag in new[] { PrefKeys.Skip_Reward, PrefKeys.Revive, PrefKeys.DoubleCoin_Reward })
            PlayerPrefs.SetInt(flag, AdPlacement.ValueNaming(flag, mediation: code == 2));
        if (code == 2) MediationAds.instance_MediationAds.LoadRewardedAdsFor_Skip(); // the one video serves every purpose
    }

    /// <summary>
    /// Both rows must end on the mediation path. Code 3 alternates by the stored flag, so its row
    /// depends on the flag being 0 before the win.
    /// </summary>
    [Theory]
    [InlineData(2, 0)] // mediation every time
    [InlineData(3, 0)] // alternating, this time the mediation network
    public void Next_through_the_mediation_interstitial_takes_the_cover_down_once_the_level_is_in(int code, int flag)
    {
        using var r = Play.Level(9);
        Play.Host.AdsType_server = code;
        PlayerPrefs.SetInt(PrefKeys.Next_Interstitial, flag);
        Play.Win(r);
        LevelComplete.instance.loadNextScene();
        Assert.True(Play.Host.Loader!.activeSelf);
        Assert.False(LevelComplete.instance.Nextlevel); // the mediation path
        // The index must reach 10, one past the level won, and the run must no longer count as
        // won. Both are needed, since the index alone does not show that the new run has begun.
        Assert.True(r.RunUntil(() => WorldControl.Instance?.currentLevel == 10 && !GamePlayControl.Instance.IsWon, AdFrames));
        r.Seconds(1f);
        Assert.False(Play.Host.Loader.activeSelf, "the cover stayed over the next level");
    }

    /// <summary>
    /// The four rows pair each button with each network, because the two networks report a closed
    /// card by separate routes and the cover must fall on both.
    /// </summary>
    [Theory]
    [InlineData("Skip", 1)]
    [InlineData("Revive", 1)]
    [InlineData("Skip", 2)]
    [InlineData("Revive", 2)]
    public void A_skip_or_revive_video_left_early_takes_the_cover_down_and_pays_nothing(string button, int code)
    {
        using var r = Play.Level(3);
        ManualCards(r);
        Play.Crash(r);
        r.Seconds(0.5f); // the videos the fail screen asked for are in
        Network(code);
        r.Frames(2);
        Play.Press(button);
        Assert.True(r.RunUntil(() => r.Ads().CardShowing, 300), "no video came up");
        // Proves that the row ran on the network it names; otherwise a fallback to the other one
        // would let the test pass without covering its case.
        Assert.Equal(code == 2 ? AdNetworkKind.Mediation : AdNetworkKind.Primary, r.Ads().CardNetwork);
        Assert.True(Play.Host.Loader!.activeSelf);
        Assert.True(r.Ads().CloseCardEarly());
        r.Seconds(1f);
        Assert.False(Play.Host.Loader.activeSelf, "the cover stayed up after the video was left");
        // Paying nothing is checked from several sides: no reward is left pending, the fail screen
        // is still up, the level is still 3 and the ledger holds no bottle entry.
        Assert.Equal(RewardAction.None, UI.instance.pendingReward);
        Assert.True(UI.instance.levelFail!.activeSelf);
        Assert.Equal(3, WorldControl.Instance.currentLevel);
        Assert.DoesNotContain(EconomyLedger.Current.Entries, e => e.kind == "bottle");
    }

    [Theory]
    [InlineData("Skip")]
    [InlineData("Revive")]
    public void A_mediation_video_refused_because_the_last_check_found_no_network_takes_the_cover_down_and_says_so(string button)
    {
        using var r = Play.Level(3);
        Play.Crash(r);
        r.Seconds(0.5f);
        Network(2);
        Play.Press(button);
        // Stops 0.1 s short of the show delay, so the press has been accepted with the network
        // present. The next 0.3 s crosses the delay by 0.2 s, and the refusal has to come from the
        // check made when the video is due.
        r.Seconds(UI.RewardedShowDelay - 0.1f);
        PlayerPrefs.SetInt(PrefKeys.Inernet, 0); // what the periodic check wrote while the network was away
        r.Seconds(0.3f);
        Assert.False(r.Ads().CardShowing);
        Assert.False(Play.Host.Loader!.activeSelf, "the cover stayed up after the video was refused");
        Assert.True(Play.Host.Reward_error_panel!.activeSelf);
    }

    /// <summary>
    /// Winning level index 0 pays 100 coins. Leaving the video early must keep exactly that sum,
    /// where a granted doubling would give 200.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Double_coins_left_early_stops_waiting_and_can_be_asked_for_again(int code)
    {
        using var r = Play.Level(0);
        ManualCards(r);
        Play.Win(r);
        r.Seconds(0.5f);
        Network(code);
        r.Frames(2);
        var look = UI.instance.doubleCoin_Btn!.GetComponent<AdButtonLook>()!;
        Play.Press("doubleCoin_Btn");
        Assert.True(r.RunUntil(() => r.Ads().CardShowing, 300));
        Assert.Equal(code == 2 ? AdNetworkKind.Mediation : AdNetworkKind.Primary, r.Ads().CardNetwork);
        // The button look follows the request in its own update, so one more frame runs before its
        // state is read.
        r.Frame();
        Assert.Equal(AdButtonLook.State.Busy, look.state);
        Assert.True(r.Ads().CloseCardEarly());
        r.Seconds(1f);
        Assert.Equal(AdButtonLook.State.Ready, look.state);
        Assert.NotEqual("Waiting for ad…", look.label!.text);
        Assert.True(look.button!.interactable);
        Assert.Equal(100, Play.Coins);
    }

    /// <summary>
    /// Escape also has a meaning for the level itself, so the scene name is checked to show that
    /// the card took the key first.
    /// </summary>
    [Fact]
    public void Escape_over_a_double_coins_video_leaves_the_video_not_the_level()
    {
        using var r = Play.Level(0);
        ManualCards(r);
        Play.Win(r);
        r.Seconds(0.5f);
        Play.Press("doubleCoin_Btn");
        Assert.True(r.RunUntil(() => r.Ads().CardShowing, 300));
        r.Input.PressKey(KeyCode.Escape);
        r.Frame();
        r.Input.ReleaseKey(KeyCode.Escape);
        r.Seconds(1f);
        Assert.Equal(SceneNames.IndoorPlay, r.Host.ActiveScene.name);
        Assert.False(r.Ads().CardShowing); // Escape took the card's own way out: skip, no reward
        Assert.True(UI.instance.levelComplete!.activeSelf);

        // Watched to the end the second time, it pays on this screen.
        Play.Press("doubleCoin_Btn");
        // This time the card runs to its finish before CloseCard, which is the way out that earns
        // the reward: 100 from the win plus 100 from doubling gives 200. The ledger check must
        // then report no mismatch.
        Assert.True(r.RunUntil(() => r.Ads().CardFinished, AdFrames));
        Assert.True(r.Ads().CloseCard());
        r.Seconds(1f);
        Assert.Equal(200, Play.Coins);
        Assert.Empty(EconomyLedger.Current.Check());
    }

    [Fact]
    public void Space_while_the_cover_is_up_does_not_kick_the_bottle()
    {
        var (r, b) = Fixtures.Scenario.Resting();
        using var _ = r;
        int kicks = 0;
        b.Kicked += () => kicks++;
        Play.Host.Loader!.SetActive(true);
        r.Frame();
        r.Input.PressKey(KeyCode.Space);
        r.Frames(2);
        r.Input.ReleaseKey(KeyCode.Space);
        // A screen tap is tried as well as the key, since both can kick the bottle.
        r.Input.Tap(new Vector2(270, 700));
        r.Frames(3);
        Assert.Equal(0, kicks);

        // The same key press with the cover down must give exactly one kick. Without this half, a
        // bottle that could not be kicked at all would also pass.
        Play.Host.Loader.SetActive(false);
        r.Frame();
        r.Input.PressKey(KeyCode.Space);
        r.Frames(2);
        r.Input.ReleaseKey(KeyCode.Space);
        Assert.Equal(1, kicks);
    }

    [Fact]
    public void A_cover_that_nothing_takes_down_goes_at_its_deadline_with_a_warning()
    {
        using var r = Play.Level(0);
        Play.Host.Loader!.SetActive(true); // as a flow that lost its end would leave it
        // The cover is still expected one second before its deadline; the next 1.5 s ends half a
        // second past it.
        r.Seconds(AdsController.CoverDeadlineSeconds - 1f);
        Assert.True(Play.Host.Loader.activeSelf);
        r.Seconds(1.5f);
        Assert.False(Play.Host.Loader.activeSelf);
        Assert.True(r.Log.Contains("Loading cover: still up after"));
    }
}
