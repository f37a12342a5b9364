using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.UI;

/// <summary>Keyboard and gamepad navigation: Tab order, arrows by direction, Enter/A clicks, dialogs keep the focus.</summary>
public sealed class FocusTests
{
    /// <summary>A 2×2 grid of buttons: TL TR / BL BR.</summary>
    private sealed class Grid : IDisposable
    {
        public readonly UiStage S = new();
        public readonly List<string> Clicks = new();
        public readonly Button TL, TR, BL, BR;

        public Grid()
        {
            TL = S.Button(S.Centered("TL", new(-250, 200), new(300, 150)), Clicks);
            TR = S.Button(S.Centered("TR", new(250, 200), new(300, 150)), Clicks);
            BL = S.Button(S.Centered("BL", new(-250, -200), new(300, 150)), Clicks);
            BR = S.Button(S.Centered("BR", new(250, -200), new(300, 150)), Clicks);
            S.Runner.Frame();
        }

        public void Press(KeyCode key, bool shift = false)
        {
            if (shift) S.Input.PressKey(KeyCode.LeftShift);
            S.Input.PressKey(key);
            S.Runner.Frame();
            S.Input.ReleaseKey(key);
            if (shift) S.Input.ReleaseKey(KeyCode.LeftShift);
            S.Runner.Frame();
        }

