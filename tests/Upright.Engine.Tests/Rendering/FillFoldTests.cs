/*
 * Checks when two stacked fills may be drawn as one, and which colour the single fill then gets.
 * FoldsOnto decides from the shape, outline, kind and opacity of the two commands; Over then mixes
 * the top colour into the opaque one below.
 */
using System.Numerics;
using Upright.Engine;
using Xunit;

namespace Upright.Engine.Tests.Rendering;

public class FillFoldTests
{
    private static readonly Vector4 Tile = new(30, 190, 150, 190);
    private static UiDrawCommand Fill(Vector4 rect, Color color, float radius = 18f, float line = 0f) =>
        new(UiDrawKind.Rect, rect, color, CornerRadius: radius, LineWidth: line);

    /// <summary>
    /// Only the first pair folds; each later one breaks a condition. A base with alpha 0.9, for
    /// instance, lets the background through, so one opaque fill could not replace the pair.
    /// </summary>
    public static TheoryData<string, UiDrawCommand, UiDrawCommand, bool> Pairs => new()
    {
        { "shade over an opaque tile", Fill(Tile, new Color(0.2f, 0.2f, 0.25f)), Fill(Tile, new Color(0, 0, 0, 0.55f)), true },
        { "base see-through", Fill(Tile, new Color(0.2f, 0.2f, 0.25f, 0.9f)), Fill(Tile, new Color(0, 0, 0, 0.55f)), false },
        { "other corners", Fill(Tile, new Color(0.2f, 0.2f, 0.25f)), Fill(Tile, new Color(0, 0, 0, 0.55f), radius: 10f), false },
        { "other rectangle", Fill(Tile, new Color(0.2f, 0.2f, 0.25f)), Fill(Tile + new Vector4(0, 1, 0, 0), new Color(0, 0, 0, 0.55f)), false },
        { "outline on top", Fill(Tile, new Color(0.2f, 0.2f, 0.25f)), Fill(Tile, new Color(1, 1, 1, 0.5f), line: 3f), false },
        { "outline below", Fill(Tile, new Color(0.2f, 0.2f, 0.25f), line: 3f), Fill(Tile, new Color(0, 0, 0, 0.55f)), false },
        { "text on top", Fill(Tile, new Color(0.2f, 0.2f, 0.25f)), new UiDrawCommand(UiDrawKind.Text, Tile, Color.white, Text: "500"), false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Only_a_fill_of_the_same_shape_over_an_opaque_fill_folds(string why, UiDrawCommand below, UiDrawCommand top, bool folds) =>
        Assert.True(FillFold.FoldsOnto(below, top) == folds, why);

    [Theory]
    [InlineData(0.0f, 0.55f, 0.2f)]
    [InlineData(1.0f, 0.5f, 0.0f)]
    [InlineData(0.3f, 1.0f, 0.9f)]
    [InlineData(0.7f, 0.0f, 0.4f)]
    public void The_folded_colour_lies_between_the_two_and_is_opaque(float topGrey, float topAlpha, float belowGrey)
    {
        var mixed = FillFold.Over(new Color(topGrey, topGrey, topGrey, topAlpha), new Color(belowGrey, belowGrey, belowGrey));
        // This is ordinary alpha blending over an opaque base: black at 0.55 over grey 0.2 gives 0
        // + 0.2 * 0.45 = 0.09.
        float expected = topGrey * topAlpha + belowGrey * (1f - topAlpha);
        Assert.Equal(1f, mixed.a);
        // The margin of one and a half steps of 1/255 leaves room for rounding to 8-bit colour.
        Assert.InRange(mixed.r, expected - 1.5f / 255f, expected + 1.5f / 255f);
        Assert.Equal(mixed.r, mixed.b);
    }
}
