using System.Numerics;
using Upright.Engine;
using static Upright.Game.Tests.HomeScreen.HomeScene;
using P = Upright.Game.Tests.Outcome.Play;

namespace Upright.Game.Tests.HomeScreen;

/// <summary>
/// With no dialog open, no picture or label on a screen sits over a button and eats its presses: every button takes a
/// press anywhere on it. (Decorations over buttons must be part of them or let presses through.)
/// </summary>
public class ButtonReachTests
{
    private static string PathOf(GameObject? g)
    {
        var names = new List<string>();
        for (var t = g?.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return names.Count == 0 ? "(nothing)" : string.Join("/", names);
    }

    private static Button? ButtonOf(Graphic? g)
    {
        for (var t = g?.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Button>() is { enabled: true } b) return b;
        return null;
    }

    /// <summary>A dialog counts as open while its shade (its own picture) is on.</summary>
    private static bool InClosedDialog(Button b)
    {
        for (var t = b.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<UiModal>() != null && t.gameObject.GetComponent<Image>() is { enabled: false }) return true;
        return false;
    }

    /// <summary>Every spot of a 5×5 grid over each usable, visible button that a press would not reach.</summary>
    private static List<string> Blocked(HeadlessRunner r)
    {
        var ui = UiSystem.For(r.Host);
        ui.Refresh();
        var found = new List<string>();
        foreach (var b in Objects.FindObjectsOfType<Button>())
        {
            if (!b.isActiveAndEnabled || !b.interactable) continue;
            var rect = b.GetComponent<RectTransform>()!.screenRect;
            if (rect.Z < 2f || rect.W < 2f || InClosedDialog(b)) continue;
            for (int i = 1; i < 6; i++)
                for (int j = 1; j < 6; j++)
                {
                    var p = new Vector2(rect.X + rect.Z * i / 6f, rect.Y + rect.W * j / 6f);
                    if (p.X < 0 || p.Y < 0 || p.X > r.Device.ScreenWidth || p.Y > r.Device.ScreenHeight) continue;
                    var hit = ui.HitTest(p);
                    if (ButtonOf(hit) != b) found.Add($"{PathOf(b.gameObject)} under {PathOf(hit?.gameObject)}");
                }
        }
        return found.Distinct().ToList();
    }

    [Theory]
    [InlineData("home")]
    [InlineData("level start")]
    [InlineData("level complete")]
    [InlineData("level failed")]
    public void Every_button_on_the_screen_takes_a_press_anywhere_on_it(string screen)
    {
        using var r = screen == "home" ? Start(new Options { Prefs = Returning() }) : P.Level(0);
        r.Seconds(1f);
        if (screen == "level complete") { P.Press("TapArea"); r.Seconds(0.5f); P.Win(r); r.Seconds(3f); }
        if (screen == "level failed") { P.Press("TapArea"); r.Seconds(0.5f); P.Crash(r); r.Seconds(3f); }
        // The banner strip at the bottom edge is the ad network's own layer, over everything by design.
        var blocked = Blocked(r).Where(b => !b.Contains("AdsOverlay/BannerStrip", StringComparison.Ordinal)).ToList();
        Assert.True(blocked.Count == 0, string.Join("\n", blocked));
    }
}
