/*
 * Exercises the tween system through a headless game loop: easing, loops, sequences, kills,
 * ownership, scene loads, time sources and faults. The constructor starts a runner on scene A and
 * creates an owner object there; ValueTo animates the _value field on that owner's behalf. A test
 * typically sets up tweens, advances the game with Seconds or single frames, then compares the
 * driven value, the callbacks seen and ActiveTweens. Game time passes only when frames are run, so
 * a test can change a value or kill a tween at an exact moment.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Scheduling;

public sealed class TweenTests : IDisposable
{
    // A power-of-two frame time keeps game time exact, so values at chosen times compare tightly.
    private const float Frame = 1f / 16f;
    private readonly HeadlessRunner _run;
    private readonly GameObject _owner;
    private float _value;

    public TweenTests()
    {
        _run = new HeadlessRunner(new[] { new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { }) }, frameSeconds: Frame);
        _run.Start(0);
        // Created after Start, so it belongs to scene A and goes when B is loaded; the scene load
        // test relies on this.
        _owner = new GameObject("owner");
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Runs whole frames, rounded to the nearest: 0.25 s is 4 frames of 1/16 s, while 0.3 s would
    /// run 5 frames, or 0.3125 s.
    /// </summary>
    private void Seconds(float s) => _run.Frames((int)MathF.Round(s / Frame));

    private TweenValue<float> ValueTo(float end, float duration) => Tweens.To(_owner, () => _value, v => _value = v, end, duration);

    /// <summary>
    /// A sequence counts as one here, however many steps it holds.
    /// </summary>
    private int ActiveTweens => TweenSystem.For(_run.Host).ActiveCount;

    /// <summary>
    /// Expected values are 10 times the curve. OutQuad at half time gives 1 - 0.5 × 0.5 = 0.75, so
    /// 7.5. InBack gives 2.70158 × 0.125 - 1.70158 × 0.25 = -0.0876975, below the start, so eased
    /// values must not be clamped to 0..1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 2.5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 7.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 1.4644661f)]
    [InlineData(Ease.OutBounce, 0.5f, 7.65625f)]
    [InlineData(Ease.InBack, 0.5f, -0.876975f)]
    [InlineData(Ease.Linear, 1f, 10f)]
    [InlineData(Ease.OutElastic, 3f, 10f)] // well past the end: settles on the end value
    public void Float_tween_reaches_the_eased_value_at_a_chosen_time(Ease ease, float seconds, float expected)
    {
        ValueTo(10f, 1f).SetEase(ease);
        Seconds(seconds);
        Assert.Equal(expected, _value, 4);
    }

    [Fact]
    public void Default_easing_is_out_quad_and_the_start_value_is_read_when_the_tween_starts()
    {
        _value = 2f;
        var t = ValueTo(6f, 1f).SetDelay(0.5f);
        Seconds(0.25f);
        _value = 4f; // changed during the delay: the tween starts from here
        Seconds(0.25f + 0.5f);
        Assert.Equal(4f, t.StartValue);
        // One second has passed, less the 0.5 s delay, so the tween is halfway, where OutQuad
        // gives 0.75. A start value of 2 would have led to 5 instead of 5.5.
        Assert.Equal(4f + 2f * 0.75f, _value, 4);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0, TweenEasing.Evaluate(ease, 0), 9);
        Assert.Equal(1, TweenEasing.Evaluate(ease, 1), 9);
        Assert.Equal(0.5, TweenEasing.Evaluate(Ease.InOutQuad, 0.5), 9);
    }

    [Fact]
    public void Transform_shortcuts_drive_their_property_and_one_axis_leaves_the_others_alone()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var go = new GameObject("box", parent.transform);
        go.transform.localScale = new Vector3(2, 2, 2);
        var other = new GameObject("other");

        go.transform.LocalMoveTween(new Vector3(0, 4, 0), 1f).SetEase(Ease.Linear);
        go.transform.ScaleYTween(0f, 1f).SetEase(Ease.Linear);
        go.transform.ScaleXTween(4f, 1f).SetEase(Ease.Linear);
        other.transform.MoveTween(new Vector3(2, 0, 0), 1f).SetEase(Ease.Linear);
        other.transform.ScaleTween(3f, 1f).SetEase(Ease.Linear);
        other.transform.RotateTween(new Vector3(0, 0, 90), 1f).SetEase(Ease.Linear);
        Seconds(0.5f);

        // The local move from 0 to 4 is at 2, and the parent adds 10 on X.
        Assert.Equal(new Vector3(10, 2, 0), go.transform.position);
        // X is halfway from 2 to 4 and Y from 2 to 0. Both tweens write localScale in the same
        // frame, so each must keep what the other wrote.
        Assert.Equal(new Vector3(3, 1, 2), go.transform.localScale);
        Assert.Equal(new Vector3(1, 0, 0), other.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), other.transform.localScale);
        Assert.Equal(45f, other.transform.eulerAngles.Z, 3);
    }

    /// <summary>
    /// Counting passes from zero, odd Yoyo passes run backwards: at 7.25 s pass 7 is a quarter
    /// done, so 10 - 2.5 = 7.5. Restart at 3.5 s is halfway through pass 3, giving 5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 0.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.0f, 10f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2.0f, 0f)]
    [InlineData(LoopType.Yoyo, 7.25f, 7.5f)] // seventh pass runs back again
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Restart, 3.5f, 5f)]
    public void Endless_loops_reverse_or_restart_each_pass_without_drifting(LoopType type, float seconds, float expected)
    {
        bool completed = false;
        ValueTo(10f, 1f).SetEase(Ease.Linear).SetLoops(-1, type).OnComplete(() => completed = true);
        Seconds(seconds);
        Assert.Equal(expected, _value, 4);
        Assert.False(completed);
        Assert.Equal(1, ActiveTweens);
    }

    [Fact]
    public void Yoyo_pass_passes_through_its_turn_even_when_one_frame_spans_it()
    {
        var seen = new List<float>();
        Tweens.To(_owner, () => 0f, seen.Add, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Raises the cap on a frame's time step so that the 0.75 s frame counts in full.
        _run.Host.Clock.maximumDeltaTime = 1f;
        _run.Host.RunFrame(0.75f);
        _run.Host.RunFrame(0.5f); // from 0.75 s to 1.25 s
        // The second frame calls the setter twice: with 10 at the turn, then with 7.5 for the 0.25
        // s of the way back. Without the extra write the peak would be skipped.
        Assert.Equal(new[] { 7.5f, 10f, 7.5f }, seen);
    }

    [Fact]
    public void Sequence_plays_steps_in_order_each_from_where_the_previous_left_off_and_joins_run_alongside()
    {
        var go = new GameObject("mask");
        go.transform.localScale = new Vector3(1, 0.2f, 1);
        var order = new List<string>();
        var t = go.transform;
        // Steps are built as ordinary tweens and must be handed to the sequence before a frame
        // runs, since a tween already playing is refused.
        var grow = t.ScaleYTween(1f, 0.5f).SetEase(Ease.Linear).OnStart(() => order.Add("grow")).OnComplete(() => order.Add("grown"));
        var shrink = t.ScaleYTween(0f, 1f).SetEase(Ease.Linear).OnStart(() => order.Add("shrink"));
        var widen = t.ScaleXTween(3f, 1f).SetEase(Ease.Linear).OnStart(() => order.Add("widen"));
        // Append puts a step after the earlier ones, and Join starts widen together with shrink.
        // Grow ends at 0.5 s and the joined pair at 1.5 s, when the callback and then OnComplete
        // run.
        Tweens.Sequence()
            .Append(grow)
            .Append(shrink)
            .Join(widen)
            .AppendCallback(() => order.Add("callback"))
            .OnComplete(() => order.Add("done"));

        Seconds(0.5f);
        Assert.Equal(1f, t.localScale.Y, 5);
        Seconds(0.5f);
        Assert.Equal(1f, shrink.StartValue, 5); // not the 0.2 the mask had when the sequence was built
        Assert.Equal(0.5f, t.localScale.Y, 5);
        Assert.Equal(2f, t.localScale.X, 5);
        Seconds(1f);
        Assert.Equal(new[] { "grow", "grown", "shrink", "widen", "callback", "done" }, order);
        Assert.Equal(new Vector3(3, 0, 1), t.localScale);
        Assert.Equal(0, ActiveTweens);
    }

    [Fact]
    public void A_frame_longer_than_a_step_finishes_it_before_the_next_begins()
    {
        var first = ValueTo(10f, 0.5f);
        var second = ValueTo(20f, 0.5f).SetEase(Ease.Linear);
        Tweens.Sequence().Append(first).Append(second);
        _run.Host.Clock.maximumDeltaTime = 1f;
        // The first step uses 0.5 s of this frame and the remaining 0.25 s goes to the second,
        // which is then halfway from 10 to 20. It reads its start only after the first has written
        // its end.
        _run.Host.RunFrame(0.75f);
        Assert.True(first.IsComplete);
        Assert.Equal(10f, second.StartValue);
        Assert.Equal(15f, _value, 4);
    }

    [Fact]
    public void Finished_steps_leave_their_property_alone_while_the_sequence_plays_on()
    {
        float other = 0f;
        Tweens.Sequence()
            .Append(ValueTo(10f, 0.5f))
            .Append(Tweens.To(_owner, () => other, v => other = v, 1f, 1f));
        Seconds(0.75f);
        _value = 3f; // game code takes the value over once its step is done
        Seconds(0.5f);
        // At 1.25 s the second step, which ends at 1.5 s, is still playing, so a sequence that
        // rewrote finished steps would have put 10 back.
        Assert.Equal(3f, _value);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2.5f, 0f)]
    public void Looping_sequence_rewinds_or_plays_back(LoopType type, float seconds, float expected)
    {
        var calls = 0;
        Tweens.Sequence().AppendCallback(() => calls++).Append(ValueTo(10f, 1f).SetEase(Ease.Linear)).SetLoops(2, type);
        Seconds(seconds);
        Assert.Equal(expected, _value, 4);
        // The callback sits at time 0. Restart passes it again on the second pass; Yoyo comes back
        // to it in reverse and does not call it, even once the sequence has ended at 2 s.
        Assert.Equal(type == LoopType.Restart ? 2 : 1, calls);
    }

    [Fact]
    public void Two_tweens_on_one_property_both_run_and_the_later_one_writes_last()
    {
        var go = new GameObject("mask");
        var t = go.transform;
        int done = 0;
        Tweens.Sequence()
            .Append(t.ScaleYTween(1f, 0.5f))
            .Append(t.ScaleYTween(0f, 1f))
            .Append(t.ScaleTween(750f, 0.3f))
            .OnComplete(() => done++);
        var parallel = t.ScaleYTween(0f, 1.5f).SetEase(Ease.Linear).OnComplete(() => done++);

        Seconds(0.75f);
        // At 0.75 s the sequence's second step is at 1 - 0.4375 = 0.5625 and the parallel tween at
        // 1 - 0.75 / 1.5 = 0.5. The tween created later has the last word in the frame.
        Assert.Equal(parallel.CurrentValue, t.localScale.Y);
        Assert.Equal(0.5f, parallel.CurrentValue, 4);
        Seconds(0.75f);
        Assert.Equal(1, done); // the parallel tween; the sequence still has its pulse to play
        Seconds(0.5f);
        Assert.Equal(2, done);
        // The sequence lasts 0.5 + 1 + 0.3 = 1.8 s. The parallel tween ended at 1.5 s and no
        // longer writes Y, so the pulse reaches 750 on all axes.
        Assert.Equal(new Vector3(750f), t.localScale);
    }

    [Fact]
    public void Completion_callback_runs_once_after_the_last_loop()
    {
        int done = 0;
        var t = ValueTo(10f, 1f).SetLoops(3).OnComplete(() => done++);
        Seconds(2.5f);
        Assert.Equal(0, done);
        Seconds(1f);
        Assert.Equal(1, done);
        Assert.True(t.IsComplete);
        Seconds(2f);
        t.Kill(complete: true);
        Assert.Equal(1, done);
        Assert.Equal(10f, _value);
    }

    [Theory]
    [InlineData(false, 0, 2.5f)]
    [InlineData(true, 1, 10f)]
    public void Kill_stops_the_tween_and_completes_it_only_when_asked(bool complete, int expectedCallbacks, float expectedValue)
    {
        int done = 0;
        var t = ValueTo(10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Seconds(0.25f);
        // Without completion the value stays at the 2.5 reached after 0.25 s. The further second
        // shows that nothing writes or calls back later.
        t.Kill(complete);
        Seconds(1f);
        Assert.Equal(expectedCallbacks, done);
        Assert.Equal(expectedValue, _value, 4);
        Assert.False(t.IsActive);
        Assert.Equal(0, ActiveTweens);
    }

    [Fact]
    public void Killing_an_endless_loop_with_completion_lands_on_the_end_value()
    {
        int done = 0;
        var t = ValueTo(10f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        Seconds(1.5f);
        // The tween is on its way back at 1.5 s. An endless loop has no last pass, so completion
        // means the end value, 10, and not the start that this pass is heading for.
        t.Kill(complete: true);
        Assert.Equal(10f, _value);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Tweens_die_silently_with_the_object_they_drive()
    {
        var mover = new GameObject("mover");
        var pulse = new GameObject("pulse");
        var owner = new GameObject("owner");
        int callbacks = 0;
        mover.transform.MoveTween(new Vector3(5, 0, 0), 1f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => callbacks++);
        // The pulse step would not start before 1 s, yet destroying its object earlier ends the
        // whole sequence, though the first step's owner lives on.
        Tweens.Sequence().Append(ValueTo(1f, 1f)).Append(pulse.transform.ScaleTween(2f, 1f)).OnComplete(() => callbacks++);
        ValueTo(1f, 1f).SetLink(owner).OnComplete(() => callbacks++);
        Seconds(0.25f);
        Assert.Equal(3, ActiveTweens);

        Objects.Destroy(mover);
        Objects.Destroy(pulse);
        Objects.Destroy(owner);
        _run.Frame(); // destruction takes effect at the end of this frame
        // Counted after the destruction frame, because OnUpdate may still run during it.
        int before = callbacks;
        var where = mover.transform.position;
        Seconds(3f);
        Assert.Equal(before, callbacks);
        Assert.Equal(where, mover.transform.position);
        Assert.Equal(0, ActiveTweens);
    }

    public sealed class Slider : MonoBehaviour
    {
        public float offset;
        public Tween? mover;
        public void Run() => mover = Tweens.To(this, () => offset, v => offset = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
    }

    [Fact]
    public void A_value_tween_belongs_to_the_owner_it_names_and_dies_with_it()
    {
        var slider = new GameObject("slider").AddComponent<Slider>();
        slider.Run();
        Assert.Same(slider.gameObject, slider.mover!.Link);
        Objects.Destroy(slider.gameObject);
        _run.Frames(2);
        Assert.True(slider.mover.IsKilled);
    }

    [Fact]
    public void A_value_tween_needs_a_live_owner()
    {
        // The cast picks the GameObject overload. Assert.Throws wants the exact exception type, so
        // a null owner and a template owner must be told apart.
        Assert.Throws<ArgumentNullException>(() => Tweens.To((GameObject)null!, () => 0f, _ => { }, 1f, 1f));
        var template = GameObject.CreateTemplate("prop");
        Assert.Throws<ArgumentException>(() => Tweens.To(template, () => 0f, _ => { }, 1f, 1f));
        Assert.Throws<ArgumentException>(() => template.transform.MoveTween(Vector3.One, 1f));
    }

    [Fact]
    public void A_scene_load_kills_tweens_of_no_object_and_of_the_old_scene_but_not_of_objects_kept_across_loads()
    {
        var kept = new GameObject("kept");
        Objects.DontDestroyOnLoad(kept);
        int unowned = 0, owned = 0;
        Tweens.Sequence().AppendInterval(1f).AppendCallback(() => unowned++);
        Tweens.Sequence(kept).AppendInterval(1f).AppendCallback(() => owned++);
        var inScene = ValueTo(10f, 1f);
        var onKept = kept.transform.MoveTween(Vector3.One, 2f);
        Seconds(0.5f);

        // The load comes halfway through both 1 s intervals, and the second that follows is enough
        // for a surviving sequence to finish. The 2 s move on kept is then at 1.5 s and still
        // playing.
        _run.Host.LoadSceneNow("B");
        Seconds(1f);

        Assert.Equal(0, unowned);
        Assert.Equal(1, owned);
        Assert.True(inScene.IsKilled);
        Assert.False(onKept.IsKilled);
        Assert.Same(kept, onKept.Link);
    }

    [Fact]
    public void Unscaled_tweens_follow_real_time_while_the_game_is_paused()
    {
        float scaled = 0f;
        Tweens.To(_owner, () => scaled, v => scaled = v, 10f, 1f).SetEase(Ease.Linear);
        ValueTo(10f, 1f).SetEase(Ease.Linear).SetUpdate(unscaledTime: true);
        // Stops game time while frames still pass real time, so the unscaled tween gets halfway
        // and the other stays at its start.
        Time.timeScale = 0f;
        Seconds(0.5f);
        Assert.Equal(0f, scaled);
        Assert.Equal(5f, _value, 4);
    }

    [Fact]
    public void A_fixed_step_tween_moves_by_whole_physics_steps_and_is_in_place_before_the_step_runs()
    {
        var t = ValueTo(10f, 1f).SetEase(Ease.Linear).SetFixedStep();
        // NaN makes the last check fail if FixedUpdate never runs.
        float seenByStep = float.NaN;
        var probe = new GameObject("probe").AddComponent<StepReader>();
        probe.read = () => seenByStep = _value;
        Seconds(0.25f); // 0.25 s of frames holds 12 steps of 0.02 s; the last 0.01 s waits for the next frame
        // 12 steps of 0.02 s make 0.24 s, hence 2.4 and not the 2.5 that frame time would give.
        Assert.Equal(2.4f, _value, 4);
        Assert.Equal(2.4f, t.Elapsed * 10f, 4);
        // A behaviour's FixedUpdate of a step sees the value the previous step left.
        Assert.Equal(2.2f, seenByStep, 4);
    }

    private sealed class StepReader : MonoBehaviour
    {
        public Action? read;
        protected internal override void FixedUpdate() => read?.Invoke();
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_kills_only_that_tween()
    {
        _run.Strict = false; // the fault is the subject here
        Tweens.To(_owner, () => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        ValueTo(10f, 1f).SetEase(Ease.Linear);
        Seconds(0.5f);
        Assert.Equal(5f, _value, 4);
        // One exception over 8 frames shows that the tween was killed at its first throw and not
        // run again.
        Assert.Equal(1, _run.Host.ExceptionCount);
        Assert.True(_run.Log.Contains("broken setter"));
        Assert.Equal(1, ActiveTweens);
    }

    [Fact]
    public void Only_unplayed_tweens_can_join_a_sequence_and_a_playing_sequence_is_fixed()
    {
        var playing = ValueTo(1f, 1f);
        var seq = Tweens.Sequence().Append(ValueTo(2f, 1f));
        // One frame puts both in play; from then on the tween can't become a step and the sequence
        // takes no more steps.
        _run.Frame();
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(playing));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }
}
