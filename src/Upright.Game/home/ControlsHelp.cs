/*
 * Holds the help text as fixed data, sections of key-and-action rows; no input is read or bound
 * here, so editing a row changes only the words and not what a key does.
 */
namespace Upright.Game;

/// <summary>The controls the help card lists, by input device: what to press and what it does.</summary>
public static class ControlsHelp
{
    public sealed record Row(string keys, string action);
    /// <summary>
    /// Rows keep the order they are given in, and a key may recur: the gamepad's A has one row for
    /// kicking and another for pressing the focused button.
    /// </summary>
    public sealed record Section(string title, IReadOnlyList<Row> rows);

    /// <summary>
    /// Built once when the type is first used, then shared by every reader.
    /// </summary>
    public static readonly IReadOnlyList<Section> Sections = new[]
    {
        new Section("Mouse and keyboard", new[]
        {
            new Row("Click / Space", "kick the bottle, again in the air"),
            new Row("Hold Left Shift", "slow motion"),
            new Row("Tab / Shift+Tab", "move between the buttons"),
            new Row("Arrow keys", "move the focus that way"),
            new Row("Enter", "press the focused button"),
            new Row("Escape", "back"),
            new Row("S", "save a screenshot (in a level)"),
            new Row("F11 / Alt+Enter", "full screen"),
        }),
        new Section("Gamepad", new[]
        {
            new Row("A / right trigger", "kick the bottle"),
            new Row("A", "press the focused button"),
            new Row("B", "back"),
            new Row("D-pad", "move the focus"),
        }),
    };
}
