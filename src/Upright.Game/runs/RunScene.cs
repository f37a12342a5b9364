using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Gives a play scene its recorder, and a playback when a run was asked to be watched. A watched run is recorded
/// too (so a replay can be checked against its record) but books nothing.
/// </summary>
public static class RunScene
{
    public static void Attach(GameHost host)
    {
        var watch = RunBook.For(host).TakeWatch();
        var keeper = new GameObject("RunKeeper");
        keeper.AddComponent<RunRecorder>().books = watch == null;
        if (watch != null) keeper.AddComponent<RunPlayback>().run = watch;
    }
}
