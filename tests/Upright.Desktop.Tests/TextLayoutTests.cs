/*
 * Checks how TextLayout.BreakLines splits text, with a measurer of 10 pixels per character, so a
 * width of 40 holds exactly four characters.
 */
using Upright.Desktop;

namespace Upright.Desktop.Tests;

public sealed class TextLayoutTests
{
    // Every character is 10 pixels wide.
    private static List<string> Break(string text, float width, bool wrap = true) => TextLayout.BreakLines(text, width, wrap, s => s.Length * 10f);

    [Theory]
    [InlineData("Play now", 200f, new[] { "Play now" })]
    [InlineData("Play the next level", 100f, new[] { "Play the", "next level" })]
    [InlineData("one\ntwo three", 1000f, new[] { "one", "two three" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("go extraordinarily far", 60f, new[] { "go", "extrao", "rdinar", "ily", "far" })]
    [InlineData("", 50f, new[] { "" })]
    public void Lines_fit_the_width(string text, float width, string[] expected)
    {
        var lines = Break(text, width);
        Assert.Equal(expected, lines);
        // The second condition tolerates a line wider than the limit when it is a single
        // character, which cannot be split further; the cases above all pass on width alone.
        Assert.All(lines, l => Assert.True(l.Length * 10f <= width || l.Length == 1));
    }

    [Fact]
    public void Without_wrapping_only_explicit_breaks_split()
    {
        Assert.Equal(new[] { "a very long line of text", "b" }, Break("a very long line of text\nb", 30f, wrap: false));
    }
}
