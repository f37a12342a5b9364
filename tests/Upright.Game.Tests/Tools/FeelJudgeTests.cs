using System.Globalization;
using Upright.Game;
using Upright.Play;
using Upright.Play.Feel;

namespace Upright.Game.Tests.Tools;

public sealed class FeelJudgeTests
{
    // '#' passes, '.' fails, '-' could not be tried; the middle character is the route's own frame.
    private static bool?[] Passes(string s) => s.Select(c => c == '-' ? (bool?)null : c == '#').ToArray();

    [Theory]
    [InlineData("###.#####.#", 5)] // the run through the middle, stopped by the fails beside it
    [InlineData("###########", 11)]
    [InlineData("....#......", 0)] // the route's own frame fails: no window at all
    [InlineData("---##.##...", 0)]
    [InlineData("-----#####.", 5)] // frames that could not be clicked end the run like fails
    [InlineData(".....#.....", 1)]
    public void The_window_is_the_unbroken_run_of_good_frames_through_the_routes_frame(string passes, int window) =>
        Assert.Equal(window, HopJudge.Window(Passes(passes), passes.Length / 2));

    [Theory]
    [InlineData("..#.#.##...", 2, 6)] // fails between good frames are dead; those outside the good span are not
    [InlineData("...#####...", 0, 5)]
    [InlineData("...........", 0, 0)]
    [InlineData("#-#..#", 2, 6)] // an untried frame is not a dead one
    public void Dead_frames_are_the_fails_between_two_good_frames(string passes, int dead, int span) =>
        Assert.Equal((dead, span), HopJudge.DeadFrames(Passes(passes)));

    public static TheoryData<float[], int[], int?> Settles => new()
    {
        { new[] { 1f, 0.5f, 0.2f, 0f }, Array.Empty<int>(), 0 },
        // rocks past 3° for three frames after touch-down, then stands
        { new[] { 8f, 6f, 4f, 2f, 1f, 0.5f }, Array.Empty<int>(), 3 },
        // steady from the start, but touches down again at frame 4: it stood only from then on
        { new[] { 1f, 1f, 1f, 1f, 2f, 1f }, new[] { 4 }, 4 },
        // leans again after looking settled: the last lean counts
        { new[] { 1f, 1f, 5f, 1f, 1f }, Array.Empty<int>(), 3 },
        // still rocking when the trace ends
        { new[] { 1f, 2f, 4f }, Array.Empty<int>(), null },
        { Array.Empty<float>(), Array.Empty<int>(), null },
    };

    [Theory]
    [MemberData(nameof(Settles))]
    public void A_landing_settles_once_it_stays_below_three_degrees_after_its_last_touch_down(float[] tilts, int[] landings, int? settle) =>
        Assert.Equal(settle, HopJudge.SettleFrames(tilts, landings));

    [Fact]
    public void Clicks_are_told_apart_by_whether_the_bottle_flew_and_what_came_next()
    {
        var clicks = new[]
        {
            new ClickMoment(10, InAir: false, NextClickBeforeLanding: false), // plain: landed before the next click
            new ClickMoment(80, InAir: false, NextClickBeforeLanding: true),  // starts a double jump
            new ClickMoment(95, InAir: true, NextClickBeforeLanding: false),
            new ClickMoment(160, InAir: false, NextClickBeforeLanding: true), // next click also on the ground: plain
            new ClickMoment(170, InAir: false, NextClickBeforeLanding: false),
        };
        Assert.Equal(new[] { HopKind.Plain, HopKind.DoubleStart, HopKind.AirKick, HopKind.Plain, HopKind.Plain }, HopJudge.Classify(clicks));
    }

    [Fact]
    public void A_tally_counts_dead_frames_losses_bounces_and_settled_landings_of_good_plays_only()
    {
        ShiftOutcome Good(bool bounced, int settle) => new(true, true, false, bounced, settle);
        var lost = new ShiftOutcome(false, true, true, false, null);
        var wide = new ShiftOutcome(false, false, false, false, null);
        var outcomes = new[] { wide, Good(false, 2), lost, Good(true, 12), Good(false, 11) }
            .Concat(Enumerable.Repeat(Good(false, 0), 26)).ToArray();
        var t = new FeelTally();
        t.AddClick(HopKind.AirKick, outcomes);
        Assert.Equal(28, t.Windows[HopKind.AirKick].Single()); // shifts -12..+15
        Assert.Equal((1, 30), (t.Dead, t.Span));
        Assert.Equal((1, 30), (t.Lost, t.Clean));
        Assert.Equal((1, 29), (t.Bounced, t.Passes));
        Assert.Equal(27, t.Settled); // not the bounce, not the one that took 11 frames
    }

