/*
 * Shows a watched run's progress and turns presses on its controls into calls on RunPlayback,
 * which owns the speed, the pause and the step count. Build makes the widgets and wires them up,
 * then Update copies the playback's state onto them each frame. Nothing is played backwards: a
 * scrub leaves the run and a target step in the RunBook and loads the scene anew, where
 * RunScene.Attach takes them and builds a new panel. The run's end, Back and Escape all lead to
 * ShowEnd, whose card offers the ways out.
 */
using System.Globalization;
using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>
/// The controls over a watched run: pause, 0.25×/1×/2×, one step on, a bar to scrub (a scrub plays the run again from
/// its start, undrawn, to the chosen step) and Back. It is a modal layer, so no press or key reaches the bottle;
/// Escape (or Back, or the run's end) brings up the replay's result card.
/// </summary>
public sealed class RunWatchPanel : MonoBehaviour
{
    public RunPlayback playback = null!;
    public Text status = null!;
    public Text pauseLabel = null!;
    public RectTransform barFill = null!;
    public Canvas canvas = null!;
    public GameObject endCard = null!;
    public Text endLine = null!;

    /// <summary>
    /// Space left at each end of the bar inside the 1040-wide card, so the bar is 1040 - 2 * 90 =
    /// 860 wide.
    /// </summary>
    public const float BarInset = 90f;
    public const float BarHeight = 56f;
    public static readonly Color BarBack = new(1f, 1f, 1f, 0.18f);
    public static readonly Color BarFront = new(1f, 0.84f, 0.3f);
    /// <summary>
    /// A share of the whole run, not of what is left. The "10%" on the two jump buttons is written
    /// out separately and has to change with it.
    /// </summary>
    public const float ScrubJump = 0.1f;

    /// <summary>
    /// Needs playback.run set beforehand, as the title is made from it here.
    /// </summary>
    public static RunWatchPanel Build(RunPlayback playback)
    {
        var canvasGo = UiFactory.Canvas("RunWatchCanvas", 50);
        var layer = FullScreen(canvasGo, "RunWatchLayer");
        var panel = layer.AddComponent<RunWatchPanel>();
        panel.playback = playback;
        panel.canvas = canvasGo.GetComponent<Canvas>()!;
        Modal(layer, panel.ShowEnd);

        // At the top, over the level's own buttons: the camera keeps the bottle in the lower part of the view.
        var run = playback.run;
        var card = Panel(layer, "ReplayControls", Top, new Vector2(0, -290), new Vector2(1040, 540), CardColor, 50f);
        // Levels are stored from 0 and shown from 1: a record of level 6 reads "level 7".
        Label(card.gameObject, "ReplayTitle", string.Create(CultureInfo.InvariantCulture,
            $"Replay · {(run.World == RunRecord.Outdoor ? "outdoors" : "indoors")} level {run.Level + 1}"), Top, new Vector2(0, -50), new Vector2(1000, 70), 48, color: BarFront);
        // Update and ScrubToPointer work out this same width again, so a change of the card's
        // width or the bar's place must be made there too.
        var bar = Button(card.gameObject, "ScrubBar", "", Top, new Vector2(0, -125), new Vector2(1040 - 2 * BarInset, BarHeight), panel.ScrubToPointer, BarBack);
        var fill = Box(bar.gameObject, "ScrubFill", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0, BarHeight));
        // With the pivot on the left edge, a wider fill grows to the right only.
        fill.pivot = new Vector2(0f, 0.5f);
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.color = BarFront;
        fillImage.cornerRadius = 28f;
        fillImage.raycastTarget = false;
        panel.barFill = fill;
        panel.status = Label(card.gameObject, "ReplayStatus", "", Top, new Vector2(0, -195), new Vector2(1000, 60), 40);

