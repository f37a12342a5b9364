/*
 * Plays single levels frame by frame through LevelPlayer and checks the events, end state and
 * frame budget that come back, then checks the command line around it. A play is given the frame
 * numbers of its clicks and a frame limit, and tests that need the built course read it from
 * WorldControl while the player is alive. Command-line tests either parse options directly,
 * expecting options or an error, or run Program.Main in this process and look at its exit code and
 * captured standard error.
 */
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;
using Upright.Play;

namespace Upright.Game.Tests.Tools;

public sealed class LevelPlayerTests
{
    /// <summary>
    /// Builds a fresh indoor player on the test content with an empty set of text resources. The
    /// caller owns it and must dispose it.
    /// </summary>
    private static LevelPlayer Player(int level = 0) =>
        new(TestContent.Build(), SceneNames.IndoorPlay, level, texts: new DictionaryTextResources());

    [Fact]
    public void Clicks_at_frame_numbers_kick_and_the_events_are_reported_in_order()
    {
        using var p = Player();
        var result = p.Run(new[] { 30 }, 120);
        Assert.Equal(RunState.Running, result.State);
        Assert.Equal(120, result.Frame);
        int kick = p.Events.ToList().IndexOf("30 kick"); // after the spawn's own touch-down
        // IndexOf gives -1 for a missing kick; checking here shows the recorded events instead of
        // letting the next line compare the wrong one.
        Assert.True(kick >= 0, string.Join(" | ", p.Events));
        // Splitting once at the first space drops the frame number, so the landing must follow the
        // kick directly but may come at any frame.
        Assert.StartsWith("land Sofa ", p.Events[kick + 1].Split(' ', 2)[1]);
        Assert.StartsWith("result: running frame=120 x=", result.ToString());
    }

    [Fact]
    public void The_solver_finds_clicks_that_end_standing_in_the_finish_and_they_replay_exactly()
    {
        // The solver receives a factory rather than a player, so it can start attempts from a new
        // level. Its frame limit matches the one used for the replay below.
        var solver = new Solver(() => Player(), maxFrames: 2000, budget: 200);
        var script = solver.Solve();
        Assert.NotNull(script);
        // The script is replayed in a player the solver never touched, so success cannot depend on
        // state left over from the search.
        using var replay = Player();
        var end = replay.Run(script!, 2000);
        Assert.Equal(RunState.Finished, end.State);
        Assert.EndsWith("finish", replay.Events[^1]);
        Assert.EndsWith(" coins=100", end.ToString()); // the first level pays 100, counted from the store
    }

    [Fact]
    public void Touching_the_floor_ends_the_run_as_crashed()
    {
        using var p = Player();
        // two kicks in quick succession overshoot the next table and come down on the floor
        var end = p.Run(new[] { 30, 40 }, 400);
        Assert.Equal(RunState.Crashed, end.State);
        Assert.Contains(p.Events, e => e.EndsWith("crash"));
    }

