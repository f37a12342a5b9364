using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Play;

namespace Upright.Game.Tests.Runs;

/// <summary>
/// A won level played again from the level list: it counts for the level's records and the statistics, pays
/// nothing, leaves the world's progress alone, says "Practice" on screen and never leads on to the next level.
/// </summary>
public sealed class PracticeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-practice-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // The tenth indoor level: a paid win there would also complete the reward bottle and move the unlock counters.
    private const int Practised = 9;
    private static readonly int[] Script = { 20, 82, 89, 159, 166, 233, 296, 375, 443, 450, 523, 532, 603, 664 };

    /// <summary>A player at indoor level 13 who has won level 10 once; bottle 1 not owned, so a grant would show.</summary>
    private static InMemoryPreferenceStore Profile()
    {
        var prefs = new InMemoryPreferenceStore();
        foreach (var (k, v) in new[] { ("Update_Game", 1), ("Inner_currentlevel", 12), ("Inner_unlocklevel", 13), ("total_coin", 500),
                     (RunBook.Key(RunRecord.Indoor, Practised, "Tries"), 1), (RunBook.Key(RunRecord.Indoor, Practised, "Wins"), 1) })
            prefs.SetInt(k, v);
        return prefs;
    }

    /// <summary>Everything a win or a fail pays or moves: coins, progress and unlock counters of both worlds, bottles, the review prompt.</summary>
    private static string Paid(IPreferenceStore prefs) => string.Join(" ", new[]
        {
            PrefKeys.total_coin, PrefKeys.InnerPrefix + PrefKeys.currentlevel, PrefKeys.InnerPrefix + PrefKeys.unlocklevel,
            PrefKeys.OuterPrefix + PrefKeys.currentlevel, PrefKeys.OuterPrefix + PrefKeys.unlocklevel, PrefKeys.CheckReview,
        }.Concat(Enumerable.Range(1, 30).Select(PrefKeys.Bottle)).Select(k => k + "=" + prefs.GetInt(k, -1)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_practice_pays_nothing_moves_no_progress_counts_for_the_records_and_its_screen_offers_only_practice_home_and_the_list(bool win)
    {
        var prefs = Profile();
        var log = new MemoryLogSink();
        using var play = new LevelPlayer(ShippedContent.Load(), SceneNames.IndoorPlay, Practised, prefs, log: log, dataDirectory: _dir, practice: true);
        string before = Paid(prefs);
        int booked = EconomyLedger.For(play.Runner.Host).Entries.Count;
        int linesBefore = log.Lines.Count;

        Assert.True(PracticeRun.Active);
        Assert.Equal(Practised, WorldControl.Require().currentLevel);
        Assert.Equal(PracticeRun.HudText, GameObject.Find(PracticeRun.HudLabelName)!.GetComponentInChildren<Text>()!.text);

        var result = play.Run(win ? Script : new[] { 20, 36 }, 900); // the second kick comes in the air too soon
        Assert.Equal(win ? RunState.Finished : RunState.Crashed, result.State);
        play.Runner.Frames(300); // count-ups, the unlock effect and any delayed ad would all have run by now

        Assert.Equal(before, Paid(prefs));
        Assert.Equal(booked, EconomyLedger.For(play.Runner.Host).Entries.Count);
        Assert.Empty(EconomyLedger.For(play.Runner.Host).Check());
        var ads = log.Lines.Skip(linesBefore).Select(l => l.Message).Where(m => m.Contains("Interstitial", StringComparison.Ordinal) || m.Contains("Rewarded", StringComparison.Ordinal));
        Assert.Empty(ads);

        // Its own run all the same: a try, and a win or a crash, in the level's record and the statistics.
        var record = RunBook.For(play.Runner.Host).Record(RunRecord.Indoor, Practised);
        Assert.Equal((2, win ? 2 : 1), (record.Tries, record.Wins));
        Assert.Equal(win ? (1, 0) : (0, 1), (prefs.GetInt(PlayerStats.Wins), prefs.GetInt(PlayerStats.Crashes)));
        if (win) Assert.Equal(Script.Length, record.BestKicks);

        var ui = UI.Require();
        var screen = win ? ui.levelComplete! : ui.levelFail!;
        Assert.True(screen.activeInHierarchy);
        Assert.Equal(win ? PracticeRun.WonTitle : PracticeRun.FailTitle, screen.transform.Find("TitleCard")!.Find("Title")!.gameObject.GetComponent<Text>()!.text);
        var buttons = screen.transform.Find("ButtonCard")!.gameObject.GetComponentsInChildren<Button>().Select(b => b.gameObject.name);
        Assert.Equal(new[] { "PracticeAgain", "PracticeHome", "PracticeLevels" }, buttons.Order());
        Assert.False(ui.BottelFilling!.activeSelf); // no reward bottle fills in a practice
    }

    [Fact]
    public void The_practice_screens_and_its_replay_lead_to_the_practice_again_to_the_level_list_and_home_and_paid_play_goes_on_where_it_was()
    {
        var prefs = Profile();
        using var play = new LevelPlayer(ShippedContent.Load(), SceneNames.IndoorPlay, Practised, prefs, dataDirectory: _dir, practice: true);
        Assert.Equal(RunState.Finished, play.Run(Script, 900).State);
        var runner = play.Runner;

        void InPracticeAgain()
        {
            runner.Frame();
            Assert.True(PracticeRun.Active);
            Assert.Equal(Practised, WorldControl.Require().currentLevel);
            Assert.False(UI.Require().levelComplete!.activeSelf || UI.Require().levelFail!.activeSelf);
        }
        void Crash()
        {
            BottleControl.Require().body.position = new Vector3(BottleControl.Require().transform.position.X, 0.6f, RoomShell.FloorFront / 2f);
            Assert.True(runner.RunUntil(() => UI.Require().levelFail is { activeSelf: true }, 200));
        }

        // The practice's replay: its Continue practises again, not the level the world is at.
        Press("WatchReplay");
        runner.Frame();
        Assert.NotNull(RunPlayback.Instance);
        RunWatchPanel.Continue();
        InPracticeAgain();

        Crash();
        Press("PracticeAgain");
        InPracticeAgain();

        // A crash, then Levels: home, with the indoor list open on the practised level.
        Crash();
        Press("PracticeLevels");
        runner.Frame();
        var card = GameObject.Find("RecordsCard")!.GetComponent<RecordsCard>()!;
        Assert.True(card.layer.activeSelf);
        Assert.Equal((RecordsCard.View.Levels, RunRecord.Indoor), (card.view, card.levels.world));
        var row = Assert.Single(card.levels.rows, r => r.row.activeSelf);
        Assert.StartsWith($"Level {Practised + 1}\n", row.text.text);

        // The row's Play opens the practice; its Home leaves it; the world's scene then plays the level the world is at, for pay.
        row.practice.onClick.Invoke();
        runner.Frame();
        Assert.True(PracticeRun.Active);
        Assert.Equal(Practised, WorldControl.Require().currentLevel);
        UI.Require().Back_Home();
        runner.Frame();
        runner.Host.LoadSceneNow(SceneNames.IndoorPlay); // where Play indoors ends, past its interstitial
        Assert.False(PracticeRun.Active);
        Assert.Equal(12, WorldControl.Require().currentLevel);
        Assert.Equal(12, prefs.GetInt(PrefKeys.currentlevel));
    }

    [Fact]
    public void A_level_never_won_is_not_opened_for_practice()
    {
        var log = new MemoryLogSink();
        using var play = new LevelPlayer(ShippedContent.Load(), SceneNames.IndoorPlay, 0, Profile(), log: log, dataDirectory: _dir);
        var level = WorldControl.Require();
        PracticeRun.Start(RunRecord.Indoor, 40);
        play.Runner.Frames(3);
        Assert.Same(level, WorldControl.Instance);
        Assert.False(PracticeRun.Active);
        Assert.True(log.Contains("Practice: indoor-040 has not been won"));
    }

    /// <summary>Presses a button of the result screen on show (both screens have the practice's buttons).</summary>
    private static void Press(string name)
    {
        var ui = UI.Require();
        var screen = ui.levelComplete is { activeInHierarchy: true } ? ui.levelComplete : ui.levelFail!;
        var button = screen.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.name == name);
        Assert.True(button is { gameObject.activeInHierarchy: true, interactable: true }, $"{name} is not on screen");
        button!.onClick.Invoke();
    }
}
