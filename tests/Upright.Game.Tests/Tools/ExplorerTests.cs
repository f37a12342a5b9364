/*
 * Checks the seeded explorer from outside and inside. A sample of seeds runs as child dotnet
 * processes judged by exit code, while shorter explorations run in this process so that their
 * trails, frame counts and findings can be compared. The other tests pin what surrounds an
 * exploration: the text form of a trail, the shrinking of a failing trail, the naming of
 * inconsistent stored progress, and the watch that a practice play neither pays coins nor moves
 * progress.
 */
using System.Diagnostics;
using Upright.Engine;
using Upright.Game.Tests.Fixtures;
using Upright.Play.Explore;
using Xunit.Abstractions;

namespace Upright.Game.Tests.Tools;

public sealed class ExplorerTests
{
    private readonly ITestOutputHelper _output;

    public ExplorerTests(ITestOutputHelper output) => _output = output;

    /// <summary>Seeds the CI sample plays: consecutive seeds walk different corners of the ad matrix.</summary>
    public static readonly int[] SampleSeeds = { 1, 2, 3, 4, 5, 6, 7, 8 };
    private const int SampleSteps = 600;

    [Fact]
    public async Task A_sample_of_seeded_explorations_finds_no_crash_free_coins_or_dead_end()
    {
        var clock = Stopwatch.StartNew();
        // Half the processors, held between 1 and 4: one core gives 0 and is raised to 1, 16 cores
        // give 8 and are cut to 4.
        using var gate = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
        // ToArray starts every task at once, and the gate decides how many get past their first
        // await. Without it the lazy Select would start nothing until it was enumerated.
        var runs = SampleSeeds.Select(async seed =>
        {
            await gate.WaitAsync();
            // The slot is given back even when a run throws; otherwise the seeds still queued
            // could wait forever and WhenAll would not return.
            try { return (seed, run: await Explore(seed, SampleSteps)); }
            finally { gate.Release(); }
        }).ToArray();
        var results = await Task.WhenAll(runs);
        _output.WriteLine($"{SampleSeeds.Length} seeds x {SampleSteps} steps in {clock.Elapsed.TotalSeconds:0.0} s");
        // Logs the last non-empty line of each run, for passing seeds too.
        foreach (var (seed, run) in results) _output.WriteLine(run.output.Split('\n').LastOrDefault(l => l.Length > 0) ?? "");
        // Failures are gathered before asserting, so one message carries the output of every
        // failing seed and not just the first.
        var failed = results.Where(r => r.run.exit != 0).ToList();
        Assert.True(failed.Count == 0, string.Join("\n\n", failed.Select(f => $"seed {f.seed} (exit {f.run.exit}):\n{f.run.output}{f.run.errors}")));
    }