    /// <summary>
    /// The cases cover missing, malformed and out-of-range values. 99999999999 does not fit an int
    /// and is refused as no whole number, "5,,6" names its empty piece, and "--data-dir --solve"
    /// counts as a missing value because an option is not taken as a folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "0" }, "--world must be indoor or outdoor")]
    [InlineData(new[] { "--world", "moon", "--level", "0" }, "--world must be indoor or outdoor")]
    [InlineData(new[] { "--world", "indoor", "--level", "300" }, "--level must be 0 to 299")]
    [InlineData(new[] { "--world", "indoor", "--level", "x" }, "--level needs a whole number, not 'x'")]
    [InlineData(new[] { "--world", "indoor", "--level", "99999999999" }, "--level needs a whole number")]
    [InlineData(new[] { "--world", "indoor", "--level", "1", "--frames", "1.5" }, "--frames needs a whole number, not '1.5'")]
    [InlineData(new[] { "--world", "indoor", "--level", "1", "--frames", "0" }, "--frames must be positive")]
    [InlineData(new[] { "--world", "indoor", "--level", "1", "--frames", "-5" }, "--frames must be positive")]
    [InlineData(new[] { "--world", "indoor", "--level", "1", "--clicks", "3,a" }, "--clicks needs frame numbers separated by commas, not 'a'")]
    [InlineData(new[] { "--world", "indoor", "--level", "1", "--clicks", "a,b" }, "--clicks needs frame numbers separated by commas, not 'a'")]
    [InlineData(new[] { "--world", "indoor", "--level", "1", "--clicks", "16,-3" }, "--clicks frames count from 1, not -3")]
    [InlineData(new[] { "--world", "indoor", "--level", "1", "--clicks", "0" }, "--clicks frames count from 1, not 0")]
    [InlineData(new[] { "--world", "indoor", "--level", "1", "--clicks", "5,,6" }, "--clicks needs frame numbers separated by commas, not ''")]
    [InlineData(new[] { "--world", "indoor", "--level" }, "--level needs a value")]
    [InlineData(new[] { "--world", "indoor", "--level", "1", "--data-dir", "" }, "--data-dir needs a folder, not an empty text")]
    [InlineData(new[] { "--world", "indoor", "--level", "1", "--data-dir", "  " }, "--data-dir needs a folder, not an empty text")]
    [InlineData(new[] { "--world", "indoor", "--level", "1", "--data-dir", "--solve" }, "--data-dir needs a value")]
    [InlineData(new[] { "--world", "indoor", "--level", "1", "--fast" }, "unknown option --fast")]
    [InlineData(new[] { "--world", "indoor", "--soak" }, "--soak needs --data-dir")]
    public void Bad_command_lines_are_refused_with_a_reason(string[] args, string reason)
    {
        // Parse returns either options or an error. Contains lets a case give only part of the
        // message.
        var (options, error) = PlayOptions.Parse(args);
        Assert.Null(options);
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData(new[] { "--replay", "/nonexistent/replays.txt" }, "--replay: no such file '/nonexistent/replays.txt'")]
    [InlineData(new[] { "--feel", "--world", "indoor", "--levels", "abc" }, "--levels needs whole numbers, not 'abc'")]
    [InlineData(new[] { "--feel", "--world", "indoor", "--levels" }, "--levels needs a value")]
    public void Bad_runner_commands_get_one_line_naming_the_option_and_exit_code_2(string[] args, string reason)
    {
        var (code, stderr) = RunCapturingErrors(args);
        Assert.Equal(2, code);
        // Assert.Single allows exactly one non-empty line, so a stack trace or a second message on
        // standard error would fail the test.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line);
        Assert.Contains("see --help", line);
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("under-a-file", "cannot be used as a folder")]
    [InlineData("", "--data-dir needs a folder, not an empty text")]
    public void A_data_dir_that_cannot_be_a_folder_gets_one_line_and_exit_code_2(string kind, string reason)
    {
        var scratch = Directory.CreateTempSubdirectory("upright-play-");
        try
        {
            var file = Path.Combine(scratch.FullName, "prefs.txt");
            File.WriteAllText(file, "not a folder");
            // "file" points at an existing file, and "under-a-file" at a path whose parent is a
            // file, where no folder can be created.
            var dir = kind switch { "file" => file, "under-a-file" => Path.Combine(file, "profile"), _ => "" };
            var (code, stderr) = RunCapturingErrors(new[] { "--world", "indoor", "--level", "0", "--data-dir", dir });

            Assert.Equal(2, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(reason, line);
            // The refused run must leave the file in its way exactly as it was.
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally { scratch.Delete(recursive: true); }
    }

    [Fact]
    public void A_full_command_line_is_understood()
    {
        var (options, _) = PlayOptions.Parse(new[] { "--world", "outdoor", "--level", "4", "--clicks", "10, 52,90", "--frames", "600", "--data-dir", "/tmp/x" });
        // Record equality compares arrays by reference, so the expected options borrow the parsed
        // Clicks array here and its contents are compared on the next line. The input "10, 52,90"
        // also shows that a space after a comma is accepted.
        Assert.Equal(new PlayOptions(SceneNames.OuterPlay, 4, new[] { 10, 52, 90 }, 600, "/tmp/x", false) with { Clicks = options!.Clicks }, options);
        Assert.Equal(new[] { 10, 52, 90 }, options.Clicks);
    }

    [Fact]
    public void Without_frames_the_budget_follows_the_course_length()
    {
        var (options, _) = PlayOptions.Parse(new[] { "--world", "indoor", "--level", "3" });
        // Zero means that no frame count was given; it cannot be mistaken for a request, because
        // "--frames 0" is refused.
        Assert.Equal(0, options!.Frames);
        using var p = new LevelPlayer(ShippedContent.Load(), SceneNames.IndoorPlay, 250);
        // The end point of the last room gives the length of the course. It is read from the
        // current world, so the player above must still be alive.
        float length = WorldControl.Require().Rooms[^1].EndPointPosition.X;
        // The budget is 600 frames plus the length times FramesPerUnit, rounded up. Passing 1200
        // below therefore needs a course worth more than 600 frames by itself.
        Assert.Equal(600 + (int)MathF.Ceiling(length * LevelPlayer.FramesPerUnit), p.FrameBudget);
        Assert.True(p.FrameBudget > 1200, "a long random level gets more than the old fixed budget");
    }

    /// <summary>
    /// The cases miss the file or the shard value, misspell an option, add an unknown one, or ask
    /// for shard 2 of 2, which is out of range because shards count from 0.
    /// </summary>
    [Theory]
    [InlineData("--replay")]
    [InlineData("--replay", "--shard", "0/2")]
    [InlineData("--replay", "indoor.txt", "--shard")]
    [InlineData("--replay", "indoor.txt", "--shrad", "0/2")]
    [InlineData("--replay", "indoor.txt", "--shard", "2/2")]
    [InlineData("--replay", "indoor.txt", "--shard", "0/2", "--fast")]
    public void Bad_replay_command_lines_are_refused_before_any_replay_runs(params string[] args)
    {
        // The file names do not exist: a command line that got as far as replaying would throw instead.
        var (code, stderr) = RunCapturingErrors(args);
        Assert.Equal(2, code);
        Assert.NotEmpty(stderr.Trim());
    }

    /// <summary>
    /// Covers a missing random-levels text, one made of blank lines, and one whose line lists no
    /// rooms.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.IndoorPlay, null)]
    [InlineData(SceneNames.OuterPlay, null)]
    [InlineData(SceneNames.IndoorPlay, "\n\n\n\n\n\n\n\n\n\n\n\n")]
    [InlineData(SceneNames.OuterPlay, "{\"roomsIndexes\":[]}\n")]
    public void Shipped_levels_without_a_usable_random_line_still_need_taps_to_finish(string scene, string? randomLevels)
    {
        var texts = new DictionaryTextResources();
        // With null the resource is not added at all, which is a different case from a text that
        // is present but has nothing usable in it.
        if (randomLevels != null) texts.Add(RandomLevelsData.ResourceName, randomLevels);
        // The first level past the hand-made ones is built from a random line.
        using var p = new LevelPlayer(ShippedContent.Load(), scene, ContentLibrary.HandMadeLevelsPerWorld, texts: texts);
        // With no clicks for 150 frames the play must still be running: a course with too little
        // to cross could otherwise finish by itself. The room count below checks the same thing
        // directly.
        var end = p.Run(Array.Empty<int>(), 150);
        Assert.Equal(RunState.Running, end.State);
        Assert.True(WorldControl.Require().Rooms.Count >= 4, string.Join(", ", WorldControl.Require().Rooms.Select(r => r.name)));
    }

    /// <summary>Runs the runner in this process and returns its exit code and what it wrote to standard error.</summary>
    private static (int code, string stderr) RunCapturingErrors(string[] args)
    {
        // Console.Error belongs to the whole process, so the previous writer is kept and put back
        // even when Main throws.
        var stderr = new StringWriter();
        var before = Console.Error;
        Console.SetError(stderr);
        // Tuple items are evaluated from left to right, so Main has finished writing before the
        // text is read. Swapping them would return an empty text.
        try { return (Program.Main(args), stderr.ToString()); }
        finally { Console.SetError(before); }
    }
}
