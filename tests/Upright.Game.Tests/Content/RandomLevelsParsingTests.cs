/*
 * Feeds short texts to RandomLevelsData.Parse and compares the result in the compact form that
 * Shape makes. Each test first starts a headless runner with its own MemoryLogSink, so what the
 * parser logs can be checked afterwards. Load is tested through the same kind of runner, with a
 * dictionary standing in for the embedded texts.
 */
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Content;

/// <summary>Reading the random-levels text: line k is level index k whatever the lines hold.</summary>
public sealed class RandomLevelsParsingTests
{
    private static HeadlessRunner Host(MemoryLogSink log, ITextResources? texts = null) =>
        new(new[] { new SceneDefinition("probe", _ => { }) }, new HostServices { LogSink = log, Texts = texts ?? new DictionaryTextResources() });

    /// <summary>
    /// An empty level leaves nothing between its bars, as in "1,2 |  | 3". Join throws on a null
    /// sequence, so a line with null or absent roomsIndexes has to come back as an empty one.
    /// </summary>
    private static string Shape(List<RandomLevel> levels) =>
        string.Join(" | ", levels.Select(l => string.Join(",", l.roomsIndexes)));

    [Theory]
    [InlineData("{\"roomsIndexes\":[1,2]}\n{\"roomsIndexes\":[3]}\n", "1,2 | 3")]
    [InlineData("{\"roomsIndexes\":[1,2]}\r\n{\"roomsIndexes\":[3]}\r\n", "1,2 | 3")]       // CRLF
    [InlineData("{\"roomsIndexes\":[1,2]}\n{\"roomsIndexes\":[3]}", "1,2 | 3")]             // no final newline
    [InlineData("{\"roomsIndexes\":[1,2]}\n\n{\"roomsIndexes\":[3]}\n", "1,2 |  | 3")]      // blank line keeps its index
    [InlineData("{\"roomsIndexes\":[1,2]}\r\n   \r\n{\"roomsIndexes\":[3]}\r\n", "1,2 |  | 3")]
    [InlineData("\n{\"roomsIndexes\":[3]}\n", " | 3")]                                      // blank first line
    [InlineData("{\"roomsIndexes\":[1]}\n{\"roomsIndexes\":[2]}\n\n", "1 | 2 | ")]          // a blank line after the last
    [InlineData("\uFEFF{\"roomsIndexes\":[4]}\n", "4")]                                     // byte-order mark
    [InlineData("{\"roomsIndexes\":null}\n{}\n{\"roomsIndexes\":[5]}\n", " |  | 5")]
    [InlineData("", "")]
    public void Line_k_is_always_level_k(string text, string expected)
    {
        var log = new MemoryLogSink();
        // The runner has to be alive while Parse runs, since Parse takes no log of its own.
        using var host = Host(log);
        Assert.Equal(expected, Shape(RandomLevelsData.Parse(text)));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("{ roomsIndexes: [1] }")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"roomsIndexes\":[1.5]}")]
    [InlineData("{\"roomsIndexes\":[\"1\"]}")]
    [InlineData("{\"roomsIndexes\":[1,2]")]
    public void A_malformed_line_is_logged_with_its_number_and_later_lines_keep_their_index(string bad)
    {
        var log = new MemoryLogSink();
        using var host = Host(log);
        var levels = RandomLevelsData.Parse("{\"roomsIndexes\":[1]}\r\n" + bad + "\r\n{\"roomsIndexes\":[7,8]}\r\n");
        Assert.Equal("1 |  | 7,8", Shape(levels));
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("RandomLevels line 2", line.Message);
    }

    [Fact]
    public void A_missing_resource_gives_an_empty_list_and_a_present_one_is_read()
    {
        var log = new MemoryLogSink();
        // The first runner is disposed before the second starts, so each Load sees only its own
        // texts.
        using (Host(log)) Assert.Empty(RandomLevelsData.Load());
        using (Host(log, new DictionaryTextResources().Add("RandomLevels", Scenario.RandomLevels(new[] { 2, 0 }))))
            Assert.Equal("2,0", Shape(RandomLevelsData.Load()));
    }
}