    /// <summary>
    /// Runs one exploration in its own process and returns its exit code with both streams. A
    /// non-zero exit is returned, not thrown, so the caller can report it beside its seed.
    /// </summary>
    private static async Task<(int exit, string output, string errors)> Explore(int seed, int steps)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each item as one argument, so a base directory with spaces needs no
        // quoting. Numbers are written in the invariant culture to read the same on any machine.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Upright.Play.dll"), "--explore", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--steps", steps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--shrink-seconds", "20" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a pipe nobody drains would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A run longer than 100 seconds raises TimeoutException here, which fails the test through
        // WhenAll instead of appearing in the list of exit codes.
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(100));
        return (process.ExitCode, await output, await errors);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        // Each exploration gets its own freshly built content, so equal results come from the seed
        // and not from a shared content object.
        var first = new Exploration(11, TestContent.Build()).Explore(120);
        var second = new Exploration(11, TestContent.Build()).Explore(120);
        Assert.Equal(ExploreAction.Format(first.Trail), ExploreAction.Format(second.Trail));
        Assert.Equal(first.Frames, second.Frames);
        Assert.Equal(first.Finding, second.Finding);
        // And a trail replays to the same end as the exploration that wrote it.
        var replay = new Exploration(11, TestContent.Build()).Replay(first.Trail, probeAtEnd: false);
        Assert.Equal(first.Frames, replay.Frames);
    }

    [Theory]
    [InlineData("click@270,700 esc tab shift-tab up down left right enter space wheel:-2 pad-a pad-b pad-rt pad-up pad-down wait:90 offline online next-day perfect-run relaunch practice:3")]
    [InlineData("  click@0,0\n\twait:1  ")]
    public void A_trail_reads_back_as_written(string text)
    {
        var (trail, bad) = ExploreAction.Parse(text);
        Assert.Null(bad);
        // The expected text is the input with every run of white space reduced to one space: the
        // second case becomes "click@0,0 wait:1".
        Assert.Equal(string.Join(" ", text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)), ExploreAction.Format(trail!));
    }

    [Theory]
    [InlineData("click@270", "click@270")]
    [InlineData("wait:0", "wait:0")]
    [InlineData("esc jump", "jump")]
    [InlineData("wheel:up", "wheel:up")]
    public void A_trail_with_an_unknown_action_is_refused_naming_it(string text, string named)
    {
        // One bad word refuses the whole text: "esc jump" yields no trail although esc is valid,
        // and the error is the offending word alone.
        var (trail, bad) = ExploreAction.Parse(text);
        Assert.Null(trail);
        Assert.Equal(named, bad);
    }

    [Theory]
    [InlineData(new[] { 3, 7 }, new[] { 3, 7 })]
    [InlineData(new[] { 0 }, new[] { 0 })]
    [InlineData(new[] { 19 }, new[] { 19 })]
    [InlineData(new[] { 5, 6, 7 }, new[] { 5, 6, 7 })]
    public void Shrinking_keeps_only_the_actions_the_failure_needs(int[] needed, int[] expected)
    {
        var trail = Enumerable.Range(0, 20).ToList();
        // The predicate stands in for a failing replay: a trail "fails" while it still holds every
        // needed number. The cases cover separate actions, the first, the last and a neighbouring
        // run.
        var shortest = TrailShrinker.Shrink(trail, t => needed.All(t.Contains), TimeSpan.FromSeconds(10));
        Assert.Equal(expected, shortest);
    }

    [Fact]
    public void Shrinking_never_returns_a_trail_that_no_longer_fails()
    {
        // Fails only while the trail is long: no slice can go once it is 12 long.
        var trail = Enumerable.Range(0, 40).ToList();
        // Here no particular action matters, only the count. From 40 entries the result must be
        // exactly 12, since any trail of 11 would no longer fail.
        var shortest = TrailShrinker.Shrink(trail, t => t.Count >= 12, TimeSpan.FromSeconds(10));
        Assert.Equal(12, shortest.Count);
    }

    [Theory]
    [InlineData("Inner_currentlevel", 301, "Inner_currentlevel is 301")]
    [InlineData("total_coin", -5, "the balance is -5")]
    [InlineData("Bottle_2", 2, "bottle 2 is stored as 2")]
    [InlineData("SelectedBottle", 3, "bottle 3 is selected but not owned")]
    [InlineData("Next_Reward_Index", 2, "daily card 0 is stored as 0 with card 2 next")]
    public void Inconsistent_stored_progress_is_named(string key, int value, string problem)
    {
        // Only the key under test is written, so the other values in a message are what an empty
        // store reads as, such as card 0 "stored as 0".
        var store = new InMemoryPreferenceStore();
        store.SetInt(key, value);
        Assert.Equal(problem, StoredProgressCheck.Problem(store));
    }
}

/// <summary>
/// Plays a practice level for real, then causes one forbidden change by hand and expects the watch
/// to describe it.
/// </summary>
public sealed class PracticeWatchTests
{
    [Theory]
    [InlineData("coins", "a practice of level 1 booked coins LevelAward 100 (test)")]
    [InlineData("level", "a practice of level 1 moved the progress from Inner_currentlevel=4 Inner_unlocklevel=4 Outer_currentlevel=0 Outer_unlocklevel=0 to Inner_currentlevel=5 Inner_unlocklevel=4 Outer_currentlevel=0 Outer_unlocklevel=0")]
    public void A_practice_that_pays_or_moves_progress_is_named(string what, string problem)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Update_Game, 1);
        // Progress stands at 4 while the practice plays level index 0, which the messages call
        // level 1, so the two numbers cannot be confused.
        prefs.SetInt(PrefKeys.InnerPrefix + PrefKeys.currentlevel, 4);
        prefs.SetInt(PrefKeys.InnerPrefix + PrefKeys.unlocklevel, 4);
        using var play = new Upright.Play.LevelPlayer(Upright.Play.ShippedContent.Load(), SceneNames.IndoorPlay, 0, prefs, practice: true);
        var watch = new PracticeWatch();
        // The same watch is asked before the play, after 30 quiet frames and after the change. By
        // the last call the store already holds 5, yet the message must still name the old 4.
        Assert.Null(watch.Problem(play.Runner.Host, prefs));
        play.Run(Array.Empty<int>(), 30);
        Assert.Null(watch.Problem(play.Runner.Host, prefs));
        // The coins case books through the ledger and leaves the level keys alone; the level case
        // writes the store directly and pays nothing. Each therefore triggers just its own
        // message.
        if (what == "coins") EconomyLedger.For(play.Runner.Host).Award(CoinSource.LevelAward, 100, "test");
        else prefs.SetInt(PrefKeys.InnerPrefix + PrefKeys.currentlevel, 5);
        Assert.Equal(problem, watch.Problem(play.Runner.Host, prefs));
    }
}
