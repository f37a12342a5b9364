using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Core;

/// <summary>A bottle that comes down nearly flat sits down flat; one hanging over an edge tips off it at once.</summary>
public sealed class BottleSeatTests
{
    /// <summary>The ground half of the bottle's controller: its own gravity, and the seat after the first landing.</summary>
    private sealed class GroundedBottle : MonoBehaviour
    {
        public BottleSeat seat;
        public bool landed;

        protected override void FixedUpdate()
        {
            var body = GetComponent<Rigidbody>()!;
            body.AddForce(new Vector3(0, landed ? -BottleControl.GroundGravity : -25f, 0), ForceMode.Acceleration);
            if (landed) seat.Step(body);
        }

        protected override void OnCollisionEnter(Collision c)
        {
            if (landed) return;
            landed = true;
            GetComponent<Rigidbody>()!.angularVelocity = Vector3.Zero;
            seat.Landed(c.collider, c.GetContact(0).normal);
        }
    }

    private static float TiltAfter(float leanDegrees, float x, float sideways, int steps)
    {
        using var r = new HeadlessRunner(new[] { new SceneDefinition("seat", _ => { }) }, frameSeconds: Clock.FixedStep);
        r.Start(0);
        PhysicsWorld.For(r.Host).Substeps = PlayScenes.PhysicsSubsteps;
        var table = new GameObject("table");
        table.transform.position = new Vector3(0, 0.5f, 0);
        table.AddComponent<BoxCollider>().size = new Vector3(1.2f, 1f, 1f);

        var go = new GameObject("bottle");
        go.transform.position = new Vector3(x, 1.3f, 0);
        go.transform.rotation = BottleControl.FlipRotation(leanDegrees);
        var body = go.AddComponent<Rigidbody>();
        body.mass = PlayScenes.BottleMass;
        body.useGravity = false;
        body.continuousCollision = true;
        body.neverSleeps = true;
        body.constraints = RigidbodyConstraints.PlaneXY;
        body.friction = PlayScenes.BottleFriction;
        var shape = go.AddComponent<CylinderCollider>();
        shape.radius = PlayScenes.BottleRadius;
        shape.height = PlayScenes.BottleHeight;
        shape.center = new Vector3(0, PlayScenes.BottleHeight / 2 - PlayScenes.BottleMassHeight, 0);
        go.AddComponent<GroundedBottle>();
        body.velocity = new Vector3(sideways, -8f, 0);
        r.Frames(steps);
        var up = Vector3.Transform(Vector3.UnitY, body.rotation);
        return MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 0.1f, 2.5f)]
    [InlineData(-4f, -0.3f, 2.5f)]
    [InlineData(5f, 0.4f, 1f)]
    public void A_hard_nearly_flat_landing_stands_flat_within_a_few_frames(float lean, float x, float sideways)
    {
        // Left to the contact solver alone these come to rest up to a few degrees off the top.
        Assert.InRange(TiltAfter(lean, x, sideways, 15), 0f, 0.5f);
    }

    [Theory]
    [InlineData(0f, 0.605f)]
    [InlineData(3f, 0.605f)] // left alone, this one balanced on the rim for good
    [InlineData(0f, 0.62f)]
    [InlineData(-3f, 0.61f)]
    [InlineData(0f, -0.605f)]
    [InlineData(-3f, -0.605f)]
    public void A_bottle_whose_centre_hangs_beyond_the_edge_tips_off_at_once(float lean, float x)
    {
        // The table's top ends at ±0.6: a centre past it cannot stand, and the bottle is seen to go within a sixth
        // of a second instead of balancing on the rim first.
        Assert.True(TiltAfter(lean, x, 0f, 10) > 30f);
    }

    [Fact]
    public void A_bottle_whose_centre_is_just_inside_the_edge_still_stands()
    {
        Assert.InRange(TiltAfter(0f, 0.55f, 0f, 40), 0f, 1f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(5f, -5f)]
    [InlineData(-5f, 5f)]
    public void Lean_is_the_turn_about_the_course_axis_from_the_surface_normal(float flip, float expected)
    {
        float lean = BottleSeat.Lean(BottleControl.FlipRotation(flip), Vector3.UnitY);
        Assert.Equal(expected, lean * 180f / MathF.PI, 3);
    }
}
