/*
 * Gives the explorer its vocabulary of player actions and a text form that survives a round trip.
 * Format joins the ToString of each action with spaces, and Parse splits on whitespace and hands
 * each piece to TryParse. Kinds without a number go through one shared token table in both
 * directions, while click, wheel, wait and practice have their own branch on each side. A change
 * to one side therefore needs the matching change on the other.
 */
using System.Globalization;

namespace Upright.Play.Explore;

public enum ActionKind
{
    /// <summary>
    /// Up, Down, Left and Right must stay adjacent and in this order, because Exploration.Pick
    /// draws one by adding 0 to 3 to Up.
    /// </summary>
    Click, Escape, Tab, ShiftTab, Up, Down, Left, Right, Enter, Space, Wheel, PadA, PadB, PadTrigger, PadUp, PadDown,
    Wait, Offline, Online, NextDay, PerfectRun, Relaunch, Practice,
}

/// <summary>
/// One thing a player does, concrete enough to replay: a click carries its screen point, the wheel its notches, a
/// wait its frames, a practice which of the won levels it opens. Written as one short token ("click@270,700",
/// "wait:90", "esc", "practice:3") so a trail can be pasted back.
/// </summary>
public readonly record struct ExploreAction(ActionKind Kind, int A = 0, int B = 0)
{
    /// <summary>
    /// Holds just the kinds that carry no number. A new kind of that sort needs a row here, or
    /// TokenOf throws when a trail holding it is printed.
    /// </summary>
    private static readonly (ActionKind kind, string token)[] Tokens =
    {
        (ActionKind.Escape, "esc"), (ActionKind.Tab, "tab"), (ActionKind.ShiftTab, "shift-tab"), (ActionKind.Up, "up"),
        (ActionKind.Down, "down"), (ActionKind.Left, "left"), (ActionKind.Right, "right"), (ActionKind.Enter, "enter"),
        (ActionKind.Space, "space"), (ActionKind.PadA, "pad-a"), (ActionKind.PadB, "pad-b"), (ActionKind.PadTrigger, "pad-rt"),
        (ActionKind.PadUp, "pad-up"), (ActionKind.PadDown, "pad-down"), (ActionKind.Offline, "offline"),
        (ActionKind.Online, "online"), (ActionKind.NextDay, "next-day"), (ActionKind.PerfectRun, "perfect-run"),
        (ActionKind.Relaunch, "relaunch"),
    };

    public override string ToString() => Kind switch
    {
        ActionKind.Click => string.Create(CultureInfo.InvariantCulture, $"click@{A},{B}"),
        ActionKind.Wheel => string.Create(CultureInfo.InvariantCulture, $"wheel:{A}"),
        ActionKind.Wait => string.Create(CultureInfo.InvariantCulture, $"wait:{A}"),
        ActionKind.Practice => string.Create(CultureInfo.InvariantCulture, $"practice:{A}"),
        _ => TokenOf(Kind),
    };

    private static string TokenOf(ActionKind kind) => Tokens.First(t => t.kind == kind).token;

    public static string Format(IEnumerable<ExploreAction> trail) => string.Join(" ", trail);

    /// <summary>Reads a trail written by <see cref="Format"/>; null with the bad token when one cannot be read.</summary>
    public static (List<ExploreAction>? trail, string? bad) Parse(string text)
    {
        var list = new List<ExploreAction>();
        // Blank text yields an empty trail rather than null, and the first unreadable token
        // discards everything read before it.
        foreach (var token in text.Split(new[] { ' ', '\n', '\t', '\r' }, StringSplitOptions.RemoveEmptyEntries))
        {
            if (TryParse(token, out var action)) list.Add(action);
            else return (null, token);
        }
        return (list, null);
    }

    private static bool TryParse(string token, out ExploreAction action)
    {
        action = default;
        var inv = CultureInfo.InvariantCulture;
        if (token.StartsWith("click@", StringComparison.Ordinal))
        {
            // Skips the six characters of "click@", so "click@270,700" splits into 270 and 700.
            var xy = token[6..].Split(',');
            if (xy.Length != 2 || !int.TryParse(xy[0], inv, out int x) || !int.TryParse(xy[1], inv, out int y)) return false;
            action = new ExploreAction(ActionKind.Click, x, y);
            return true;
        }
        // The sign is allowed because the wheel turns both ways, as in "wheel:-2".
        if (token.StartsWith("wheel:", StringComparison.Ordinal) && int.TryParse(token[6..], NumberStyles.AllowLeadingSign, inv, out int n))
        {
            action = new ExploreAction(ActionKind.Wheel, n);
            return true;
        }
        // A count outside 1 to 100,000, such as "wait:0", falls through to the table, matches
        // nothing there and is refused.
        if (token.StartsWith("wait:", StringComparison.Ordinal) && int.TryParse(token[5..], inv, out int frames) && frames is > 0 and <= 100_000)
        {
            action = new ExploreAction(ActionKind.Wait, frames);
            return true;
        }
        // NumberStyles.None refuses a minus sign; ExploreSession takes this number modulo the
        // count of won levels as a list index, which a negative could push below zero.
        if (token.StartsWith("practice:", StringComparison.Ordinal) && int.TryParse(token[9..], NumberStyles.None, inv, out int pick))
        {
            action = new ExploreAction(ActionKind.Practice, pick);
            return true;
        }
        foreach (var (kind, t) in Tokens)
            if (t == token)
            {
                action = new ExploreAction(kind);
                return true;
            }
        return false;
    }
}