        float y = -290f, w = 180f, gap = 196f;
        var pause = Button(card.gameObject, "PauseButton", "Pause", Top, new Vector2(-2 * gap, y), new Vector2(w, 110), panel.TogglePause);
        panel.pauseLabel = pause.GetComponentInChildren<Text>()!;
        Button(card.gameObject, "StepButton", "Step", Top, new Vector2(-gap, y), new Vector2(w, 110), panel.Step);
        Button(card.gameObject, "SlowButton", "0.25×", Top, new Vector2(0, y), new Vector2(w, 110), () => panel.SetSpeed(0.25f));
        Button(card.gameObject, "NormalButton", "1×", Top, new Vector2(gap, y), new Vector2(w, 110), () => panel.SetSpeed(1f));
        Button(card.gameObject, "FastButton", "2×", Top, new Vector2(2 * gap, y), new Vector2(w, 110), () => panel.SetSpeed(2f));
        y = -430f;
        Button(card.gameObject, "BackJump", "« 10%", Top, new Vector2(-330, y), new Vector2(300, 100), () => panel.ScrubBy(-ScrubJump), ResultScreens.QuietColor);
        Button(card.gameObject, "ForwardJump", "10% »", Top, new Vector2(0, y), new Vector2(300, 100), () => panel.ScrubBy(ScrubJump), ResultScreens.QuietColor);
        Button(card.gameObject, "ReplayBack", "Back", Top, new Vector2(330, y), new Vector2(300, 100), panel.ShowEnd, ResultScreens.QuietColor);

