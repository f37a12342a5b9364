/*
 * Pins down which body owns a collider and what happens to both as objects are parented, moved,
 * disabled, copied, destroyed or outlive their world. A collider at or below a Rigidbody belongs
 * to that body, and one without a body counts as a static body of its own, which is why
 * World.BodyCount serves as the main check. Changes made from code through a transform are taken
 * up by a later step, so the tests step before they look at the physical result. Further tests
 * cover interpolated poses, the resting height of each collider shape and clamping of degenerate
 * sizes.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Physics;

public sealed class OwnershipTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Colliders_below_a_body_move_with_it_whatever_order_they_were_added_in(bool colliderFirst)
    {
        using var f = new PhysicsFixture();
        f.Box("slab", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var root = new GameObject("chair");
        root.transform.position = new Vector3(0, 2, 0);
        // The collider goes on either before or after the Rigidbody. If it comes first, it exists
        // without a body for a moment and must be handed over when one appears.
        if (colliderFirst) root.AddComponent<BoxCollider>().size = new Vector3(1, 0.1f, 1);
        var rb = root.AddComponent<Rigidbody>();
        if (!colliderFirst) root.AddComponent<BoxCollider>().size = new Vector3(1, 0.1f, 1);
        var leg = new GameObject("pedestal", root.transform);
        leg.transform.localPosition = new Vector3(0, -0.3f, 0);
        leg.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.5f, 0.8f);

        f.Steps(100);
        Assert.Equal(2, f.World.BodyCount); // slab + chair
        Assert.Same(rb, leg.GetComponent<Collider>()!.attachedRigidbody);
        // Resting on its pedestal: pedestal bottom at 0, so the root sits 0.55 up (minus the solver's slop).
        Assert.InRange(rb.position.Y, 0.52f, 0.56f);
        // The leg has no body of its own, so it should sit at its local offset below the root.
        // Adding the offset unrotated works because the chair comes down level.
        Assert.True(Vector3.Distance(rb.position + new Vector3(0, -0.3f, 0), leg.transform.position) < 1e-4f);
    }

    [Fact]
    public void A_collider_without_a_body_is_static_and_follows_its_transform_when_code_moves_it()
    {
        using var f = new PhysicsFixture();
        var room = new GameObject("room");
        var table = f.Box("table", new Vector3(0, 0, 0), new Vector3(2, 1, 2));
        // The room is still at the origin, so parenting leaves the table where it is. Only the
        // later move of the room shifts it, through the parent and not through its own transform.
        table.transform.SetParent(room.transform);
        var bottle = f.Bottle(new Vector3(5, 2, 0));
        f.Steps(1);
        room.transform.position = new Vector3(5, 0, 0); // lays the room under the bottle
        f.Steps(60);
        Assert.Null(table.GetComponent<Collider>()!.attachedRigidbody);
        // The bottle can rest at 0.8 only if the static shape moved to x = 5 with the room, since
        // nothing else lies beneath it.
        Assert.InRange(bottle.position.Y, 0.79f, 0.81f);
        Assert.Single(bottle.GetComponent<ContactLog>()!.enters);
    }

    [Fact]
    public void A_static_collider_put_under_a_body_joins_that_body()
    {
        using var f = new PhysicsFixture();
        var crate = f.Box("crate", new Vector3(0, 5, 0), new Vector3(1, 1, 1));
        var rb = crate.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var hat = f.Box("hat", new Vector3(9, 9, 9), new Vector3(0.2f, 0.2f, 0.2f));
        f.Steps(2);
        // At this point the hat is a static body beside the crate's dynamic one.
        Assert.Equal(2, f.World.BodyCount);

        // Passing false keeps the local pose instead of the world pose. The local position is set
        // right after, so the hat ends up on the crate's top face.
        hat.transform.SetParent(crate.transform, false);
        hat.transform.localPosition = new Vector3(0, 0.6f, 0);
        rb.velocity = new Vector3(1, 0, 0);
        f.Steps(10);
        // The hat's static body must be gone after joining. Were it left behind, the count would
        // still be 2 and an unseen obstacle would remain at the old place.
        Assert.Equal(1, f.World.BodyCount);
        Assert.Same(rb, hat.GetComponent<Collider>()!.attachedRigidbody);
        Assert.True(Vector3.Distance(crate.transform.position + new Vector3(0, 0.6f, 0), hat.transform.position) < 1e-4f);

        // Moved within the body by code: the shape follows, so a ball dropped at the new place lands on it.
        hat.transform.localPosition = new Vector3(0.4f, 0.6f, 0);
        rb.velocity = Vector3.Zero;
        f.Steps(1);
        var ball = new GameObject("ball");
        // The hat now spans x 0.3 to 0.5 and its top is 0.7 above the crate's centre. The ball
        // starts 1.2 up, so it falls 0.45 before touching. Had the shape stayed at x = 0, the ball
        // would land on the crate instead.
        ball.transform.position = crate.transform.position + new Vector3(0.4f, 1.2f, 0);
        ball.AddComponent<SphereCollider>().radius = 0.05f;
        var log = ball.AddComponent<ContactLog>();
        ball.AddComponent<Rigidbody>();
        f.Steps(30);
        Assert.Same(hat, Assert.Single(log.enters).gameObject);
    }

    [Fact]
    public void Disabling_a_body_leaves_its_colliders_behind_as_static_ones()
    {
        using var f = new PhysicsFixture();
        var crate = f.Box("crate", new Vector3(0, 2, 0), new Vector3(1, 1, 1));
        var rb = crate.AddComponent<Rigidbody>();
        f.Steps(10);
        float y = rb.position.Y;
        rb.enabled = false;
        var bottle = f.Bottle(new Vector3(0, 3.5f, 0));
        f.Steps(60);
        // Exact equality is intended: once the body is disabled neither gravity nor the bottle
        // landing on it may move the crate at all.
        Assert.Equal(y, crate.transform.position.Y);
        Assert.Single(bottle.GetComponent<ContactLog>()!.enters);
        Assert.InRange(bottle.position.Y, y + 0.5f + 0.29f, y + 0.5f + 0.31f);
    }

    [Fact]
    public void Copies_of_a_template_get_bodies_of_their_own()
    {
        using var f = new PhysicsFixture();
        var template = GameObject.CreateTemplate("toast");
        template.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.3f, 0.05f);
        var trb = template.AddComponent<Rigidbody>();
        trb.isKinematic = true;
        var a = Objects.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
        var b = Objects.Instantiate(template, new Vector3(1, 1, 0), Quaternion.Identity);
        f.Steps(1);
        // The template is only a pattern to copy and must not enter the simulation, so the two
        // bodies counted next are those of the copies.
        Assert.Null(trb.body);
        Assert.Equal(2, f.World.BodyCount);
        var arb = a.GetComponent<Rigidbody>()!;
        var brb = b.GetComponent<Rigidbody>()!;
        Assert.NotSame(arb.body, brb.body);

        // The kinematic flag is changed after the body exists, so the switch to dynamic must reach
        // the live body before the force can act.
        arb.isKinematic = false;
        // The force acts for one step and adds 80 × 0.02 = 1.6 upward speed. Less gravity, that
        // lifts the copy about 0.1 in ten steps, past the 0.05 asked for.
        arb.AddForce(new Vector3(0, 80, 0), ForceMode.Acceleration);
        f.Steps(10);
        Assert.True(arb.position.Y > 1.05f);
        // The second copy stays kinematic and must not move by even a rounding error, which would
        // betray state shared with the first.
        Assert.Equal(new Vector3(1, 1, 0), brb.position);
    }

    [Fact]
    public void Drawing_between_steps_uses_the_last_two_step_poses_until_code_moves_the_body()
    {
        using var f = new PhysicsFixture();
        var go = new GameObject("ball");
        go.AddComponent<SphereCollider>().radius = 0.1f;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(1, 0, 0);
        IInterpolatedPose pose = rb;
        f.Steps(3);
        Assert.True(pose.IsDynamicBody);
        Assert.True(pose.TryGetInterpolatedPose(0.5f, out var mid, out _));
        // At speed 1 the poses after steps 2 and 3 are x = 0.04 and 0.06, so halfway between them
        // is 0.05.
        Assert.Equal(0.05f, mid.X, 5);
        Assert.True(pose.TryGetInterpolatedPose(1f, out var latest, out _));
        Assert.Equal(rb.position, latest);

        go.transform.position = new Vector3(9, 0, 0);
        // After a move from code the stored step poses no longer describe the body, so there is
        // nothing to blend until the next step has run.
        Assert.False(pose.TryGetInterpolatedPose(0.5f, out _, out _));
        Assert.Equal(new Vector3(9, 0, 0), rb.position); // the move is seen before the step takes it up
        f.Steps(1);
        Assert.Equal(9.02f, rb.position.X, 5);
        Assert.True(pose.TryGetInterpolatedPose(0f, out var from, out _));
        Assert.Equal(9f, from.X, 5); // a teleport is not smeared across the step
    }

    [Fact]
    public void Objects_outliving_their_world_can_still_be_disabled_and_destroyed()
    {
        using var f = new PhysicsFixture();
        var table = f.Box("table", Vector3.Zero, new Vector3(2, 1, 2));
        var bottle = f.Bottle(new Vector3(0, 0.9f, 0));
        f.Steps(5);
        // The world goes first, while the table and the bottle still hold bodies in it. Disabling
        // and destroying them afterwards must not reach into the disposed world.
        f.World.Dispose();
        bottle.gameObject.SetActive(false);
        Objects.Destroy(table);
        f.Steps(2);
        Assert.Equal(0, f.Runner.Host.ExceptionCount);
        Assert.Null(bottle.body);
    }

    [Theory]
    [InlineData("box", 0.25f)]
    [InlineData("sphere", 0.2f)]
    [InlineData("capsule", 0.4f)]
    [InlineData("hull", 0.3f)]
    public void Each_collider_kind_rests_on_a_table_at_its_own_half_height(string kind, float halfHeight)
    {
        using var f = new PhysicsFixture();
        f.Box("table", Vector3.Zero, new Vector3(3, 1, 3));
        var go = new GameObject(kind);
        go.transform.position = new Vector3(0, 0.5f + halfHeight + 0.05f, 0);
        switch (kind)
        {
            case "box": go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f); break;
            case "sphere": go.AddComponent<SphereCollider>().radius = 0.2f; break;
            case "capsule":
                var cap = go.AddComponent<CapsuleCollider>();
                cap.radius = 0.1f;
                // The expected half height of 0.4 shows that height is the full length of the
                // capsule, with the round caps included.
                cap.height = 0.8f;
                break;
            case "hull":
                // A squat octagonal prism, 0.6 tall.
                var points = new List<Vector3>();
                // Eight directions 45 degrees apart, each with a bottom and a top point, give 16
                // corners centred on the origin.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    points.Add(new Vector3(0.3f * MathF.Cos(a), -0.3f, 0.3f * MathF.Sin(a)));
                    points.Add(new Vector3(0.3f * MathF.Cos(a), 0.3f, 0.3f * MathF.Sin(a)));
                }
                go.AddComponent<ConvexHullCollider>().points = points.ToArray();
                break;
        }
        var rb = go.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        f.Steps(60);
        // All shapes start 0.05 above their resting height. The range is wider below than above
        // because the solver lets bodies sink in slightly.
        Assert.InRange(rb.position.Y, 0.5f + halfHeight - 0.015f, 0.5f + halfHeight + 0.005f);
    }

    [Fact]
    public void Degenerate_sizes_are_logged_and_clamped_instead_of_reaching_the_solver()
    {
        using var f = new PhysicsFixture();
        var go = f.Box("flat", Vector3.Zero, new Vector3(1, 0, 1));
        f.Steps(2);
        // The flat box still gets a body: its zero height is raised to a usable size, not
        // rejected, and the log is the only sign of it.
        Assert.Equal(1, f.World.BodyCount);
        Assert.True(f.Runner.Log.Contains("too small"));
        Assert.Equal(0, f.Runner.Host.ExceptionCount);
        _ = go;
    }
}
