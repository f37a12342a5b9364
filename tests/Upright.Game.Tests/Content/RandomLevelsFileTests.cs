/*
 * Checks the random-levels text embedded in the game assembly together with the generator that
 * writes it. One test compares the two character for character, and can rewrite the source file
 * when an environment variable asks for it. Two more parse the embedded text and check its line
 * count, indices, level lengths, block sets and rise in difficulty. The remaining tests run the
 * generator with explicit pool sizes, so they judge its rules whatever text is embedded. Limits
 * such as the overlap and the gap levels come from RandomLevelsGenerator's own members, so the
 * tests follow when those change.
 */
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Content;

public class RandomLevelsFileTests
{
    /// <summary>
    /// Reads the embedded copy, not the file in the source tree. A null from Load becomes a failure
    /// that names the missing text.
    /// </summary>
    private static string Shipped() => new EmbeddedTextResources(typeof(GameContent).Assembly).Load(RandomLevelsData.ResourceName)
        ?? throw new Xunit.Sdk.XunitException("the game ships no RandomLevels text");

    [Fact]
    public void Shipped_file_is_what_the_generator_writes()
    {
        int pool = BlockCatalog.Content.indoor.randomRooms.templates.Count;
        var expected = RandomLevelsGenerator.Generate(pool);
        // Writing the file does not change the text already embedded in the loaded assembly, so a
        // run that rewrites stale content still fails below. The next build embeds the new text.
        if (Environment.GetEnvironmentVariable("UPRIGHT_WRITE_RANDOMLEVELS") == "1")
        {
            var path = Path.Combine(RepoRoot(), "src", "Upright.Game", "content", "RandomLevels.txt");
            File.WriteAllText(path, expected);
        }
        Assert.True(expected == Shipped(), "content/RandomLevels.txt is out of date: run the tests once with UPRIGHT_WRITE_RANDOMLEVELS=1 and rebuild");
    }

    [Fact]
    public void Every_level_index_has_a_line_of_valid_pool_indices_growing_in_length()
    {
        var levels = RandomLevelsData.Parse(Shipped());
        Assert.Equal(300, levels.Count);
        // The same indices must be valid in both worlds, so the smaller pool sets the upper bound:
        // with 24 blocks each, 0 to 23.
        int indoor = BlockCatalog.Content.indoor.randomRooms.templates.Count, outdoor = BlockCatalog.Content.outdoor.randomRooms.templates.Count;
        int previous = 0;
        for (int k = 0; k < levels.Count; k++)
        {
            var ids = levels[k].roomsIndexes;
            Assert.InRange(ids.Length, 2, 5);
            // Equal lengths are allowed; only a drop fails. Together with the check after the
            // loop, lengths climb to 5 and stay there.
            Assert.True(ids.Length >= previous, $"level {k} is shorter than the one before");
            Assert.All(ids, i => Assert.InRange(i, 0, Math.Min(indoor, outdoor) - 1));
            Assert.True(ids.Distinct().Count() == ids.Length, $"level {k} uses a block twice");
            previous = ids.Length;
        }
        Assert.Equal(5, levels[^1].roomsIndexes.Length);
    }

    [Fact]
    public void Random_levels_never_repeat_a_block_set_follow_on_with_mostly_new_blocks_and_move_to_harder_blocks()
    {
        var levels = RandomLevelsData.Parse(Shipped()).Select(l => l.roomsIndexes).ToList();
        var random = levels.Skip(RandomLevelsGenerator.FirstRandomLevel).ToList();
        // The same blocks in another order make the same course pieces: sets, not lists, must differ.
        var sets = random.Select(RandomLevelsGenerator.SetKey).ToList();
        var repeated = sets.GroupBy(s => s).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(repeated.Count == 0, $"block sets used by more than one level: {string.Join(" | ", repeated.Take(5))}");
        // Starts one past the first random level, so both levels of each compared pair are random
        // ones.
        for (int k = RandomLevelsGenerator.FirstRandomLevel + 1; k < levels.Count; k++)
        {
            int shared = levels[k].Intersect(levels[k - 1]).Count();
            Assert.True(shared <= RandomLevelsGenerator.MostSharedWithPrevious(levels[k].Length), $"levels {k - 1} and {k} share {shared} blocks");
        }
        // The pool runs from easy to hard: late levels draw from its hard end, early ones from its easy end.
        double Mean(int from, int to) => levels.Skip(from).Take(to - from).SelectMany(ids => ids).Average();
        // Pool index stands for difficulty here. With 24 blocks the early levels must average
        // below 8 and the late ones above 16.
        int pool = Math.Min(BlockCatalog.Content.indoor.randomRooms.templates.Count, BlockCatalog.Content.outdoor.randomRooms.templates.Count);
        Assert.True(Mean(20, 75) < pool / 3.0, $"levels 20-74 use blocks averaging {Mean(20, 75):0.0}");
        Assert.True(Mean(225, 300) > 2 * pool / 3.0, $"levels 225-299 use blocks averaging {Mean(225, 300):0.0}");
    }

    [Theory]
    [InlineData(24)] // the shipped pools
    [InlineData(13)]
    public void Every_pool_block_is_played_by_several_random_levels(int pool)
    {
        var uses = RandomLevelsData.Parse(RandomLevelsGenerator.Generate(pool)).Skip(RandomLevelsGenerator.FirstRandomLevel)
            .SelectMany(l => l.roomsIndexes).CountBy(b => b).ToDictionary();
        // CountBy holds no entry for a block that is never drawn, so the whole pool range is
        // walked and a missing entry counts as 0.
        var scarce = Enumerable.Range(0, pool).Where(b => uses.GetValueOrDefault(b) < RandomLevelsGenerator.MinUses).ToList();
        Assert.True(scarce.Count == 0, $"pool blocks drawn by fewer than {RandomLevelsGenerator.MinUses} levels: {string.Join(", ", scarce.Select(b => $"{b} ({uses.GetValueOrDefault(b)})"))}");
    }

    [Theory]
    [InlineData(24)]
    [InlineData(13)]
    public void The_first_random_levels_end_on_the_two_gap_blocks_in_turn_and_hold_no_other(int pool)
    {
        var levels = RandomLevelsData.Parse(RandomLevelsGenerator.Generate(pool)).Select(l => l.roomsIndexes).ToList();
        for (int k = RandomLevelsGenerator.FirstGapLevel; k < RandomLevelsGenerator.FirstGapLevel + RandomLevelsGenerator.GapLevels; k++)
        {
            var ids = levels[k];
            // Even level indices end on the first gap block and odd ones on the second.
            Assert.Equal(RandomLevelsGenerator.GapBlocks[k % 2], ids[^1]);
            // The last block is already known to be a gap block, so exactly one match means none
            // comes earlier in the level.
            Assert.Single(ids, b => RandomLevelsGenerator.GapBlocks.Contains(b));
            Assert.Equal(RandomLevelsGenerator.BlocksOf(k), ids.Length);
        }
    }

    [Fact]
    public void Generator_is_deterministic_and_rejects_a_pool_too_small_to_vary()
    {
        Assert.Equal(RandomLevelsGenerator.Generate(12), RandomLevelsGenerator.Generate(12));
        Assert.NotEqual(RandomLevelsGenerator.Generate(12), RandomLevelsGenerator.Generate(13));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomLevelsGenerator.Generate(1));
    }

    private static string RepoRoot()
    {
        // Climbs from the test output folder until a folder holds the solution file; Parent is
        // null at the drive root, which ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Upright.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Upright.sln not found above the test folder");
    }
}
