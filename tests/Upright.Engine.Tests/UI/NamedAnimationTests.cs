/*
 * Checks clips played by name: through an Animator, by trigger or state, and through the simpler
 * Animation component. Prop supplies an animated object that has already run a frame; the tests
 * then start a clip, let simulated time pass and compare scale or position with the rest pose.
 * Starting a clip takes effect at once, while its progress needs frames to run.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.UI;

public sealed class NamedAnimationTests
{
    /// <summary>
    /// Runs one frame after assigning the controller, so tests start from an object already in the
    /// running scene. The caller owns the returned stage and has to dispose it, hence the "using
    /// var _ = s" in the tests.
    /// </summary>
    private static (UiStage, Animator) Prop(AnimatorController controller)
    {
        var s = new UiStage();
        var go = new GameObject("speaker");
        var anim = go.AddComponent<Animator>();
        anim.controller = controller;
        s.Runner.Frame();
        return (s, anim);
    }

    [Fact]
    public void A_trigger_plays_its_clip_once_and_is_used_up()
    {
        var (s, anim) = Prop(new AnimatorController().OnTrigger("Play", AnimationClip.Bounce()).State(new AnimationClip("Idle", 0f)));
        using var _ = s;
        var tr = anim.transform;
        anim.SetTrigger("Play");
        // The clip is current as soon as the trigger is set, before a frame runs.
        Assert.Equal("Bounce", anim.currentClip);
        s.Runner.Frame();
        Assert.NotEqual(1f, tr.localScale.X);
        s.Runner.Seconds(0.4f);
        Assert.False(anim.isPlaying);
        // Exact equality: the clip must end on the rest scale itself, not merely close to it.
        Assert.Equal(Vector3.One, tr.localScale);
        // Starting the clip used the trigger up, so there is nothing left to consume.
        Assert.False(anim.ConsumeTrigger("Play"));

        anim.SetTrigger("Loudspeaker");        // nothing bound: stays set until reset
        Assert.True(anim.ConsumeTrigger("Loudspeaker"));
        anim.SetTrigger("Loudspeaker");
        anim.ResetTrigger("Loudspeaker");
        Assert.False(anim.ConsumeTrigger("Loudspeaker"));
    }

    [Fact]
    public void Playing_a_state_by_name_cuts_the_running_clip_and_unknown_states_are_logged()
    {
        var pulse = AnimationClip.Pulse();
        // Idle holds scale 1 from start to end for 0.1 s, so playing it replaces whatever scale
        // the pulse had reached. The 0.2 s run below is long enough for it to finish.
        var (s, anim) = Prop(new AnimatorController().OnTrigger("Loudspeaker", pulse).State(new AnimationClip("Idle", 0.1f) { scaleFrom = Vector2.One, scaleTo = Vector2.One }));
        using var _ = s;
        anim.SetTrigger("Loudspeaker");
        s.Runner.Seconds(3f);
        Assert.Equal("Pulse", anim.currentClip); // loops until told otherwise
        anim.Play("Idle");
        s.Runner.Seconds(0.2f);
        Assert.False(anim.isPlaying);
        Assert.Equal(1f, anim.transform.localScale.X, 4);

        // An unknown name is reported in the log and does not throw.
        anim.Play("Dance");
        Assert.True(s.Runner.Log.Contains("no state 'Dance'"));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.UnscaledTime, true)]
    [InlineData(AnimatorUpdateMode.GameTime, false)]
    public void Update_mode_chooses_real_or_game_time(AnimatorUpdateMode mode, bool finishesWhilePaused)
    {
        var (s, anim) = Prop(new AnimatorController().OnTrigger("Play", AnimationClip.Bounce()));
        using var _ = s;
        anim.updateMode = mode;
        // With the time scale at zero, game time stands still while the runner's second passes in
        // real time. Bounce is shorter than that second, so only the unscaled mode finishes.
        Time.timeScale = 0f;
        anim.SetTrigger("Play");
        s.Runner.Seconds(1f);
        Assert.Equal(finishesWhilePaused, !anim.isPlaying);
    }

    [Fact]
    public void Slide_in_moves_from_the_offset_back_to_the_rest_position()
    {
        using var s = new UiStage();
        var rt = s.Centered("badge", Vector2.Zero, new(100, 100));
        var anim = rt.gameObject.AddComponent<Animator>();
        anim.controller = new AnimatorController().OnTrigger("In", AnimationClip.SlideIn(new Vector2(0, -300)));
        anim.SetTrigger("In");
        s.Ui.Refresh();
        // The badge is 50 px high, so its top edge at rest is 480 - 25 = 455; the offset puts it
        // at 605. Refresh alone shows this, as the offset is applied when the trigger is set.
        Assert.Equal(960 / 2f + 150f - 25f, rt.screenRect.Y, 2); // 300 units lower = 150 px
        s.Runner.Seconds(0.4f);
        s.Ui.Refresh();
        Assert.Equal(960 / 2f - 25f, rt.screenRect.Y, 2);
    }

    [Fact]
    public void Animation_component_plays_a_looping_clip_and_stop_returns_the_rest_pose()
    {
        using var s = new UiStage();
        var go = new GameObject("calendar");
        // A rest scale other than 1 shows that the pulse works relative to the object's own scale
        // and that Stop restores that scale, not 1.
        go.transform.localScale = new Vector3(2, 2, 2);
        var anim = go.AddComponent<Animation>();
        anim.clip = AnimationClip.Pulse();
        Assert.True(anim.Play());
        s.Runner.Seconds(0.3f);
        Assert.True(go.transform.localScale.X > 2f);
        Assert.True(anim.isPlaying);
        anim.Stop();
        Assert.False(anim.isPlaying);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);

        // Without a clip, Play reports false and does not throw.
        anim.clip = null;
        Assert.False(anim.Play());
    }
}
