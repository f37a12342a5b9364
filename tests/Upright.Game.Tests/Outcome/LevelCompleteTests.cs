/*
 * Checks what happens between winning a level and playing the next: progress keys, analytics,
 * interstitials, the review request, and the ways on through Next, Home and Retry. A win already
 * advances the stored index and the current level; loadNextScene then loads the new run. Tests
 * that go on therefore wait with RunUntil until the expected index is current and the run is no
 * longer won. Progress lives in PlayerPrefs twice, under working keys and under keys prefixed with
 * Inner_ or Outer_ for the world.
 */
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Outcome;

public sealed class LevelCompleteTests
{
    [Theory]
    [InlineData(SceneNames.IndoorPlay, "Inner_")]
    [InlineData(SceneNames.OuterPlay, "Outer_")]
    public void Four_wins_in_a_row_move_the_unlock_keys_2_2_4_4_and_the_working_key_1_to_4(string scene, string prefix)
    {
        using var r = Play.Level(0, scene);
        var worldKeys = new List<int>();
        var workingKeys = new List<int>();
        for (int won = 1; won <= 4; won++)
        {
            Play.Win(r);
            // The two unlock keys advance differently. The world key moves in steps of two, giving
            // 2, 2, 4, 4, while the working key follows each win, giving 1, 2, 3, 4.
            worldKeys.Add(PlayerPrefs.GetInt(prefix + PrefKeys.unlocklevel));
            workingKeys.Add(PlayerPrefs.GetInt(PrefKeys.unlocklevel));
            Assert.Equal(won, PlayerPrefs.GetInt(PrefKeys.currentlevel));
            Assert.Equal(won, PlayerPrefs.GetInt(prefix + PrefKeys.currentlevel));
            Assert.Equal(won, WorldControl.Require().currentLevel);
            LevelComplete.Require().loadNextScene();
            // The level number alone cannot show that the next level loaded, because the win has
            // already set it to this value. Only a run that is not yet won tells the new scene
            // from the old one.
            Assert.True(r.RunUntil(() => WorldControl.Instance?.currentLevel == won && !GamePlayControl.Require().IsWon, 600),
                $"level {won + 1} never loaded");
        }
        Assert.Equal(new[] { 2, 2, 4, 4 }, worldKeys);
        Assert.Equal(new[] { 1, 2, 3, 4 }, workingKeys);
    }

    [Fact]
    public async Task Each_win_reports_its_one_based_level_to_analytics_by_world()
    {
        using var r = Play.Level(11, SceneNames.OuterPlay);
        var analytics = (InMemoryAnalytics)Analytics.For(r.Host);
        // The win has to come after analytics is ready. The time limit makes a start that never
        // completes fail the test and not hang it.
        await AdsController.Require().analyticsReady!.WaitAsync(TimeSpan.FromSeconds(5));
        Play.Win(r);
        Assert.Equal(new[] { "Outside_12" }, analytics.RecordedEvents.Select(e => e.name));
    }

