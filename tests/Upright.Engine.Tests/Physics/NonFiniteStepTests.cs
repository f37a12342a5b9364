using System.Numerics;
using Jitter2.LinearMath;
using Upright.Engine;

namespace Upright.Engine.Tests.Physics;

public sealed class NonFiniteStepTests
{
    /// <summary>
    /// A degenerate contact inside the solver can hand back a pose that is not a number; from there every later step
    /// threw and the level froze. The body is put back where it was before that step, at rest, and play goes on.
    /// </summary>
    [Fact]
    public void A_body_the_solver_leaves_without_a_finite_pose_is_put_back_and_the_world_steps_on()
    {
        using var f = new PhysicsFixture();
        f.Runner.Strict = false;
        f.Box("table", Vector3.Zero, new Vector3(2, 0.2f, 2));
        var bottle = f.Bottle(new Vector3(0, 0.41f, 0));
        f.Steps(10);
        var before = bottle.position;
        var poison = bottle.gameObject.AddComponent<ScriptedDriver>();
        // Stands in for the solver's bad result: a velocity the step turns into a non-finite pose.
        poison.perStep = (rb, i) => { if (i == 0) rb.body!.native.Velocity = new JVector(float.NaN, 0, 0); };
        f.Steps(30);

        Assert.Equal(0, f.Runner.Host.ExceptionCount);
        Assert.True(float.IsFinite(bottle.position.X) && float.IsFinite(bottle.position.Y));
        Assert.InRange(Vector3.Distance(before, bottle.position), 0f, 0.05f);
        Assert.True(float.IsFinite(bottle.transform.rotation.W));
    }
}
