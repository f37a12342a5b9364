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
        int maxSteps, Action<LevelPlayer, int>? duringFrame = null)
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

    public static TheoryData<string, int, double[], bool, bool, RunOutcome> Levels => new()
    {
        // world, level, click times (a recorded winning script's frames / 60), uneven frames, landings exactly the same, end
        { "indoor", 0, Script(20, 80, 147), false, true, RunOutcome.Finished },
        { "indoor", 0, Script(20, 80, 147), true, true, RunOutcome.Finished },
        { "indoor", 5, Script(20, 80, 184, 300, 363, 424), true, true, RunOutcome.Finished },
        // a mushroom cap throws the bottle: the throw is the cap's, not a kick of the run
        { "indoor", 10, Script(38, 99, 203, 272, 278, 405, 435), false, true, RunOutcome.Finished },
        // a kick in the air too soon comes down on the floor: a crash replays as a crash at the same step
        { "indoor", 0, Script(20, 36), false, true, RunOutcome.Crashed },
        { "indoor", 0, Script(20, 36), true, true, RunOutcome.Crashed },
        // A skateboard and a shuttling prop move by frame time, so at uneven frame rates the places of landings
        // agree only to a centimetre or so; surfaces, steps and the end still agree.
        { "indoor", 12, Script(20, 84, 102, 179, 243, 314, 329), true, false, RunOutcome.Finished },
    };

    /// <summary>
    /// Known to fail: a tipping shelf turns by frame time, so at uneven frame rates the bottle's bounces on it come out
    /// differently when the run is replayed at a steady step. Props have to move on the physics step (which moves every
    /// level with them, so every script is solved again) before this holds.
    /// </summary>
    [Fact(Skip = "a tipping shelf moves by frame time: at uneven frame rates the bounces on it differ in the replay")]
    public void A_run_over_a_tipping_shelf_at_uneven_frame_rates_replays_with_the_same_landings() =>
        A_run_played_at_any_frame_rate_replays_with_the_same_landings_and_end("indoor", 40,
            Script(20, 88, 156, 254, 364, 450, 555, 624, 692), true, false, RunOutcome.Finished);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_run_played_at_any_frame_rate_replays_with_the_same_landings_and_end(string world, int level, double[] clicks, bool uneven, bool exact, RunOutcome end)
    {
        var (run, lines) = PlayUneven(world, level, clicks, uneven ? Uneven : Steady, maxSteps: 1500);
        Assert.Equal(end, run.Outcome);
        Assert.NotEmpty(run.Kicks);
        Assert.Contains(lines, l => l.StartsWith("run: land", StringComparison.Ordinal));

        var (replayed, replayLines) = Replay(run);
        Assert.NotNull(replayed);
        if (exact) Assert.Equal(lines, replayLines);
        else
        {
            Assert.Equal(lines.Select(WithoutPlace), replayLines.Select(WithoutPlace));
            var far = lines.Zip(replayLines).Where(p => MathF.Abs(Place(p.First) - Place(p.Second)) > 0.03f).ToList();
            Assert.True(far.Count == 0, string.Join(" | ", far));
        }
        Assert.Equal((run.Outcome, run.EndStep), (replayed!.Outcome, replayed.EndStep));
        Assert.Equal(run.Kicks, replayed.Kicks);
        Assert.Equal(run.Course, replayed.Course);
    }

    private static string WithoutPlace(string line) => System.Text.RegularExpressions.Regex.Replace(line, @" x=\S+", "");

    private static float Place(string line)
    {
        var m = System.Text.RegularExpressions.Regex.Match(line, @" x=(\S+)");
        return m.Success ? float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0f;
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
