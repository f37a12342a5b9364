using Upright.Engine;
using Upright.Game;
using Upright.Play;

namespace Upright.Game.Tests.Runs;

/// <summary>
/// A run is recorded as the physics steps of its kicks, so it must replay the same whatever frame rate it was played
/// at: here levels are played at uneven frame times (as a window draws them), then replayed at the runner's steady
/// rate, and the landings (surface, place, step) and the end must agree.
/// </summary>
public sealed class RunReplayTests
{
    /// <summary>Plays a level with the clicks at the given times (seconds after the load) and frame times drawn from
    /// <paramref name="frameTimes"/> in turn; returns the recorded run and the game's "run:" log lines.</summary>
    internal static (RunRecord run, List<string> lines) PlayUneven(string world, int level, double[] clickSeconds, float[] frameTimes,
        int maxSteps, Action<LevelPlayer, int>? duringFrame = null, List<string>? propEvents = null)
    {
        var log = new MemoryLogSink();
        using var player = new LevelPlayer(ShippedContent.Load(), RunRecord.SceneOf(world), level, log: log);
        var recorder = RunRecorder.Instance!;
        double time = 0;
        int next = 0;
        for (int frame = 0; recorder.Steps < maxSteps && recorder.Ended is not { Outcome: RunOutcome.Finished }; frame++)
        {
            if (duringFrame == null && recorder.Ended is { Outcome: RunOutcome.Crashed }) break;
            float dt = frameTimes[frame % frameTimes.Length];
            player.Runner.FrameSeconds = dt;
            time += dt;
            bool click = next < clickSeconds.Length && time + 1e-6 >= clickSeconds[next];
            if (click) next++;
            player.Step(click);
            duringFrame?.Invoke(player, frame);
        }
        var run = recorder.Ended ?? recorder.Snapshot(RunOutcome.Unfinished);
        propEvents?.AddRange(player.Events);
        return (run, RunLines(log));
    }

    internal static List<string> RunLines(MemoryLogSink log) =>
        log.Lines.Select(l => l.Message).Where(m => m.StartsWith("run: land", StringComparison.Ordinal) || m.StartsWith("run: kick", StringComparison.Ordinal)
            || m.StartsWith("run: crash", StringComparison.Ordinal) || m.StartsWith("run: finish", StringComparison.Ordinal)
            || m.StartsWith("run: revive", StringComparison.Ordinal)).ToList();

    internal static (RunRecord? run, List<string> lines) Replay(RunRecord record)
    {
        var output = new StringWriter();
        var end = ReplayFileCommand.Play(record, output);
        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r'))
            .Where(m => m.StartsWith("run: land", StringComparison.Ordinal) || m.StartsWith("run: kick", StringComparison.Ordinal)
                || m.StartsWith("run: crash", StringComparison.Ordinal) || m.StartsWith("run: finish", StringComparison.Ordinal)
                || m.StartsWith("run: revive", StringComparison.Ordinal)).ToList();
        return (end, lines);
    }

    private static readonly float[] Steady = { 1f / 60f };
    /// <summary>A window's frame times: mostly 60 Hz, with fast frames, a slow one and a hitch.</summary>
    private static readonly float[] Uneven = { 0.0166f, 0.0071f, 0.0169f, 0.031f, 0.0163f, 0.0069f, 0.0172f, 0.0502f, 0.0167f, 0.0123f };

    private static double[] Script(params int[] frames) => frames.Select(f => f / 60.0).ToArray();

