/*
 * Drives a UI stage frame by frame and checks which object receives a press, wheel turn, key or
 * focus when graphics overlap or a modal layer is up. A test builds a layout, queues input, runs
 * frames so the UI handles it, then reads the clicks, cancels, scroll offset, focus or draw list.
 * ModalScreen is the shared scene for the modal cases, and InputProbe stands in the scene as a
 * game script to record what input reaches game code. Input is only queued until a frame runs, so
 * a check made before the frame would see the old state.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.UI;

/// <summary>Pictures and labels block what lies under them; a modal layer owns pointer, keys, wheel and focus.</summary>
public sealed class ModalAndBlockingTests
{
    /// <summary>
    /// Holds the key down for one frame and up for the next, so a following Press of the same key
    /// is a new key-down and not a held key.
    /// </summary>
    private static void Press(UiStage s, KeyCode key)
    {
        s.Input.PressKey(key);
        s.Runner.Frame();
        s.Input.ReleaseKey(key);
        s.Runner.Frame();
    }

    [Theory]
    [InlineData("image", true)]
    [InlineData("text", true)]
    [InlineData("model", true)]
    [InlineData("image", false)]
    [InlineData("text", false)]
    public void A_graphic_over_a_button_blocks_it_unless_it_lets_presses_through(string kind, bool blocks)
    {
        using var s = new UiStage();
        var clicks = new List<string>();
        // At half a pixel per unit the button covers 150 x 100 px and the cover only the middle 50
        // x 50 px, which leaves uncovered button on both sides.
        var button = s.Button(s.Centered("button", Vector2.Zero, new(300, 200)), clicks);
        var cover = s.Centered("cover", Vector2.Zero, new(100, 100)); // a sibling drawn above the button's centre
        Graphic g = kind switch
        {
            "image" => s.Image(cover),
            "text" => cover.gameObject.AddComponent<Text>(),
            _ => cover.gameObject.AddComponent<UiModel>(),
        };
        if (g is Text t) t.text = "Claimed";
        if (!blocks) g.raycastTarget = false; // blocking is the default for every kind

        s.Click(s.CenterOf(cover));
        // The cover has no click handler, so a blocked press leaves the list empty, while a press
        // let through lands on the button exactly once.
        Assert.Equal(blocks ? Array.Empty<string>() : new[] { "button" }, clicks);
        // 60 px right of the centre is past the cover's edge at 25 px and inside the button's edge
        // at 75 px. Contains is used because the pass-through cases already hold one click from
        // the step before.
        s.Click(s.CenterOf(button.rectTransform()) + new Vector2(60, 0)); // beside the cover
        Assert.Contains("button", clicks);
    }

    [Fact]
    public void A_label_on_a_button_is_part_of_it_and_a_press_on_a_bare_picture_does_nothing()
    {
        using var s = new UiStage();
        var clicks = new List<string>();
        var button = s.Button(s.Centered("button", new(0, 300), new(300, 200)), clicks);
        // The label is a child of the button and as large as it, so the press meets the label
        // first and has to be credited to the button above it in the hierarchy.
        s.Centered("label", Vector2.Zero, new(300, 200), button.rectTransform()).gameObject.AddComponent<Text>().text = "Play";
        var picture = s.Image(s.Centered("picture", new(0, -300), new(300, 200)));

        s.Click(s.CenterOf(button.rectTransform()));
        s.Click(s.CenterOf(picture.rectTransform!));
        Assert.Equal(new[] { "button" }, clicks);
    }

    [Fact]
    public void The_wheel_scrolls_a_list_from_the_gaps_between_its_items_too()
    {
        using var s = new UiStage();
        var view = s.Centered("view", Vector2.Zero, new(600, 600));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // Anchored along the top edge with a top pivot: the width follows the view and the height
        // is 2000 units against a 600-unit window, so there is room to scroll down.
        var content = s.Box("content", new(0, 1), new(1, 1), Vector2.Zero, new(0, 2000), view, pivot: new(0.5f, 1f));
        scroll.content = content;
        // Two items with a wide gap between them; nothing is drawn in the gap.
        s.Image(s.Box("item0", new(0, 1), new(1, 1), new(0, -100), new(0, 150), content));
        s.Image(s.Box("item1", new(0, 1), new(1, 1), new(0, -500), new(0, 150), content));
        s.Runner.Frame();
        // The window's top is at y 330 and this point at y 440, so it lies 110 px or 220 units
        // down the content. item0 ends at 175 units and item1 starts at 425.
        var gap = s.CenterOf(view) + new Vector2(0, -40); // between the two items, inside the viewport
        // Proves that no graphic is hit here, so the wheel has to find the list by its area and
        // not by something drawn in it.
        Assert.Null(s.Ui.HitTest(gap));

        float before = content.anchoredPosition.Y;
        s.Input.PointerPosition = gap;
        s.Input.Scroll(-1f);
        s.Runner.Frame();
        // The content hangs from its top edge, so scrolling down raises its anchored Y.
        Assert.True(content.anchoredPosition.Y > before, "the list did not move");
    }

    /// <summary>A home screen with a button and a list under a full-screen modal card that has its own two buttons.</summary>
    private sealed class ModalScreen : IDisposable
    {
        public readonly UiStage S = new();
        public readonly List<string> Clicks = new();
        public readonly List<string> Cancels = new();
        public readonly Button Behind, CardA, CardB;
        public readonly ScrollRect List;
        public readonly RectTransform Content;
        public readonly GameObject Card;

        /// <summary>
        /// Builds the home screen first and the layer after it, so the card is the later sibling
        /// and lies on top.
        /// </summary>
        public ModalScreen()
        {
            Behind = S.Button(S.Centered("behind", new(0, 600), new(300, 150)), Clicks);
            var view = S.Centered("list", new(0, -500), new(600, 400));
            List = view.gameObject.AddComponent<ScrollRect>();
            Content = S.Box("content", new(0, 1), new(1, 1), Vector2.Zero, new(0, 2000), view, pivot: new(0.5f, 1f));
            List.content = Content;
            S.Image(S.Fill("items", Content));

            // The card leaves most of the screen uncovered: it owns the input anyway.
            var layer = S.Fill("layer");
            // Card is the full-screen layer that carries UiModal, not the visible panel. Switching
            // it on or off opens or closes the modal together with its buttons.
            Card = layer.gameObject;
            var modal = Card.AddComponent<UiModal>();
            modal.onCancel.AddListener(() => Cancels.Add("card"));
            var panel = S.Image(S.Centered("panel", Vector2.Zero, new(600, 400), layer));
            CardA = S.Button(S.Centered("cardA", new(-150, 0), new(200, 100), panel.rectTransform), Clicks);
            CardB = S.Button(S.Centered("cardB", new(150, 0), new(200, 100), panel.rectTransform), Clicks);
            // Starts closed and runs a frame in that state, so a test that activates the card sees
            // a real opening.
            Card.SetActive(false);
            S.Runner.Frame();
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void While_a_modal_is_up_nothing_outside_it_is_pressed_scrolled_or_focused_and_the_game_reads_no_input()
    {
        using var m = new ModalScreen();
        m.Card.SetActive(true);
        m.S.Runner.Frame();

        // This button is centred at y 180 while the card's panel spans y 380 to 580. No card
        // graphic covers it, so only the modal rule can stop the click.
        m.S.Click(m.S.CenterOf(m.Behind.rectTransform()));
        Assert.Empty(m.Clicks);

        float before = m.Content.anchoredPosition.Y;
        // The list is centred at y 730, also clear of the panel, so the wheel would move it if the
        // modal did not hold it back.
        m.S.Input.PointerPosition = m.S.CenterOf(m.List.GetComponent<RectTransform>()!);
        m.S.Input.Scroll(-1f);
        m.S.Runner.Frame();
        Assert.Equal(before, m.Content.anchoredPosition.Y);

        var seen = new HashSet<string?>();
        // Four Tabs over two buttons go round more than once. A step that lost the focus would add
        // null to the set, and one that escaped the card would add "behind".
        for (int i = 0; i < 4; i++) { Press(m.S, KeyCode.Tab); seen.Add(m.S.Ui.focus.focused?.name); }
        Assert.Equal(new HashSet<string?> { "cardA", "cardB" }, seen);

        // What the game's scripts see during a frame with the card up: no key, no press, no wheel.
        var seenByGame = new List<string>();
        // The probe reads input in its own Update, during the same frame in which the UI handles
        // it. It shares its list with the test, which can then check it after the frame.
        var probe = new GameObject("probe").AddComponent<InputProbe>();
        probe.seen = seenByGame;
        m.S.Input.PressKey(KeyCode.Space);
        m.S.Input.PressKey(KeyCode.Escape);
        m.S.Input.Scroll(1f);
        m.S.Input.PressPointer(new Vector2(10, 10));
        m.S.Runner.Frame();
        // The press at (10, 10) is far from the panel, yet it counts as taken by the UI because a
        // modal is up.
        Assert.True(m.S.Runner.Host.PointerConsumedByUI);
        Assert.Empty(seenByGame);
        // Escape is hidden from the game but still reaches the modal, as a single cancel.
        Assert.Equal(new[] { "card" }, m.Cancels);

        // Keys and pointer are let go and the card closed in separate frames, so the Space that
        // follows is a fresh key-down with no modal up. The exact match also shows that nothing
        // leaked to the probe in between.
        m.S.Input.ReleasePointer();
        m.S.Input.ReleaseKey(KeyCode.Space);
        m.S.Input.ReleaseKey(KeyCode.Escape);
        m.S.Runner.Frame();
        m.Card.SetActive(false);
        m.S.Runner.Frame();
        m.S.Input.PressKey(KeyCode.Space);
        m.S.Runner.Frame();
        Assert.Equal(new[] { "Space" }, seenByGame);
    }

    private sealed class InputProbe : MonoBehaviour
    {
        public List<string> seen = new();

        /// <summary>
        /// Tests for the moment of pressing, so a key held over several frames is recorded once.
        /// The wheel counts in either direction.
        /// </summary>
        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Space)) seen.Add("Space");
            if (Input.GetKeyDown(KeyCode.Escape)) seen.Add("Escape");
            if (Input.GetMouseButtonDown(0)) seen.Add("press");
            if (Input.mouseScrollDelta.Y != 0f) seen.Add("wheel");
        }
    }

    [Fact]
    public void Escape_goes_to_the_top_most_modal_only()
    {
        using var m = new ModalScreen();
        var upper = m.S.Fill("upper");
        upper.gameObject.AddComponent<UiModal>().onCancel.AddListener(() => m.Cancels.Add("upper"));
        // The card is activated after "upper" already exists, so a rule that picked the latest
        // opened modal would choose the card and fail here.
        m.Card.SetActive(true);
        m.S.Runner.Frame();
        Press(m.S, KeyCode.Escape);
        Assert.Equal(new[] { "upper" }, m.Cancels);

        upper.gameObject.SetActive(false);
        m.S.Runner.Frame();
        // The gamepad's B button cancels as Escape does, and with "upper" inactive it falls to the
        // card.
        Press(m.S, KeyCode.GamepadB);
        Assert.Equal(new[] { "upper", "card" }, m.Cancels);
    }

    [Fact]
    public void A_modal_takes_the_focus_and_gives_it_back_where_it_was_when_it_closes()
    {
        using var m = new ModalScreen();
        // With the card inactive, "behind" is the only button that Tab can reach.
        Press(m.S, KeyCode.Tab);
        Assert.Same(m.Behind, m.S.Ui.focus.focused);

        m.Card.SetActive(true);
        m.S.Runner.Frame();
        // Opening the modal clears the focus and does not move it to the card; the next Tab picks
        // the card's first button.
        Assert.Null(m.S.Ui.focus.focused);
        // A focus ring is recognised in the draw list as a command with a line width above zero.
        Assert.DoesNotContain(m.S.Draw().Commands, c => c.LineWidth > 0f);
        Press(m.S, KeyCode.Tab);
        Assert.Same(m.CardA, m.S.Ui.focus.focused);

        m.Card.SetActive(false);
        m.S.Runner.Frame();
        Assert.Same(m.Behind, m.S.Ui.focus.focused);
        // Pressing Return shows that the restored focus works as well as being reported.
        Press(m.S, KeyCode.Return);
        Assert.Equal(new[] { "behind" }, m.Clicks);
    }

    [Fact]
    public void No_focus_ring_is_drawn_over_a_panel_opened_after_the_focus_was_placed()
    {
        using var s = new UiStage();
        var clicks = new List<string>();
        s.Button(s.Centered("button", Vector2.Zero, new(300, 150)), clicks);
        // Covers the whole canvas and is created after the button, so it is drawn over it once
        // active. It stays inactive until Tab has placed the focus.
        var panel = s.Image(s.Fill("panel")).gameObject;
        panel.SetActive(false);
        s.Runner.Frame();
        Press(s, KeyCode.Tab);
        Assert.Contains(s.Draw().Commands, c => c.LineWidth > 0f);

        panel.SetActive(true); // opened by game code after this frame's input was read
        // No frame runs between activation and drawing, so the ring has to be tested against what
        // covers the button at draw time. Return must then ignore the covered button too.
        Assert.DoesNotContain(s.Draw().Commands, c => c.LineWidth > 0f);
        Press(s, KeyCode.Return);
        Assert.Empty(clicks);
    }
}

internal static class UiTestExtensions
{
    /// <summary>
    /// The exclamation mark only silences the nullable warning: a button without a RectTransform
    /// would still yield null here.
    /// </summary>
    public static RectTransform rectTransform(this Button b) => b.GetComponent<RectTransform>()!;
}
