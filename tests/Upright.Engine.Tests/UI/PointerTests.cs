/*
 * Checks how a pointer press is routed to buttons: which one is hit, when a press becomes a click,
 * and what cancels it. Most cases use Overlap, two partly overlapping buttons with three sample
 * points. A press is taken in the frame after PressPointer and the click comes with the release,
 * so tests run a frame after each change to the input. The rest cover canvas order, failing
 * listeners, template copies and the looks of a button.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.UI;

public sealed class PointerTests
{
    /// <summary>Two overlapping dialogs: "B" (drawn later) covers the right half of button "A".</summary>
    private sealed class Overlap : IDisposable
    {
        public readonly UiStage S = new();
        public readonly List<string> Clicks = new();
        public readonly Button A, B;
        public readonly Vector2 OnlyA, Both, OnlyB;

        public Overlap()
        {
            // Gray keeps this panel apart from the white buttons when a test searches the draw
            // list by colour.
            var back = S.Image(S.Fill("backPanel"), Color.gray).rectTransform!;
            A = S.Button(S.Centered("A", new(0, 0), new(400, 200), back), Clicks);
            // Created after the back panel, so it lies above it. B fills this parent, which lets a
            // test attach a CanvasGroup to the parent and see it act on B.
            var front = S.Centered("frontPanel", new(300, 0), new(400, 200));
            B = S.Button(S.Fill("B", front), Clicks);
            // screen: A spans x 170..370, B spans x 320..520, both y 430..530
            OnlyA = new(200, 480); Both = new(345, 480); OnlyB = new(450, 480);
        }

        public void Dispose() => S.Dispose();
    }

    [Theory]
    [InlineData("onlyA", "A")]
    [InlineData("both", "B")]
    [InlineData("onlyB", "B")]
    public void Press_goes_to_the_top_most_button_under_the_pointer(string where, string expected)
    {
        using var o = new Overlap();
        // Attribute arguments must be constants, so the cases name a point and the vector is
        // looked up here.
        var at = where switch { "onlyA" => o.OnlyA, "both" => o.Both, _ => o.OnlyB };
        o.S.Input.PressPointer(at);
        o.S.Runner.Frame();
        Assert.True(o.S.Runner.Host.PointerConsumedByUI);
        // The button is captured on the press; the click is added only after the release below.
        Assert.Equal(expected, o.S.Ui.pressedButton?.name);
        o.S.Input.ReleasePointer();
        o.S.Runner.Frame();
        Assert.Equal(new[] { expected }, o.Clicks);
    }

    [Fact]
    public void Non_interactable_button_on_top_takes_nothing_and_does_not_pass_the_press_to_the_one_behind()
    {
        using var o = new Overlap();
        // B still hides A at the shared point while taking nothing itself, so the press ends up
        // with neither button and is not marked as consumed.
        o.B.interactable = false;
        o.S.Input.PressPointer(o.Both);
        o.S.Runner.Frame();
        Assert.False(o.S.Runner.Host.PointerConsumedByUI);
        Assert.Null(o.S.Ui.pressedButton);
        o.S.Input.ReleasePointer();
        o.S.Runner.Frame();
        o.S.Click(o.OnlyB);
        Assert.Empty(o.Clicks);

        // A still works where B does not cover it, so the earlier silence came from B's cover.
        o.S.Click(o.OnlyA);
        Assert.Equal(new[] { "A" }, o.Clicks);
    }

    [Fact]
    public void A_press_outside_every_button_is_left_to_the_game()
    {
        using var o = new Overlap();
        o.S.Input.PressPointer(new Vector2(20, 20)); // on the plain back panel
        o.S.Runner.Frame();
        // Consumed and over the UI are separate questions: the panel is a graphic under the
        // pointer, but with no button to take the press the game may have it.
        Assert.False(o.S.Runner.Host.PointerConsumedByUI);
        Assert.True(o.S.Ui.IsPointerOverUI(new Vector2(20, 20)));
    }

    [Fact]
    public void Click_needs_the_release_over_the_same_button()
    {
        using var o = new Overlap();
        o.S.Input.PressPointer(o.OnlyA);
        o.S.Runner.Frame();
        o.S.Input.PointerPosition = o.OnlyB; // slid onto the other button
        o.S.Runner.Frame();
        // Sliding off only releases the pressed look. Neither button clicks: A was left, and B was
        // not where the press began.
        Assert.False(o.A.isPressed);
        o.S.Input.ReleasePointer();
        o.S.Runner.Frame();
        Assert.Empty(o.Clicks);

        o.S.Input.PressPointer(o.OnlyA);
        o.S.Runner.Frame();
        o.S.Input.PointerPosition = new Vector2(10, 10);
        o.S.Runner.Frame();
        // The press stays tied to A while the pointer is away, so returning before the release
        // still counts as a click.
        o.S.Input.PointerPosition = o.OnlyA; // and back again before letting go
        o.S.Runner.Frame();
        Assert.True(o.A.isPressed);
        o.S.Input.ReleasePointer();
        o.S.Runner.Frame();
        Assert.Equal(new[] { "A" }, o.Clicks);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    [InlineData("made non-interactable")]
    [InlineData("disabled")]
    public void A_button_that_goes_away_during_the_press_does_not_click(string what)
    {
        using var o = new Overlap();
        o.S.Input.PressPointer(o.OnlyA);
        o.S.Runner.Frame();
        switch (what)
        {
            case "deactivated": o.A.gameObject.SetActive(false); break;
            case "destroyed": Objects.Destroy(o.A.gameObject); break;
            case "made non-interactable": o.A.interactable = false; break;
            default: o.A.enabled = false; break;
        }
        // A frame runs between the change and the release, so the UI meets the lost button while
        // the press is still held.
        o.S.Runner.Frame();
        o.S.Input.ReleasePointer();
        o.S.Runner.Frame();
        Assert.Empty(o.Clicks);
        // The destroyed case must also not fault on the reference to the button that was held.
        Assert.Equal(0, o.S.Runner.Host.ExceptionCount);
    }

    [Fact]
    public void Labels_do_not_block_presses_but_a_plain_image_does()
    {
        using var o = new Overlap();
        // The label is a child of A, which is why the press passes to the button. Being text is
        // not what lets it through: a Text outside the button blocks like an image.
        var label = o.S.Centered("label", Vector2.Zero, new(400, 200), o.A).gameObject.AddComponent<Text>();
        label.text = "Play";
        o.S.Click(o.OnlyA);
        Assert.Equal(new[] { "A" }, o.Clicks);

        o.S.Image(o.S.Fill("cover"));
        o.S.Click(o.OnlyA);
        // Still one click in total, the one made before the cover was added.
        Assert.Single(o.Clicks);
    }

    [Theory]
    [InlineData(false, true, "")]   // group not interactable: its button takes nothing and still hides the one behind
    [InlineData(true, false, "A")]  // group lets presses through: the button behind gets it
    public void Canvas_group_switches_a_subtree_off(bool interactable, bool blocksRaycasts, string expected)
    {
        using var o = new Overlap();
        // The group sits on B's parent, so the case also proves that its settings reach down to
        // the children.
        var group = o.B.transform.parent!.gameObject.AddComponent<CanvasGroup>();
        group.interactable = interactable;
        group.blocksRaycasts = blocksRaycasts;
        o.S.Click(o.Both);
        Assert.Equal(expected, string.Join(",", o.Clicks));
    }

    [Theory]
    [InlineData(5, 0, "top")]
    [InlineData(-5, 0, "top")]   // sorting order beats creation order
    [InlineData(0, 0, "top")]    // same order: the later canvas is on top
    public void Canvases_stack_by_sorting_order(int firstOrder, int secondOrder, string expected)
    {
        using var s = new UiStage();
        // The stage's own canvas is switched off so that only the two new ones compete.
        s.Canvas.enabled = false;
        var clicks = new List<string>();
        var first = s.NewCanvas("first", firstOrder);
        var second = s.NewCanvas("second", secondOrder);
        // A tie gives false, so the second canvas is the expected winner: 5 against 0 puts the
        // first on top, while -5 against 0 and 0 against 0 put the second there. Naming the
        // buttons after their place lets one expected value serve for all cases.
        bool firstOnTop = firstOrder > secondOrder;
        s.Button(s.Centered(firstOnTop ? "top" : "bottom", Vector2.Zero, new(300, 300), first), clicks);
        s.Button(s.Centered(firstOnTop ? "bottom" : "top", Vector2.Zero, new(300, 300), second), clicks);
        s.Click(new Vector2(270, 480));
        Assert.Equal(new[] { expected }, clicks);
    }

    [Fact]
    public void A_throwing_listener_is_reported_and_the_others_still_run()
    {
        using var o = new Overlap();
        o.A.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        o.S.Runner.Strict = false; // the fault is the subject here
        o.A.onClick.AddListener(() => o.Clicks.Add("after"));
        o.S.Click(o.OnlyA);
        // The button's own listener runs first, then the throwing one, then "after", so the fault
        // stops neither the earlier nor the later listener.
        Assert.Equal(new[] { "A", "after" }, o.Clicks);
        Assert.Equal(1, o.S.Runner.Host.ExceptionCount);
        Assert.True(o.S.Runner.Log.Contains("boom"));
    }

    [Fact]
    public void Copies_of_a_template_button_have_their_own_listeners()
    {
        using var s = new UiStage();
        var clicks = new List<string>();
        var template = GameObject.CreateTemplate("icon");
        var rt = template.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(200, 200);
        template.AddComponent<Image>();
        template.AddComponent<Button>();
        var left = Objects.Instantiate(template, s.Canvas.transform);
        var right = Objects.Instantiate(template, s.Canvas.transform);
        // The copies are 100 px wide and centred at x 120 and 420, so they do not overlap and the
        // click can reach only one.
        left.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-300, 0);
        right.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(300, 0);
        left.GetComponent<Button>()!.onClick.AddListener(() => clicks.Add("left"));
        right.GetComponent<Button>()!.onClick.AddListener(() => clicks.Add("right"));

        s.Click(s.CenterOf(right.GetComponent<RectTransform>()!));
        Assert.Equal(new[] { "right" }, clicks);
        // Listeners added to the copies must not find their way back to the template.
        Assert.Equal(0, template.GetComponent<Button>()!.onClick.listenerCount);
    }

    [Fact]
    public void Pressed_and_disabled_looks_show_in_the_draw_list()
    {
        using var o = new Overlap();
        // Colour and left edge together single out A: the back panel is gray and B starts at x
        // 320.
        var normal = o.S.Draw().Commands.Single(c => c.Color == Color.white && c.Rect.X == 170);
        o.S.Input.PressPointer(o.OnlyA);
        o.S.Runner.Frame();
        // The pressed button is found by its shifted left edge. A's edge rests at 170, so a shrink
        // about the centre moves it right, here by less than 10 px on a 200 px width.
        var pressed = o.S.Draw().Commands.First(c => c.Kind == UiDrawKind.Rect && c.Rect.X > 170 && c.Rect.X < 180);
        Assert.True(pressed.Color.r < 1f);
        Assert.True(pressed.Rect.Z < normal.Rect.Z && pressed.Rect.W < normal.Rect.W);
        Assert.Equal(normal.Rect.X + normal.Rect.Z / 2f, pressed.Rect.X + pressed.Rect.Z / 2f, 2); // shrinks about its centre

        o.S.Input.ReleasePointer();
        o.S.Runner.Frame();
        o.A.interactable = false;
        // Found by position and kind this time, since the disabled colour is no longer plain
        // white. The left edge is back at 170 because the press has ended.
        var disabled = o.S.Draw().Commands.Single(c => c.Kind == UiDrawKind.Rect && c.Rect.X == 170);
        Assert.True(disabled.Color.a < 1f);
    }
}
