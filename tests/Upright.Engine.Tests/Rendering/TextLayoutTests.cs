/*
 * Checks how TextLayout breaks text into lines and where it places them in a rectangle. Break
 * measures every character at a fixed width, so expected lines can be counted by hand without a
 * font. Place is tested apart from breaking, with line widths instead of text.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Rendering;

public sealed class TextLayoutTests
{
    // Every character is 10 pixels wide.
    private static List<string> Break(string text, float width, bool wrap = true) => TextLayout.BreakLines(text, width, wrap, s => s.Length * 10f);

    /// <summary>
    /// At 60 wide a line holds six characters, so the 15 letters of "extraordinarily" split 6, 6
    /// and 3; "far" starts a new line because "ily far" would need 70.
    /// </summary>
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
        // A lone character may exceed the width, as it can't be split further.
        Assert.All(lines, l => Assert.True(l.Length * 10f <= width || l.Length == 1));
    }

    [Fact]
    public void Without_wrapping_only_explicit_breaks_split()
    {
        // The first line measures 240 against a width of 30 and still stays whole.
        Assert.Equal(new[] { "a very long line of text", "b" }, Break("a very long line of text\nb", 30f, wrap: false));
    }

    // Rectangle 100..300 × 50..250; two lines of widths 80 and 40 at size 20, spacing 1.5 (block height 50).
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 50f, 100f)]
    [InlineData(TextAnchor.UpperCenter, 160f, 50f, 180f)]
    [InlineData(TextAnchor.UpperRight, 220f, 50f, 260f)]
    [InlineData(TextAnchor.MiddleLeft, 100f, 125f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 160f, 125f, 180f)]
    [InlineData(TextAnchor.LowerRight, 220f, 200f, 260f)]
    [InlineData(TextAnchor.LowerLeft, 100f, 200f, 100f)]
    public void Lines_are_placed_by_their_alignment(TextAnchor alignment, float firstX, float firstY, float secondX)
    {
        // The Vector4 holds x, y, width and height. Middle gives y = 50 + (200 - 50) / 2 = 125;
        // centre gives x = 100 + (200 - 80) / 2 = 160.
        var at = TextLayout.Place(new[] { 80f, 40f }, new Vector4(100, 50, 200, 200), alignment, 20f, 1.5f);
        Assert.Equal(new Vector2(firstX, firstY), at[0]);
        Assert.Equal(new Vector2(secondX, firstY + 30f), at[1]);
    }
}
