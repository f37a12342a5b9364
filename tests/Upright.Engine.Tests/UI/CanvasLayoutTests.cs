/*
 * Checks how anchored elements in canvas units end up as pixel rectangles in the window. A test
 * builds a UiStage of some window size, places elements, refreshes the layout and compares
 * screenRect, given as (x, y, width, height) from the top-left corner with y growing downwards,
 * while anchors and offsets count y upwards. By default the 1080×1920 reference area is fitted
 * whole into the window and spare room enlarges the canvas.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.UI;

public sealed class CanvasLayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920. For 720×960 that is min(0.667,
    /// 0.5) = 0.5, so the canvas is 1440×1920; the badge's left edge lies at (1440 - 20 - 200) *
    /// 0.5 = 610.
    /// </summary>
    [Theory]
    // window        scale  canvas size    top-right badge on screen (x, y, w, h)
    [InlineData(540, 960, 0.5f, 1080, 1920, 430f, 15f, 100f, 50f)]
    [InlineData(1080, 1920, 1f, 1080, 1920, 860f, 30f, 200f, 100f)]
    [InlineData(720, 960, 0.5f, 1440, 1920, 610f, 15f, 100f, 50f)]   // wider: extra width, badge stays at the right edge
    [InlineData(540, 1200, 0.5f, 1080, 2400, 430f, 15f, 100f, 50f)]  // taller: extra height, badge stays at the top
    public void Canvas_fits_the_reference_area_and_anchors_follow_the_window_edges(int w, int h, float scale, float cw, float ch,
        float x, float y, float bw, float bh)
    {
        using var s = new UiStage(w, h);
        // Anchor and pivot are both the top-right corner, so the position is the inset of the
        // badge's own corner: 20 from the right, 30 from the top.
        var badge = s.Box("badge", Vector2.One, Vector2.One, new(-20, -30), new(200, 100), pivot: Vector2.One);
        s.Ui.Refresh();
        Assert.Equal(scale, s.Canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(cw, ch), s.Canvas.size);
        Assert.Equal(ch, s.Canvas.GetComponent<RectTransform>()!.rect.height, 3);
        RectAssert.Near(new Vector4(x, y, bw, bh), badge.screenRect);
    }

    [Fact]
    public void Match_height_keeps_the_canvas_at_the_reference_height()
    {
        using var s = new UiStage(540, 1200);
        s.Canvas.scaleMode = CanvasScaleMode.MatchHeight;
        var badge = s.Box("badge", Vector2.One, Vector2.One, new(-20, -30), new(200, 100), pivot: Vector2.One);
        s.Ui.Refresh();
        // Height alone sets the scale: 1200 / 1920 = 0.625, and 540 / 0.625 = 864 units of width.
        // The badge starts at (864 - 220) * 0.625 = 402.5.
        Assert.Equal(new Vector2(864, 1920), s.Canvas.size);
        RectAssert.Near(new Vector4(402.5f, 18.75f, 125f, 62.5f), badge.screenRect);
    }

    [Fact]
    public void Stretched_element_keeps_its_margins_when_the_window_is_resized()
    {
        using var s = new UiStage(540, 960);
        var panel = s.Fill("panel");
        panel.offsetMin = new Vector2(10, 20);
        panel.offsetMax = new Vector2(-30, -40);
        s.Ui.Refresh();
        // At scale 0.5 the left margin of 10 becomes 5 pixels and the top margin of 40 becomes 20;
        // the width is (1080 - 10 - 30) * 0.5 = 520.
        RectAssert.Near(new Vector4(5, 20, 520, 930), panel.screenRect);
        // No Refresh follows, so screenRect must be current once Resize returns. The margins keep
        // their canvas units and double in pixels.
        s.Resize(1080, 1920);
        RectAssert.Near(new Vector4(10, 40, 1040, 1860), panel.screenRect);
    }

    [Fact]
    public void Moving_the_lower_left_offset_lifts_the_bottom_edge_and_leaves_the_top_right_alone()
    {
        using var s = new UiStage(540, 960);
        var panel = s.Fill("sliding");
        panel.offsetMin = new Vector2(-1, -1);
        panel.offsetMax = new Vector2(1, 1);
        // Changing one offset alters both the size and the centre of the panel, yet the opposite
        // corner must stay one unit outside the window.
        panel.offsetMin = new Vector2(-1, 113);
        Assert.Equal(new Vector2(-1, 113), panel.offsetMin);
        Assert.Equal(new Vector2(1, 1), panel.offsetMax);
        s.Ui.Refresh();
        var r = panel.screenRect;
        Assert.Equal(960f - 113f * 0.5f, r.Y + r.W, 3); // bottom edge, screen y grows downwards
        Assert.Equal(-0.5f, r.X, 3);
        Assert.Equal(-0.5f, r.Y, 3);
    }

    [Fact]
    public void Nested_elements_are_placed_inside_their_parent_and_scale_about_their_pivot()
    {
        using var s = new UiStage(540, 960);
        var card = s.Centered("card", new(0, 200), new(600, 400));
        var corner = s.Box("corner", Vector2.Zero, Vector2.Zero, new(50, 50), new(100, 100), parent: card);
        s.Ui.Refresh();
        // card: canvas x 240..840, y 960+200-200 = 960..1360
        RectAssert.Near(new Vector4(120, 960 - 680, 300, 200), card.screenRect);
        // The corner box is centred 50 units inside the card's lower-left corner, at canvas x
        // 240..340 and y 960..1060, so its top is 1060 * 0.5 = 530 pixels above the window's
        // bottom.
        RectAssert.Near(new Vector4(120, 960 - 530, 50, 50), corner.screenRect);

        card.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        s.Ui.Refresh();
        // The card halves about its centre at (270, 380). The corner box's centre was (-125, 75)
        // from there and is now (-62.5, 37.5), which puts its top left at (195, 405).
        RectAssert.Near(new Vector4(195, 330, 150, 100), card.screenRect);
        RectAssert.Near(new Vector4(195, 405, 25, 25), corner.screenRect);
    }

    [Fact]
    public void A_window_with_no_area_lays_nothing_out_and_does_not_fail()
    {
        using var s = new UiStage(540, 960);
        var box = s.Centered("box", Vector2.Zero, new(100, 100));
        s.Ui.Refresh();
        var before = box.screenRect;
        s.Resize(0, 0);
        Assert.Empty(s.Ui.BuildDrawList(0, 0).Commands);
        // The last valid layout stands; it is not overwritten with zeros.
        Assert.Equal(before, box.screenRect);
    }
}
