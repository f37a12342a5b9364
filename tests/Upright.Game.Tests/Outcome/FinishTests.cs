/*
 * Plays a level to its finish and checks what a win leaves behind: coins, bottle fill, panels,
 * sounds and the stored balance. Each test opens its own run with Play.Level, whose index is
 * zero-based, so index 9 is level 10. Play.Win or Play.Crash then ends the run, and the test steps
 * frames or seconds forward to see the timed effects. The UI and the controls are fetched through
 * their Require accessors at each check, while saved values come from PlayerPrefs.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Outcome;

public sealed class FinishTests
{
    /// <summary>
    /// The rows sit on both sides of band and bottle borders. Index 9 is level 10, which still pays
    /// 100 and completes bottle 1; index 10 is level 11, which pays 120 and leaves the new bottle
    /// at 10%. An unlocked value of 0 means that no bottle key may be set.
    /// </summary>
    [Theory]
    [InlineData(9, 100, "100% Bottle Filled", 1)]
    [InlineData(10, 120, "10% Bottle Filled", 0)]
    [InlineData(289, 660, "100% Bottle Filled", 29)]
    [InlineData(290, 700, "10% Bottle Filled", 0)]
    [InlineData(299, 700, "100% Bottle Filled", 30)]
    public void A_win_pays_the_band_of_the_level_and_fills_the_reward_bottle(int index, int award, string fill, int unlocked)
    {
        // Starting from 50 coins shows that the award is added to the balance: index 10 must end
        // at 50 + 120 = 170.
        using var r = Play.Level(index, prefs: p => p.SetInt(PrefKeys.total_coin, 50));
        Play.Win(r);
        var ui = UI.Require();
        Assert.Equal(50 + award, Play.Coins);
        Assert.Equal(50 + award, ui.total_coin);
        Assert.Equal($"Well done! You have earned {award} coins", ui.win_coin_txt!.text);
        Assert.Equal(fill, ui.fill_amount!.text);
        Assert.True(ui.levelComplete!.activeSelf);
        Assert.True(ui.doubleCoin_Btn!.activeSelf);
        Assert.True(ui.BottelFilling!.activeSelf);
        Assert.False(ui.win_bool);
        Assert.Equal(0, BottleControl.Require().GO);
        // Scans all thirty bottle keys, so a win that marks a wrong or an extra bottle fails too.
        var bottleKeys = Enumerable.Range(1, 30).Where(n => PlayerPrefs.GetInt(PrefKeys.Bottle(n)) == 1).ToArray();
        Assert.Equal(unlocked == 0 ? Array.Empty<int>() : new[] { unlocked }, bottleKeys);
        Assert.Contains("Win_clip", r.Audio.ClipsPlayedOn("SoundSource"));
    }

    [Fact]
    public void A_tenth_level_shows_the_unlock_burst_with_its_sound_1_6_s_later_and_pulses_the_picture_back_to_700()
    {
        using var r = Play.Level(9);
        Play.Win(r);
        var burst = UI.Require().Bmask!.transform.parent!.GetChild(1).gameObject;
        // The checks at 1.4 s and 1.7 s bracket the 1.6 s delay.
        r.Seconds(1.4f);
        Assert.False(burst.activeSelf);
        Assert.DoesNotContain("Bottle_unlock_clip", r.Audio.ClipsPlayedOn("SoundSource"));
        r.Seconds(0.3f);
        Assert.True(burst.activeSelf);
        Assert.Contains("Bottle_unlock_clip", r.Audio.ClipsPlayedOn("SoundSource"));

        float largest = 0f;
        // The peak is passed in mid-animation, so the scale is sampled after every frame. The
        // range allows for a frame that lands just short of 750, but the resting size must be
        // exactly 700.
        for (int i = 0; i < 200; i++)
        {
            r.Frame();
            largest = MathF.Max(largest, UI.Require().BottelFilling!.transform.localScale.X);
        }
        Assert.InRange(largest, 749f, 750.01f);
        Assert.Equal(new Vector3(700f), UI.Require().BottelFilling!.transform.localScale);
        Assert.Equal(0f, UI.Require().Bmask!.transform.localScale.Y, 4);
    }

    [Fact]
    public void The_cover_first_closes_then_opens_to_the_unfilled_share()
    {
        // Index 2 is level 3, three tenths filled, so the cover must end at 1 - 0.3 = 0.7.
        // Starting it at 0.8 makes the closing visible: it has to rise to about 1 before it falls.
        using var r = Play.Level(2);
        UI.Require().Bmask!.transform.localScale = new Vector3(1f, 0.8f, 1f); // as a crash before a revive leaves it
        Play.Win(r);
        r.Seconds(0.4f);
        Assert.InRange(UI.Require().Bmask!.transform.localScale.Y, 0.98f, 1f);
        r.Seconds(1.2f);
        Assert.Equal(0.7f, UI.Require().Bmask!.transform.localScale.Y, 3);
    }

    [Fact]
    public void The_balance_is_stored_at_once_while_the_counter_still_counts_up_and_leaving_early_keeps_it()
    {
        using var r = Play.Level(150, prefs: p => p.SetInt(PrefKeys.total_coin, 1000));
        Play.Win(r); // level 151 pays 400 over 40 steps of 0.08 s after 0.3 s
        r.Seconds(0.5f);
        int shown = int.Parse(UI.Require().Coin_txt!.text);
        // Strict bounds: the counter has left 1000 but not reached 1400. The count ends about 0.3
        // + 40 * 0.08 = 3.5 s after the win, which the further 4 s cover.
        Assert.InRange(shown, 1001, 1399);
        Assert.Equal(1400, Play.Coins);

        r.Seconds(4f);
        Assert.Equal("1400", UI.Require().Coin_txt!.text);

        UI.Require().Back_Home();
        r.Frames(2);
        Assert.Equal(SceneNames.Home, r.Host.ActiveScene.name);
        Assert.Equal(1400, PlayerPrefs.GetInt(PrefKeys.total_coin));
    }

    [Fact]
    public void Entering_the_finish_again_in_the_same_run_pays_nothing_more()
    {
        using var r = Play.Level(0);
        Play.Win(r);
        // Moves the bottle out of the finish and back in, with frames after each move so that both
        // the leaving and the new entry are processed. A second payment would show as 200 coins.
        Play.PutBottleAt(Play.FinishPosition + new Vector3(-3f, 2f, 0f));
        r.Frames(3);
        Play.PutBottleAt(Play.FinishPosition + new Vector3(0f, 0.35f, 0f));
        r.Frames(3);
        Assert.Equal(100, Play.Coins);
        Assert.Single(r.Audio.ClipsPlayedOn("SoundSource"), c => c == "Win_clip");
        Assert.Equal(0, r.Host.ExceptionCount);
    }

    [Fact]
    public void A_bottle_entering_the_finish_after_a_crash_wins_nothing()
    {
        using var r = Play.Level(0);
        Play.Crash(r);
        Play.PutBottleAt(Play.FinishPosition + new Vector3(0f, 0.35f, 0f));
        r.Frames(3);
        Assert.Equal(0, Play.Coins);
        Assert.False(GamePlayControl.Require().IsWon);
        Assert.False(UI.Require().levelComplete!.activeSelf);
    }

    [Fact]
    public void Ten_coins_fly_to_the_counter_0_08_s_apart_and_vanish_there()
    {
        using var r = Play.Level(0);
        Play.Win(r);
        // Child 0 is the counter the coins fly to, and children 1 to 10 are the coins. Child 10 is
        // already active while child 1 is not, so they do not all start together.
        var reward = LevelComplete.Require().coinreward!.transform;
        var target = reward.GetChild(0).gameObject.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.True(reward.GetChild(10).gameObject.activeSelf);
        Assert.False(reward.GetChild(1).gameObject.activeSelf);
        // Ten starts 0.08 s apart span 0.72 s, which leaves the last coin about 0.48 s to arrive
        // and shrink to nothing.
        r.Seconds(1.2f);
        for (int j = 1; j <= 10; j++)
        {
            var coin = reward.GetChild(j);
            Assert.Equal(target, coin.gameObject.GetComponent<RectTransform>()!.anchoredPosition);
            Assert.Equal(0f, coin.localScale.X, 4);
        }
    }
}
