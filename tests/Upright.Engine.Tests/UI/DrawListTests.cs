/*
 * Checks the flat list of commands the UI produces for drawing: their order, what they carry and
 * which elements produce none. The tests build a small tree on a UiStage, call Draw and inspect
 * the commands, in places comparing them with screenRect after a Refresh. Sizes in the commands
 * are window pixels, so on a 540×960 stage they are half the canvas units given to the elements.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.UI;

public sealed class DrawListTests
{
    /// <summary>
    /// The two colours differ so that a command can be traced back to the image that caused it.
    /// </summary>
    private static readonly Color Back = new(0.1f, 0.2f, 0.3f);
    private static readonly Color Front = new(0.9f, 0.8f, 0.7f);

    [Fact]
    public void Commands_run_back_to_front_parents_before_children_and_canvases_by_sorting_order()
    {
        using var s = new UiStage();
        // Made and filled before the panel, so only its sorting order can put its veil last.
        var overlay = s.NewCanvas("overlay", sortingOrder: 10);
        s.Image(s.Fill("veil", overlay), Front);
        var panel = s.Image(s.Centered("panel", Vector2.Zero, new(600, 400)), Back).rectTransform!;
        var title = s.Centered("title", new(0, 100), new(600, 100), panel).gameObject.AddComponent<Text>();
        title.text = "Upright";
        // Added after the title, which is the panel's child: the panel's whole subtree is drawn
        // before the next sibling.
        var sibling = s.Image(s.Centered("sibling", Vector2.Zero, new(10, 10)), Color.green);

        // Reduces the commands to one readable sequence: a text is known by its words, the rest by
        // colour.
        var kinds = s.Draw().Commands.Select(c => c.Kind == UiDrawKind.Text ? c.Text : c.Color.ToString()).ToList();
        Assert.Equal(new[] { Back.ToString(), "Upright", Color.green.ToString(), Front.ToString() }, kinds);
    }

    [Fact]
    public void A_text_carries_the_box_that_holds_it_the_nearest_element_above_with_an_area()
    {
        using var s = new UiStage();
        var card = s.Image(s.Centered("card", Vector2.Zero, new(600, 400)), Back).rectTransform!;
        var button = s.Image(s.Centered("button", new(0, -100), new(300, 100), card), Front).rectTransform!;
        var onButton = s.Fill("label", button).gameObject.AddComponent<Text>();
        onButton.text = "Go";
        var group = s.Centered("group", new(0, 100), Vector2.Zero, card); // only places what it holds
        var inGroup = s.Centered("number", new(-200, 0), new(100, 80), group).gameObject.AddComponent<Text>();
        inGroup.text = "7";
        var onCanvas = s.Centered("title", new(0, 400), new(400, 100)).gameObject.AddComponent<Text>();
        onCanvas.text = "Title";

        // The words serve as keys, so the three labels must differ.
        var boxes = s.Draw().Commands.Where(c => c.Kind == UiDrawKind.Text).ToDictionary(c => c.Text!, c => c.Box);
        s.Ui.Refresh(); // where each element lies on screen
        // "Go" gets the button directly above it, not the card further up. "7" passes over its
        // group, whose size is zero, and gets the card. "Title" has only the canvas above it, so
        // its box is the whole window.
        RectAssert.Near(button.screenRect, boxes["Go"]);
        RectAssert.Near(card.screenRect, boxes["7"]);
        RectAssert.Near(new Vector4(0, 0, 540, 960), boxes["Title"]);
    }

    [Fact]
    public void Text_and_corner_sizes_scale_with_the_canvas_and_fades_multiply()
    {
        using var s = new UiStage(540, 960);
        var box = s.Centered("box", Vector2.Zero, new(400, 200));
        // The group's alpha multiplies into what it holds: 0.5 * 0.5 = 0.25 for the
        // half-transparent image, and 0.5 for the label, whose own colour is opaque.
        box.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = s.Image(box, new Color(1, 1, 1, 0.5f));
        img.cornerRadius = 40;
        var label = s.Fill("label", box).gameObject.AddComponent<Text>();
        label.text = "Coins";
        label.fontSize = 64;
        label.alignment = TextAnchor.MiddleLeft;
        label.wrap = false;
        label.bold = false;

        var cmds = s.Draw().Commands;
        var rect = cmds.Single(c => c.Kind == UiDrawKind.Rect);
        Assert.Equal(0.25f, rect.Color.a, 4);
        // The canvas scale is 0.5, so the radius of 40 becomes 20 and the font size of 64 becomes
        // 32 below.
        Assert.Equal(20f, rect.CornerRadius, 4);
        RectAssert.Near(new Vector4(170, 430, 200, 100), rect.Rect);
        var text = cmds.Single(c => c.Kind == UiDrawKind.Text);
        Assert.Equal(32f, text.FontSize, 4);
        Assert.Equal(0.5f, text.Color.a, 4);
        Assert.Equal((TextAnchor.MiddleLeft, false, false), (text.Alignment, text.Wrap, text.Bold));
        RectAssert.Near(rect.Rect, text.Rect);
    }

    [Fact]
    public void A_3d_picture_draws_in_its_place_in_the_order_and_blocks_presses_like_any_graphic()
    {
        using var s = new UiStage(540, 960);
        var tile = s.Image(s.Centered("tile", Vector2.Zero, new(300, 400)), Back);
        var model = s.Centered("model", Vector2.Zero, new(200, 300), tile.rectTransform).gameObject.AddComponent<UiModel>();
        model.mesh = MeshFactory.Cylinder(0.2f, 1f, 8);
        // Must add no command, or the sequence of three kinds below would not match.
        s.Centered("model without a mesh", Vector2.Zero, new(10, 10)).gameObject.AddComponent<UiModel>();
        s.Image(s.Centered("cover", Vector2.Zero, new(50, 50)), Front);

        var cmds = s.Draw().Commands;
        Assert.Equal(new[] { UiDrawKind.Rect, UiDrawKind.Model, UiDrawKind.Rect }, cmds.Select(c => c.Kind));
        Assert.Same(model, cmds[1].Model);
        // 200×300 units are 100×150 pixels around the window's centre at (270, 480), hence the
        // corner at (220, 405).
        RectAssert.Near(new Vector4(220, 405, 100, 150), cmds[1].Rect);
        Assert.True(model.raycastTarget);
        s.Ui.Refresh();
        // The cover spans only 257.5..282.5 by 467.5..492.5. The tile also lies under this point,
        // but the model is in front of it and takes the hit.
        Assert.Same(model, s.Ui.HitTest(new Vector2(230, 420))); // inside the model, outside the cover
    }

    /// <summary>
    /// The elements are hidden by different causes: a disabled component, an inactive object, a
    /// zero alpha on the parent, a fully transparent colour and a text without words. They share
    /// one stage, so a single command from any of them fails the test.
    /// </summary>
    [Fact]
    public void Hidden_things_draw_nothing()
    {
        using var s = new UiStage();
        s.Image(s.Centered("off", Vector2.Zero, new(10, 10))).enabled = false;
        s.Image(s.Centered("inactive", Vector2.Zero, new(10, 10))).gameObject.SetActive(false);
        var faded = s.Centered("faded", Vector2.Zero, new(10, 10));
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        s.Image(s.Centered("child of faded", Vector2.Zero, new(10, 10), faded));
        s.Image(s.Centered("clear", Vector2.Zero, new(10, 10)), Color.clear);
        s.Centered("empty label", Vector2.Zero, new(10, 10)).gameObject.AddComponent<Text>();
        Assert.Empty(s.Draw().Commands);
    }

    /// <summary>
    /// At 1080×1920 the scale is 1, so units equal pixels. The 200×100 picture grows to 400×200 in
    /// the 400×400 box, and the 200 left over is split into 100 above and 100 below.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 400f, 400f)]
    [InlineData(true, 0f, 100f, 400f, 200f)]   // a 2:1 picture in a square box keeps its proportions, centred
    public void Sprites_fill_or_fit_their_box(bool preserveAspect, float x, float y, float w, float h)
    {
        using var s = new UiStage(1080, 1920);
        var sprite = new Sprite(new Texture2D(200, 100, "star"));
        var img = s.Image(s.Box("pic", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 400), pivot: Vector2.Zero));
        img.sprite = sprite;
        img.preserveAspect = preserveAspect;
        // Single also requires that the sprite comes without an extra rectangle behind it.
        var c = s.Draw().Commands.Single();
        Assert.Equal(UiDrawKind.Sprite, c.Kind);
        Assert.Same(sprite, c.Sprite);
        // The box sits in the window's lower-left corner, so its top edge is at 1920 - 400 = 1520;
        // y is the picture's distance below that edge.
        RectAssert.Near(new Vector4(x, 1920 - 400 + y, w, h), c.Rect);
    }

    [Fact]
    public void The_window_finds_the_ui_through_the_draw_source_once_a_canvas_exists()
    {
        using var s = new UiStage();
        Assert.Same(s.Ui, s.Runner.Host.GetSystem<IUiDrawSource>());
        // Both calls return the same instance, so a caller that keeps the list will see its
        // contents replaced by the next build.
        Assert.Same(s.Ui.BuildDrawList(540, 960), s.Ui.BuildDrawList(540, 960)); // one list, refilled each frame
    }
}
