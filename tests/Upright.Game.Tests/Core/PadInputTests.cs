/*
 * Presses gamepad buttons on a running level and checks whether the bottle kicks. The same A
 * button serves both kicking and clicking, so one test gives a button the focus first and expects
 * the click alone.
 */
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Core;

/// <summary>A gamepad plays the level: A or the right trigger kicks, unless A just clicked a focused button.</summary>
public sealed class PadInputTests
{
    private static (HeadlessRunner r, BottleControl b) Resting() => Scenario.Resting();

    /// <summary>
    /// Runs no frame after the release, so a caller pressing the same key again has to run frames
    /// in between for the second press to count as new.
    /// </summary>
    private static void Press(HeadlessRunner r, KeyCode key)
    {
        r.Input.PressKey(key);
        r.Frame();
        r.Input.ReleaseKey(key);
    }

    [Theory]
    [InlineData(KeyCode.GamepadA)]
    [InlineData(KeyCode.GamepadRightTrigger)]
    public void A_pad_press_kicks_on_the_ground_and_again_in_the_air(KeyCode key)
    {
        var (r, b) = Resting();
        using var _ = r;
        Press(r, key);
        Assert.True(b.isInAir);
        Assert.Equal(1, b.jumps);
        r.Frames(10);
        Press(r, key);
        Assert.Equal(2, b.jumps);
    }

    [Fact]
    public void A_on_a_focused_button_clicks_it_and_does_not_kick()
    {
        var (r, b) = Resting();
        using var _ = r;
        Press(r, KeyCode.Tab);
        r.Frame();
        var focused = UiSystem.For(r.Host).focus.focused;
        Assert.NotNull(focused);
        int clicks = 0;
        focused.onClick.AddListener(() => clicks++);
        Press(r, KeyCode.GamepadA);
        Assert.Equal(1, clicks);
        Assert.False(b.isInAir);
        Assert.Equal(0, b.jumps);
    }
}