    [Fact]
    public void A_click_whose_own_frame_fails_is_a_miss_and_a_window_of_no_frames()
    {
        var fail = new ShiftOutcome(false, false, false, false, null);
        var pass = new ShiftOutcome(true, true, false, false, 0);
        var outcomes = Enumerable.Range(0, 2 * HopProbe.Shift + 1).Select(i => i == HopProbe.Shift ? fail : pass).ToArray();
        var t = new FeelTally();
        t.AddClick(HopKind.Plain, outcomes);
        Assert.Equal(1, t.JudgeMisses);
        Assert.Equal(0, t.Windows[HopKind.Plain].Single()); // so it counts among the windows under three frames
    }

    // '#' a good shift, '.' a bad one; the middle character is shift 0 (known good), the ends ±Reach.
    [Theory]
    [InlineData("..#######", -2, 4, 1)]
    [InlineData("#########", -4, 4, 0)]
    [InlineData("...##....", -1, 0, -1)] // an even window: the earlier middle
    [InlineData("#.#.##.##", 0, 1, 0)] // the run through 0 only; good frames past a bad one are not reached
    [InlineData("....#....", 0, 0, 0)]
    public void The_solver_moves_a_hop_to_the_middle_of_its_run_of_good_shifts(string good, int lo, int hi, int mid)
    {
        Assert.Equal(2 * Solver.Reach + 1, good.Length);
        var window = Solver.WindowOf(d => good[d + Solver.Reach] == '#');
        Assert.Equal((lo, hi), window);
        Assert.Equal(mid, Solver.Mid(lo, hi));
        Assert.Equal(mid, PlayerModel.Middle(d => Math.Abs(d) <= Solver.Reach && good[d + Solver.Reach] == '#', Solver.Reach));
    }

    // Passing air-kick delay shifts and the room (m) their landings leave to the nearer edge; shifts not listed miss.
    [Theory]
    [InlineData("0:0.5", 0)] // the only delay that makes it
    [InlineData("-4:0.5 -3:0.5 -2:0.5 -1:0.5 0:0.5 1:0.5 2:0.5 3:0.5 4:0.5", 0)] // even room: the window's middle
    [InlineData("-3:0.10 -2:0.16 -1:0.08 0:0.30 1:0.30 2:0.37 3:0.45", 1)] // most room beside the miss at 4: stay in
    [InlineData("-1:0.04 0:0.10 1:0.16 2:0.21 3:0.26 4:0.31 5:0.36 6:0.41 7:0.45 8:0.49 9:0.49 10:0.47 11:0.47 12:0.43", 8)] // route near an edge
    [InlineData("-2:0.05 -1:0.9 0:0.9 1:0.9 2:0.9 3:0.9 4:0.9 5:0.9 6:0.9", 2)] // a wide top: keep four delays either way
    public void A_double_jumps_delay_goes_where_a_players_error_around_it_lands_with_the_most_room(string margins, int pick)
    {
        var table = margins.Split(' ').Select(m => m.Split(':'))
            .ToDictionary(m => int.Parse(m[0], CultureInfo.InvariantCulture), m => float.Parse(m[1], CultureInfo.InvariantCulture));
        Assert.Equal(pick, RouteCentring.Pick(table));
    }

    [Fact]
    public void The_player_model_moves_each_click_within_its_error_keeps_their_order_and_repeats_with_its_seed()
    {
        var aim = new[] { 3, 20, 21, 22, 80, 150 };
        var rng = new Random(7);
        for (int trial = 0; trial < 200; trial++)
        {
            var clicks = PlayerModel.Jitter(aim, 2, rng);
            Assert.All(clicks, c => Assert.True(c >= 1));
            for (int i = 1; i < clicks.Length; i++) Assert.True(clicks[i] > clicks[i - 1], string.Join(",", clicks));
            // Clicks crowded together may be pushed on by one each to keep their order, never further.
            for (int i = 0; i < clicks.Length; i++) Assert.InRange(clicks[i], aim[i] - 2, aim[i] + 2 + i);
        }
        Assert.Equal(PlayerModel.Jitter(aim, 4, new Random(3)), PlayerModel.Jitter(aim, 4, new Random(3)));
        Assert.Equal(aim, PlayerModel.Jitter(aim, 0, new Random(3)));
    }

    [Theory]
    [InlineData(500, true, -1)]
    [InlineData(30, false, 0)] // crashed before the second hop's first click: the first hop failed
    [InlineData(100, false, 1)] // the second hop starts at 100: it was under way
    [InlineData(900, false, 2)]
    public void A_failed_play_is_put_on_the_hop_under_way_when_it_ended(int endFrame, bool won, int hop) =>
        Assert.Equal(hop, PlayerModel.FailedHop(new[] { 20, 100, 180 }, endFrame, won));