    public static TheoryData<string, int, double[], bool, RunOutcome> Levels => new()
    {
        // world, level, click times (a recorded winning script's frames / 60), uneven frames, end
        { "indoor", 0, Script(20, 80, 147), false, RunOutcome.Finished },
        { "indoor", 0, Script(20, 80, 147), true, RunOutcome.Finished },
        { "indoor", 5, Script(20, 80, 184, 300, 363, 424), true, RunOutcome.Finished },
        // a kick in the air too soon comes down on the floor: a crash replays as a crash at the same step
        { "indoor", 0, Script(20, 36), false, RunOutcome.Crashed },
        { "indoor", 0, Script(20, 36), true, RunOutcome.Crashed },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_run_played_at_any_frame_rate_replays_with_the_same_landings_and_end(string world, int level, double[] clicks, bool uneven, RunOutcome end)
    {
        var (run, lines) = PlayUneven(world, level, clicks, uneven ? Uneven : Steady, maxSteps: 1500);
        Assert.Equal(end, run.Outcome);
        AssertReplaysTheSame(run, lines);
    }

    /// <summary>
    /// Levels whose props move colliders or time a throw, each played by its recorded winning script at uneven frame
    /// rates: a prop that went by frame time put the bottle a centimetre off (or bounced it differently) in the replay.
    /// </summary>
    public static TheoryData<string, int, string> PropLevels => new()
    {
        // world, level, what the prop does in the run ("" for props that move all the time)
        { "indoor", 17, "" }, // sliding boards
        { "indoor", 12, "ride skateboard" },
        { "indoor", 11, "" }, // a lift table
        { "indoor", 40, "tip shelf" },
        { "indoor", 16, "tip chair" },
        { "indoor", 10, "launch toaster" },
        { "outdoor", 10, "launch mushroom" },
    };

    [Theory]
    [MemberData(nameof(PropLevels))]
    public void A_run_over_moving_props_at_uneven_frame_rates_replays_with_the_same_landings(string world, int level, string propEvent)
    {
        var script = Upright.Play.Replay.ReadFile(Path.Combine(AppContext.BaseDirectory, "Replays", world + ".txt")).Single(r => r.Level == level);
        var events = new List<string>();
        var (run, lines) = PlayUneven(world, level, script.Clicks.Select(f => f / 60.0).ToArray(), Uneven, maxSteps: 3000, propEvents: events);
        if (propEvent.Length > 0) Assert.Contains(events, e => e.Contains(propEvent, StringComparison.Ordinal));
        Assert.Equal(RunOutcome.Finished, run.Outcome);
        AssertReplaysTheSame(run, lines);
    }

    private static void AssertReplaysTheSame(RunRecord run, List<string> lines)
    {
        Assert.NotEmpty(run.Kicks);
        Assert.Contains(lines, l => l.StartsWith("run: land", StringComparison.Ordinal));
        var (replayed, replayLines) = Replay(run);
        Assert.NotNull(replayed);
        Assert.Equal(lines, replayLines);
        Assert.Equal((run.Outcome, run.EndStep), (replayed!.Outcome, replayed.EndStep));
        Assert.Equal(run.Kicks, replayed.Kicks);
        Assert.Equal(run.Course, replayed.Course);
    }

    [Fact]
    public void A_revived_run_replays_its_revive_at_the_same_step_and_goes_on_the_same()
    {
        // Crash by a double kick, revive 60 frames later (as a granted ad does), then kick on.
        var clicks = new[] { 20 / 60.0, 36 / 60.0, 3.5, 4.6 };
        bool revived = false;
        var (run, lines) = PlayUneven("indoor", 0, clicks, Steady, maxSteps: 400, (player, frame) =>
        {
            if (!revived && RunRecorder.Instance!.Ended is { Outcome: RunOutcome.Crashed } && player.Runner.Host.Clock.time > 3.0)
            {
                revived = true;
                WorldControl.Require().ReviveLevel();
            }
        });
        Assert.True(revived, string.Join(" | ", lines) + " steps " + run.EndStep);
        Assert.Single(run.Revives);
        Assert.True(run.Kicks.Count >= 3, string.Join(" | ", lines));

        var (replayed, replayLines) = Replay(run);
        Assert.Equal(lines, replayLines);
        Assert.Equal(run.Revives, replayed!.Revives);
        Assert.Equal(run.Outcome, replayed.Outcome);
    }
}