    public static TheoryData<int, bool> Cadence()
    {
        var data = new TheoryData<int, bool>();
        // Every level from 1 to 11 is listed so that each exception and its neighbours are
        // covered; 150 stands for the later levels.
        foreach (int level in new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 150 }) data.Add(level, level is not (1 or 2 or 4 or 5 or 8));
        return data;
    }

    [Theory]
    [MemberData(nameof(Cadence))]
    public void Next_shows_an_interstitial_except_after_levels_1_2_4_5_and_8(int completedLevel, bool interstitial)
    {
        using var r = Play.Level(completedLevel - 1);
        Play.Win(r);
        LevelComplete.Require().loadNextScene();
        // The loader overlay, read right after the press, is the sign that an interstitial was
        // started. With or without one, the next level must still load.
        Assert.Equal(interstitial, Play.Host.Loader!.activeSelf);
        Assert.True(r.RunUntil(() => WorldControl.Instance?.currentLevel == completedLevel && !GamePlayControl.Require().IsWon, 600));
        Assert.Contains("Button_clip", r.Audio.ClipsPlayedOn("SoundSource"));
    }

    [Fact]
    public void With_an_alternating_ad_type_the_next_level_interstitials_take_turns_starting_from_the_flag()
    {
        // Starts at level 10 because levels 10, 11 and 12 all show an interstitial, so none of the
        // three presses is skipped. The flag goes from 1 to 0, to 1, and ends at 0.
        using var r = Play.Level(9);
        Play.Host.AdsType_server = 3;
        PlayerPrefs.SetInt(PrefKeys.Next_Interstitial, 1);
        var primary = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            Play.Win(r);
            LevelComplete.Require().loadNextScene();
            primary.Add(LevelComplete.Require().Nextlevel);
            int next = 10 + i;
            Assert.True(r.RunUntil(() => WorldControl.Instance?.currentLevel == next && !GamePlayControl.Require().IsWon, 600), $"press {i}: level {WorldControl.Instance?.currentLevel}, scene {r.Host.ActiveScene.name}");
        }
        Assert.Equal(new[] { true, false, true }, primary);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Next_Interstitial));
    }

    /// <summary>
    /// Each row starts with the flag that matches its pinned type. The flag must stay as it was,
    /// where an alternating type would have flipped it after one press.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void A_pinned_ad_type_keeps_the_next_level_interstitial_on_its_network(int code, int flag)
    {
        using var r = Play.Level(9);
        Play.Host.AdsType_server = code;
        PlayerPrefs.SetInt(PrefKeys.Next_Interstitial, flag);
        Play.Win(r);
        LevelComplete.Require().loadNextScene();
        Assert.Equal(code == 1, LevelComplete.Require().Nextlevel);
        Assert.Equal(flag, PlayerPrefs.GetInt(PrefKeys.Next_Interstitial));
    }

    [Theory]
    [InlineData(SceneNames.IndoorPlay, 4, false)]
    [InlineData(SceneNames.IndoorPlay, 5, true)]
    [InlineData(SceneNames.IndoorPlay, 6, false)]
    [InlineData(SceneNames.OuterPlay, 5, true)]
    public void The_review_is_asked_for_exactly_when_level_index_5_is_won(string scene, int index, bool asked)
    {
        using var r = Play.Level(index, scene);
        var review = new GameObject("Review");
        review.AddComponent<GameReviewManager>();
        // Gives the added review manager a frame to run before the win. The neighbouring indexes 4
        // and 6 must leave the key at 0.
        r.Frame();
        Play.Win(r);
        r.Seconds(1.5f);
        Assert.Equal(asked ? 1 : 0, PlayerPrefs.GetInt(PrefKeys.CheckReview));
    }

    [Fact]
    public void Winning_level_300_stores_300_and_the_next_start_plays_the_first_level()
    {
        using var r = Play.Level(299);
        Play.Win(r);
        // 300 is one past the last index, 299. It stays stored until the next load, which wraps to
        // level index 0 and writes that back.
        Assert.Equal(300, PlayerPrefs.GetInt("Inner_currentlevel"));
        LevelComplete.Require().loadNextScene();
        Assert.True(r.RunUntil(() => WorldControl.Instance?.currentLevel == 0 && !GamePlayControl.Require().IsWon, 600));
        Assert.Equal(0, PlayerPrefs.GetInt("Inner_currentlevel"));
    }

    [Fact]
    public void Leaving_for_home_after_a_win_resumes_at_the_next_level()
    {
        using var r = Play.Level(3);
        Play.Win(r);
        // Next is never pressed here, so the resumed index 4 can only come from what the win
        // itself stored.
        UI.Require().Back_Home();
        r.Frames(2);
        r.Host.LoadSceneNow(SceneNames.IndoorPlay);
        r.Frame();
        Assert.Equal(4, WorldControl.Require().currentLevel);
    }

    [Fact]
    public void Retry_after_a_crash_builds_the_same_level_with_the_loop_sound_stopped()
    {
        using var r = Play.Level(6);
        Play.Host.soundPlay_Loop(Play.Host.tv_clip);
        Play.Crash(r);
        // The retried level has the same index, 6, so only a different WorldControl instance
        // proves that it was built again.
        var failedRun = WorldControl.Instance;
        Play.Press("Retry");
        r.Frames(2);
        Assert.NotSame(failedRun, WorldControl.Instance);
        Assert.Equal(6, WorldControl.Require().currentLevel);
        Assert.False(UI.Require().levelFail!.activeSelf);
        Assert.Contains(r.Audio.Events, e => e.Kind == AudioEventKind.Stop && e.Source == "Loop_SoundSource");
    }
}
