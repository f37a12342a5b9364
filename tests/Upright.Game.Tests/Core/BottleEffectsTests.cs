/*
 * Drives a real level headlessly and checks that the bottle's visual effects start, end and leave
 * the play state alone. Each test begins with a bottle at rest and looks up the effects object in
 * the running scene, then provokes a hop by a tap or a crash by a hand-made contact. Emitters are
 * found by child name under that object, so renaming one breaks these tests. The last test plays
 * the same input with and without the effects and compares where the bottle ends up.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Core;

/// <summary>Landing, crash and flight effects: seen by the player, never felt by the bottle.</summary>
public sealed class BottleEffectsTests
{
    private static readonly Vector2 Below = new(270, 800);

    private static (HeadlessRunner r, BottleControl b, BottleEffects fx) Resting()
    {
        var (r, b) = Scenario.Resting();
        return (r, b, Objects.FindObjectOfType<BottleEffects>()!);
    }

    private static ParticleEmitter Emitter(BottleEffects fx, string name) =>
        fx.transform.Find(name)!.gameObject.GetComponent<ParticleEmitter>()!;

    [Fact]
    public void A_hop_trails_while_flying_then_puffs_dust_and_squashes_the_model_which_springs_back_to_its_shape()
    {
        var (r, b, fx) = Resting();
        using var _ = r;
        r.Input.Tap(Below);
        r.Frames(10);
        Assert.True(Emitter(fx, "FlipTrail").particleCount > 0, "no trail behind a flipping bottle");

        // Stops on the frame the bottle lands, so dust and squash are checked before either has
        // time to fade.
        Assert.True(r.RunUntil(() => !b.isInAir, 120), "the hop never landed");
        Assert.True(Emitter(fx, "LandingDust").particleCount > 0, "no dust on touchdown");
        Assert.True(b.modelRoot.localScale.Y < 1f, "the model did not squash on touchdown");
        Assert.False(Emitter(fx, "FlipTrail").isPlaying);

        // The extra 0.1 s passes the end of the squash, and the exact comparison demands a scale
        // of precisely one, not one that only gets close.
        r.Seconds(BottleEffects.SquashSeconds + 0.1f);
        Assert.Equal(Vector3.One, b.modelRoot.localScale);
        Assert.Equal(0, r.Host.ExceptionCount);
    }

    [Fact]
    public void A_floor_hit_splashes_and_shakes_the_view_which_comes_back_to_the_exact_aim_without_moving_the_camera()
    {
        var (r, b, fx) = Resting();
        using var _ = r;
        var camera = CameraFollow.Require().transform;
        var aim = camera.localRotation;
        var shake = camera.gameObject.GetComponent<CameraShake>()!;

        r.Input.Tap(Below);
        r.Frames(5);
        Emitter(fx, "LandingDust").Clear(); // the puff of settling on the spawn
        // The normal points straight up, so this contact would also qualify as a landing; that
        // makes the empty dust check below meaningful.
        b.HandleContact(Contacts.With("Floor", Vector3.UnitY));
        Assert.False(UI.Require().win_bool);
        Assert.True(Emitter(fx, "FloorSplash").particleCount > 0);
        Assert.True(Emitter(fx, "FloorShards").particleCount > 0);
        Assert.True(shake.isShaking);
        Assert.Empty(Emitter(fx, "LandingDust").particles); // a crash is not a landing

        float y = camera.position.Y;
        r.Seconds(BottleEffects.ShakeSeconds + 0.1f);
        Assert.False(shake.isShaking);
        Assert.Equal(aim, camera.localRotation);
        Assert.Equal(y, camera.position.Y);
    }

    [Fact]
    public void The_same_clicks_give_the_same_flight_with_and_without_the_effects()
    {
        // Builds a fresh scenario on each call, so the two flights share nothing but the tap
        // frames.
        Vector3 Flight(bool withEffects)
        {
            var (r, b, fx) = Resting();
            using var _ = r;
            // Removed before the first frame, so the effects never act in this flight; the frame
            // that follows is run in both cases to keep the taps aligned.
            if (!withEffects) Objects.Destroy(fx.gameObject);
            r.Frame();
            r.Input.Tap(Below);
            r.Frames(40);
            r.Input.Tap(Below);
            r.Frames(80);
            return b.transform.position;
        }
        // Compared without tolerance: the slightest push on the body by an effect would show after
        // 120 frames.
        Assert.Equal(Flight(false), Flight(true));
    }
}