    // Per hop "made/reached", a trailing '*' marks a hop onto its block's hard moment.
    [Theory]
    [InlineData("40/40 40/40 38/38", true)]
    [InlineData("40/40 39/40 38/38", false)] // one loss in 40 is already under the line (more trials judge finer)
    [InlineData("40/40 50/50 49/50", true)] // 98 % exactly holds
    [InlineData("40/40 30/40* 30/30", true)] // the one hard hop is the marked one
    [InlineData("40/40 30/40 30/30", false)] // a hard hop nobody meant
    [InlineData("30/40* 20/30* 20/20", false)] // two hard moments in one level: only one may be
    [InlineData("30/40* 28/30 28/28", false)]
    [InlineData("0/0 0/0", true)] // hops never reached are not judged
    public void A_level_keeps_the_hop_rule_when_at_most_its_one_marked_hard_moment_falls_under_98_percent(string hops, bool keeps)
    {
        var cells = hops.Split(' ');
        var made = cells.Select(c => int.Parse(c.Split('/')[0], CultureInfo.InvariantCulture)).ToArray();
        var reached = cells.Select(c => int.Parse(c.Split('/')[1].TrimEnd('*'), CultureInfo.InvariantCulture)).ToArray();
        var marked = cells.Select(c => c.EndsWith('*')).ToArray();
        var trials = new PlayerTrials(2, false, 40, 0, new bool[cells.Length], reached, made, [], marked);
        Assert.Equal(keeps, FeelReport.KeepsHopRule(trials));
    }

    [Fact]
    public void The_shipped_first_level_is_judged_good_at_the_routes_own_frames()
    {
        var replay = Replay.ReadFile(Path.Combine(AppContext.BaseDirectory, "Replays", "indoor.txt")).First(r => r.Level == 0);
        var route = RouteTrace.Record(ContentLibrary.Shared, "indoor", 0, replay.Clicks, replay.Frames);
        Assert.True(route.Finished);
        Assert.Equal(replay.Clicks.Length, route.Hops.Length);
        Assert.All(route.Kinds, k => Assert.Equal(HopKind.Plain, k));
        Assert.Equal(route.Hops.Length - 1, route.Hops.Count(h => h.Surface != null));
        Assert.Null(route.Hops[^1].Surface); // the last hop ends in the finish
        Assert.Equal(route.Hops.Length - 1, route.Hops.Select(h => h.Surface).Distinct().Count(s => s != null));
        for (int i = 0; i < replay.Clicks.Length; i++) Assert.True(HopProbe.Run(ContentLibrary.Shared, route, i, 0).Pass);
        // A click before the level's first frame cannot be made.
        Assert.Null(HopProbe.Run(ContentLibrary.Shared, route, 0, -replay.Clicks[0]).Pass);
        // An air kick moved onto or before its ground kick would turn the hop around: not tried either.
        var twoKicks = route with { Clicks = new[] { 40, 50 }, Kinds = new[] { HopKind.DoubleStart, HopKind.AirKick } };
        Assert.Null(HopProbe.Run(ContentLibrary.Shared, twoKicks, 1, -10).Pass);
        Assert.Null(HopProbe.Run(ContentLibrary.Shared, twoKicks, 0, 10).Pass);
    }

    [Theory]
    [InlineData(new[] { "--feel", "--levels", "0-9" }, "--world must be")]
    [InlineData(new[] { "--feel", "--world", "both", "--levels", "9-3" }, "--levels must be")]
    [InlineData(new[] { "--feel", "--world", "indoor", "--jobs", "0" }, "--jobs must be")]
    [InlineData(new[] { "--feel", "--world", "indoor", "--fast" }, "unknown option --fast")]
    [InlineData(new[] { "--feel", "--world", "indoor", "--player", "-2" }, "--player must be")]
    [InlineData(new[] { "--feel", "--world", "indoor", "--player", "2", "--trials", "0" }, "--trials must be")]
    public void Bad_feel_command_lines_are_refused_with_a_reason(string[] args, string reason)
    {
        var (options, error) = FeelOptions.Parse(args);
        Assert.Null(options);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_sample_spreads_over_the_whole_range_ends_included()
    {
        var (options, _) = FeelOptions.Parse(new[] { "--feel", "--world", "both", "--levels", "10-299", "--sample", "5" });
        Assert.Equal(new[] { 10, 82, 154, 226, 299 }, options!.Levels);
        Assert.Equal(new[] { "indoor", "outdoor" }, options.Worlds);
    }
}