        public string? Focused => S.Ui.focus.focused?.name;
        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void Nothing_is_focused_until_a_navigation_key_so_a_stray_Enter_clicks_nothing()
    {
        using var g = new Grid();
        g.Press(KeyCode.Return);
        g.Press(KeyCode.GamepadA);
        Assert.Null(g.Focused);
        Assert.Empty(g.Clicks);
        Assert.DoesNotContain(g.S.Ui.BuildDrawList(540, 960).Commands, c => c.LineWidth > 0f);
    }

    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_and_wraps_and_shift_tab_walks_back()
    {
        using var g = new Grid();
        var seen = new List<string?>();
        for (int i = 0; i < 5; i++) { g.Press(KeyCode.Tab); seen.Add(g.Focused); }
        Assert.Equal(new[] { "TL", "TR", "BL", "BR", "TL" }, seen);
        g.Press(KeyCode.Tab, shift: true);
        Assert.Equal("BR", g.Focused);
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, "TR")]
    [InlineData(KeyCode.DownArrow, "BL")]
    [InlineData(KeyCode.LeftArrow, "TL")]  // nothing further left: the focus stays
    [InlineData(KeyCode.UpArrow, "TL")]
    public void Arrows_move_to_the_nearest_button_that_way(KeyCode arrow, string expected)
    {
        using var g = new Grid();
        g.Press(KeyCode.Tab); // TL
        g.Press(arrow);
        Assert.Equal(expected, g.Focused);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.GamepadA)]
    public void Enter_or_gamepad_A_clicks_the_focused_button_once_and_tells_the_game_it_was_used(KeyCode submit)
    {
        using var g = new Grid();
        g.Press(KeyCode.Tab);
        g.Press(KeyCode.RightArrow);
        g.S.Input.PressKey(submit);
        g.S.Runner.Frame();
        Assert.True(g.S.Runner.Host.SubmitConsumedByUI);
        Assert.Equal(new[] { "TR" }, g.Clicks);
        Assert.Contains(g.S.Ui.BuildDrawList(540, 960).Commands, c => c.LineWidth > 0f); // the ring shows where the focus is
    }

    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2> EdgeButtons => new()
    {
        // name, anchor min, anchor max, position, size (a banner strip, a corner button, one in the middle)
        { "strip along the bottom", new(0, 0), new(1, 0), new(0, 15), new(0, 30) },
        { "button in the top left corner", new(0, 1), new(0, 1), new(40, -40), new(80, 80) },
        { "button in the middle", new(0.5f), new(0.5f), Vector2.Zero, new(300, 150) },
    };

    [Theory]
    [MemberData(nameof(EdgeButtons))]
    public void The_focus_ring_stays_on_screen_and_around_the_button(string name, Vector2 min, Vector2 max, Vector2 at, Vector2 size)
    {
        using var s = new UiStage();
        var clicks = new List<string>();
        var rt = s.Box(name, min, max, at, size);
        s.Button(rt, clicks);
        s.Runner.Frame();
        s.Input.PressKey(KeyCode.Tab);
        s.Runner.Frame();
        s.Input.ReleaseKey(KeyCode.Tab);
        s.Runner.Frame();
        var ring = Assert.Single(s.Draw().Commands, c => c.LineWidth > 0f);
        var (r, b, line) = (ring.Rect, rt.screenRect, ring.LineWidth);
        // The whole stroke is inside the window, so a keyboard player sees where the focus is even on an edge.
        Assert.True(r.X >= line && r.Y >= line && r.X + r.Z <= 540 - line && r.Y + r.W <= 960 - line, $"{name}: ring {r} leaves the window");
        // Away from the edges it still stands clear of the button on every side.
        bool clearOfEdges = b.X > 20 && b.Y > 20 && b.X + b.Z < 520 && b.Y + b.W < 940;
        if (clearOfEdges) Assert.True(r.X < b.X && r.Y < b.Y && r.X + r.Z > b.X + b.Z && r.Y + r.W > b.Y + b.W, $"{name}: ring {r} inside button {b}");
    }

    [Theory]
    [InlineData(0f)]    // a square tile
    [InlineData(24f)]   // a rounded card button
    [InlineData(75f)]   // a round button (half its 150 height)
    [InlineData(400f)]  // a radius larger than the button draws as round, and so does its ring
    public void The_focus_ring_follows_the_buttons_own_corners_at_its_distance(float cornerRadius)
    {
        using var s = new UiStage();
        var clicks = new List<string>();
        var rt = s.Centered("tile", Vector2.Zero, new(150, 150));
        s.Button(rt, clicks);
        rt.GetComponent<Image>()!.cornerRadius = cornerRadius;
        s.Runner.Frame();
        s.Input.PressKey(KeyCode.Tab);
        s.Runner.Frame();
        s.Input.ReleaseKey(KeyCode.Tab);
        s.Runner.Frame();
        var commands = s.Draw().Commands;
        var ring = Assert.Single(commands, c => c.LineWidth > 0f);
        var tile = Assert.Single(commands, c => c.Kind == UiDrawKind.Rect && c.LineWidth == 0f && c.Rect == rt.screenRect);
        float pad = (ring.Rect.Z - tile.Rect.Z) / 2f, drawnTile = Math.Min(tile.CornerRadius, tile.Rect.Z / 2f);
        Assert.True(pad > 0f, "the ring stands clear of the tile");
        // An outline offset by the pad: its corners are the tile's corners grown by the pad, no rounder.
        Assert.Equal(drawnTile + pad, ring.CornerRadius, 2);
    }

    [Fact]
    public void A_dialog_on_top_keeps_the_focus_to_its_own_buttons_and_a_disabled_button_is_skipped()
    {
        using var g = new Grid();
        var dialog = g.S.Image(g.S.Fill("Dialog"), new Color(0, 0, 0, 0.5f)).rectTransform!; // covers the grid
        var ok = g.S.Button(g.S.Centered("OK", new(0, 0), new(300, 150), dialog), g.Clicks);
        var no = g.S.Button(g.S.Centered("No", new(0, -250), new(300, 150), dialog), g.Clicks);
        no.interactable = false;
        g.S.Runner.Frame();
        for (int i = 0; i < 3; i++) { g.Press(KeyCode.Tab); Assert.Equal("OK", g.Focused); }
    }

    [Fact]
    public void A_pointer_press_drops_the_focus()
    {
        using var g = new Grid();
        g.Press(KeyCode.Tab);
        g.S.Input.PressPointer(new Vector2(5, 5));
        g.S.Runner.Frame();
        Assert.Null(g.Focused);
    }
}
