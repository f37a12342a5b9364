using System.Globalization;
using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>
/// A strip under the title of the level-complete screen with the level's record ("New best!" when this win beat
/// it, else the best so far), and "Watch replay" on both result screens.
/// </summary>
public static class RunResultStrip
{
    public static readonly Color BestColour = new(0.55f, 1f, 0.55f);
    public const string NewBestText = "New best!";

    /// <summary>Adds the strip to the level-complete screen; returns its label (hidden until a win fills it).</summary>
    public static Text? AddTo(UI ui)
    {
        if (ui.levelComplete == null) return null;
        var strip = Panel(ui.levelComplete, "RunRecordStrip", Top, new Vector2(-215, -505), new Vector2(500, 90), CardColor, 45f);
        strip.raycastTarget = false;
        var label = Label(strip.gameObject, "RunRecordText", "", Center, Vector2.Zero, new Vector2(480, 80), 40);
        label.raycastTarget = false;
        strip.gameObject.SetActive(false);
        // Between the title card and the bottle picture, beside the record.
        var watch = Button(ui.levelComplete, "WatchReplay", WatchText, Top, new Vector2(255, -505), new Vector2(400, 90), WatchLastRun, ResultScreens.QuietColor);
        watch.GetComponentInChildren<Text>(true)!.fontSize = 40; // the label keeps a margin inside its button
        if (ui.levelFail != null)
            Button(ui.levelFail, "WatchReplay", WatchText, Top, new Vector2(0, -505), new Vector2(400, 90), WatchLastRun, ResultScreens.QuietColor)
                .GetComponentInChildren<Text>(true)!.fontSize = 40;
        return label;
    }

    public const string WatchText = "Watch replay";

    /// <summary>Plays the run that just ended back in its level (a fresh course, nothing booked).</summary>
    public static void WatchLastRun()
    {
        var book = RunBook.Current;
        if (book.LastRun is not { } run)
        {
            Debug.LogWarning("Watch replay: no run has ended in this session yet.");
            return;
        }
        book.WatchNext = run;
        book.WatchFromPractice = PracticeRun.Active;
        SceneManager.LoadScene(RunRecord.SceneOf(run.World));
    }

    public static void ShowWin(Text? label, bool best, LevelRecord record)
    {
        if (label == null) return;
        label.text = best ? NewBestText : Describe(record);
        label.color = best ? BestColour : Color.white;
        label.transform.parent?.gameObject.SetActive(true);
    }

    /// <summary>"Best: 3 kicks, 4.12 s".</summary>
    public static string Describe(LevelRecord record) => string.Create(CultureInfo.InvariantCulture,
        $"Best: {record.BestKicks} kick{(record.BestKicks == 1 ? "" : "s")}, {record.BestSeconds:0.00} s");
}
