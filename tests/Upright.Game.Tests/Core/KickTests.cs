/*
 * Drives a bottle through a headless game, either by calling Kick directly or by feeding taps,
 * keys and network state to the runner, and then reads the bottle's fields. Each test takes a
 * fresh runner and bottle from Resting, or from OneStepPerFrame where the count of physics steps
 * matters. Input takes effect only when a frame is run, so a tap or key press is followed by Frame
 * or Frames before anything is asserted. The runner is disposed when the test ends.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Core;

/// <summary>Kick plan, flight and the per-frame input of the bottle.</summary>
public sealed class KickTests
{
    /// <summary>
    /// Lies well under the top band, whose edge is at 166.5 px in a 960 px high window, so a tap
    /// here reaches the kick.
    /// </summary>
    private static readonly Vector2 Below = new(270, 800);

    private static (HeadlessRunner r, BottleControl b) Resting() => Scenario.Resting();

    /// <summary>
    /// The finish angle is the turn still to make, 360 - theta, with 360 added when that is under
    /// 90 or the bottle is already in the air. At 300 the rest is 60, so 420; at 200 it is 160 and
    /// stays; at 180 in the air it is 180 + 360 = 540.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 360f)]   // upright: one turn
    [InlineData(300f, false, 420f)] // 60 left: less than 90, so a full turn more
    [InlineData(200f, false, 160f)]
    [InlineData(180f, true, 540f)]  // in the air: finish this turn and one more
    public void Kick_plans_a_turn_that_ends_upright(float theta, bool inAir, float expectedFinish)
    {
        var (r, b) = Resting();
        // With using var the underscore is a real local, not a discard, so the runner lives until
        // the end of the test.
        using var _ = r;
        b.body.rotation = BottleControl.FlipRotation(theta);
        b.isInAir = inAir;
        b.Kick();
        Assert.Equal(theta, b.startAngle, 2);
        Assert.Equal(expectedFinish, b.finishAngle, 2);
        // Start and finish must add up to whole turns, as in 300 + 420 = 720, or the bottle would
        // end its flip tilted.
        Assert.Equal(0f, (b.startAngle + b.finishAngle) % 360f, 1);
    }

    [Fact]
    public void First_kick_sets_the_kick_velocity_and_a_flip_of_0_710_s_then_holds_upright()
    {
        var (r, b) = Resting();
        using var _ = r;
        b.body.rotation = Quaternion.Identity;
        b.Kick();
        Assert.Equal(new Vector3(2.515f, 11.138f, 0f), b.body.velocity);
        // The flip time follows from the vertical speed: 1.6 × 11.138 / 25.082 = 0.7105 s.
        Assert.Equal(0.7105f, b.jumpHalfTime, 3);
        Assert.Equal(-720f * 0.017453292f, b.body.maxAngularVelocity, 4);
        Assert.Equal(1, b.jumps);
        Assert.Equal(Time.frameCount, b.lastKickFrame);
        Assert.Contains("bottle_jump", r.Audio.ClipsPlayedOn("SoundSource"));

        r.Seconds(0.4f);
        Assert.InRange(b.NormBodyAngle(), 150f, 230f); // about half way round at the top of the jump
        // 0.4 + 0.36 = 0.76 s is past the flip time of 0.7105 s but before the landing, so the
        // bottle has to hold upright while still in flight.
        r.Seconds(0.36f);
        Assert.True(b.isInAir);
        float theta = b.NormBodyAngle();
        // Upright may read as just over 0 or just under 360, so both ends of the circle are
        // accepted.
        Assert.True(theta < 2f || theta > 358f, $"not upright after the flip: {theta}");
    }

    [Fact]
    public void Rising_faster_than_the_kick_is_cut_back_and_speed_koeff_is_at_least_1()
    {
        var (r, b) = Resting();
        using var _ = r;
        b.Kick();
        b.speedKoeff = 0.5f;
        // 30 is far above the kick's own 11.138, so the next physics step has to cut it back; the
        // lower limit of 10 leaves room for gravity after the cut.
        b.body.velocity = new Vector3(2.515f, 30f, 0f);
        r.Frames(2);
        Assert.InRange(b.body.velocity.Y, 10f, 11.138f);
        Assert.Equal(1f, b.speedKoeff);
    }

    /// <summary>
    /// In the pairs below, jumps counts both kicks while count rises only with the one made in the
    /// air.
    /// </summary>
    [Fact]
    public void A_tap_in_the_air_kicks_once_more_and_then_taps_do_nothing_until_landing()
    {
        var (r, b) = Resting();
        using var _ = r;
        r.Input.Tap(Below); r.Frames(10);
        Assert.Equal((1, 0), (b.jumps, b.count));
        r.Input.Tap(Below); r.Frame();
        Assert.Equal((2, 1), (b.jumps, b.count));
        // An air kick adds a full turn to whatever is left of the current one, which puts the sum
        // between 360 and 720.
        Assert.InRange(b.finishAngle, 360f, 720f);
        r.Frames(5);
        r.Input.Tap(Below); r.Frame();
        Assert.Equal(2, b.jumps);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(160f, false)]  // 333 of 1920 reference units is 166.5 px of a 960 px window
    [InlineData(170f, true)]
    [InlineData(900f, true)]
    public void Taps_in_the_top_band_never_kick(float y, bool kicks)
    {
        var (r, b) = Resting();
        using var _ = r;
        r.Input.Tap(new Vector2(270, y));
        r.Frame();
        Assert.Equal(kicks, b.isInAir);
    }

    [Theory]
    [InlineData(KeyCode.Space, 900f)]
    [InlineData(KeyCode.Space, 10f)] // the top band belongs to the pointer's clicks, not to the keys
    [InlineData(KeyCode.GamepadA, 10f)]
    [InlineData(KeyCode.GamepadRightTrigger, 500f)]
    public void A_key_tap_kicks_from_the_ground_and_once_more_in_the_air_wherever_the_pointer_rests(KeyCode key, float pointerY)
    {
        var (r, b) = Resting();
        using var _ = r;
        r.Input.PointerPosition = new Vector2(270, pointerY);
        // The key is released and a further frame run, so that the next Press is seen as a new
        // press and not as a held key.
        void Press() { r.Input.PressKey(key); r.Frame(); r.Input.ReleaseKey(key); r.Frame(); }
        Press();
        Assert.Equal((true, 1, 0), (b.isInAir, b.jumps, b.count));
        r.Frames(8);
        Press();
        Assert.Equal((2, 1), (b.jumps, b.count));
        Press();
        Assert.Equal(2, b.jumps);
    }

    [Fact]
    public void Without_network_a_tap_opens_the_popup_instead_of_kicking_and_the_air_kick_stays_available()
    {
        var (r, b) = Resting();
        using var _ = r;
        r.Device.Reachability = NetworkReachability.NotReachable;
        r.Input.Tap(Below); r.Frame();
        Assert.False(b.isInAir);
        var popup = UI.Require().NoInternet_panel!;
        Assert.True(popup.activeSelf);
        Assert.True(popup.GetComponent<Animator>()!.GetBool("panelOn"));
        Assert.Contains("error_clip", r.Audio.ClipsPlayedOn("SoundSource"));
        // Opening and closing are animated, so each needs some frames before the background's
        // state can be checked.
        r.Frames(30);
        Assert.True(popup.GetComponent<Image>()!.enabled); // open exactly while its background shows
        popup.transform.Find("Card/OK")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        r.Frames(30);
        Assert.False(popup.GetComponent<Image>()!.enabled);
        Assert.True(popup.activeSelf); // closing never deactivates the panel

        // The first kick is made online and the connection drops only in mid-air, so the blocked
        // tap is the one that would have used the air kick; (1, 0) shows that it was not spent.
        r.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        r.Frames(2);
        r.Input.Tap(Below); r.Frames(5);
        r.Device.Reachability = NetworkReachability.NotReachable;
        r.Input.Tap(Below); r.Frame();
        Assert.Equal((1, 0), (b.jumps, b.count));
    }

    [Fact]
    public void A_kick_without_permission_does_nothing_and_plays_nothing()
    {
        var (r, b) = Resting();
        using var _ = r;
        // Clears the clips recorded so far, so the empty list at the end speaks for this kick
        // alone.
        r.Audio.Clear();
        b.GO = 0;
        b.Kick();
        Assert.False(b.isInAir);
        Assert.Empty(r.Audio.ClipsPlayedOn("SoundSource"));
    }

    [Fact]
    public void Left_shift_slows_the_game_to_one_percent_until_released()
    {
        var (r, _) = Resting();
        using var __ = r;
        r.Input.PressKey(KeyCode.LeftShift); r.Frames(3);
        Assert.Equal(0.01f, Time.timeScale);
        r.Input.ReleaseKey(KeyCode.LeftShift); r.Frame();
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData("levelFail", false)]
    [InlineData("levelComplete", false)]
    [InlineData("levelFail", true)]
    [InlineData("levelComplete", true)]
    public void Taps_and_space_are_ignored_while_a_result_screen_shows(string screen, bool inAir)
    {
        var (r, b) = Resting();
        using var _ = r;
        if (inAir)
        {
            r.Input.Tap(Below); r.Frames(5);
            Assert.Equal((1, 0), (b.jumps, b.count));
        }
        var ui = UI.Require();
        (screen == "levelFail" ? ui.levelFail : ui.levelComplete)!.SetActive(true);
        // Subscribed after the optional first tap, so the kick that put the bottle in the air is
        // not counted.
        int kicks = 0;
        b.Kicked += () => kicks++;

        r.Input.Tap(Below); r.Frame();
        r.Input.PressKey(KeyCode.Space); r.Frame();
        r.Input.ReleaseKey(KeyCode.Space); r.Frame();
        Assert.Equal(0, kicks);
        Assert.Equal(inAir ? (1, 0) : (0, 0), (b.jumps, b.count)); // the air kick is not used up either
    }

    [Fact]
    public void The_air_kick_uses_the_second_kick_vector_and_power_and_its_own_rise_cap()
    {
        var (r, b) = Resting();
        using var _ = r;
        // Power scales the whole vector: 0.8 × (2.515, 11.138) = (2.012, 8.9104) for the first
        // kick and 2 × (1, 6) = (2, 12) for the air kick. Each flip time then uses its own
        // vertical speed, about 0.568 s and 0.766 s.
        b.firstKickPower = 0.8f;
        b.secondKickVector = new Vector3(1f, 6f, 0f);
        b.secondKickPower = 2f;
        var kicks = new List<(Vector3 v, float half)>();
        // Velocity and flip time are read inside the event, before later physics steps can change
        // them.
        b.Kicked += () => kicks.Add((b.body.velocity, b.jumpHalfTime));

        r.Input.Tap(Below); r.Frames(5);
        r.Input.Tap(Below); r.Frame();
        Assert.Equal(2, kicks.Count);
        Assert.True(Vector3.Distance(new Vector3(2.012f, 8.9104f, 0f), kicks[0].v) < 1e-4f, $"first kick {kicks[0].v}");
        Assert.Equal(1.6f * 8.9104f / 25.082f, kicks[0].half, 4);
        Assert.True(Vector3.Distance(new Vector3(2f, 12f, 0f), kicks[1].v) < 1e-4f, $"air kick {kicks[1].v}");
        Assert.Equal(1.6f * 12f / 25.082f, kicks[1].half, 4);

        // Pushed upward after the air kick, the bottle is held to the second kick's vertical speed, not the first's.
        b.body.velocity = new Vector3(2f, 30f, 0f);
        r.Frames(2);
        Assert.InRange(b.body.velocity.Y, 10.4f, 12f); // 12 less a step or two of flight gravity; the first kick would cap at 8.91
    }

    /// <summary>A bottle resting upright, ready to be kicked with one physics step per frame and no spin limit in the way.</summary>
    private static (HeadlessRunner r, BottleControl b) OneStepPerFrame()
    {
        var (r, b) = Resting();
        // One frame now lasts exactly one physics step, so Frames(n) means n steps and angles can
        // be worked out in advance.
        r.FrameSeconds = Time.fixedDeltaTime;
        b.torqPower = -100000f;
        b.body.rotation = Quaternion.Identity;
        return (r, b);
    }

    [Fact]
    public void A_kick_without_vertical_speed_ends_the_flip_upright_at_once_instead_of_dividing_by_zero()
    {
        var (r, b) = OneStepPerFrame();
        using var _ = r;
        b.Kick();
        r.Frames(10);
        // Ten steps bring the flip to about 91 degrees, so the bottle is clearly tilted when the
        // flat kick comes and being upright afterwards can only be that kick's doing.
        Assert.InRange(b.NormBodyAngle(), 60f, 120f);
        b.secondKickVector = new Vector3(3f, 0f, 0f);
        b.Kick();
        Assert.Equal(0f, b.jumpHalfTime);
        r.Frame();
        var q = b.body.rotation;
        // A division by the zero flip time would show up as NaN or infinity in the rotation, so
        // every component is checked before the angle.
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"rotation {q}");
        float theta = b.NormBodyAngle();
        Assert.True(theta < 1f || theta > 359f, $"not upright: {theta}");
    }

    /// <summary>
    /// For k = 2 and n = 10 the progress is 9 × 0.02 / 0.7105 = 0.2533, its square root 0.5033, and
    /// the angle 181.2. A higher k turns the bottle faster early on, while the flip time stays the
    /// same.
    /// </summary>
    [Theory]
    // θ after n physics steps = 360 × ((n − 1) × 0.02 / 0.7105) ^ (1 / k): the timer advances after the angle is taken.
    [InlineData(1f, 10, 91.2f)]
    [InlineData(1f, 19, 182.4f)]
    [InlineData(0.5f, 10, 91.2f)]  // below 1 is raised to 1
    [InlineData(2f, 10, 181.2f)]
    [InlineData(2f, 19, 256.3f)]
    [InlineData(4f, 10, 255.8f)]
    [InlineData(2f, 40, 0f)]       // the timer stops at the flip time: upright, and it stays there
    public void Speed_koeff_bends_the_flip_progress_curve(float koeff, int steps, float expected)
    {
        var (r, b) = OneStepPerFrame();
        using var _ = r;
        b.SetSpeedKoeff(koeff);
        b.Kick();
        Assert.Equal(0.7105f, b.jumpHalfTime, 3);
        r.Frames(steps);
        Assert.True(b.isInAir);
        float theta = b.NormBodyAngle();
        float off = MathF.Abs(theta - expected);
        // Takes the shorter way round the circle: 359.5 against an expected 0 is 0.5 off, not
        // 359.5.
        Assert.True(MathF.Min(off, 360f - off) < 1.5f, $"θ = {theta}, expected {expected}");
    }
}