        // Set before subscribing, because ShowEnd reads endCard first.
        panel.endCard = BuildEndCard(canvasGo, panel);
        playback.Ended += panel.ShowEnd;
        return panel;
    }

    private static GameObject BuildEndCard(GameObject canvas, RunWatchPanel panel)
    {
        var layer = FullScreen(canvas, "ReplayEndCard", ShadeColor);
        var card = Panel(layer, "ReplayEndPanel", Center, Vector2.Zero, new Vector2(900, 900), CardColor, 60f);
        Label(card.gameObject, "ReplayEndTitle", "Replay", Center, new Vector2(0, 330), new Vector2(860, 120), 84, color: ResultScreens.WinTitle);
        panel.endLine = Label(card.gameObject, "ReplayEndLine", "", Center, new Vector2(0, 210), new Vector2(860, 90), 44);
        Button(card.gameObject, "WatchAgain", "Watch again", Center, new Vector2(0, 70), new Vector2(620, 130), panel.WatchAgain, ResultScreens.AdColor);
        Button(card.gameObject, "ExportReplay", "Export replay", Center, new Vector2(0, -80), new Vector2(620, 130), panel.Export, ResultScreens.QuietColor);
        Button(card.gameObject, "ReplayContinue", "Continue", Center, new Vector2(0, -230), new Vector2(620, 130), Continue, ResultScreens.GoColor);
        Button(card.gameObject, "ReplayHome", "Home", Center, new Vector2(0, -370), new Vector2(620, 110), () => SceneManager.LoadScene(SceneNames.Home), ResultScreens.QuietColor);
        Modal(layer, Continue);
        // ShowEnd takes an active card as already shown, so it has to start hidden.
        layer.SetActive(false);
        return layer;
    }

    // The level's "Tap to play" card belongs to playing; a replay shows the in-game display at once.
    protected override void Start() => Menu.instance?.MenuButtonClicked();

    protected override void Update()
    {
        var run = playback.run;
        // One frame can run several steps before RunPlayback pauses at the end, so the clock may
        // pass it: 141 steps of a 140-step run still show as 140.
        int steps = Math.Min(playback.Steps, run.EndStep);
        // A run of no steps shows a full bar instead of dividing by zero.
        float fraction = run.EndStep > 0 ? steps / (float)run.EndStep : 1f;
        barFill.sizeDelta = new Vector2((1040 - 2 * BarInset) * fraction, BarHeight);
        string state = playback.Paused ? "paused" : string.Create(CultureInfo.InvariantCulture, $"{playback.Speed:0.##}×");
        status.text = string.Create(CultureInfo.InvariantCulture,
            $"{steps * Clock.FixedStep:0.00} s / {run.Seconds:0.00} s · step {steps} / {run.EndStep} · {state}");
        pauseLabel.text = playback.Paused ? "Play" : "Pause";
    }

    public void TogglePause()
    {
        // Pausing leaves Speed alone, so a run paused at 0.25× goes on at 0.25×.
        if (playback.Paused) playback.Play(playback.Speed);
        else playback.Pause();
    }

    /// <summary>
    /// Also pauses a run that is playing, once the one step is done.
    /// </summary>
    public void Step() => playback.StepOnce();

    /// <summary>
    /// Choosing a speed also resumes a paused run.
    /// </summary>
    public void SetSpeed(float speed) => playback.Play(speed);

    public void ScrubBy(float fraction)
    {
        var run = playback.run;
        // May fall outside the run; ScrubTo clamps it. In a 140-step run a jump is 14 steps, so
        // going back from step 8 gives -6 and lands on 0.
        ScrubTo(playback.Steps + (int)MathF.Round(fraction * run.EndStep));
    }

    /// <summary>A press on the bar: the step under the pointer.</summary>
    public void ScrubToPointer()
    {
        // The pointer is divided by the scale to bring it into the canvas units the bar is laid
        // out in.
        float scale = canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        float x = Input.mousePosition.X / scale;
        float width = canvas.size.X > 0f ? canvas.size.X : 1080f;
        float barWidth = 1040 - 2 * BarInset;
        // Holds because bar and card are both centred. On a 1080-wide canvas the bar starts at
        // 110, so a press at 325 is (325 - 110) / 860 = 0.25 of the run: step 35 of 140.
        float left = (width - barWidth) / 2f;
        ScrubTo((int)MathF.Round(Math.Clamp((x - left) / barWidth, 0f, 1f) * playback.run.EndStep));
    }

    /// <summary>Plays the run again from its start, undrawn, up to <paramref name="step"/>, and waits there.</summary>
    public void ScrubTo(int step)
    {
        var book = RunBook.Current;
        book.WatchNext = playback.run;
        book.SeekNext = Math.Clamp(step, 0, playback.run.EndStep);
        SceneManager.LoadScene(RunRecord.SceneOf(playback.run.World));
    }

    public void ShowEnd()
    {
        // A second call would overwrite the line that Export may have put on the card.
        if (endCard.activeSelf) return;
        playback.Pause();
        var run = playback.run;
        // The figures are the recorded run's totals, even when the viewer leaves half way.
        endLine.text = run.Outcome switch
        {
            RunOutcome.Finished => string.Create(CultureInfo.InvariantCulture, $"Finished: {run.Kicks.Count} kicks, {run.Seconds:0.00} s"),
            RunOutcome.Crashed => string.Create(CultureInfo.InvariantCulture, $"Crashed after {run.Kicks.Count} kicks, {run.Seconds:0.00} s"),
            _ => string.Create(CultureInfo.InvariantCulture, $"{run.Kicks.Count} kicks, {run.Seconds:0.00} s"),
        };
        if (playback.Outdated) endLine.text += " (older course)";
        endCard.SetActive(true);
    }

    /// <summary>
    /// RunPlayback holds only for a seek above 0, so this one plays on from the start without
    /// waiting.
    /// </summary>
    public void WatchAgain() => ScrubTo(0);

    public void Export()
    {
        // A null path means the export failed.
        var path = RunExport.Export(playback.run);
        endLine.text = path != null ? "Saved to " + Path.GetFileName(path) : "The replay could not be saved";
    }

    /// <summary>Back to playing: the level the player is on (the next one after a win, the same after a fail), or
    /// the practice again when the run watched was the practice that just ended.</summary>
    public static void Continue()
    {
        var book = RunBook.Current;
        if (book.WatchFromPractice && RunPlayback.Instance is { } watched)
        {
            // Cleared first, so the flag sends the player back to the practice once.
            book.WatchFromPractice = false;
            PracticeRun.Start(watched.run.World, watched.run.Level);
            return;
        }
        // No WatchNext is set here, so the reloaded scene is for playing, not for another replay.
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }
}
