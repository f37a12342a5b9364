/*
 * Checks how SceneCover finds the opaque, full-width fill that reaches the window's bottom and so
 * hides the scene behind it. VisibleRows is tested as a count of rows still to be drawn, with all
 * 960 meaning nothing is hidden, and Find as the cover itself or null. All cases use a window of
 * 540 by 960.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Rendering;

public sealed class SceneCoverTests
{
    private static UiDrawCommand Fill(float x, float y, float w, float h, float alpha = 1f, float radius = 0f, float line = 0f) =>
        new(UiDrawKind.Rect, new Vector4(x, y, w, h), new Color(0.1f, 0.1f, 0.2f, alpha), radius, LineWidth: line);

    /// <summary>
    /// The scene stays visible down past the rounded corners, so a sheet at row 100 with radius 25
    /// leaves 100 + 25 = 125 rows.
    /// </summary>
    public static TheoryData<string, UiDrawCommand[], int> Cases => new()
    {
        { "nothing drawn", [], 960 },
        { "an opaque sheet from row 100 to the bottom", [Fill(0, 100, 540, 860)], 100 },
        { "its rounded corners stay visible", [Fill(0, 100, 540, 860, radius: 25)], 125 },
        { "a see-through sheet hides nothing", [Fill(0, 100, 540, 860, alpha: 0.97f)], 960 },
        { "an outline hides nothing", [Fill(0, 0, 540, 960, line: 4)], 960 },
        { "narrower than the window", [Fill(10, 100, 520, 860)], 960 },
        { "short of the bottom edge", [Fill(0, 100, 540, 800)], 960 },
        { "inside a clip it may be cut", [new(UiDrawKind.PushClip, new Vector4(0, 0, 540, 500), default), Fill(0, 100, 540, 860), new(UiDrawKind.PopClip, default, default)], 960 },
        { "the highest cover wins", [Fill(0, 300, 540, 660), Fill(0, 120, 540, 840)], 120 },
        { "a full-screen fill hides it all", [Fill(0, 0, 540, 960)], 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_an_opaque_full_width_fill_down_to_the_bottom_hides_the_scene_below_it(string why, UiDrawCommand[] commands, int rows) =>
        Assert.True(SceneCover.VisibleRows(commands, 540, 960) == rows, $"{why}: {SceneCover.VisibleRows(commands, 540, 960)} rows, expected {rows}");

    [Fact]
    public void The_cover_found_is_the_highest_one_with_its_place_in_the_list_and_its_first_whole_row()
    {
        var cover = SceneCover.Find([Fill(0, 300, 540, 660), Fill(20, 0, 100, 100), Fill(0, 99.5f, 540, 860.5f, radius: 25)], 540, 960);
        // The sheet is at index 2. Its top of 99.5 rounds down to 99, while its body starts at
        // 99.5 + 25 = 124.5 and rounds up to 125.
        Assert.Equal(new SceneCover.Cover(2, 99, 125), cover);
        Assert.Null(SceneCover.Find([Fill(0, 100, 540, 800)], 540, 960));
    }
}
