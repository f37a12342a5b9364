/*
 * Checks wheel scrolling, dragging, clipping and the normalised position of a vertical ScrollRect.
 * The nested List builds a window onto ten button rows, so the tests can watch the scroll position
 * and the row clicks together. A normalised position of 1 is the top of the list and 0 the bottom.
 * After a change the tests refresh the layout before they compare rectangles, because these follow
 * the content only once it is laid out.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.UI;

public sealed class ScrollRectTests
{
    /// <summary>A 1000-unit-high window (screen y 230..730) onto ten 200-unit rows: 1000 units to scroll.</summary>
    private sealed class List : IDisposable
    {
        public readonly UiStage S = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Viewport, Content;
        /// <summary>
        /// The enclosing class is also called List, but it takes no type argument, so List&lt;T&gt;
        /// here still means the collection.
        /// </summary>
        public readonly List<RectTransform> Rows = new();
        public readonly List<string> Clicks = new();

        public List()
        {
            Viewport = S.Centered("view", Vector2.Zero, new(800, 1000));
            S.Image(Viewport, Color.gray);
            // The height of 10 is only a starting value: fitToContent grows the content to its
            // rows, 10 x 200 = 2000 units.
            Content = S.Box("content", new(0, 1), new(1, 1), Vector2.Zero, new(0, 10), Viewport, pivot: new(0.5f, 1f));
            var v = Content.gameObject.AddComponent<VerticalLayoutGroup>();
            v.fitToContent = true;
            for (int i = 0; i < 10; i++)
            {
                var row = S.Centered($"row{i}", Vector2.Zero, new(0, 200), Content);
                S.Button(row, Clicks);
                Rows.Add(row);
            }
            Scroll = Viewport.gameObject.AddComponent<ScrollRect>();
            Scroll.content = Content;
            // Lays out once without a frame, so the content has its real height when a test reads
            // the position first.
            S.Ui.Refresh();
        }

        public void Wheel(float notches) { S.Input.Scroll(notches); S.Runner.Frame(); }
        public void Dispose() => S.Dispose();
    }

    [Theory]
    [InlineData(-1f, 0.88f)]    // one notch towards the user scrolls down 120 units
    [InlineData(-100f, 0f)]     // no further than the last row
    [InlineData(3f, 1f)]        // no further up than the first row
    public void Wheel_over_the_list_scrolls_within_bounds(float notches, float position)
    {
        using var l = new List();
        Assert.Equal(1f, l.Scroll.verticalNormalizedPosition, 4);
        // The middle of the window. One notch down gives 1 - 120 / 1000 = 0.88; the two larger
        // turns run into the ends.
        l.S.Input.PointerPosition = new Vector2(270, 480);
        l.Wheel(notches);
        l.S.Ui.Refresh();
        Assert.Equal(position, l.Scroll.verticalNormalizedPosition, 3);
        // The content must still cover the window from edge to edge, so no empty strip shows at
        // either end. The 0.01 allows for rounding.
        Assert.True(l.Content.layoutRect.yMax >= l.Viewport.layoutRect.yMax - 0.01f);
        Assert.True(l.Content.layoutRect.yMin <= l.Viewport.layoutRect.yMin + 0.01f);
    }

    [Fact]
    public void Wheel_elsewhere_leaves_the_list_alone()
    {
        using var l = new List();
        // Outside the window, which spans x 70 to 470 and y 230 to 730.
        l.S.Input.PointerPosition = new Vector2(20, 900);
        l.Wheel(-1);
        Assert.Equal(1f, l.Scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Dragging_scrolls_the_list_and_cancels_the_press_of_the_row_under_it()
    {
        using var l = new List();
        l.S.Input.PressPointer(new Vector2(270, 380)); // on row 1
        l.S.Runner.Frame();
        // The pointer moves up in steps of 10, 70 and 70 px with a frame for each, as a real drag
        // would. The whole 150 px counts, so no distance is lost before the drag takes hold.
        foreach (var y in new[] { 370f, 300f, 230f })
        {
            l.S.Input.PointerPosition = new Vector2(270, y);
            l.S.Runner.Frame();
        }
        // The press is already given up during the drag, before the release, so letting go over a
        // row cannot click it.
        Assert.Null(l.S.Ui.pressedButton);
        l.S.Input.ReleasePointer();
        l.S.Runner.Frame();
        Assert.Empty(l.Clicks);
        l.S.Ui.Refresh();
        Assert.Equal(0.7f, l.Scroll.verticalNormalizedPosition, 3); // 150 px up = 300 units
    }

    [Fact]
    public void A_small_wobble_is_still_a_click()
    {
        using var l = new List();
        l.S.Input.PressPointer(new Vector2(270, 380));
        l.S.Runner.Frame();
        // 2 px across and 4 px up is about 4.5 px, too little to start a drag: the row keeps its
        // press and the list does not move at all.
        l.S.Input.PointerPosition = new Vector2(272, 376);
        l.S.Runner.Frame();
        l.S.Input.ReleasePointer();
        l.S.Runner.Frame();
        Assert.Equal(new[] { "row1" }, l.Clicks);
        Assert.Equal(1f, l.Scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_window_are_neither_hit_nor_drawn_outside_it()
    {
        using var l = new List();
        // A row is 100 px high, so row 5 would span y 730 to 830, just past the window's lower
        // edge.
        l.S.Input.PressPointer(new Vector2(270, 780)); // where row 5 lies, below the window
        l.S.Runner.Frame();
        Assert.False(l.S.Runner.Host.PointerConsumedByUI);

        var cmds = l.S.Draw().Commands.ToList();
        int push = cmds.FindIndex(c => c.Kind == UiDrawKind.PushClip);
        int pop = cmds.FindIndex(c => c.Kind == UiDrawKind.PopClip);
        RectAssert.Near(new Vector4(70, 230, 400, 500), cmds[push].Rect);
        // All ten rows are still in the draw list between the two clip commands, so the clip
        // rectangle alone hides those outside the window.
        Assert.Equal(10, cmds.Skip(push).Take(pop - push).Count(c => c.Kind == UiDrawKind.Rect && c.Color == Color.white));
    }

    [Fact]
    public void Setting_the_normalised_position_moves_the_content()
    {
        using var l = new List();
        l.Scroll.verticalNormalizedPosition = 0f;
        l.S.Ui.Refresh();
        // At 0 the lower edges of content and window meet.
        Assert.Equal(l.Viewport.layoutRect.yMin, l.Content.layoutRect.yMin, 2);
        l.Scroll.verticalNormalizedPosition = 0.5f;
        l.S.Ui.Refresh();
        // Reading the value back after a layout shows that it is worked out from where the content
        // lies: halfway is 500 of the 1000 units.
        Assert.Equal(0.5f, l.Scroll.verticalNormalizedPosition, 3);
    }
}
