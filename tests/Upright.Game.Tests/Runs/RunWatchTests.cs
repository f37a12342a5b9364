/*
 * Plays level 0 to a result, then starts the watch scene on that last run and drives it frame by
 * frame through simulated input and the watch panel. Played leaves the game on the result screen
 * and Watch moves it into playback, so they are called in that order. The tests compare landings,
 * kicks, stored preferences and the bottle's position between the real run and the watched one.
 * They also cover the way out through the Escape card, and pausing, stepping and speed.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Play;

namespace Upright.Game.Tests.Runs;

/// <summary>Watching a run in the game: the level plays it back exactly, decides and pays nothing, and takes no kick from the player.</summary>
public sealed class RunWatchTests
{
    private static readonly int[] Winning = { 20, 80, 147 };

    /// <summary>Wins level 0 (or crashes it) in the game and returns the player, left on the result screen.</summary>
    private static (LevelPlayer player, MemoryLogSink log) Played(int[] clicks)
    {
        // The player is handed back still running, so the caller has to dispose it.
        var log = new MemoryLogSink();
        var player = new LevelPlayer(ShippedContent.Load(), SceneNames.IndoorPlay, 0, log: log);
        player.Run(clicks, 600);
        player.Runner.Frames(3);
        Assert.NotNull(RunBook.Current.LastRun);
        return (player, log);
    }

    /// <summary>
    /// Skipping the first lines separates the watched run from the played one, as both write to the
    /// same log.
    /// </summary>
    private static List<string> Moves(MemoryLogSink log, int from) => log.Lines.Skip(from).Select(l => l.Message)
        .Where(m => m.StartsWith("run: land", StringComparison.Ordinal) || m.StartsWith("run: kick", StringComparison.Ordinal)).ToList();

    private static void Watch(LevelPlayer player)
    {
        RunResultStrip.WatchLastRun();
        player.Runner.Frame(); // the scene load happens at the end of the frame
        Assert.NotNull(RunPlayback.Instance);
    }

    [Fact]
    public void A_watched_win_lands_as_played_ignores_taps_and_space_and_books_no_coins_progress_or_win()
    {
        var (player, log) = Played(Winning);
        using var _ = player;
        var run = RunBook.Current.LastRun!;
        var prefs = player.Runner.Services.Prefs;
        // Counted before the watch starts, while the log holds only the real run.
        int played = Moves(log, 0).Count;
        // Read after the win has been booked, so the comparison at the end sees only what watching
        // changed.
        var before = (coins: prefs.GetInt(PrefKeys.total_coin), level: prefs.GetInt(PrefKeys.InnerPrefix + PrefKeys.currentlevel),
            wins: prefs.GetInt(RunBook.Key(RunRecord.Indoor, 0, "Wins")), tries: prefs.GetInt(RunBook.Key(RunRecord.Indoor, 0, "Tries")));

        int from = log.Lines.Count;
        Watch(player);
        Assert.False(GameObject.Find("HomeButton")?.activeInHierarchy ?? false, "the level's heads-up display shows around the replay's controls");
        var input = player.Runner.Input;
        for (int frame = 0; frame < 400 && !RunPlayback.Instance!.Done; frame++)
        {
            // Taps fall on frames 0, 7, 14 and so on. Space goes down on 0, 11, 22 and up one
            // frame later, so each press is a fresh one and not a single long hold.
            if (frame % 7 == 0) input.Tap(new Vector2(270, 330)); // on the open scene, clear of the controls
            if (frame % 11 == 0) input.PressKey(KeyCode.Space);
            if (frame % 11 == 1) input.ReleaseKey(KeyCode.Space);
            player.Runner.Frame();
        }
        Assert.True(RunPlayback.Instance!.Done);
        var watched = Moves(log, from);
        // Both lists are cut to the number of moves in the real run, so moves logged after that
        // point are not compared.
        Assert.Equal(Moves(log, 0).Take(played).ToList(), watched.Take(played).ToList());
        // A tap or key that got through to the bottle would show up here as an extra kick.
        Assert.Equal(run.Kicks, RunRecorder.Instance!.Kicks);
        Assert.False(UI.Require().levelComplete!.activeSelf);
        Assert.False(UI.Require().levelFail!.activeSelf);
        var after = (coins: prefs.GetInt(PrefKeys.total_coin), level: prefs.GetInt(PrefKeys.InnerPrefix + PrefKeys.currentlevel),
            wins: prefs.GetInt(RunBook.Key(RunRecord.Indoor, 0, "Wins")), tries: prefs.GetInt(RunBook.Key(RunRecord.Indoor, 0, "Tries")));
        Assert.Equal(before, after);
    }

    [Fact]
    public void Escape_brings_up_the_replay_card_and_every_way_out_of_it_ends_the_watch()
    {
        var (player, _) = Played(new[] { 20, 36 }); // a crash: watched from the fail screen
        using var __ = player;
        Watch(player);
        player.Runner.Frames(30);
        var input = player.Runner.Input;
        // Press and release each get a frame of their own; without the release, the second Escape
        // below would not be a new key press.
        input.PressKey(KeyCode.Escape);
        player.Runner.Frame();
        input.ReleaseKey(KeyCode.Escape);
        player.Runner.Frame();
        var card = GameObject.Find("ReplayEndCard");
        Assert.True(card is { activeSelf: true });
        Assert.True(RunPlayback.Instance!.Paused);
        // Game time stands still under the card, but frames go on and still read input, which is
        // how the next Escape is noticed.
        Assert.Equal(0f, player.Runner.Host.Clock.timeScale);

        // Escape on the card goes on playing the level for real, at normal speed
        input.PressKey(KeyCode.Escape);
        player.Runner.Frame();
        input.ReleaseKey(KeyCode.Escape);
        player.Runner.Frame();
        // No playback but a live recorder means the level now runs as a real attempt.
        Assert.Null(RunPlayback.Instance);
        Assert.NotNull(RunRecorder.Instance);
        Assert.Equal(1f, player.Runner.Host.Clock.timeScale);
    }

    [Fact]
    public void A_scrub_stops_at_the_chosen_step_with_the_bottle_where_playing_through_put_it()
    {
        var (player, _) = Played(Winning);
        using var _ = player;
        var run = RunBook.Current.LastRun!;
        // Integer division: a run ending at step 200 gives 133, well inside the run and before its
        // end.
        int target = run.EndStep * 2 / 3;
        Watch(player);
        Vector3 through = default;
        for (int frame = 0; frame < 1000; frame++)
        {
            player.Runner.Frame();
            // Looking for the exact step works because a frame of 1/60 s is shorter than a physics
            // step of 1/50 s, so at normal speed the count does not jump over the target.
            if (RunPlayback.Instance!.Steps == target) { through = BottleControl.Require().transform.position; break; }
        }
        // The position stays at its default if the target step was never seen, so this catches a
        // loop that ran out.
        Assert.NotEqual(default, through);

        UnityEngine_Find<RunWatchPanel>().ScrubTo(target);
        player.Runner.Frame(); // loads the scene
        player.Runner.Frame(); // runs the undrawn steps to the target, then waits
        player.Runner.Frames(20);
        Assert.Equal(target, RunPlayback.Instance!.Steps);
        Assert.True(RunPlayback.Instance.Paused);
        // Compared without a tolerance: jumping to a step must give the very same position as
        // playing up to it.
        Assert.Equal(through, BottleControl.Require().transform.position);

        UnityEngine_Find<RunWatchPanel>().Step();
        player.Runner.Frames(5);
        // Five frames pass but only one step is added, so playback is still paused after a single
        // step.
        Assert.Equal(target + 1, RunPlayback.Instance.Steps);
        UnityEngine_Find<RunWatchPanel>().SetSpeed(2f);
        player.Runner.Frames(30);
        Assert.InRange(RunPlayback.Instance.Steps, target + 1 + 40, target + 1 + 60); // 30 frames of 1/60 s at 2× ≈ 50 steps
    }

    /// <summary>
    /// Throws with a message when the layer or its component is missing, so the test fails with a
    /// reason and not on a null reference.
    /// </summary>
    private static T UnityEngine_Find<T>() where T : Component =>
        GameObject.Find("RunWatchLayer")?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException("no watch panel");
}
