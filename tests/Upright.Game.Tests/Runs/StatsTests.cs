/*
 * Plays real levels against a shared preference store and reads back what was counted, first as
 * raw statistics and achievements, then through the home screen's records card. The achievement
 * rules are also judged alone, on made-up snapshots that sit on or next to each limit. The card
 * tests need a data directory as well, because the best run that one player stores there is what a
 * later player watches. In each case a level is won first, and the screens or counters are
 * examined afterwards.
 */
using Upright.Engine;
using Upright.Game;
using Upright.Play;

namespace Upright.Game.Tests.Runs;

/// <summary>Lifetime statistics and the achievements judged on them, kept in the preference store as they change.</summary>
public sealed class StatsTests
{
    [Fact]
    public void Playing_counts_kicks_air_kicks_crashes_wins_and_time_and_a_first_win_earns_its_achievement()
    {
        // Each player below is disposed before the next one starts, but the store and the log live
        // on, so the counts add up over all three runs.
        var prefs = new InMemoryPreferenceStore();
        var log = new MemoryLogSink();
        using (var crash = new LevelPlayer(ShippedContent.Load(), SceneNames.IndoorPlay, 0, prefs, log: log))
            Assert.Equal(RunState.Crashed, crash.Run(new[] { 20, 36 }, 400).State); // a kick, then one in the air too soon
        using (var win = new LevelPlayer(ShippedContent.Load(), SceneNames.IndoorPlay, 0, prefs, log: log))
            Assert.Equal(RunState.Finished, win.Run(new[] { 20, 80, 147 }, 600).State);

        var s = PlayerStats.Read(prefs, 33);
        // Five kicks are the crash's two plus the win's three, and the one air kick is the crash's
        // second, at frame 36.
        Assert.Equal((5, 1, 1, 1, 1, 0, 1), (s.Kicks, s.AirKicks, s.Crashes, s.Wins, s.IndoorWon, s.OutdoorWon, s.LongestWinStreak));
        // The crashed run had only two kicks, so 3 shows that runs without a win are left out.
        Assert.Equal(3, s.FewestKicksWin);
        Assert.Equal((prefs.GetInt(PrefKeys.total_coin), 0), (s.CoinsEarned, s.CoinsSpent)); // the level's award, nothing spent yet
        Assert.InRange(s.SecondsPlayed, 3f, 8f);
        Assert.True(log.Contains("achievement earned: First finish"), string.Join("\n", log.Lines.Select(l => l.Message).Where(m => m.Contains("achievement"))));
        Assert.True(log.Contains("achievement earned: In a hurry"));
        Assert.Equal(1, prefs.GetInt("Ach_first_win"));

        // Winning the same level again is a win, not another level won; a crash ends the run of wins.
        using (var again = new LevelPlayer(ShippedContent.Load(), SceneNames.IndoorPlay, 0, prefs, log: log))
            again.Run(new[] { 20, 80, 147 }, 600);
        // Read again because s is a snapshot and does not follow the store. The crash came before
        // both wins, so the streak is 2.
        s = PlayerStats.Read(prefs, 33);
        Assert.Equal((2, 1, 2, 2), (s.Wins, s.IndoorWon, s.WinStreak, s.LongestWinStreak));
        // The log covers all three runs, so a count of one shows that the second win did not earn
        // it again.
        Assert.Equal(1, log.Lines.Count(l => l.Message.StartsWith("achievement earned: First finish", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Most cases stand at a limit or one short of it. won_10 adds the worlds (6 + 4 = 10), while
    /// both_worlds_10 needs ten in each, so 30 and 9 fail despite a sum of 39. A physics step is
    /// 1/50 s: 200 steps are 4 s, and 30,000 are 600 s, or ten minutes.
    /// </summary>
    public static TheoryData<string, StatsSnapshot, bool> Rules => new()
    {
        // id, statistics, earned
        { "won_10", Stats() with { IndoorWon = 6, OutdoorWon = 4 }, true },
        { "won_10", Stats() with { IndoorWon = 9 }, false },
        { "both_worlds_10", Stats() with { IndoorWon = 30, OutdoorWon = 9 }, false },
        { "both_worlds_10", Stats() with { IndoorWon = 10, OutdoorWon = 10 }, true },
        { "air_10", Stats() with { AirKicks = 10 }, true },
        { "streak_3", Stats() with { WinStreak = 0, LongestWinStreak = 3 }, true }, // a run of wins, even an ended one
        { "few_kicks", Stats() with { FewestKicksWin = -1 }, false },                // no win yet
        { "few_kicks", Stats() with { FewestKicksWin = 3 }, true },
        { "quick", Stats() with { FastestWinSteps = 200 }, false },                 // exactly 4 s is not under 4 s
        { "quick", Stats() with { FastestWinSteps = 199 }, true },
        { "time_10m", Stats() with { StepsPlayed = 30_000 }, true },
        { "bottles_5", Stats() with { BottlesOwned = 4 }, false },
    };

    /// <summary>
    /// The starting point each case alters with "with", naming just the fields its rule is about.
    /// The arguments go by position, so a change to the order in StatsSnapshot has to be followed
    /// here. The -1 values stand for no win yet; a 0 would read as a real result.
    /// </summary>
    private static StatsSnapshot Stats() => new(0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, -1, -1);

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_rule_reads_as_it_is_written(string id, StatsSnapshot stats, bool earned) =>
        Assert.Equal(earned, Achievements.All.Single(a => a.Id == id).Earned(stats));

    /// <summary>
    /// Two achievements with the same id would land in one group of two and fail Assert.Single.
    /// </summary>
    [Fact]
    public void Every_achievement_has_its_own_stored_id() =>
        Assert.All(Achievements.All.GroupBy(a => a.Id), g => Assert.Single(g));
}

/// <summary>The home screen's records card: statistics, achievements and the won levels, each best run watchable.</summary>
public sealed class RecordsCardTests : IDisposable
{
    /// <summary>
    /// Handed to each player as its data directory, so the second test's home player finds the best
    /// run written by the player before it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-records-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_achievements_of_a_first_win_show_without_covering_a_button_or_the_record_of_the_complete_screen()
    {
        var prefs = new InMemoryPreferenceStore();
        using var win = new LevelPlayer(ShippedContent.Load(), SceneNames.IndoorPlay, 0, prefs, dataDirectory: _dir);
        Assert.Equal(RunState.Finished, win.Run(new[] { 20, 80, 147 }, 600).State);
        win.Runner.Frames(60); // the screen has popped in; the toast shows for three seconds
        // Brings the layout up to date before the rectangles are read; positions from an earlier
        // frame could hide an overlap.
        UiSystem.For(win.Runner.Host).Refresh();
        var toast = GameObject.Find("ToastCard")!.GetComponent<RectTransform>()!.screenRect;
        var complete = UI.Require().levelComplete!;
        // Gathers the names of all covered objects instead of stopping at the first, so a failure
        // lists everything in the way.
        var covered = complete.GetComponentsInChildren<Button>().Select(b => b.gameObject)
            .Concat(complete.GetComponentsInChildren<Text>().Where(t => t.gameObject.name == "RunRecordText").Select(t => t.gameObject))
            .Where(go => Overlap(toast, go.GetComponent<RectTransform>()!.screenRect))
            .Select(go => go.name).ToList();
        Assert.True(covered.Count == 0, "the toast covers " + string.Join(", ", covered));
    }

    /// <summary>
    /// X and Y are a corner, Z the width and W the height. The comparisons are strict, so
    /// rectangles that only share an edge do not overlap: one from 0 to 10 and one starting at 10
    /// pass.
    /// </summary>
    private static bool Overlap(System.Numerics.Vector4 a, System.Numerics.Vector4 b) =>
        a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    [Fact]
    public void The_level_list_shows_the_won_levels_with_their_records_and_Watch_plays_the_best_run_of_one_booking_nothing()
    {
        var prefs = new InMemoryPreferenceStore();
        using (var win = new LevelPlayer(ShippedContent.Load(), SceneNames.IndoorPlay, 0, prefs, dataDirectory: _dir))
            win.Run(new[] { 20, 80, 147 }, 600);
        // Starts on level index 1, so finding level 0 after Watch shows that the watch chose it
        // and that it was not simply left over.
        using var home = new LevelPlayer(ShippedContent.Load(), SceneNames.IndoorPlay, 1, prefs, dataDirectory: _dir);
        home.Runner.Host.LoadSceneNow(SceneNames.Home);
        home.Runner.Frame();
        GameObject.Find(RecordsCard.ButtonName)!.GetComponent<Button>()!.onClick.Invoke();
        var card = GameObject.Find("RecordsCard")!.GetComponent<RecordsCard>()!;
        Assert.True(card.layer.GetComponent<UiModal>() != null);
        card.ShowView(RecordsCard.View.Levels);
        // Row objects exist whether or not they hold a level, so only the active ones are counted.
        var rows = card.levels.rows.Where(r => r.row.activeSelf).ToList();
        Assert.Single(rows);
        // Level numbers are shown from 1, so index 0 reads "Level 1". The part between the two
        // checks is not pinned down.
        Assert.StartsWith("Level 1\n3 kicks · ", rows[0].text.text);
        Assert.EndsWith("won 1/1", rows[0].text.text);
        // The tab showing is marked; one page leaves both arrows grey.
        Assert.Equal(new[] { ResultScreens.QuietColor, ResultScreens.QuietColor, ResultScreens.AdColor }, card.tabs.Select(t => t.color));
        Assert.Equal((false, false, false), (card.levels.empty.gameObject.activeSelf, card.levels.previous.interactable, card.levels.next.interactable));
        // The other world has no wins, so its list must be empty and say so. Switching back below
        // is needed before Watch(0), which relies on the indoor row.
        card.levels.SwitchWorld();
        Assert.DoesNotContain(card.levels.rows, r => r.row.activeSelf);
        Assert.True(card.levels.empty.gameObject.activeSelf, "an empty list is a blank card");
        card.levels.SwitchWorld();

        // Taken after the win has paid out, so any change seen at the end would come from
        // watching.
        int coins = prefs.GetInt(PrefKeys.total_coin), level = prefs.GetInt(PrefKeys.InnerPrefix + PrefKeys.currentlevel);
        card.levels.Watch(0);
        home.Runner.Frame();
        Assert.NotNull(RunPlayback.Instance);
        Assert.Equal(0, WorldControl.Require().currentLevel);
        // 300 frames are 5 s, or about 250 physics steps, which has to be enough for the whole
        // recorded win to play out.
        home.Runner.Frames(300);
        Assert.True(RunPlayback.Instance!.Done);
        Assert.Equal((coins, level), (prefs.GetInt(PrefKeys.total_coin), prefs.GetInt(PrefKeys.InnerPrefix + PrefKeys.currentlevel)));
    }
}
