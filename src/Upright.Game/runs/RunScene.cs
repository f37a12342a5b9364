using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Gives a play scene its recorder, and a playback when a run was asked to be watched. A watched run is recorded
/// too (so a replay can be checked against its record) but books nothing; a practice is recorded and booked as any
/// run, but paid nothing (<see cref="PracticeRun"/>).
/// </summary>
public static class RunScene
{
    public static void Attach(GameHost host, WorldControl world)
    {
        var book = RunBook.For(host);
        var watch = book.TakeWatch();
        var practice = book.TakePractice();
        var keeper = new GameObject("RunKeeper");
        keeper.AddComponent<RunRecorder>().books = watch == null;
        if (watch == null)
        {
            // A practice asked for in the other world's scene is dropped: that scene plays its own level.
            if (practice is { } p && p.World == RunRecord.WorldOf(SceneManager.GetActiveScene().name)) PracticeRun.Attach(world, p.Level);
            return;
        }
        // The recorded level is laid out without touching the player's progress.
        world.jumpToLevel = true;
        world.jumpLevel = watch.Level;
        var playback = keeper.AddComponent<RunPlayback>();
        playback.run = watch;
        playback.quiet = !book.WatchWithRules;
        playback.seekTo = Math.Clamp(book.TakeSeek(), 0, watch.EndStep);
        if (!playback.quiet) return;
        RunWatchPanel.Build(playback);
        // The level's own heads-up display (home, settings, coins, the level meter) has nothing to do in a replay and
        // would show around the replay's controls.
        if (Objects.FindObjectOfType<UI>()?.inGame?.transform.parent?.gameObject is { } hud) hud.SetActive(false);
    }
}
