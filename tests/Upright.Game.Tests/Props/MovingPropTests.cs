/*
 * Drives moving props on a bare stage and reads their bodies, tweens and sounds as time advances.
 * Contacts are delivered by calling the prop's handlers, so a test decides exactly when the bottle
 * arrives or leaves. The builders return or activate props only after a strict order: the object
 * is switched off, components and settings are added, then it is switched on, so that enabling
 * sees the final values. Several tests keep a reference to the running tween and compare it later
 * to tell a continued motion from a restarted one.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Props;

/// <summary>Sliders, tipping furniture, the skateboard and the desk fan.</summary>
public sealed class MovingPropTests
{
    /// <summary>
    /// The set callback runs while the object is still inactive, so the range and timing it writes
    /// are in place before the slider is enabled. The body is kinematic because the mover, not the
    /// solver, places it.
    /// </summary>
    private static (GameObject parent, T mover, Rigidbody body) Slider<T>(PropStage s, Action<T>? set = null) where T : SliderMover, new()
    {
        var parent = s.Prop("SliderRoot", new Vector3(3, -40, 30));
        var go = new GameObject("Slider", parent.transform);
        go.SetActive(false);
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        go.AddComponent<BoxCollider>();
        var m = go.AddComponent<T>();
        set?.Invoke(m);
        go.SetActive(true);
        return (parent, m, body);
    }

    [Fact]
    public void A_vertical_mover_at_its_defaults_shuttles_half_a_unit_around_its_parent_in_two_and_a_half_to_three_and_a_half_seconds()
    {
        using var s = new PropStage();
        var (parent, m, body) = Slider<VerticalMover>(s);
        Assert.Equal((-0.5f, 0.5f, 3f, 0.5f), (m.minY, m.maxY, m.timeAnim, m.timeAnimRndBias));
        Assert.InRange(m.PassTime, 2.5f, 3.5f);
        float low = float.MaxValue, high = float.MinValue;
        // At 60 frames a second this covers 2.2 passes, enough to reach both ends whatever pass
        // time was drawn. A pass of 3 s gives about 396 frames.
        for (int i = 0; i < (int)(m.PassTime * 2.2f * 60); i++)
        {
            s.Runner.Frame();
            var p = body.position;
            Assert.Equal(parent.transform.position.X, p.X, 3);
            low = MathF.Min(low, p.Y - parent.transform.position.Y);
            high = MathF.Max(high, p.Y - parent.transform.position.Y);
        }
        Assert.Equal(-0.5f, low, 1);
        Assert.Equal(0.5f, high, 1);
    }

    [Fact]
    public void A_slider_whose_room_is_enabled_again_restarts_from_its_start_offset_with_a_fresh_pass_time()
    {
        using var s = new PropStage();
        var (parent, m, _) = Slider<HorizontalMover>(s, h => { h.minX = -1f; h.maxX = 1f; h.timeAnim = 2f; h.timeAnimRndBias = 0.5f; });
        s.Seconds(1.2f);
        // The shortest possible pass is 1.5 s, so 1.2 s is still within the first one; the slider
        // only has to have left its start at -1.
        Assert.True(m.localX > -0.9f);
        var firstTween = m.mover;
        parent.SetActive(false);
        Assert.False(firstTween!.IsActive);
        parent.SetActive(true);
        // No frame has run since the parent was enabled, so an exact match proves that enabling
        // itself puts the slider back, not a later update.
        Assert.Equal(-1f, m.localX);
        Assert.NotSame(firstTween, m.mover);
        Assert.InRange(m.PassTime, 1.5f, 2.5f);
    }

    [Fact]
    public void A_slider_in_a_room_placed_after_it_was_created_never_sweeps_through_the_rooms_in_between()
    {
        using var s = new PropStage();
        var template = GameObject.CreateTemplate("Room");
        var slider = new GameObject("Slider", template.transform);
        slider.transform.localPosition = new Vector3(2, 0, 0);
        var rail = new GameObject("Board", slider.transform);
        rail.transform.localPosition = Vector3.Zero;
        slider.AddComponent<Rigidbody>().isKinematic = true;
        rail.AddComponent<BoxCollider>();
        var h = slider.AddComponent<HorizontalMover>();
        (h.minX, h.maxX, h.timeAnim) = (-0.5f, 0.5f, 2f);
        // The copy comes to life at the template's place and is moved only afterwards, which is
        // the order that could leave a slider working from a stale position.
        var room = Objects.Instantiate(template);
        room.transform.position = new Vector3(30, -40, 30);
        var body = room.GetComponentInChildren<Rigidbody>()!;
        // With the room at X 30, the slider's offset of 2 and a swing of 0.5 either way, the body
        // belongs between 31.5 and 32.5. A body still near the origin, or on its way from there,
        // falls outside the accepted band in one of these first frames.
        for (int i = 0; i < 3; i++)
        {
            s.Runner.Frame();
            Assert.InRange(body.position.X, 28f, 33f);
        }
    }

    [Fact]
    public void The_pass_time_of_a_slider_depends_only_on_world_level_and_prop()
    {
        // Each later call changes one argument against this baseline: the world, then the level,
        // then the prop's path. Equal arguments must give an equal seed, so a slider's timing can
        // be repeated.
        int a = PropRandom.Seed("play screen", 40, 3, "Room/Slider#2", 1200, 0);
        Assert.Equal(a, PropRandom.Seed("play screen", 40, 3, "Room/Slider#2", 1200, 0));
        Assert.NotEqual(a, PropRandom.Seed("Outer play screen", 40, 3, "Room/Slider#2", 1200, 0));
        Assert.NotEqual(a, PropRandom.Seed("play screen", 41, 3, "Room/Slider#2", 1200, 0));
        Assert.NotEqual(a, PropRandom.Seed("play screen", 40, 3, "Room/Slider#3", 1200, 0));
    }

    /// <summary>
    /// Maps an angle to the range from -180 up to but not including 180, so that a small backward
    /// turn compares as negative. For 345: 345 + 540 = 885, the remainder by 360 is 165, and 165 -
    /// 180 = -15. Adding 540 keeps the second remainder from going negative.
    /// </summary>
    private static float Signed(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    /// <summary>
    /// Returns the object still inactive: the caller adds its tipping component, sets the fields
    /// and then activates it. Gravity is already on but has no effect while the body is kinematic,
    /// so it takes over as soon as a prop releases the body.
    /// </summary>
    private static (GameObject go, Rigidbody body) Tipping(PropStage s)
    {
        var go = s.Prop("Tipping");
        go.SetActive(false);
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = true;
        go.AddComponent<BoxCollider>();
        return (go, body);
    }

    [Fact]
    public void Landing_twice_on_a_breaking_shelf_tips_it_once_plays_the_shelf_sound_once_and_freezes_it_at_its_angle()
    {
        using var s = new PropStage();
        var (go, body) = Tipping(s);
        var shelf = go.AddComponent<BreakRightMover>();
        shelf.angleTurn = -15f; shelf.timeAnim = 0.5f;
        go.SetActive(true);
        int tips = 0;
        shelf.Tipped += _ => tips++;
        s.Enter(shelf);
        // 0.2 s is inside the 0.5 s tip, so the second landing arrives mid-turn and must leave the
        // same tween running.
        s.Seconds(0.2f);
        var tween = shelf.tweener;
        s.Enter(shelf);
        Assert.Same(tween, shelf.tweener);
        s.Seconds(0.6f);
        Assert.Equal(1, tips);
        Assert.Equal(1, s.Played(s.Host.SoundSource, s.Host.woodshelf_clip));
        Assert.True(body.isKinematic);
        Assert.Equal(-15f, Signed(MathUtil.ToEulerDegrees(body.rotation).Z), 0);
        Assert.True(shelf.inRotate);
        // Disabling re-arms the tip but the sound stays spent for the prop's lifetime.
        go.SetActive(false);
        go.SetActive(true);
        s.Enter(shelf);
        Assert.Equal(2, tips);
        Assert.Equal(1, s.Played(s.Host.SoundSource, s.Host.woodshelf_clip));
    }

    /// <summary>Degrees the body's up axis has turned toward +Z (back, away from the player).</summary>
    private static float TippedBack(Rigidbody body)
    {
        var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, body.rotation);
        // An upright body has up (0, 1, 0) and gives 0; one lying on its back has up (0, 0, 1) and
        // gives 90. Leaning forward gives a negative angle.
        return MathF.Atan2(up.Z, up.Y) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void A_falling_chair_at_its_defaults_tips_back_45_degrees_in_one_second_then_falls_flat_and_is_left_to_gravity()
    {
        using var s = new PropStage();
        var (go, body) = Tipping(s);
        var chair = go.AddComponent<FaillingChair>();
        chair.tipPivot = new Vector3(0, -0.5f, 0.3f);
        go.SetActive(true);
        Assert.Equal((45f, 1f), (chair.rotation, chair.time));
        // The pivot can be added unrotated here because the chair has not turned yet; after the
        // tip it has to be rotated with the body before the two points can be compared.
        var feet = body.position + chair.tipPivot;
        s.Enter(chair);
        s.Seconds(1f);
        Assert.True(body.isKinematic);
        Assert.Equal(45f, TippedBack(body), 0);
        // It turns about its feet: they are where they stood.
        var feetNow = body.position + System.Numerics.Vector3.Transform(chair.tipPivot, body.rotation);
        Assert.True(System.Numerics.Vector3.Distance(feet, feetNow) < 0.005f, $"the feet moved from {feet} to {feetNow}");
        // The fall follows the one-second tip, and the extra 0.05 s makes sure the step that
        // releases the body has passed.
        s.Seconds(FaillingChair.FallSeconds + 0.05f);
        Assert.False(body.isKinematic);
        // Let go lying down; with no floor under this one, the turn it fell with carries it on a little.
        Assert.InRange(TippedBack(body), 89.5f, 93f);
        float y = body.position.Y;
        s.Seconds(0.3f);
        Assert.True(body.position.Y < y - 0.1f, "once down, the chair is left to gravity");
        // The handler is invoked by reflection and its exception rethrown, so this contact with
        // something other than the bottle would fail the test if the handler threw.
        s.EnterBy(chair, s.Prop("Ball"));
    }

    [Fact]
    public void The_bottle_rides_a_skateboard_while_inside_its_trigger_and_a_second_entry_does_not_restart_the_ride()
    {
        using var s = new PropStage();
        var board = s.Prop("Skateboard", new Vector3(2, -40, 30));
        var dest = s.Prop("Destination", new Vector3(5, -40, 30));
        var zone = new GameObject("RideZone", board.transform);
        zone.SetActive(false);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var mover = zone.AddComponent<SkateboardMover>();
        mover.thisTransform = board.transform;
        mover.destination = dest.transform;
        mover.duration = 1f;
        zone.SetActive(true);

        s.TriggerEnter(mover);
        Assert.Same(board.transform, s.Bottle.transform.parent);
        Assert.True(mover.moving);
        var ride = mover.tweener;
        // Halfway through the one-second ride the bottle leaves and returns. The further 0.7 s
        // brings the total to 1.2 s, so the board has arrived at X 5 only if the first tween kept
        // running.
        s.Seconds(0.5f);
        s.TriggerExit(mover);
        Assert.Null(s.Bottle.transform.parent);
        s.TriggerEnter(mover);
        Assert.Same(ride, mover.tweener);
        Assert.Same(board.transform, s.Bottle.transform.parent);
        s.Seconds(0.7f);
        Assert.Equal(5f, board.transform.position.X, 3);
        Assert.Equal((-40f, 30f), (board.transform.position.Y, board.transform.position.Z));
        // The sound follows entries, not rides: two entries play it twice although there was a
        // single tween.
        Assert.Equal(2, s.Played(s.Host.SoundSource, s.Host.skateboard_clip));
        s.TriggerExit(mover);
        Assert.Null(s.Bottle.transform.parent);
        zone.SetActive(false);
        Assert.False(mover.moving);
    }

    [Theory]
    // Bottle X relative to the fan, with the defaults (reach 2, power 10): the push per second squared.
    [InlineData(0f, 10f)]
    [InlineData(1f, 5f)]
    [InlineData(2f, 0f)]
    [InlineData(-1f, 15f)]   // behind the fan: no upper clamp
    public void The_fan_pushes_along_x_falling_linearly_with_distance(float dx, float push)
    {
        // The result is a factor still to be multiplied by the power of 10, hence the division. It
        // is 1 minus distance over reach: one unit in front gives 1 - 1/2 = 0.5, a push of 5, and
        // one unit behind gives 1.5.
        Assert.Equal(push / 10f, DeskFanBlow.Power(7f + dx, 7f, 2f), 4);
    }

    [Fact]
    public void The_fan_lets_go_for_good_once_the_bottle_is_past_its_reach()
    {
        using var s = new PropStage();
        var fan = s.Prop("Fan", new Vector3(s.Bottle.transform.position.X, -40, 30));
        var blow = fan.AddComponent<DeskFanBlow>();
        s.TriggerEnter(blow);
        Assert.Same(s.Bottle.transform, blow.trackingBottle);
        Assert.Same(s.Bottle.body, blow.bodyBottle);
        Assert.Equal(1, s.Played(s.Host.SoundSource, s.Host.fan_clip));
        s.TriggerExit(blow);
        Assert.Contains(s.On(s.Host.SoundSource), e => e.Kind == AudioEventKind.Stop);
        Assert.Same(s.Bottle.transform, blow.trackingBottle); // leaving the stream does not end the push

        // Moving the fan 2.5 to the left puts the bottle beyond the reach of 2 without disturbing
        // the bottle. Moving it back afterwards shows that being in range alone does not resume
        // tracking.
        fan.transform.position = fan.transform.position with { X = s.Bottle.transform.position.X - 2.5f };
        s.Runner.Frame();
        Assert.Null(blow.trackingBottle);
        fan.transform.position = fan.transform.position with { X = s.Bottle.transform.position.X };
        s.Runner.Frame();
        Assert.Null(blow.trackingBottle);
    }

    [Fact]
    public void The_fan_adds_its_push_to_a_flying_bottles_speed_every_physics_step()
    {
        using var s = new PropStage();
        Assert.True(s.Runner.RunUntil(() => Fixtures.Scenario.Settled(s.Bottle), 60));
        s.Bottle.Kick();
        s.Runner.Frames(10);
        Assert.True(s.Bottle.isInAir);
        var fan = s.Prop("Fan", new Vector3(s.Bottle.transform.position.X, -40, 30));
        var blow = fan.AddComponent<DeskFanBlow>();
        s.TriggerEnter(blow);
        float vx = s.Bottle.body.velocity.X;
        // One step at (nearly) full power: 10 u/s² for 0.02 s.
        s.Runner.Host.RunFrame(Clock.FixedStep);
        // A full push adds 10 * 0.02 = 0.2, and the upper bound leaves only rounding room. The
        // lower bound of 0.17 is a factor of 0.85, which corresponds to a bottle 0.3 units past
        // the fan.
        Assert.InRange(s.Bottle.body.velocity.X - vx, 0.17f, 0.201f);
    }
}
