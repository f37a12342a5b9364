/*
 * Checks a UI slider from two sides. The first class sets range, direction and value in code, then
 * calls Ui.Refresh and measures the fill against its track. The second moves a slider by scripted
 * pointer, wheel and keys: its Bar fixture builds the stage and records clicks and value changes,
 * and At turns a share of the bar into a screen point. Those tests set the input, run a frame that
 * acts on it, and then read the value, so the order of the three matters.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.UI;

public sealed class SliderTests
{
    /// <summary>
    /// Each case gives range, value and expected share. Values outside the range stop at its ends
    /// and NaN counts as the minimum: 1.5 in 0..1 gives share 1 and a fill 800 wide, while 15 in
    /// 10..20 gives (15 - 10) / 10 = 0.5 and a fill 400 wide.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(0f, 1f, 1.5f, 1f)]
    [InlineData(0f, 1f, -2f, 0f)]
    [InlineData(0f, 1f, float.NaN, 0f)]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(1f, 0f, 0.5f, 0.5f)]  // bounds set the other way round: no failure, fill follows the range
    public void Fill_covers_the_value_share_of_the_track(float min, float max, float value, float share)
    {
        using var s = new UiStage();
        var track = s.Centered("meter", Vector2.Zero, new(800, 40));
        var fill = s.Fill("fill", track);
        s.Image(fill);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.fillRect = fill;
        // The value goes in after the bounds, so the range of the case is already in force when it
        // is set.
        slider.value = value;
        s.Ui.Refresh();
        Assert.Equal(share, slider.normalizedValue, 4);
        Assert.Equal(800f * share, fill.layoutRect.width, 2);
        // The fill must start at the track's left edge; a fill of the right width but centred
        // would pass the width check alone.
        Assert.Equal(track.layoutRect.xMin, fill.layoutRect.xMin, 2);
        Assert.Equal(40f, fill.layoutRect.height, 2);
    }

    /// <summary>
    /// On a vertical track the share applies to the height: 0.75 of 800 is 600. The equal yMin pins
    /// the fill to the bottom, because layout y grows upwards.
    /// </summary>
    [Fact]
    public void Bottom_to_top_slider_fills_upwards()
    {
        using var s = new UiStage();
        var track = s.Centered("bar", Vector2.Zero, new(40, 800));
        var fill = s.Fill("fill", track);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.direction = SliderDirection.BottomToTop;
        slider.fillRect = fill;
        slider.value = 0.75f;
        s.Ui.Refresh();
        Assert.Equal(600f, fill.layoutRect.height, 2);
        Assert.Equal(track.layoutRect.yMin, fill.layoutRect.yMin, 2);
    }
}

/// <summary>The player moving a slider: pointer drags with capture, wheel and arrow steps, modal layers.</summary>
public sealed class SliderInputTests
{
    /// <summary>A bar across the middle of the screen, a button under it and a button below it.</summary>
    private sealed class Bar : IDisposable
    {
        /// <summary>
        /// Owned by the fixture: Dispose passes on to the stage, which shuts down its runner.
        /// </summary>
        public readonly UiStage S;
        public readonly Slider Slider;
        /// <summary>
        /// Both buttons write their names here, so an empty list proves that neither was clicked.
        /// </summary>
        public readonly List<string> Clicks = new();
        /// <summary>
        /// Gets one entry per onValueChanged call, which lets tests check the order and the number
        /// of changes as well as the final value.
        /// </summary>
        public readonly List<float> Changes = new();
        public readonly Button Other;

        public Bar(SliderDirection direction = SliderDirection.LeftToRight, Vector2? size = null)
        {
            S = new UiStage();
            // Built before the bar and larger than its default size, so a press that went through
            // the bar would show up in Clicks.
            S.Button(S.Centered("under", Vector2.Zero, new(500, 200)), Clicks);
            var track = S.Centered("bar", Vector2.Zero, size ?? new(400, 40));
            S.Image(track, Color.gray);
            Slider = track.gameObject.AddComponent<Slider>();
            Slider.direction = direction;
            // On the 0..1 range used here, one wheel notch or arrow press moves the value by 0.1.
            Slider.keyStep = 0.1f;
            Slider.fillRect = S.Fill("fill", track);
            Slider.onValueChanged.AddListener(() => Changes.Add(Slider.value));
            Other = S.Button(S.Centered("other", new(0, -300), new(200, 100)), Clicks);
            // At reads screenRect without a refresh of its own, so a frame has to run before the
            // first call.
            S.Runner.Frame();
        }

        /// <summary>The screen point this share along the bar (from its left or bottom end), on its middle line.</summary>
        public Vector2 At(float share)
        {
            var r = Slider.GetComponent<RectTransform>()!.screenRect;
            // Screen y grows downwards, so a vertical bar measures its share back from the lower
            // end: share 0.75 on a bar 600 high lies 150 below its top.
            return Slider.horizontal ? new(r.X + r.Z * share, r.Y + r.W / 2) : new(r.X + r.Z / 2, r.Y + r.W * (1 - share));
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void A_press_sets_the_value_under_the_pointer_and_it_follows_the_pointer_until_the_release()
    {
        using var b = new Bar();
        b.S.Input.PressPointer(b.At(0.25f));
        b.S.Runner.Frame();
        Assert.Equal(0.25f, b.Slider.value, 3);
        Assert.True(b.S.Runner.Host.PointerConsumedByUI, "the game saw a press that moved the bar");
        Assert.Same(b.Slider, b.S.Ui.draggedSlider);

        // The pointer is still down from the earlier frame, so a new position is enough to carry
        // on the drag.
        b.S.Input.PointerPosition = b.At(0.75f);
        b.S.Runner.Frame();
        Assert.Equal(0.75f, b.Slider.value, 3);
        b.S.Ui.Refresh();
        Assert.Equal(0.75f * b.Slider.GetComponent<RectTransform>()!.screenRect.Z, b.Slider.fillRect!.screenRect.Z, 1);
        // Off the bar, over another button, the bar still has the pointer: past its end it stops at the end.
        b.S.Input.PointerPosition = b.S.CenterOf(b.Other.GetComponent<RectTransform>()!) + new Vector2(400, 0);
        b.S.Runner.Frame();
        Assert.Equal(1f, b.Slider.value, 3);
        b.S.Input.PointerPosition = b.S.CenterOf(b.Other.GetComponent<RectTransform>()!) - new Vector2(400, 0);
        b.S.Runner.Frame();
        Assert.Equal(0f, b.Slider.value, 3);

        b.S.Input.PointerPosition = b.At(0.5f);
        // The last move and the release fall in the same frame, and the slider must still take the
        // final position, 0.5, before it lets go.
        b.S.Input.ReleasePointer();
        b.S.Runner.Frame();
        Assert.Equal(0.5f, b.Slider.value, 3);
        Assert.Null(b.S.Ui.draggedSlider);
        b.S.Input.PointerPosition = b.At(0.9f); // moving after the release moves nothing
        b.S.Runner.Frame();
        Assert.Equal(0.5f, b.Slider.value, 3);

        // One entry per distinct position shows that frames without movement raise no extra
        // change. Rounding absorbs the float error from converting screen points to values.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f, 0f, 0.5f }, b.Changes.Select(c => MathF.Round(c, 3)));
        Assert.Empty(b.Clicks); // neither the button under the bar nor the one the pointer crossed clicked
    }

    /// <summary>
    /// The third column is measured from the left or bottom end, so directions that start at the
    /// other end expect the complement: 0.25 from the left is 0.75 when running right to left.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.25f, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 0.75f, 0.75f)]
    [InlineData(SliderDirection.TopToBottom, 0.75f, 0.25f)]
    public void The_value_under_the_pointer_follows_the_direction(SliderDirection direction, float fromLeftOrBottom, float expected)
    {
        bool across = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        using var b = new Bar(direction, across ? new(400, 40) : new(40, 600));
        b.S.Click(b.At(fromLeftOrBottom));
        Assert.Equal(expected, b.Slider.value, 3);
    }

    /// <summary>
    /// The pointer rests at 0.1 while the value starts at 0.5, so a wheel turn that jumped to the
    /// pointer would be caught. One notch up gives 0.6 and two down give 0.4.
    /// </summary>
    [Fact]
    public void The_wheel_over_the_bar_and_the_arrows_along_it_while_it_has_the_focus_step_it()
    {
        using var b = new Bar();
        b.Slider.value = 0.5f;
        b.S.Input.PointerPosition = b.At(0.1f);
        b.S.Input.Scroll(1f);
        b.S.Runner.Frame();
        Assert.Equal(0.6f, b.Slider.value, 3);
        b.S.Input.Scroll(-1f);
        b.S.Runner.Frame();
        b.S.Input.Scroll(-1f);
        b.S.Runner.Frame();
        Assert.Equal(0.4f, b.Slider.value, 3);

        // A button on the bar makes it a stop for Tab; the arrows along it then step it and keep the focus.
        var stop = b.Slider.gameObject.AddComponent<Button>();
        b.S.Runner.Frame();
        Press(b.S, KeyCode.Tab);
        Assert.Same(stop, b.S.Ui.focus.focused);
        Press(b.S, KeyCode.RightArrow);
        Press(b.S, KeyCode.RightArrow);
        Press(b.S, KeyCode.LeftArrow);
        // Two steps right and one left from 0.4 end at 0.5.
        Assert.Equal(0.5f, b.Slider.value, 3);
        Assert.Same(stop, b.S.Ui.focus.focused);
        // Earlier steps are already in the list, so only the growth from here counts: 0.5 to 1
        // takes five of the eight presses.
        int before = b.Changes.Count;
        for (int i = 0; i < 8; i++) Press(b.S, KeyCode.RightArrow);
        Assert.Equal(1f, b.Slider.value, 3);
        Assert.Equal(5, b.Changes.Count - before); // steps at the end change nothing and tell no one
        // The arrows across it still move the focus on.
        Press(b.S, KeyCode.DownArrow);
        Assert.Same(b.Other, b.S.Ui.focus.focused);
    }

    /// <summary>
    /// The click at 0.8 would set 0.8 and the notch after it would add a step, so an exact 0 shows
    /// that both were ignored. Empty Clicks shows that the press did not reach the button beneath.
    /// </summary>
    [Fact]
    public void A_slider_that_is_not_interactable_keeps_its_value_and_still_takes_the_press()
    {
        using var b = new Bar();
        b.Slider.interactable = false;
        b.S.Click(b.At(0.8f));
        b.S.Input.Scroll(1f);
        b.S.Runner.Frame();
        Assert.Equal(0f, b.Slider.value);
        Assert.Empty(b.Changes);
        Assert.Empty(b.Clicks);
    }

    [Fact]
    public void While_a_modal_layer_is_up_only_a_slider_inside_it_moves_and_one_coming_up_ends_a_drag()
    {
        using var b = new Bar();
        var layer = b.S.Fill("layer");
        layer.gameObject.AddComponent<UiModal>();
        var inner = b.S.Centered("inner", new(0, 300), new(400, 40), layer);
        b.S.Image(inner);
        var innerSlider = inner.gameObject.AddComponent<Slider>();
        // The layer starts hidden so that the drag can begin on the bar outside it.
        layer.gameObject.SetActive(false);
        b.S.Runner.Frame();

        // A drag under way when the layer comes up ends there.
        b.S.Input.PressPointer(b.At(0.2f));
        b.S.Runner.Frame();
        layer.gameObject.SetActive(true);
        // The pointer moves in the same frame the layer appears, so a drag that outlived the
        // layer's arrival would read 0.9 instead of 0.2.
        b.S.Input.PointerPosition = b.At(0.9f);
        b.S.Runner.Frame();
        b.S.Runner.Frame();
        Assert.Equal(0.2f, b.Slider.value, 3);
        b.S.Input.ReleasePointer();
        b.S.Runner.Frame();

        // With the old drag released, a fresh click and a wheel notch on the covered bar must also
        // leave it at 0.2.
        b.S.Click(b.At(0.6f));
        b.S.Input.PointerPosition = b.At(0.6f);
        b.S.Input.Scroll(1f);
        b.S.Runner.Frame();
        Assert.Equal(0.2f, b.Slider.value, 3);

        var r = inner.screenRect;
        b.S.Click(new Vector2(r.X + 0.75f * r.Z, r.Y + r.W / 2)); // three quarters along the layer's own bar
        Assert.Equal(0.75f, innerSlider.value, 3);
    }

    /// <summary>
    /// Holds the key for one frame and releases it in the next, so that repeated calls with the
    /// same key count as separate presses.
    /// </summary>
    private static void Press(UiStage s, KeyCode key)
    {
        s.Input.PressKey(key);
        s.Runner.Frame();
        s.Input.ReleaseKey(key);
        s.Runner.Frame();
    }
}
