/*
 * Checks how rigid bodies move under scripted moves, forces, limits and constraints. Each test
 * builds its objects in a new PhysicsFixture, advances the world by fixed steps of 0.02 s and
 * compares poses and velocities with values worked out by hand. Where a request must be made
 * inside a step, a ScriptedDriver on the body issues it from FixedUpdate; otherwise the test sets
 * the body directly between steps.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Physics;

/// <summary>Drives a body from FixedUpdate the way game scripts do.</summary>
public sealed class ScriptedDriver : MonoBehaviour
{
    /// <summary>
    /// Called once per fixed step with the body and a step number that starts at 0.
    /// </summary>
    public Action<Rigidbody, int>? perStep;
    private int _step;

    protected internal override void FixedUpdate()
    {
        // The driver needs a Rigidbody on its own object by the time the first step runs.
        var rb = GetComponent<Rigidbody>()!;
        // While perStep is null the argument is not evaluated either, so the number counts calls
        // made, not steps passed.
        perStep?.Invoke(rb, _step++);
    }
}

public sealed class BodyMotionTests
{
    [Fact]
    public void A_kinematic_platform_moved_by_physics_moves_carries_what_rests_on_it()
    {
        using var f = new PhysicsFixture();
        var platform = f.Box("platform", Vector3.Zero, new Vector3(2, 0.2f, 2));
        var prb = platform.AddComponent<Rigidbody>();
        prb.isKinematic = true;
        prb.friction = 0.8f;
        // The platform's top is at 0.1 and the crate's half height is 0.25, so at 0.35 it starts
        // just touching.
        var crate = f.Box("crate", new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var crb = crate.AddComponent<Rigidbody>();
        crb.friction = 0.8f;
        f.Steps(25); // settle

        var crateStart = crb.position;
        var driver = platform.AddComponent<ScriptedDriver>();
        // 2 units along X (eased), then 1 unit up.
        driver.perStep = (rb, i) =>
        {
            // t runs from 0 to 1 over steps 0 to 100 and moves X from 0 to 2, passing 1 at step
            // 50. u does the same over steps 100 to 150 and lifts Y from 0 to 1. The remaining
            // steps repeat the final target, so the platform ends at rest.
            float t = Math.Min(i / 100f, 1f), u = Math.Clamp((i - 100) / 50f, 0f, 1f);
            rb.MovePosition(new Vector3(1f - MathF.Cos(t * MathF.PI), 0.5f - 0.5f * MathF.Cos(u * MathF.PI), 0));
        };
        f.Steps(200);

        Assert.Equal(2f, prb.position.X, 3);
        Assert.Equal(1f, prb.position.Y, 3);
        Assert.Equal(Vector3.Zero, prb.velocity); // a kinematic move lasts one step
        var moved = crb.position - crateStart;
        Assert.InRange(moved.X, 1.95f, 2.05f);
        // The crate has no driver; friction must carry it sideways and contact must lift it.
        Assert.InRange(moved.Y, 0.97f, 1.03f);
    }

    [Fact]
    public void A_body_parented_to_an_object_moved_by_code_rides_along_and_writes_its_pose_back()
    {
        using var f = new PhysicsFixture();
        var board = f.Box("board", new Vector3(0, 0.5f, 0), new Vector3(1, 0.1f, 0.5f));
        var bottle = f.Bottle(new Vector3(0, 0.86f, 0));
        f.Steps(10);
        bottle.transform.SetParent(board.transform);
        for (int i = 0; i < 50; i++)
        {
            // The board has no Rigidbody, only its transform moves. One move per step, 50 times
            // 0.04, makes 2 units.
            board.transform.position += new Vector3(0.04f, 0, 0);
            f.Steps(1);
        }
        Assert.InRange(bottle.position.X, 1.95f, 2.05f);
        // Near zero in the board's space means that the bottle moved with its parent instead of
        // being left behind or moved twice.
        Assert.InRange(bottle.transform.localPosition.X, -0.05f, 0.05f);
        Assert.InRange(bottle.position.Y, 0.79f, 0.87f);
        Assert.Equal(bottle.position, bottle.transform.position);
    }

    [Fact]
    public void Switching_a_kinematic_shelf_to_dynamic_lets_it_and_its_load_fall()
    {
        using var f = new PhysicsFixture();
        f.Box("slab", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var shelf = f.Box("shelf", new Vector3(0, 2, 0), new Vector3(1, 0.1f, 1));
        var srb = shelf.AddComponent<Rigidbody>();
        srb.isKinematic = true;
        srb.mass = 5f;
        var bottle = f.Bottle(new Vector3(0, 2.36f, 0));
        f.Steps(50);
        Assert.Equal(2f, srb.position.Y, 4);
        Assert.InRange(bottle.position.Y, 2.33f, 2.36f);

        srb.isKinematic = false;
        // 60 steps are 1.2 s. The shelf falls 1.95 units, which takes about 0.63 s, so there is
        // time left to settle.
        f.Steps(60);
        // The slab's top is at 0 and the shelf is 0.1 thick, so its centre rests near 0.05.
        Assert.InRange(srb.position.Y, 0.03f, 0.07f);
        Assert.True(bottle.position.Y < 0.5f, $"bottle at {bottle.position}");

        srb.isKinematic = true; // and back: frozen where it is
        var at = srb.position;
        f.Steps(20);
        Assert.Equal(at, srb.position);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(5f)]
    public void Added_accelerations_are_mass_independent_and_count_in_the_step_they_are_asked_for(float mass)
    {
        using var f = new PhysicsFixture();
        var go = new GameObject("ball");
        go.AddComponent<SphereCollider>().radius = 0.1f;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = false;
        go.AddComponent<ScriptedDriver>().perStep = (b, _) => b.AddForce(new Vector3(0, -20, 0), ForceMode.Acceleration);
        f.Steps(1);
        // One step gives -20 × 0.02 = -0.4 for either mass; zero here would mean that the force
        // waited for the next step.
        Assert.Equal(-0.4f, rb.velocity.Y, 5);
        f.Steps(49);
        Assert.Equal(-20f, rb.velocity.Y, 3);
        // Velocity is updated before position, so step n moves 0.008 × n, and 0.008 × 1275 = 10.2.
        // The continuous formula would give 10.
        Assert.Equal(-10.2f, rb.position.Y, 3); // semi-implicit: sum of v·dt over 50 steps
    }

    [Fact]
    public void World_gravity_acts_from_the_first_step_and_force_modes_scale_with_mass()
    {
        using var f = new PhysicsFixture();
        var go = new GameObject("ball");
        go.AddComponent<SphereCollider>().radius = 0.1f;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 2f;
        f.Steps(1);
        Assert.Equal(-9.81f * 0.02f, rb.velocity.Y, 5);
        rb.useGravity = false;
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        f.Steps(1);
        // The impulse is divided by the mass, 4 / 2 = 2, while the velocity change below is taken
        // as it is.
        Assert.Equal(2f, rb.velocity.X, 5);
        Assert.Equal(1f, rb.velocity.Z, 5);
    }

    [Fact]
    public void Rotation_moves_reach_their_target_each_step_whatever_the_spin_limit()
    {
        using var f = new PhysicsFixture();
        var bottle = f.Bottle(new Vector3(0, 5, 0));
        bottle.useGravity = false;
        bottle.maxAngularVelocity = 0.5f; // far below the flip's speed
        var targets = new List<Quaternion>();
        bottle.gameObject.AddComponent<ScriptedDriver>().perStep = (rb, i) =>
        {
            // Each step asks for 1/35 of a turn, about 10.3 degrees or 9 radians per second,
            // against a limit of 0.5. From the 35th step on the target stays at the full turn.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI * 2f * Math.Min(i + 1, 35) / 35f);
            targets.Add(q);
            rb.MoveRotation(q);
        };
        for (int i = 0; i < 40; i++)
        {
            f.Steps(1);
            // The driver adds one target per step, so the last one belongs to the step just run.
            var angle = AngleBetween(bottle.rotation, targets[^1]);
            Assert.True(angle < 0.05f, $"step {i}: {angle} degrees off");
        }
        Assert.True(AngleBetween(bottle.rotation, Quaternion.Identity) < 0.1f);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(-5f)]
    public void Physics_spin_is_held_to_the_magnitude_of_the_limit(float limit)
    {
        using var f = new PhysicsFixture();
        var bottle = f.Bottle(new Vector3(0, 5, 0));
        bottle.useGravity = false;
        bottle.maxAngularVelocity = limit;
        bottle.angularVelocity = new Vector3(0, 0, 20);
        f.Steps(1);
        Assert.Equal(5f, bottle.angularVelocity.Length(), 3);
    }

    [Fact]
    public void The_xy_plane_lock_keeps_depth_and_tilt_out_of_an_oblique_hit()
    {
        using var f = new PhysicsFixture();
        var wall = f.Box("wall", new Vector3(2, 1, 0), new Vector3(0.2f, 4, 4));
        // Turning the wall gives its face a normal with a Z part, so the hit pushes the bottle out
        // of the plane as well as back.
        wall.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var bottle = f.Bottle(new Vector3(0, 1, 0));
        bottle.useGravity = false;
        bottle.constraints = RigidbodyConstraints.PlaneXY;
        bottle.velocity = new Vector3(5, 0, 0.3f);
        f.Steps(40);
        // Compared exactly: the lock must hold these parts at zero, not just keep them small.
        Assert.Equal(0f, bottle.position.Z);
        Assert.Equal(0f, bottle.rotation.X);
        Assert.Equal(0f, bottle.rotation.Y);
        Assert.Single(bottle.GetComponent<ContactLog>()!.enters);
    }

    /// <summary>
    /// Angle in degrees between two rotations. The dot product is the cosine of half the angle,
    /// hence the doubling. Its absolute value is used because q and -q are the same rotation: a
    /// full turn gives -1 against the identity and must count as 0 degrees. The cap at 1 keeps
    /// rounding from turning Acos into NaN. One float step below 1 already reads as about 0.04
    /// degrees, so tolerances much tighter than those above would fail on rounding.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 57.29578f;
    }
}
