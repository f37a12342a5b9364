/*
 * Checks how a level start turns saved preferences into the level that is played. Most cases seed
 * an in-memory store through Store, call LevelProgress.StartLevel with a world prefix and read the
 * keys back. The last test loads real scenes instead, to show that the two worlds keep separate
 * counters although they share the working keys.
 */
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Core;

/// <summary>A level start copies the world's saved counters into the working keys, jumps when asked and wraps at 300.</summary>
public sealed class LevelStartTests
{
    private static (InMemoryPreferenceStore prefs, HeadlessRunner runner) Store(string seed)
    {
        var prefs = new InMemoryPreferenceStore();
        // Dropping empty entries makes the empty seed a store without keys; otherwise the split
        // would yield one blank piece with no value to parse.
        foreach (var pair in seed.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            prefs.SetInt(kv[0], int.Parse(kv[1]));
        }
        // StartLevel is given no store, so a runner holding these preferences has to be started
        // first; its one scene does nothing, which leaves the keys to the test.
        var runner = new HeadlessRunner(new[] { new SceneDefinition("empty", _ => { }) }, new HostServices { Prefs = prefs });
        runner.Start(0);
        return (prefs, runner);
    }

    /// <summary>
    /// In the wrap row 300 becomes 0 in the returned index, the working key and the world key,
    /// while the unlock counter is copied as 299. In the second row stale working keys of 4 are
    /// overwritten with 0, because the outdoor world has no saved progress.
    /// </summary>
    [Theory]
    // seed, world, jump, jump level → index, "currentlevel", "unlocklevel", world key after (-1 = missing)
    [InlineData("", "Outer_", false, 0, 0, 0, 0, -1)] // fresh install
    [InlineData("Inner_currentlevel=4,currentlevel=4,unlocklevel=4", "Outer_", false, 0, 0, 0, 0, -1)]
    [InlineData("Inner_currentlevel=4,Inner_unlocklevel=4,currentlevel=0", "Inner_", false, 0, 4, 4, 4, 4)]
    [InlineData("Inner_currentlevel=300,Inner_unlocklevel=299", "Inner_", false, 0, 0, 0, 299, 0)] // wrap after the last level
    [InlineData("Outer_currentlevel=301", "Outer_", false, 0, 0, 0, 0, 0)]
    [InlineData("Inner_currentlevel=4", "Inner_", true, 50, 50, 50, 0, 4)] // jump leaves the world key alone
    [InlineData("Inner_currentlevel=-3", "Inner_", false, 0, 0, 0, 0, 0)] // corrupt counter plays level 0
    public void Level_start_mirrors_the_world_keys(string seed, string prefix, bool jump, int jumpLevel,
        int expectedIndex, int expectedCurrent, int expectedUnlock, int expectedWorldKey)
    {
        var (prefs, runner) = Store(seed);
        using var _ = runner;
        int index = LevelProgress.StartLevel(prefix, jump, jumpLevel);

        Assert.Equal(expectedIndex, index);
        Assert.Equal(expectedCurrent, prefs.GetInt("currentlevel"));
        Assert.Equal(expectedUnlock, prefs.GetInt("unlocklevel"));
        // The default of -1 tells a missing world key from a stored 0.
        Assert.Equal(expectedWorldKey, prefs.GetInt(prefix + "currentlevel", -1));
    }

    [Fact]
    public void Fresh_outdoor_start_leaves_the_indoor_keys_missing()
    {
        var (prefs, runner) = Store("");
        using var _ = runner;
        LevelProgress.StartLevel("Outer_", false, 0);
        Assert.False(prefs.HasKey("Inner_currentlevel"));
        Assert.False(prefs.HasKey("Inner_unlocklevel"));
    }

    [Theory]
    [InlineData(SceneNames.IndoorPlay, "Inner_")]
    [InlineData(SceneNames.OuterPlay, "Outer_")]
    [InlineData(SceneNames.Home, "Inner_")]
    public void World_prefix_is_outer_only_in_the_outdoor_scene(string scene, string prefix) =>
        Assert.Equal(prefix, PrefKeys.WorldPrefix(scene));

    [Fact]
    public void Entering_each_world_plays_its_own_saved_level()
    {
        using var r = Scenario.Level(SceneNames.IndoorPlay, level: 1, prefs: p => p.SetInt("Outer_currentlevel", 0));
        Assert.Equal(1, WorldControl.Require().currentLevel);
        // Going outdoors overwrites the shared "currentlevel" with 0; only the prefixed key still
        // remembers indoor level 1, and the return trip restores it from there.
        r.Host.LoadSceneNow(SceneNames.OuterPlay);
        Assert.Equal(0, WorldControl.Require().currentLevel);
        Assert.Equal(0, r.Services.Prefs.GetInt("currentlevel"));
        Assert.Equal(1, r.Services.Prefs.GetInt("Inner_currentlevel"));
        r.Host.LoadSceneNow(SceneNames.IndoorPlay);
        Assert.Equal(1, r.Services.Prefs.GetInt("currentlevel"));
    }
}
