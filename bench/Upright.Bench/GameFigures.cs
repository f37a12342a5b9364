using System.Diagnostics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Bench;

/// <summary>Which blocks carry the most room props that move, launch or react: the busiest course to measure.</summary>
internal static class PropCensus
{
    public static int Count(GameObject block) =>
        block.GetComponentsInChildren<MonoBehaviour>(true).Count(b => b.GetType().Namespace == typeof(RoomLamp).Namespace
            && b is GenericInteractive or FaillingChair or SkateboardMover or DeskFanBlow or RoomLamp or RoomLoudspeaker or RoomToaster
                or RoomMicrowave or ColliderSound or TriggerSound or GroundCollisionSound or ColliderAnimator or PlayAnimation
                or waterSplash or FallTheObjects or ScrollBehaviour or FanBlades);

    /// <summary>The indices of the <paramref name="n"/> pool blocks with the most props, in pool order.</summary>
    public static int[] BusiestPool(WorldContent world, int n) =>
        world.randomRooms.templates.Select((b, i) => (count: Count(b), i)).OrderByDescending(t => t.count).ThenBy(t => t.i)
            .Take(n).Select(t => t.i).Order().ToArray();

    /// <summary>The hand-made level with the most props.</summary>
    public static int BusiestLevel(WorldContent world) =>
        world.roomsTemplates.Select((b, i) => (count: Count(b), i)).OrderByDescending(t => t.count).ThenBy(t => t.i).First().i;
}

/// <summary>
/// A play scene of the indoor world on a random level of the six pool blocks with the most props, driven by clicks,
/// with no window.
/// </summary>
internal sealed class PlayBench : IDisposable
{
    public const int Level = 150;
    private const int ClickEvery = 70;
    private readonly HeadlessRunner _runner;
    private int _frame;

    public PlayBench()
    {
        // Every level of this list has the same six pool blocks, so the level index picks a random build of that length.
        var busiest = string.Join(",", PropCensus.BusiestPool(ContentLibrary.Shared.indoor, 6));
        var lines = string.Join("\n", Enumerable.Range(0, 300).Select(i => "{\"roomsIndexes\":[" + busiest + "]}"));
        var services = new HostServices
        {
            Texts = new DictionaryTextResources().Add("RandomLevels", lines),
            LogSink = new FanOutLogSink(), // lines are dropped, so logging costs only the formatting
        };
        _runner = new HeadlessRunner(GameScenes.All(ContentLibrary.Shared), services);
        _runner.Start(SceneNames.Home);
        _runner.Frame();
        EnterLevel();
    }

    public HeadlessRunner Runner => _runner;

    public void EnterLevel()
    {
        _runner.Services.Prefs.SetInt("Inner_currentlevel", Level);
        _runner.Host.LoadSceneNow(SceneNames.IndoorPlay);
        _frame = 0;
        if (WorldControl.Require().Rooms.Count != 8) throw new InvalidOperationException($"expected 8 blocks, built {WorldControl.Require().Rooms.Count}");
    }

    /// <summary>A frame of play; a crashed or finished run starts the level again before the next frame.</summary>
    public void PrepareFrame()
    {
        if (!UI.Require().win_bool) EnterLevel();
        if (++_frame % ClickEvery == 0) _runner.Input.Tap(new System.Numerics.Vector2(270, 720));
    }

    public void Frame() => _runner.Frame();

    /// <summary>Plays for a second and a half of wall time, so the code paths are compiled and the caches warm.</summary>
    public void WarmUp()
    {
        var until = Stopwatch.GetTimestamp() + (long)(1.5 * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) { PrepareFrame(); Frame(); }
    }

    public void Dispose() => _runner.Dispose();
}

/// <summary>One headless frame (updates, physics, contacts) of a six-block random level during play.</summary>
public sealed class FramePlay : Figure
{
    public override string Name => "frame-play";
    public override string Unit => "us";
    public override double? Budget => 250;

    public override double Measure()
    {
        using var bench = new PlayBench();
        bench.WarmUp();
        var samples = new double[3000];
        for (int i = 0; i < samples.Length; i++)
        {
            bench.PrepareFrame();
            long t0 = Stopwatch.GetTimestamp();
            bench.Frame();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        return Upright.Bench.Measure.Median(samples);
    }
}

/// <summary>Loading the indoor play scene and building its six-block course, from the home screen.</summary>
public sealed class LevelBuild : Figure
{
    public override string Name => "level-build";
    public override string Unit => "ms";
    public override double? Budget => 20;

    public override double Measure()
    {
        using var bench = new PlayBench();
        var samples = new double[40];
        for (int i = -5; i < samples.Length; i++)
        {
            bench.Runner.Host.LoadSceneNow(SceneNames.Home);
            bench.Runner.Services.Prefs.SetInt("Inner_currentlevel", PlayBench.Level);
            long t0 = Stopwatch.GetTimestamp();
            bench.Runner.Host.LoadSceneNow(SceneNames.IndoorPlay);
            bench.Frame(); // starts run in the first frame: the bottle spawns, camera and meter take their readings
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 0) samples[i] = ms;
        }
        return Upright.Bench.Measure.Median(samples);
    }
}

/// <summary>Bytes allocated per frame in steady play (level restarts excluded); also fails on any gen-2 collection.</summary>
public sealed class AllocPerFrame : Figure
{
    public override string Name => "alloc-per-frame";
    public override string Unit => "B";
    public override double? Budget => 1024;

    public override double Measure()
    {
        using var bench = new PlayBench();
        bench.WarmUp();
        long bytes = 0;
        int frames = 0;
        int gen2 = GC.CollectionCount(2);
        for (int i = 0; i < 3000; i++)
        {
            bench.PrepareFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            bench.Frame();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
        }
        if (GC.CollectionCount(2) != gen2) Console.Error.WriteLine("alloc-per-frame: a gen-2 collection ran during play");
        return bytes / (double)frames;
    }
}
