/*
 * Drives complete outcomes through the on-screen buttons: a win with doubled coins, a crash with a
 * revive, and a crash with a skip. Each test presses a button by name, then steps frames until the
 * ad's reward shows in the game state. At the end it checks the balance or progress and that the
 * host counted no exceptions.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Outcome;

/// <summary>Whole flows as a player meets them, with the rewarded ads served by the ad networks through the host's flags.</summary>
public sealed class OutcomeFlowTests
{
    /// <summary>
    /// Upper limit of 2,400 frames for waiting on an ad; a wait ends sooner once its condition
    /// holds.
    /// </summary>
    private const int AdFrames = 60 * 40;

    /// <summary>
    /// Both flag values must pay the same: 100 for winning level 1 and 100 for doubling it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Win_then_double_coins_watched_pays_the_award_twice(int doubleCoinFlag)
    {
        using var r = Play.Level(0, prefs: p => p.SetInt(PrefKeys.DoubleCoin_Reward, doubleCoinFlag));
        Play.Win(r);
        Play.Press("doubleCoin_Btn");
        Assert.True(r.RunUntil(() => Play.Coins == 200, AdFrames), $"balance {Play.Coins}");
        Assert.False(UI.Require().doubleCoin_Btn!.activeSelf);
        r.Seconds(1f);
        Assert.Equal("200", UI.Require().Coin_txt!.text);
        Assert.Equal(0, r.Host.ExceptionCount);
    }

    [Fact]
    public void Crash_then_revive_watched_stands_the_bottle_at_the_checkpoint_and_the_level_can_still_be_won()
    {
        using var r = Play.Level(4);
        // Taken before the crash, as the place where the revive must put the bottle back; the
        // crash happens in block 1, the same index as this room.
        var spawn = WorldControl.Require().Rooms[1].SpawnPointPosition;
        Play.Crash(r, block: 1, along: 2.2f);
        Play.Press("Revive");
        Assert.True(Play.Host.Loader!.activeSelf);
        bool overlayOffWhenBack = false;
        Assert.True(r.RunUntil(() =>
        {
            // The overlay is read in the same check that first finds the fail panel gone, so an
            // overlay that closes only later is caught.
            bool back = !UI.Require().levelFail!.activeSelf;
            if (back) overlayOffWhenBack = !Play.Host.Loader.activeSelf;
            return back;
        }, AdFrames));
        Assert.True(overlayOffWhenBack);
        Assert.True(Vector3.Distance(spawn, BottleControl.Require().transform.position) < 0.1f);
        Assert.Equal(4, WorldControl.Require().currentLevel);

        r.Seconds(0.5f);
        Play.Win(r);
        // Exactly 100 coins: the revive neither costs nor pays anything, and the later win counts
        // in full.
        Assert.Equal(100, Play.Coins);
        Assert.Equal(5, PlayerPrefs.GetInt("Inner_currentlevel"));
        Assert.Equal(0, r.Host.ExceptionCount);
    }

    [Fact]
    public void Crash_then_skip_watched_plays_the_next_level()
    {
        using var r = Play.Level(9);
        Play.Crash(r);
        var failed = WorldControl.Instance;
        Play.Press("Skip");
        bool overlayOffOnLoad = false;
        Assert.True(r.RunUntil(() =>
        {
            // A new instance marks the loaded level. The null test keeps a gap between the two
            // scenes from counting as loaded.
            bool loaded = WorldControl.Instance != null && WorldControl.Instance != failed;
            if (loaded) overlayOffOnLoad = !Play.Host.Loader!.activeSelf;
            return loaded;
        }, AdFrames));
        Assert.True(overlayOffOnLoad);
        Assert.Equal(10, WorldControl.Require().currentLevel);
        // Skipping index 9, which is level 10, marks bottle 1 as a win would, but pays no coins.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Bottle(1)));
        Assert.Equal(0, Play.Coins);
        Assert.Equal(0, r.Host.ExceptionCount);
    }
}
