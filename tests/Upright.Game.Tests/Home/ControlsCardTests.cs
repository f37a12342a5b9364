/*
 * Drives the home screen's help card through real input, once by tap and once by keyboard alone.
 * Both tests start on the home screen as a returning player, open the card from HelpBtn and close
 * it again, checking that the exit dialog stays shut meanwhile. Input is handled frame by frame,
 * so presses go through Press, and the half-second waits come before checking that the card has
 * gone.
 */
using System.Numerics;
using Upright.Engine;
using static Upright.Game.Tests.HomeScreen.HomeScene;

namespace Upright.Game.Tests.HomeScreen;

public class ControlsCardTests
{
    /// <summary>
    /// Holds the key for one frame and leaves it up for one, so two calls in a row count as two
    /// presses and not one long hold.
    /// </summary>
    private static void Press(HeadlessRunner r, KeyCode key)
    {
        r.Input.PressKey(key);
        r.Frame();
        r.Input.ReleaseKey(key);
        r.Frame();
    }

    private static Button? Focused(HeadlessRunner r) => UiSystem.For(r.Host).focus.focused;

    private static Button HelpButton => GameObject.Find("HelpBtn")!.GetComponent<Button>()!;

    /// <summary>
    /// In screenRect, X and Y are the corner and Z and W the width and height: (10, 20, 100, 40)
    /// gives (60, 40).
    /// </summary>
    private static Vector2 Centre(Button b)
    {
        var s = b.gameObject.GetComponent<RectTransform>()!.screenRect;
        return new Vector2(s.X + s.Z / 2, s.Y + s.W / 2);
    }

    [Fact]
    public void The_help_button_opens_the_card_and_Escape_closes_it_before_the_exit_dialog_comes()
    {
        using var r = Start(new Options { Prefs = Returning() });
        r.Input.Tap(Centre(HelpButton));
        r.Frames(2);
        Assert.True(Open(Home.Help_panel));

        Press(r, KeyCode.Escape);
        r.Seconds(0.5f);
        Assert.False(Open(Home.Help_panel));
        Assert.False(Open(Home.Exit_panel));

        Press(r, KeyCode.Escape); // nothing left open: now the back key asks about leaving
        Assert.True(Open(Home.Exit_panel));
    }

    [Fact]
    public void Keyboard_focus_reaches_the_help_button_and_then_only_the_cards_close_button()
    {
        using var r = Start(new Options { Prefs = Returning() });
        // The limit of 20 makes an unreachable button fail the assertion below instead of looping
        // for ever.
        for (int i = 0; i < 20 && Focused(r) != HelpButton; i++) Press(r, KeyCode.Tab);
        Assert.Same(HelpButton, Focused(r));
        Press(r, KeyCode.Return);
        Assert.True(Open(Home.Help_panel));

        // The card covers the home screen: Tab goes round its close button (and the ad banner above it), never behind it.
        var close = Home.Help_panel.GetComponentsInChildren<Button>().Single();
        // The close button is left out of the set, so it is not counted as behind the card if the
        // card itself sits under HomeCanvas.
        var behind = GameObject.Find("HomeCanvas")!.GetComponentsInChildren<Button>().Where(b => b != close).ToHashSet();
        var seen = new HashSet<Button>();
        for (int i = 0; i < 4; i++)
        {
            Press(r, KeyCode.Tab);
            seen.Add(Focused(r)!);
        }
        // Both checks are needed: the first shows that Tab reaches the close button, the second
        // that it does not leave the card for the screen behind.
        Assert.Contains(close, seen);
        Assert.DoesNotContain(seen, behind.Contains);
        while (Focused(r) != close) Press(r, KeyCode.Tab);
        Press(r, KeyCode.Return);
        r.Seconds(0.5f);
        Assert.False(Open(Home.Help_panel));
        Assert.False(Open(Home.Exit_panel));
    }
}
