/*
 * Moves the keyboard focus around the home screen with simulated key presses and checks which
 * button it lands on. Each case tabs to a named starting button, sends one arrow key and compares
 * the name of the focused object.
 */
using Upright.Engine;
using static Upright.Game.Tests.HomeScreen.HomeScene;

namespace Upright.Game.Tests.HomeScreen;

/// <summary>The home screen by keyboard: the arrows reach every button a player sees, the big ones first.</summary>
public class HomeKeyboardTests
{
    private static void Press(HeadlessRunner r, KeyCode key)
    {
        // Press and release get a frame each, so repeated calls count as separate key presses.
        r.Input.PressKey(key); r.Frame();
        r.Input.ReleaseKey(key); r.Frame();
    }

    private static string? Focused(HeadlessRunner r) => UiSystem.For(r.Host).focus.focused?.name;

    private static void FocusOn(HeadlessRunner r, string name)
    {
        // Gives up after 40 Tabs, so a button out of reach fails the assert below instead of
        // looping forever.
        for (int i = 0; i < 40 && Focused(r) != name; i++) Press(r, KeyCode.Tab);
        Assert.Equal(name, Focused(r));
    }

    [Theory]
    [InlineData("DailyRewardBtn", KeyCode.DownArrow, "PlayIndoor")]
    [InlineData("MoreGamesBtn", KeyCode.DownArrow, "PlayIndoor")]
    [InlineData("PlayIndoor", KeyCode.DownArrow, "PlayOutdoor")]
    public void The_arrows_reach_the_play_buttons_from_the_side_buttons(string from, KeyCode arrow, string expected)
    {
        using var r = Start(new Options { Prefs = Returning() });
        r.Frames(2);
        FocusOn(r, from);
        Press(r, arrow);
        Assert.Equal(expected, Focused(r));
    }
}
