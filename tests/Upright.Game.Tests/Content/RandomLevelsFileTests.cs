using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Content;

public class RandomLevelsFileTests
{
    private static string Shipped() => new EmbeddedTextResources(typeof(GameContent).Assembly).Load(RandomLevelsData.ResourceName)
        ?? throw new Xunit.Sdk.XunitException("the game ships no RandomLevels text");

    [Fact]
    public void Shipped_file_is_what_the_generator_writes()
    {
        int pool = BlockCatalog.Content.indoor.randomRooms.templates.Count;
        var expected = RandomLevelsGenerator.Generate(pool);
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
        int indoor = BlockCatalog.Content.indoor.randomRooms.templates.Count, outdoor = BlockCatalog.Content.outdoor.randomRooms.templates.Count;
        int previous = 0;
        for (int k = 0; k < levels.Count; k++)
        {
            var ids = levels[k].roomsIndexes;
            Assert.InRange(ids.Length, 2, 5);
            Assert.True(ids.Length >= previous, $"level {k} is shorter than the one before");
            Assert.All(ids, i => Assert.InRange(i, 0, Math.Min(indoor, outdoor) - 1));
            Assert.True(ids.Zip(ids.Skip(1)).All(p => p.First != p.Second), $"level {k} repeats a block back to back");
            previous = ids.Length;
        }
        Assert.Equal(5, levels[^1].roomsIndexes.Length);
        // Late levels draw on the whole pool.
        Assert.Equal(Math.Min(indoor, outdoor), levels.Skip(200).SelectMany(l => l.roomsIndexes).Distinct().Count());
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
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Upright.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Upright.sln not found above the test folder");
    }
}
