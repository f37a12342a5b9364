/*
 * Exercises solid contacts end to end: enter and exit callbacks, normals, impact velocity, ignored
 * layers and pairs, resizing and faulty listeners. Each test builds its scene through
 * PhysicsFixture, advances it with Steps, then reads the lists of a ContactLog or the height at
 * which a body came to rest. Nothing is reported until steps have run, so the step counts must
 * leave time for the fall. Bottles carry a log from the start, while a box has one only when the
 * test asks for it. The log lists grow over the whole test, so a count covers earlier phases too.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void Bottle_landing_on_a_box_enters_once_after_real_touch_with_normals_toward_each_body()
    {
        using var f = new PhysicsFixture();
        var table = f.Box("table", new Vector3(0, 0, 0), new Vector3(2, 1, 2), withLog: true);
        var bottle = f.Bottle(new Vector3(0, 1.5f, 0));
        var log = bottle.GetComponent<ContactLog>()!;
        f.Steps(100);
        var hit = Assert.Single(log.enters);
        Assert.Same(table, hit.gameObject);
        // Centre height minus the bottle's half height 0.3 and the box top at 0.5 leaves the open
        // gap: a centre at 0.803 gives 0.003 and passes. A larger gap would mean the enter came
        // from a predicted contact, before the surfaces met.
        float gap = log.positionsAtEnter[0].Y - 0.3f - 0.5f;
        Assert.True(gap < 0.005f, $"entered with a gap of {gap}");
        Assert.All(hit.contacts, c => Assert.True(Vector3.Dot(c.normal, Vector3.UnitY) > 0.99f, $"bottle normal {c.normal}"));
        Assert.All(hit.contacts, c => Assert.InRange(c.separation, -0.05f, 0.005f));
        // The bottle moves down yet the value is positive, so the velocity it receives is that of
        // the other body relative to itself. A fall of 0.7 under a gravity near 9.8 gives about
        // 3.7.
        Assert.True(hit.relativeVelocity.Y > 3f, $"impact velocity {hit.relativeVelocity}");

        var tableHit = Assert.Single(table.GetComponent<ContactLog>()!.enters);
        Assert.Same(bottle.gameObject, tableHit.gameObject);
        // The same touch is told to the table with the normal reversed, because each listener gets
        // the normal that points toward its own body.
        Assert.All(tableHit.contacts, c => Assert.True(Vector3.Dot(c.normal, -Vector3.UnitY) > 0.99f, $"table normal {c.normal}"));
        Assert.Empty(log.exits);
        // Resting height is 0.5 + 0.3 = 0.8, and the range lets the solver sink the bottle by up
        // to 0.01.
        Assert.InRange(bottle.position.Y, 0.79f, 0.805f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Side_hit_on_a_wall_reports_a_horizontal_normal_pointing_back_at_the_bottle(bool ccd)
    {
        using var f = new PhysicsFixture();
        f.Box("wall", new Vector3(2, 1, 0), new Vector3(0.2f, 4, 4));
        var bottle = f.Bottle(new Vector3(0, 1, 0), ccd);
        bottle.useGravity = false;
        // At 0.02 s a step this is 0.12 per step, less than the wall's thickness of 0.2, so the
        // run without ccd meets the wall as well. The bottle travels 1.75 to touch, about 15 of
        // the 30 steps.
        bottle.velocity = new Vector3(6, 0, 0);
        var log = bottle.GetComponent<ContactLog>()!;
        f.Steps(30);
        var hit = Assert.Single(log.enters);
        var n = hit.GetContact(0).normal;
        Assert.True(n.X < -0.99f, $"normal {n}");
        Assert.InRange(MathF.Atan2(n.Y, n.X) * 57.29578f, 165f, 195f);
        // The wall's near face is at 2 - 0.1 = 1.9, so the bottle's centre should stop at 1.75.
        // The extra 0.02 is the allowed penetration.
        Assert.True(bottle.position.X < 1.9f - 0.15f + 0.02f, $"bottle went into the wall: {bottle.position}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_leaving_the_world_while_touching_gives_the_other_one_exit(bool destroy)
    {
        using var f = new PhysicsFixture();
        var table = f.Box("table", Vector3.Zero, new Vector3(2, 1, 2), withLog: true);
        var bottle = f.Bottle(new Vector3(0, 0.9f, 0));
        f.Steps(20);
        var tableLog = table.GetComponent<ContactLog>()!;
        Assert.Single(tableLog.enters);

        if (destroy) Objects.Destroy(bottle.gameObject);
        else bottle.gameObject.SetActive(false);
        f.Steps(5);

        // The exit still names the body that left, even after Destroy, but carries no contact
        // points, so a handler must not call GetContact on it unchecked.
        var exit = Assert.Single(tableLog.exits);
        Assert.Same(bottle.gameObject, exit.gameObject);
        Assert.Empty(exit.contacts);
        Assert.Equal(1, f.World.BodyCount); // only the table is left
        // A destroyed object cannot be activated again, so only the deactivated case goes on to
        // the second touch.
        if (destroy) return;

        // Coming back is a fresh touch.
        bottle.gameObject.SetActive(true);
        f.Steps(5);
        // The log was not cleared, so 2 is the first landing plus the new touch after
        // reactivation.
        Assert.Equal(2, tableLog.enters.Count);
    }

    [Fact]
    public void Jumping_off_gives_one_exit_and_landing_again_one_more_enter()
    {
        using var f = new PhysicsFixture();
        f.Box("table", Vector3.Zero, new Vector3(4, 1, 2));
        var bottle = f.Bottle(new Vector3(0, 0.81f, 0));
        var log = bottle.GetComponent<ContactLog>()!;
        f.Steps(10);
        // An upward speed of 4 brings the bottle back down after roughly 0.8 s, or 41 steps. Even
        // without friction it drifts only 1.6 in 80 steps, which keeps it on a table that reaches
        // out to 2.
        bottle.velocity = new Vector3(1, 4, 0);
        f.Steps(80);
        Assert.Equal(2, log.enters.Count);
        Assert.Single(log.exits);
    }

    [Fact]
    public void Pairs_on_ignored_layers_never_touch_and_ignoring_at_run_time_drops_a_live_contact()
    {
        using var f = new PhysicsFixture();
        LayerMask.Define(9, "IgnoreCollision");
        int ghost = LayerMask.NameToLayer("IgnoreCollision");
        // Layer 0 is where the bottles stay, since nothing here assigns them another layer. The
        // pair is ignored before the first step, so the first half never has a contact to drop.
        Upright.Engine.Physics.IgnoreLayerCollision(ghost, 0);

        var table = f.Box("table", Vector3.Zero, new Vector3(2, 1, 2), withLog: true);
        table.layer = ghost;
        var faller = f.Bottle(new Vector3(0, 1.2f, 0));
        f.Steps(60);
        Assert.Empty(faller.GetComponent<ContactLog>()!.enters);
        Assert.True(faller.position.Y < -1f, "fell through the ignored table");

        var other = f.Box("other", new Vector3(5, 0, 0), new Vector3(2, 1, 2));
        var rester = f.Bottle(new Vector3(5, 0.85f, 0));
        f.Steps(20);
        var log = rester.GetComponent<ContactLog>()!;
        Assert.Single(log.enters);
        // Here the contact is already live when the layer changes, so the world has to end it,
        // with one exit, and also stop holding the bottle up.
        rester.gameObject.layer = ghost;
        f.Steps(40);
        Assert.Single(log.exits);
        Assert.True(rester.position.Y < 0.2f, $"still resting at {rester.position}");
        // The arguments are swapped compared with the call that set the rule, which shows that the
        // order of the two layers does not matter.
        Assert.True(Upright.Engine.Physics.GetIgnoreLayerCollision(0, ghost));
    }

    [Fact]
    public void IgnoreCollision_separates_one_pair_only()
    {
        using var f = new PhysicsFixture();
        var table = f.Box("table", Vector3.Zero, new Vector3(4, 1, 2));
        var a = f.Bottle(new Vector3(-1, 1, 0));
        var b = f.Bottle(new Vector3(1, 1, 0));
        // Both bottles share a layer and a table, so only a rule kept per collider pair can let
        // the first fall through while the second rests at 0.8.
        Upright.Engine.Physics.IgnoreCollision(a.GetComponent<Collider>()!, table.GetComponent<Collider>()!);
        f.Steps(60);
        Assert.True(a.position.Y < 0f);
        Assert.InRange(b.position.Y, 0.79f, 0.81f);
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_other_listeners_still_hear_the_contact()
    {
        using var f = new PhysicsFixture();
        var table = f.Box("table", Vector3.Zero, new Vector3(2, 1, 2));
        // Added ahead of the log on the same object, so a dispatcher that gave up at the first
        // exception in component order would leave tableLog empty.
        table.AddComponent<Thrower>();
        f.Runner.Strict = false; // the fault is the subject here
        var tableLog = table.AddComponent<ContactLog>();
        var bottle = f.Bottle(new Vector3(0, 0.9f, 0));
        f.Steps(20);
        Assert.Single(tableLog.enters);
        Assert.Single(bottle.GetComponent<ContactLog>()!.enters);
        // One touch calls the thrower once. A higher count would mean the enter was delivered
        // again after the failure.
        Assert.Equal(1, f.Runner.Host.ExceptionCount);
        Assert.True(f.Runner.Log.Contains("boom"));
    }

    [Fact]
    public void Resizing_a_collider_at_run_time_rebuilds_its_shape()
    {
        using var f = new PhysicsFixture();
        var table = f.Box("table", Vector3.Zero, new Vector3(2, 1, 2));
        var bottle = f.Bottle(new Vector3(0, 0.9f, 0));
        f.Steps(20);
        table.GetComponent<BoxCollider>()!.size = new Vector3(2, 2, 2);
        // The box top rises from 0.5 to 1, which would leave the resting bottle inside it, so the
        // bottle is lifted to just above its new resting height of 1.3. With the old shape it
        // would fall back to 0.8.
        bottle.position = new Vector3(0, 1.4f, 0);
        f.Steps(30);
        Assert.InRange(bottle.position.Y, 1.29f, 1.31f);
    }

    /// <summary>Pulls its body down each step, like a controller's own gravity on the ground.</summary>
    private sealed class Pull : MonoBehaviour
    {
        protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(new Vector3(0, -9.8f, 0), ForceMode.Acceleration);
    }

    /// <summary>
    /// The cases cover a straight drop, a slide either way, and a start at 0.45, where the bottle's
    /// edge (0.45 + 0.15) already lines up with the table's edge at 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(-0.3f, 2.5f)]
    [InlineData(0.45f, 1f)]
    public void A_body_come_to_rest_on_a_box_touches_it_once_while_it_rests(float offset, float sideways)
    {
        using var f = new PhysicsFixture();
        f.World.Substeps = 4;
        var table = f.Box("table", new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1, 1.5f));
        var bottle = f.Bottle(new Vector3(offset, 1.6f, 0));
        bottle.useGravity = false;
        bottle.constraints = RigidbodyConstraints.PlaneXY;
        bottle.friction = 0.4f;
        // A speed of 8 is 0.16 per step, so the 0.3 gap closes within two steps and the landing is
        // hard enough to provoke a bounce.
        bottle.velocity = new Vector3(sideways, -8f, 0);
        bottle.gameObject.AddComponent<Pull>();
        var log = bottle.GetComponent<ContactLog>()!;
        f.Steps(400);
        Assert.Same(table, Assert.Single(log.enters).gameObject);
        // A contact that flickered while the bottle slides or settles would show up as an exit
        // here or as a second enter above, so 400 steps (8 s) must pass without either.
        Assert.Empty(log.exits);
    }

    [Fact]
    public void A_body_kicked_off_a_box_leaves_it_at_once()
    {
        using var f = new PhysicsFixture();
        f.Box("table", new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1, 1.5f));
        var bottle = f.Bottle(new Vector3(0, 1.31f, 0));
        bottle.gameObject.AddComponent<Pull>();
        bottle.useGravity = false;
        var log = bottle.GetComponent<ContactLog>()!;
        f.Steps(30);
        Assert.Single(log.enters);
        bottle.velocity = new Vector3(2.5f, 11f, 0);
        // The kick lifts the bottle about 0.2 per step. Two steps must be enough for the exit, so
        // a contact may not be held on for long to hide flicker.
        f.Steps(2);
        Assert.Single(log.exits);
    }
}
