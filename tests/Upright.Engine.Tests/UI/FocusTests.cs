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
