/*
 * Plays level 0 several times against one preference store and one data directory, so that a later
 * run can show the ghost of an earlier best run. Play drives a fixed 200 frames, samples the
 * ghost's place every 60th and returns the landings, which lets two runs with the same clicks be
 * compared with the ghost off and on. The remaining tests change the stored files: a record whose
 * course no longer matches, and pose bytes that cannot be read, must both give no ghost.
 */
using Upright.Engine;
using Upright.Game;
using Upright.Play;

namespace Upright.Game.Tests.Runs;

/// <summary>The ghost of a level's best run: it follows that run's poses and changes nothing of the run being played.</summary>
public sealed class RunGhostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so runs within one test share this directory while
    /// separate tests do not see each other's best runs.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-ghost-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Frame numbers on which the player clicks, counted from 1 as in Play's loop.
    /// </summary>
    private static readonly int[] Best = { 20, 80, 147 };
    /// <summary>
    /// Clicks a few frames later than Best, so the run being played and the ghost's run are
    /// different runs.
    /// </summary>
    private static readonly int[] Other = { 25, 85, 150 };

    /// <summary>Plays level 0 with <paramref name="clicks"/>; returns its landings and where the ghost was at frames 60, 120 and 180.</summary>
    private (List<string> moves, List<(float x, float y)?> ghost) Play(InMemoryPreferenceStore prefs, int[] clicks)
    {
        var log = new MemoryLogSink();
        using var player = new LevelPlayer(ShippedContent.Load(), SceneNames.IndoorPlay, 0, prefs, log: log, dataDirectory: _dir);
        var ghost = new List<(float, float)?>();
        var pending = new HashSet<int>(clicks);
        for (int frame = 1; frame <= 200; frame++)
        {
            player.Step(pending.Contains(frame));
            // Adds null when there is no ghost, so the list has three entries either way and the
            // tests can assert on each one.
            if (frame % 60 == 0) ghost.Add(RunGhost.Instance is { } g ? (g.transform.position.X, g.transform.position.Y) : null);
        }
        // Has to happen before the method returns, because the player is disposed there. A
        // collider or rigidbody on the ghost could push the bottle, and an audio source could be
        // heard.
        if (RunGhost.Instance is { } shown)
            foreach (var go in shown.GetComponentsInChildren<Component>(true))
                Assert.False(go is Collider or Rigidbody or AudioSource, $"the ghost carries a {go.GetType().Name}");
        return (RunReplayTests.RunLines(log), ghost);
    }

    [Fact]
    public void A_won_level_shows_its_best_run_as_a_ghost_that_touches_nothing_and_follows_that_run()
    {
        var prefs = new InMemoryPreferenceStore();
        var (best, noGhostYet) = Play(prefs, Best);
        Assert.All(noGhostYet, g => Assert.Null(g));

        // The setting is the only thing changed between the two Other runs, so a difference in
        // their landings would come from the ghost.
        prefs.SetInt(RunGhost.SettingKey, 0);
        var (alone, off) = Play(prefs, Other);
        Assert.All(off, g => Assert.Null(g));
        prefs.SetInt(RunGhost.SettingKey, 1);
        var (withGhost, ghost) = Play(prefs, Other);
        Assert.Equal(alone, withGhost); // the ghost changes nothing of the run played beside it
        Assert.All(ghost, g => Assert.NotNull(g));

        // The ghost stands where the best run's bottle stood: its landings are the ghost's places at those steps.
        var poses = GhostPoses.FromBytes(File.ReadAllBytes(Path.Combine(_dir, "replays", "indoor-000" + GhostPoses.Extension)))!;
        // The log line is split on spaces: the fourth part holds x behind a two-character prefix,
        // and the step is whatever follows the last '='. A change to that log format breaks this
        // parsing.
        var landing = best.First(l => l.StartsWith("run: land WoodTable", StringComparison.Ordinal));
        int step = int.Parse(landing[(landing.LastIndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        float x = float.Parse(landing.Split(' ')[3][2..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(poses.At(step, 0f).x, x - 0.02f, x + 0.02f);
    }

    [Fact]
    public void No_ghost_follows_a_best_run_recorded_on_a_course_that_has_changed_since()
    {
        var prefs = new InMemoryPreferenceStore();
        Play(prefs, Best);
        var file = Path.Combine(_dir, "replays", "indoor-000.txt");
        var text = File.ReadAllText(file);
        var course = text.Split('\n').First(l => l.StartsWith("course ", StringComparison.Ordinal));
        // The new value is still 16 hex digits, so the record parses and is turned down for its
        // course, not for being malformed.
        File.WriteAllText(file, text.Replace(course, "course 0000000000000000"));
        var (_, ghost) = Play(prefs, Other);
        Assert.All(ghost, g => Assert.Null(g));
        Assert.True(File.Exists(file)); // kept, only not offered
    }

    /// <summary>
    /// The cases are no bytes at all, a count larger than the data, a wrong opening mark, and a
    /// count whose bytes are all 255 with nothing after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { (byte)'U', (byte)'P', (byte)'G', (byte)'1', 5, 0, 0, 0, 1, 2 })] // says 5 poses, holds less
    [InlineData(new byte[] { (byte)'X', (byte)'X', (byte)'X', (byte)'X', 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'U', (byte)'P', (byte)'G', (byte)'1', 255, 255, 255, 255 })]
    public void A_damaged_pose_file_gives_no_ghost(byte[] bytes) => Assert.Null(GhostPoses.FromBytes(bytes));
}
