using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Gives a play scene its recorder, and a playback when a run was asked to be watched. A watched run is recorded
/// too (so a replay can be checked against its record) but books nothing.
/// </summary>
public static class RunScene
{
    public static void Attach(GameHost host, WorldControl world)
    {
        var book = RunBook.For(host);
        var watch = book.TakeWatch();
        var keeper = new GameObject("RunKeeper");
        keeper.AddComponent<RunRecorder>().books = watch == null;
        if (watch == null) return;
        // The recorded level is laid out without touching the player's progress.
        world.jumpToLevel = true;
        world.jumpLevel = watch.Level;
        var playback = keeper.AddComponent<RunPlayback>();
        playback.run = watch;
        playback.quiet = !book.WatchWithRules;
        playback.seekTo = Math.Clamp(book.TakeSeek(), 0, watch.EndStep);
        if (playback.quiet) RunWatchPanel.Build(playback);
    }
}
