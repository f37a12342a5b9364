/*
 * Checks how room props react to being touched, entered, left and switched off. Most tests build a
 * PropStage, put one prop component on a bare object and drive it with Enter, Exit or
 * TriggerEnter, then move time on with Seconds or single frames. Results are read from what a
 * player would notice: materials, lights, the running animation clip, rigidbody state, and the
 * stage's log of audio events per source. The order inside a test matters, because values are read
 * before the step that should change them. The toast layer test loads a level instead, since it
 * checks that host's collision settings.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Props;

/// <summary>Lamps, speakers, toasters, the microwave, sounding props, the resetter and the other look changers.</summary>
public sealed class ReactivePropTests
{
    /// <summary>
    /// Builds a lamp in its dark state and returns the parts the tests look at. With slots the
    /// shade gets three materials with the off one last, and the same flag goes to lamp_, so the
    /// lamp has to swap one slot of several; without it the off material is the only one.
    /// </summary>
    private static (RoomLamp lamp, Light light, MeshRenderer shade, Material off, Material on) Lamp(PropStage s, bool slots = false)
    {
        var go = s.Prop("Lamp");
        var lamp = go.AddComponent<RoomLamp>();
        var light = go.AddComponent<Light>();
        // Starts dark, so a light found on later was switched on by the touch.
        light.enabled = false;
        var shadeGo = new GameObject("Shade", go.transform);
        var shade = shadeGo.AddComponent<MeshRenderer>();
        Material off = new("off", Color.gray), on = new("on", Color.white), other = new("metal", Color.black);
        shade.sharedMaterials = slots ? new[] { other, other, off } : new[] { off };
        (lamp.lampLight, lamp.lampMesh, lamp.lampOffMat, lamp.lampOnMat, lamp.lamp_) = (light, shade, off, on, slots);
        return (lamp, light, shade, off, on);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lamp_lights_while_touched_and_goes_dark_half_a_second_after_the_bottle_leaves(bool slots)
    {
        using var s = new PropStage();
        var (lamp, light, shade, off, on) = Lamp(s, slots);
        int slot = slots ? RoomLamp.GlowSlot : 0;
        s.Enter(lamp);
        Assert.True(light.enabled);
        Assert.Same(on, shade.sharedMaterials[slot]);
        // The swap must leave the other slots alone: slot 0 still holds the metal after the lamp
        // has lit.
        if (slots) Assert.Equal("metal", shade.sharedMaterials[0].name);
        Assert.Equal(1, s.Played(s.Host.SoundSource, s.Host.light_on_clip));
        s.Exit(lamp);
        // The two waits bracket the half second: at 0.4 s after leaving the lamp is still lit, at
        // 0.55 s it is dark.
        s.Seconds(0.4f);
        Assert.True(light.enabled);
        s.Seconds(0.15f);
        Assert.False(light.enabled);
        Assert.Same(off, shade.sharedMaterials[slot]);
    }

    [Fact]
    public void Landing_on_the_lamp_again_within_half_a_second_does_not_cancel_the_switch_off()
    {
        using var s = new PropStage();
        var (lamp, light, _, _, _) = Lamp(s);
        s.Enter(lamp);
        s.Exit(lamp);
        // Counted from the Exit, the second touch comes at 0.3 s and the check at 0.6 s. The
        // switch-off due at 0.5 s has run by then, although the bottle is back on the lamp; had
        // the touch cancelled it, the light would still be on.
        s.Seconds(0.3f);
        s.Enter(lamp);
        s.Seconds(0.3f);
        Assert.False(light.enabled);
    }

    [Fact]
    public void A_loudspeaker_touched_twice_while_playing_starts_its_music_once_and_leaving_stops_it()
    {
        using var s = new PropStage();
        var go = s.Prop("Speaker");
        var cone = new GameObject("Cone", go.transform);
        var animator = cone.AddComponent<Animator>();
        animator.controller = PropRig.Speaker();
        animator.updateMode = AnimatorUpdateMode.GameTime;
        var speaker = go.AddComponent<RoomLoudspeaker>();
        speaker.thisAnimator = animator;
        s.Enter(speaker);
        s.Seconds(0.1f);
        // A second contact with no Exit between, while the music plays. The count of one below
        // shows that it starts nothing new.
        s.Enter(speaker);
        Assert.Equal(1, s.Played(s.Host.Loop_SoundSource, s.Host.loudspeakers_clip));
        Assert.Equal("Pump", animator.currentClip);
        s.Exit(speaker);
        Assert.False(speaker.inOn);
        // The last event on the loop source must be the stop, so nothing was started again after
        // it.
        Assert.Equal(AudioEventKind.Stop, s.On(s.Host.Loop_SoundSource)[^1].Kind);
        Assert.Equal(RoomLoudspeaker.IdleState, animator.currentClip);
        s.Enter(speaker);
        // Played counts over the whole log, so two means one start before leaving and one after:
        // the Exit made the speaker ready to start again.
        Assert.Equal(2, s.Played(s.Host.Loop_SoundSource, s.Host.loudspeakers_clip));
    }

    /// <summary>
    /// Builds a toaster with its toasts resting as kinematic bodies. Count must be at least 2, as
    /// the first two slots are filled without a check; the third and fourth are filled for a count
    /// of exactly 4. The toasts stand 0.3 apart with boxes 0.1 wide, so they do not touch each
    /// other when released.
    /// </summary>
    private static (RoomToaster toaster, Rigidbody[] toasts) Toaster(PropStage s, int count)
    {
        var go = s.Prop("Toaster");
        var toaster = go.AddComponent<RoomToaster>();
        var toasts = Enumerable.Range(0, count).Select(i =>
        {
            var t = new GameObject("Toast" + i, go.transform);
            t.transform.localPosition = new Vector3(i * 0.3f, 0, 0);
            var b = t.AddComponent<Rigidbody>();
            b.isKinematic = true;
            t.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.02f);
            return b;
        }).ToArray();
        toaster.firstToast = toasts[0]; toaster.secondToast = toasts[1];
        if (count == 4) (toaster.thirdToast, toaster.forthToast) = (toasts[2], toasts[3]);
        // Set for two slots as well, so a two-slot toaster that makes no smoke does so by its own
        // rule and not for want of the effect.
        toaster.blacksmoke = PropRig.BlackSmoke();
        return (toaster, toasts);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(4, true)]
    public void A_toaster_pops_its_toasts_a_frame_after_the_bottle_drops_in_and_four_slots_smoke_the_bottle(int count, bool smoke)
    {
        using var s = new PropStage();
        var (toaster, toasts) = Toaster(s, count);
        var model = s.Bottle.this_bottle!;
        // Counted before the drop. Smoke hangs on the bottle's model as one more child, so it is
        // then found at index parts, just past the old children.
        int parts = model.transform.childCount;
        s.TriggerEnter(toaster);
        // The release is delayed: right after the trigger the toasts are still held, the first
        // frame frees them, and their upward speed is checked after the second.
        Assert.All(toasts, t => Assert.True(t.isKinematic));
        s.Runner.Frame();
        Assert.All(toasts, t => Assert.False(t.isKinematic));
        s.Runner.Frame();
        Assert.All(toasts, t => Assert.True(t.velocity.Y > 0.5f, "each toast pops up"));
        Assert.Equal(smoke ? parts + 1 : parts, model.transform.childCount);
        if (smoke) Assert.NotNull(model.transform.GetChild(parts).gameObject.GetComponent<ParticleEmitter>());

        // Switching the toaster off must freeze the toasts again and move them to the layer that
        // ignores collisions.
        toaster.gameObject.SetActive(false);
        int ignore = LayerMask.NameToLayer(RoomToaster.IgnoreCollisionLayer);
        // Makes sure the name stands for a real layer before toasts are compared with it.
        Assert.True(ignore >= 0);
        Assert.All(toasts, t => Assert.True(t.isKinematic && t.gameObject.layer == ignore));
    }

    [Fact]
    public void Spent_toasts_collide_with_the_floor_only()
    {
        // The play scene's own host names the layer and owns its collision settings.
        using var r = Scenario.Level();
        var settings = r.Host.PhysicsSettings;
        // The layer is known by name to the toaster and by number to the collision settings; both
        // must mean the same one, or spent toasts would follow another layer's rules.
        Assert.Equal(GameLayers.IgnoreCollision, r.Host.Layers.NameToLayer(RoomToaster.IgnoreCollisionLayer));
        // True means the pair does not collide. Spent toasts pass through default objects and each
        // other, while the Ground pair stays false and still holds them up.
        Assert.True(settings.GetIgnoreLayerCollision(GameLayers.IgnoreCollision, GameLayers.Default));
        Assert.True(settings.GetIgnoreLayerCollision(GameLayers.IgnoreCollision, GameLayers.IgnoreCollision));
        Assert.False(settings.GetIgnoreLayerCollision(GameLayers.IgnoreCollision, GameLayers.Ground));
    }

    [Fact]
    public void A_microwave_shows_its_lit_look_while_touched_and_when_disabled_its_dark_one()
    {
        using var s = new PropStage();
        var go = s.Prop("Microwave");
        var window = go.AddComponent<MeshRenderer>();
        Material off = new("off", Color.black), on = new("on", Color.white);
        window.sharedMaterial = off;
        var mw = go.AddComponent<RoomMicrowave>();
        (mw.microwaveMesh, mw.microwaveOffMat, mw.microwaveOnMat) = (window, off, on);
        // A ball touches first and must change nothing: the window lights for the bottle, not for
        // any object.
        s.EnterBy(mw, s.Prop("Ball"));
        Assert.Same(off, window.sharedMaterial);
        s.Enter(mw);
        Assert.Same(on, window.sharedMaterial);
        s.Exit(mw);
        Assert.Same(off, window.sharedMaterial);
        s.Enter(mw);
        // Disabled while still touched, with no Exit sent, so the dark look has to come from the
        // disabling itself.
        go.SetActive(false);
        Assert.Same(off, window.sharedMaterial);
    }

    [Theory]
    [InlineData("tv", "tv_clip")]
    [InlineData("clock", "clock_clip")]
    [InlineData("vacuum", "vacuum_clip")]
    [InlineData("radio", null)]
    public void Sounding_props_loop_their_sound_and_leaving_stops_every_sound_still_playing(string name, string? clipField)
    {
        using var s = new PropStage();
        var prop = s.Prop("Tv").AddComponent<ColliderSound>();
        prop.soundOnCollide = name;
        // Puts a sound on the one-shot source before the prop is touched, so the Exit has
        // something there to stop besides the prop's own loop.
        s.Host.soundPlay_once(s.Host.booksfall_clip);
        s.Enter(prop);
        var loops = s.On(s.Host.Loop_SoundSource).Where(e => e.Kind == AudioEventKind.Play).Select(e => e.Clip).ToList();
        // A name without a loop, such as radio, starts nothing, yet the Exit below must still end
        // with a stop on both sources.
        if (clipField == null) Assert.Empty(loops);
        else Assert.Equal(new[] { ClipName(s.Host, clipField) }, loops);
        s.Exit(prop);
        Assert.Equal(AudioEventKind.Stop, s.On(s.Host.Loop_SoundSource)[^1].Kind);
        Assert.Equal(AudioEventKind.Stop, s.On(s.Host.SoundSource)[^1].Kind);
    }

    /// <summary>
    /// Turns a field name from the test data into the clip's name, which is what the audio log
    /// holds. The lookup finds public fields; a misspelt name gives null and the test throws.
    /// </summary>
    private static string ClipName(AdsController host, string field) =>
        ((AudioClip)typeof(AdsController).GetField(field)!.GetValue(host)!).name;

    [Theory]
    [InlineData("toaster_pops", "toasterpops_clip", true)]
    [InlineData("books_fall", "booksfall_clip", false)]
    [InlineData("tv", null, true)]
    public void One_shot_props_play_their_clip_once_on_entry_or_hit(string name, string? clipField, bool trigger)
    {
        using var s = new PropStage();
        var go = s.Prop("Prop");
        // The flag picks the component under test: TriggerSound reacts to a trigger entry,
        // GroundCollisionSound to a hit.
        if (trigger)
        {
            var t = go.AddComponent<TriggerSound>();
            t.soundOnTrigger = name;
            s.TriggerEnter(t);
        }
        else
        {
            var g = go.AddComponent<GroundCollisionSound>();
            g.soundName = name;
            s.Enter(g);
        }
        var played = s.On(s.Host.SoundSource).Where(e => e.Kind == AudioEventKind.OneShot).Select(e => e.Clip).ToList();
        // Comparing whole lists checks the clip and the count together. The name tv, which loops
        // for a ColliderSound, gives no one-shot here.
        Assert.Equal(clipField == null ? Array.Empty<string>() : new[] { ClipName(s.Host, clipField) }, played);
    }

    [Fact]
    public void A_resetter_with_only_rotation_set_restores_the_rotation_and_leaves_the_position_where_physics_left_it()
    {
        using var s = new PropStage();
        var parent = s.Prop("Room");
        var go = new GameObject("Chair", parent.transform);
        go.transform.localPosition = new Vector3(1, 0, 0);
        // Added while the chair still has its starting pose, before it is moved and turned below;
        // that unturned pose is what the rotation must return to.
        var reset = go.AddComponent<RoomObjectResetter>();
        reset.resetRotation = true;
        go.transform.localPosition = new Vector3(2.5f, -0.3f, 0);
        go.transform.localEulerAngles = new Vector3(0, 0, 60);
        // Disabling the parent must be enough to trigger the reset on the child.
        parent.SetActive(false);
        Assert.Equal(new Vector3(2.5f, -0.3f, 0), go.transform.localPosition);
        // The dot product of two unit quaternions is the cosine of half the angle between them: 60
        // degrees left in place would give about 0.87, while 0.9999 allows under 2 degrees. Abs is
        // needed because a quaternion and its negative are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, go.transform.localRotation)) > 0.9999f, "rotation restored");
    }

    [Fact]
    public void A_resetter_puts_position_back_and_stops_the_body_but_keeps_its_spin()
    {
        using var s = new PropStage();
        var go = s.Prop("Box");
        var body = go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>();
        var reset = go.AddComponent<RoomObjectResetter>();
        (reset.resetPosition, reset.resetBody, reset.thisBody) = (true, true, body);
        var start = go.transform.localPosition;
        // The start position is read before these frames and the spin is set after them, so
        // physics has no step in which to change the spin before the reset.
        s.Runner.Frames(10);
        body.angularVelocity = new Vector3(0, 0, 2);
        go.SetActive(false);
        Assert.Equal(start, go.transform.localPosition);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(2f, body.angularVelocity.Z, 3);
    }

    [Fact]
    public void Water_splashes_on_every_hit_and_falling_objects_drop_when_the_bottle_passes()
    {
        using var s = new PropStage();
        var water = s.Prop("Water");
        var splash = new GameObject("Splash", water.transform);
        splash.SetActive(false);
        // No reference to the splash is handed over; the component has to find the hidden child by
        // itself.
        var ws = water.AddComponent<waterSplash>();
        s.Enter(ws);
        Assert.True(splash.activeSelf);

        var rack = s.Prop("Rack");
        var pots = Enumerable.Range(0, 3).Select(i =>
        {
            var p = new GameObject("Pot" + i, rack.transform);
            var b = p.AddComponent<Rigidbody>();
            b.isKinematic = true;
            return b;
        }).ToArray();
        var fall = rack.AddComponent<FallTheObjects>();
        // The ball passes first and the pots must stay held; the call without a collider then
        // stands for the bottle and frees all three.
        s.TriggerEnter(fall, s.Prop("Ball").AddComponent<BoxCollider>());
        Assert.All(pots, p => Assert.True(p.isKinematic));
        s.TriggerEnter(fall);
        Assert.All(pots, p => Assert.False(p.isKinematic));
    }

    [Fact]
    public void Animated_props_fire_their_triggers_on_contact_and_on_leaving()
    {
        using var s = new PropStage();
        var pouf = s.Prop("Pouf");
        var animator = PropRig.Animated(pouf, PropRig.Squash("Sink", "Rise"));
        var ca = pouf.AddComponent<ColliderAnimator>();
        (ca.animTrigOnCollide, ca.animTrigOnLeave) = ("Sink", "Rise");
        s.Enter(ca);
        // The trigger names differ from the clip names: Sink leads to the Squash clip and Rise to
        // Release.
        Assert.Equal("Squash", animator.currentClip);
        s.Exit(ca);
        Assert.Equal("Release", animator.currentClip);

        var bale = s.Prop("Bale");
        var wobble = PropRig.Animated(bale, PropRig.Wobble());
        var play = bale.AddComponent<PlayAnimation>();
        s.TriggerEnter(play);
        Assert.Equal("Wobble", wobble.currentClip);
    }

    [Fact]
    public void Masked_objects_draw_after_the_opaque_queue_with_their_own_material()
    {
        using var s = new PropStage();
        var shared = new Material("glass", Color.white);
        var glass = s.Prop("Glass");
        glass.AddComponent<MeshRenderer>().sharedMaterial = shared;
        var other = s.Prop("Other");
        other.AddComponent<MeshRenderer>().sharedMaterial = shared;
        var mask = s.Prop("Mask");
        // The mask is inactive while its component is added, so its list is filled before it first
        // wakes; on an active object its start-up code could run with no list.
        mask.SetActive(false);
        mask.AddComponent<MaskObject>().ObjMasked = new[] { glass };
        mask.SetActive(true);
        s.Runner.Frame();
        Assert.Equal(MaskObject.MaskedQueue, glass.GetComponent<MeshRenderer>()!.sharedMaterial!.renderQueue);
        // The glass and the other object share this material. Its queue must stay at 2000, so the
        // mask has to give the glass a copy instead of changing the shared one.
        Assert.Equal(2000, shared.renderQueue);
    }

    [Fact]
    public void A_scrolling_texture_keeps_moving_while_hidden_and_shows_the_offset_again_once_drawn()
    {
        using var s = new PropStage();
        var screen = s.Prop("Screen");
        var shared = new Material("picture", Color.white);
        var renderer = screen.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = shared;
        var scroll = screen.AddComponent<ScrollBehaviour>();
        scroll.uvAnimationRate = new Vector2(0.5f, 0f);
        s.Seconds(1f);
        // At 0.5 per second, one second gives 0.5. One decimal of precision absorbs a frame more
        // or less.
        Assert.Equal(0.5f, renderer.sharedMaterial!.mainTextureOffset.X, 1);
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
        renderer.enabled = false;
        s.Seconds(1f);
        // While the renderer is off the material keeps its old 0.5, but time still counts: the
        // first frame after it is back on shows 2 s x 0.5 = 1.0.
        Assert.Equal(0.5f, renderer.sharedMaterial!.mainTextureOffset.X, 1);
        renderer.enabled = true;
        s.Runner.Frame();
        Assert.Equal(1f, renderer.sharedMaterial!.mainTextureOffset.X, 1);
    }
}
