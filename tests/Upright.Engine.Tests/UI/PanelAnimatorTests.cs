/*
 * Checks a panel whose Animator opens and closes it through the "panelOn" parameter while its
 * GameObject stays active. Dialog builds such a panel with a close button inside the initial
 * scene, and tests flip the parameter, run time and look at the image, scale, alpha, clicks and
 * draw list. Opening switches the background image on immediately and then animates; closing
 * animates first and switches the image off at the end. Many cases therefore check both right
 * after the call and after enough time has passed.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.UI;

public sealed class PanelAnimatorTests
{
    /// <summary>
    /// Pure colours that share no channel, so Drawn can pick the panel out of the draw list and not
    /// mistake the button for it.
    /// </summary>
    private static readonly Color PanelRed = new(1, 0, 0);
    private static readonly Color ButtonBlue = new(0, 0, 1);

    /// <summary>A dialog built with the scene: background image, panel animator and a close button inside.</summary>
    private sealed class Dialog : IDisposable
    {
        public readonly UiStage S;
        public GameObject Panel = null!;
        public Image Background = null!;
        public Animator Animator = null!;
        public Button Close = null!;
        public readonly List<string> Clicks = new();

        public Dialog(bool startActive = true)
        {
            // The callback runs while UiStage is being constructed, so it works on its parameter:
            // S is still unassigned then. It also fills the fields declared with null!, which are
            // set by the time the constructor returns.
            S = new UiStage(inScene: s =>
            {
                var rt = s.Centered("Exit_panel", Vector2.Zero, new(800, 600));
                Panel = rt.gameObject;
                Background = s.Image(rt, PanelRed);
                Animator = Panel.AddComponent<Animator>();
                Animator.controller = AnimatorController.Panel();
                Close = s.Button(s.Centered("close", new(0, -200), new(300, 120), rt), Clicks);
                Close.GetComponent<Image>()!.color = ButtonBlue;
                // Deactivated last, once the components and the button are in place.
                if (!startActive) Panel.SetActive(false);
            });
        }

        /// <summary>
        /// Looks for full red with no green and some opacity, so a panel that is present but wholly
        /// transparent counts as not drawn.
        /// </summary>
        public bool Drawn => S.Draw().Commands.Any(c => c.Color.r == 1f && c.Color.g == 0f && c.Color.a > 0f);
        public Vector2 CloseCenter => S.CenterOf(Close.GetComponent<RectTransform>()!);
        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void In_the_initial_scene_the_panel_is_active_closed_and_lets_presses_through()
    {
        using var d = new Dialog();
        d.S.Runner.Frame();
        Assert.True(d.Panel.activeSelf);
        Assert.False(d.Background.enabled);
        Assert.False(d.Drawn);
        // At full size the button's centre would be at y 580, 200 units or 100 px below the
        // middle. The closed panel is scaled down, which draws it nearer to y 480, so the range
        // allows for both.
        var at = d.CloseCenter;
        Assert.InRange(at.Y, 540f, 600f); // laid out (at its closed size) even though it is hidden
        d.S.Input.PressPointer(at);
        d.S.Runner.Frame();
        // The press is aimed right at the hidden close button and must still be left to the game.
        Assert.False(d.S.Runner.Host.PointerConsumedByUI);
        d.S.Input.ReleasePointer();
        d.S.Runner.Frame();
        Assert.Empty(d.Clicks);
    }

    [Fact]
    public void Opening_enables_the_image_at_once_and_pops_the_panel_in()
    {
        using var d = new Dialog();
        d.S.Runner.Frame();
        d.Animator.SetBool("panelOn", true);
        Assert.True(d.Background.enabled); // before any frame has run
        Assert.True(d.Animator.GetBool("panelOn"));
        d.S.Runner.Frame();
        // One frame in, scale and alpha are both strictly between their closed and open values,
        // which shows a gradual opening and not a jump.
        Assert.True(d.Panel.transform.localScale.X is > 0.8f and < 1f);
        var group = d.Panel.GetComponent<CanvasGroup>()!;
        Assert.True(group.alpha is > 0f and < 1f);

        d.S.Runner.Seconds(0.3f);
        Assert.Equal(1f, d.Panel.transform.localScale.X, 4);
        Assert.Equal(1f, group.alpha, 4);
        Assert.True(d.Drawn);
        d.S.Click(d.CloseCenter);
        Assert.Equal(new[] { "close" }, d.Clicks);
    }

    [Fact]
    public void Closing_keeps_the_image_until_the_end_and_never_deactivates_the_panel()
    {
        using var d = new Dialog();
        d.Animator.SetBool("panelOn", true);
        d.S.Runner.Seconds(0.3f);

        d.Animator.SetBool("panelOn", false);
        d.S.Runner.Seconds(0.1f);
        // 0.1 s is less than the closing takes, so the image is still on, yet the button already
        // refuses clicks.
        Assert.True(d.Background.enabled);   // still closing
        d.S.Click(d.CloseCenter);            // no presses while it goes
        Assert.Empty(d.Clicks);

        d.S.Runner.Seconds(0.3f);
        Assert.False(d.Background.enabled);
        // Closed means the image is off, not the object, so game code can open the panel again
        // through the parameter alone.
        Assert.True(d.Panel.activeSelf);
        Assert.True(d.Panel.activeInHierarchy);
        Assert.False(d.Drawn);
    }

    [Fact]
    public void Dialogs_open_and_close_while_the_game_is_paused()
    {
        using var d = new Dialog();
        // Game time is frozen, so both the opening and the closing have to run on real time.
        Time.timeScale = 0f;
        d.Animator.SetBool("panelOn", true);
        d.S.Runner.Seconds(0.3f);
        Assert.Equal(1f, d.Panel.GetComponent<CanvasGroup>()!.alpha, 4);
        d.Animator.SetBool("panelOn", false);
        d.S.Runner.Seconds(0.3f);
        Assert.False(d.Background.enabled);
    }

    [Fact]
    public void Reopening_while_closing_leaves_the_panel_open()
    {
        using var d = new Dialog();
        d.Animator.SetBool("panelOn", true);
        d.S.Runner.Seconds(0.3f);
        d.Animator.SetBool("panelOn", false);
        // Three frames leave the closing half done. The half second after reopening is longer than
        // a whole closing, so a leftover switch-off of the image would show up.
        d.S.Runner.Frames(3);
        d.Animator.SetBool("panelOn", true);
        d.S.Runner.Seconds(0.5f);
        Assert.True(d.Background.enabled);
        Assert.True(d.Drawn);
    }

    [Fact]
    public void A_panel_activated_and_opened_in_one_step_opens()
    {
        using var d = new Dialog(startActive: false);
        d.S.Runner.Frame();
        d.Panel.SetActive(true);
        // Activation puts the panel in its closed state at once. SetBool follows with no frame
        // between, so later start-up work must not undo the opening.
        Assert.False(d.Background.enabled);
        d.Animator.SetBool("panelOn", true);
        Assert.True(d.Background.enabled);
        d.S.Runner.Seconds(0.3f);
        Assert.True(d.Drawn);
    }

    [Fact]
    public void A_panel_deactivated_while_closing_is_fully_closed_when_it_comes_back()
    {
        using var d = new Dialog();
        d.Animator.SetBool("panelOn", true);
        d.S.Runner.Seconds(0.3f);
        d.Animator.SetBool("panelOn", false);
        d.S.Runner.Frame();
        d.Panel.SetActive(false);
        // Deactivating cuts the closing short and applies its end state immediately; otherwise the
        // panel would come back half open.
        Assert.False(d.Background.enabled);
        d.Panel.SetActive(true);
        d.S.Runner.Frame();
        Assert.False(d.Drawn);
    }

    [Fact]
    public void Copies_of_a_panel_template_keep_their_own_parameters()
    {
        using var s = new UiStage();
        var template = GameObject.CreateTemplate("popup");
        template.AddComponent<RectTransform>();
        template.AddComponent<Image>();
        // The copies are made from one configured template, so parameter values have to be kept
        // per Animator. Opening copy a must leave both copy b and the template closed.
        template.AddComponent<Animator>().controller = AnimatorController.Panel();
        var a = Objects.Instantiate(template, s.Canvas.transform);
        var b = Objects.Instantiate(template, s.Canvas.transform);
        a.GetComponent<Animator>()!.SetBool("panelOn", true);
        Assert.False(b.GetComponent<Animator>()!.GetBool("panelOn"));
        Assert.False(template.GetComponent<Animator>()!.GetBool("panelOn"));
        Assert.True(a.GetComponent<Image>()!.enabled);
        Assert.False(b.GetComponent<Image>()!.enabled);
    }
}
